// The window's pieces of drawing that are plain arithmetic: colour bytes and loaded font sizes.
using MixCrew.Desktop;
using MixCrew.Engine;
using Xunit;

namespace MixCrew.App.Tests;

/// <summary>
/// Renderer.ToBytes and FontCache.Bucket are called as pure functions, without a window or a loaded
/// font.
/// </summary>
public class DrawingArithmeticTests
{
    /// <summary>
    /// A half becomes 127.5 and rounds to 128. Alpha is clamped before it multiplies, so in the
    /// last row blue stays 0.2 × 255 = 51.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.5f, true, 128, 64, 0, 128)]
    [InlineData(1f, 0.5f, 0f, 0.5f, false, 255, 128, 0, 128)]
    [InlineData(2f, -1f, 0.2f, 1.5f, true, 255, 0, 51, 255)]
    public void Colours_become_bytes_clamped_and_optionally_premultiplied(float r, float g, float b, float a, bool premultiply, int br, int bg, int bb, int ba)
    {
        var c = Renderer.ToBytes(new Color(r, g, b, a), premultiply);
        Assert.Equal((br, bg, bb, ba), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Sizes round up to a loaded one, within 8 to 256.
    /// </summary>
    [Theory]
    [InlineData(5f, 8)]
    [InlineData(13f, 14)]
    [InlineData(24f, 24)]
    [InlineData(33f, 40)]
    [InlineData(56f, 56)]
    [InlineData(1000f, 256)]
    public void Font_sizes_share_a_few_loaded_sizes(float px, int bucket)
    {
        Assert.Equal(bucket, FontCache.Bucket(px));
    }
}

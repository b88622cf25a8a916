// Text layout and the pieces of drawing that are plain arithmetic: wrapping, alignment, aspect fit,
// colour bytes.
using MixCrew.Desktop;
using MixCrew.Engine;
using Xunit;

namespace MixCrew.App.Tests;

/// <summary>
/// Text is laid out with a fake measure of fixed width per character, which makes every expected
/// position simple arithmetic and needs no font. TextLayout.Wrap splits text into lines, and
/// TextLayout.Place gives each line a position in a box. The remaining theories check Renderer's
/// aspect fit and colour bytes and the font size buckets. Positions are compared to three decimals
/// because they are floats.
/// </summary>
public class LayoutTests
{
    // Every character is 10 px wide.
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// "one two" measures 70 and fits in 100, while adding "three" makes 130 and forces a break. A
    /// word wider than the limit keeps a line to itself and is not cut. A carriage return with its
    /// newline is one break, blank lines survive, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, new[] { "one two", "three" })]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    [InlineData("averyveryverylongword next", 50f, new[] { "averyveryverylongword", "next" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("x\r\n\ny", 100f, new[] { "x", "", "y" })]
    public void Text_wraps_between_words_and_at_line_breaks(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, Measure));
    }

    /// <summary>
    /// The offsets are shares of the free space, 200 - 80 = 120 across and 100 - 20 = 80 down: none
    /// for left or upper, half for the middle, all for right or lower.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 60f, 40f)]
    [InlineData(TextAnchor.LowerRight, 120f, 80f)]
    [InlineData(TextAnchor.UpperRight, 120f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 40f)]
    [InlineData(TextAnchor.LowerCenter, 60f, 80f)]
    public void A_line_is_placed_by_the_alignment(TextAnchor anchor, float dx, float dy)
    {
        // A 200 x 100 box at (10, 20); "abcdefgh" is 80 px wide and 20 px tall.
        var line = Assert.Single(TextLayout.Place("abcdefgh", new Rect(10, 20, 200, 100), 20f, anchor, Measure));
        Assert.Equal(10 + dx, line.X, 3);
        Assert.Equal(20 + dy, line.Y, 3);
    }

    [Fact]
    public void Lines_of_a_centred_block_stack_by_the_line_spacing()
    {
        var lines = TextLayout.Place("aa\nbbbb", new Rect(0, 0, 100, 100), 20f, TextAnchor.MiddleCenter, Measure);
        // Spacing applies between lines only, so two lines take one spaced step plus the plain
        // height of the last.
        var block = 20f * TextLayout.LineSpacing + 20f;
        Assert.Equal((100 - block) / 2, lines[0].Y, 3);
        Assert.Equal(lines[0].Y + 20f * TextLayout.LineSpacing, lines[1].Y, 3);
        // Each line is centred by its own width: "aa" is 20 wide and starts at (100 - 20) / 2 =
        // 40, "bbbb" is 40 wide and starts at 30.
        Assert.Equal(40f, lines[0].X, 3);
        Assert.Equal(30f, lines[1].X, 3);
    }

    /// <summary>
    /// Aspect is width over height. At 2 in a 100 square the full width allows a height of 50, and
    /// the 50 left over is split into 25 on each side.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 2f, 0, 25, 100, 50)]   // wide picture in a square: bands above and below
    [InlineData(100, 100, 0.5f, 25, 0, 50, 100)] // tall picture in a square: bands left and right
    [InlineData(200, 100, 2f, 0, 0, 200, 100)]   // same aspect: unchanged
    public void Preserved_aspect_centres_the_largest_fitting_rectangle(float w, float h, float aspect, float x, float y, float fw, float fh)
    {
        var r = Renderer.FitAspect(new Rect(0, 0, w, h), aspect);
        Assert.Equal(new Rect(x, y, fw, fh), r);
    }

    /// <summary>
    /// Premultiplying scales the colour by alpha: green 0.5 × 0.5 = 0.25 gives 63.75, rounded to
    /// 64. Alpha itself is unchanged.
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
    /// An exact match such as 24 or 56 is kept, so only sizes in between are drawn from a larger
    /// font.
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

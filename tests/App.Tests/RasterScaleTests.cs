// The sizes textures are made at: the ladder of scales (never below what is asked, never above the
// sprite's own size, stable when asked again at its own answer, so a texture is not made over and
// over), the pixel size of a scale, and how large a drawn fan shows its sprite's pixels.
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public class RasterScaleTests
{
    static readonly float Step = MathF.Pow(2f, 1f / 32f);

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(0.73f)]
    [InlineData(0.917f)]
    [InlineData(0.99f)]
    [InlineData(0.1f)]
    public void A_scale_below_one_rounds_up_to_within_one_step_and_stays_there(float asked)
    {
        var level = RasterScale.Level(asked);
        Assert.InRange(level, asked, asked * Step * 1.0001f);
        Assert.Equal(level, RasterScale.Level(level));
        Assert.True(RasterScale.Level(asked * 0.999f) <= level, "a smaller scale never needs a larger texture");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.2f)]
    [InlineData(40f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void At_or_above_its_own_size_a_sprite_is_made_at_its_own_size(float asked) =>
        Assert.Equal(1f, RasterScale.Level(asked));

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(1e-9f)]
    public void A_vanishing_scale_still_gives_a_texture(float asked)
    {
        var level = RasterScale.Level(asked);
        Assert.True(level > 0f);
        var (w, h) = RasterScale.PixelSize(new Sprite("s", 10, 3, svg: "<svg/>"), level);
        Assert.True(w >= 1 && h >= 1);
    }

    [Theory]
    [InlineData(720, 1560, 0.6f, 432, 936)] // a whole number of pixels: not one more
    [InlineData(720, 1560, 0.6484f, 467, 1012)] // 466.8 and 1011.5 to the nearest
    [InlineData(100, 100, 0.4204f, 42, 42)] // 42.04: drawn 42 wide, not resampled from 43
    [InlineData(160, 240, 1f, 160, 240)]
    [InlineData(160, 240, 1.5f, 160, 240)]
    [InlineData(3, 3, 0.01f, 1, 1)]
    public void Pixel_size_of_an_svg_sprite_at_a_scale(int w, int h, float scale, int ew, int eh) =>
        Assert.Equal((ew, eh), RasterScale.PixelSize(new Sprite("s", w, h, svg: "<svg/>"), scale));

    [Fact]
    public void An_rgba_sprite_keeps_its_own_pixels_at_any_scale() =>
        Assert.Equal((2, 1), RasterScale.PixelSize(new Sprite("raw", 2, 1, rgba: new byte[8]), 0.25f));

    [Theory]
    [InlineData(100, 100, 1f)] // a glyph
    [InlineData(256, 40, 1f)]
    [InlineData(257, 40, 0.5f)]
    [InlineData(220, 300, 0.5f)]
    [InlineData(720, 1560, 0.5f)]
    public void Only_a_sprite_longer_than_the_small_side_is_made_smaller(int w, int h, float expected) =>
        Assert.Equal(expected, RasterScale.For(new Sprite("s", w, h, svg: "<svg/>"), 0.5f));

    static RenderVertex V(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v));

    public static TheoryData<string, RenderVertex[], float> Fans => new()
    {
        // A 100x50 sprite drawn 50 pixels wide and 75 tall: its rows are stretched the most.
        { "stretched quad", [V(0, 75, 0, 1), V(50, 75, 1, 1), V(50, 0, 1, 0), V(0, 0, 0, 0)], 1.5f },
        { "turned a quarter", [V(0, 0, 0, 1), V(0, 50, 1, 1), V(-25, 50, 1, 0), V(-25, 0, 0, 0)], 0.5f },
        { "mirrored", [V(50, 25, 0, 1), V(0, 25, 1, 1), V(0, 0, 1, 0), V(50, 0, 0, 0)], 0.5f },
        // A radial fill's wedge: the centre, two corners of the rectangle; the centre's edges count too.
        { "fill wedge", [V(100, 50, 0.5f, 0.5f), V(200, 100, 1, 1), V(200, 0, 1, 0)], 2f },
        { "all corners on one point", [V(5, 5, 0, 0), V(5, 5, 1, 0), V(5, 5, 1, 1)], 0f },
        { "no texture extent", [V(0, 0, 0.5f, 0.5f), V(10, 0, 0.5f, 0.5f), V(10, 10, 0.5f, 0.5f)], 0f },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void Drawn_scale_is_the_most_screen_pixels_per_sprite_pixel_along_an_edge(string what, RenderVertex[] fan, float expected)
    {
        var sprite = new Sprite("s", 100, 50, svg: "<svg/>");
        Assert.True(MathF.Abs(RasterScale.Drawn(fan, sprite) - expected) < 1e-4f, $"{what}: {RasterScale.Drawn(fan, sprite)}");
    }
}

// Rasterising sprites: SVG pictures fill the sprite's pixel size with premultiplied alpha (straight
// alpha for window icons and PNG files), and raw RGBA pixels are premultiplied on the way in.
using MixCrew.Desktop;
using SkiaSharp;

namespace MixCrew.App.Tests;

public class RasteriseTests
{
    static (byte r, byte g, byte b, byte a) Pixel(byte[] px, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void Svg_circle_is_opaque_inside_and_clear_in_the_corners_even_when_scaled()
    {
        // Drawn at 20x20 units, rasterised at 64x64 pixels: the picture is scaled to fill the sprite.
        const string svg = """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20" viewBox="0 0 20 20"><circle cx="10" cy="10" r="9" fill="#FF0000"/></svg>""";
        var px = SvgRasteriser.Rasterise(new Sprite("c", 64, 64, svg: svg));
        Assert.Equal(64 * 64 * 4, px.Length);
        Assert.Equal((255, 0, 0, 255), Pixel(px, 64, 32, 32));
        Assert.Equal((0, 0, 0, 0), Pixel(px, 64, 1, 1));
        Assert.Equal((0, 0, 0, 0), Pixel(px, 64, 62, 62));
        Assert.Equal((255, 0, 0, 255), Pixel(px, 64, 32, 4)); // near the top edge of the circle, still inside
    }

    [Fact]
    public void Svg_rows_run_from_the_top()
    {
        const string svg = """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="5" fill="#0000FF"/></svg>""";
        var px = SvgRasteriser.Rasterise(new Sprite("top", 10, 10, svg: svg));
        Assert.Equal(255, Pixel(px, 10, 5, 1).b);
        Assert.Equal(0, Pixel(px, 10, 5, 8).a);
    }

    [Fact]
    public void Rgba_pixels_are_premultiplied()
    {
        var px = SvgRasteriser.Rasterise(new Sprite("raw", 2, 1, rgba: [255, 128, 0, 128, 10, 20, 30, 255]));
        Assert.Equal((128, 64, 0, 128), Pixel(px, 2, 0, 0));
        Assert.Equal((10, 20, 30, 255), Pixel(px, 2, 1, 0));
    }

    [Fact]
    public void Icon_and_png_files_take_straight_alpha_while_textures_take_premultiplied()
    {
        // A half-transparent red: straight alpha keeps the colour, premultiplied scales it; an icon
        // handed over premultiplied would show dark fringes at every soft edge.
        const string svg = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#FF0000" fill-opacity="0.5"/></svg>""";
        var sprite = new Sprite("half", 4, 4, svg: svg);
        var straight = SvgRasteriser.Rasterise(sprite, SKAlphaType.Unpremul);
        var premultiplied = SvgRasteriser.Rasterise(sprite);
        Assert.Equal(255, straight[0]);
        Assert.InRange(straight[3], 127, 128);
        Assert.InRange(premultiplied[0], 127, 128);
        Assert.Equal(straight[3], premultiplied[3]);
    }

    [Fact]
    public void Sprite_without_pixels_or_svg_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => SvgRasteriser.Rasterise(new Sprite("none", 4, 4)));
    }
}

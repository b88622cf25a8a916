// SvgRasteriser: a sprite's pixels made from what it holds: an SVG sprite's drawing rendered by Svg.Skia
// scaled to fill the size asked; an RGBA sprite's own pixels, which must be that size. Pixels are
// premultiplied unless straight alpha is asked for (window icons and PNG files take it).
// Threads: any; each call makes its own renderer objects.
// Uses: SkiaSharp, Svg.Skia (loaded only when an SVG sprite is first rasterised: about 13 MB resident
// for the rest of the run, which is why the sprite cache comes first in the chain).
using SkiaSharp;
using Svg.Skia;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed unsafe class SvgRasteriser : ISpriteSource
{
    public static readonly SvgRasteriser Instance = new();

    SvgRasteriser() { }

    static int drawn;

    /// <summary>SVG drawings rasterised so far in this process.</summary>
    public static int Drawn => Volatile.Read(ref drawn);

    /// <summary>RGBA bytes of the sprite at a scale of its own size (RasterScale.PixelSize), from <paramref name="source"/>
    /// (this rasteriser when none is given).</summary>
    public static byte[] Rasterise(Sprite sprite, float scale = 1f, SKAlphaType alpha = SKAlphaType.Premul, ISpriteSource? source = null)
    {
        var (w, h) = RasterScale.PixelSize(sprite, scale);
        var o = new byte[w * h * 4];
        (source ?? Instance).Draw(sprite, o, w, h, alpha);
        return o;
    }

    public static byte[] Rasterise(Sprite sprite, SKAlphaType alpha, ISpriteSource? source = null) => Rasterise(sprite, 1f, alpha, source);

    public void Draw(Sprite sprite, Span<byte> into, int width, int height, SKAlphaType alpha)
    {
        if (sprite.Rgba != null)
        {
            if (width != sprite.width || height != sprite.height)
                throw new InvalidOperationException($"its {sprite.width}x{sprite.height} pixels cannot be made {width}x{height}");
            if (alpha == SKAlphaType.Premul) Premultiply(sprite.Rgba, into);
            else sprite.Rgba.CopyTo(into);
            return;
        }
        if (sprite.Svg == null) throw new InvalidOperationException("it has neither SVG text nor pixels");
        using var svg = new SKSvg();
        var picture = svg.FromSvg(sprite.Svg) ?? throw new InvalidOperationException("its SVG text did not parse");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        fixed (byte* p = into)
        {
            using var surface = SKSurface.Create(info, (IntPtr)p, info.RowBytes)
                ?? throw new InvalidOperationException($"no drawing surface of {width}x{height}");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            if (bounds.Width > 0 && bounds.Height > 0)
                canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        Interlocked.Increment(ref drawn);
    }

    static void Premultiply(byte[] rgba, Span<byte> o)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            o[i] = (byte)((rgba[i] * a + 127) / 255);
            o[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            o[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            o[i + 3] = a;
        }
    }
}

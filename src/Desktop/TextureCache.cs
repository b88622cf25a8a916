// TextureCache: one GPU texture per sprite, made on first draw. SVG sprites are rasterised once with
// Svg.Skia at the sprite's pixel size (the drawing scaled to fill it); RGBA sprites are uploaded as
// they are. Textures hold premultiplied alpha, so edges filter cleanly, and are drawn with the
// premultiplied blend mode. A sprite that cannot be rasterised draws as a magenta square, with one
// warning naming it.
using Raylib_cs;
using SkiaSharp;
using Svg.Skia;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    readonly EngineLog log;
    Texture2D white;

    public TextureCache(EngineLog log) { this.log = log; }

    /// <summary>A 1x1 white texture for plain rectangles.</summary>
    public Texture2D White
    {
        get
        {
            if (white.Id == 0) white = Upload([255, 255, 255, 255], 1, 1);
            return white;
        }
    }

    public int Count => textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var t)) return t;
        byte[] pixels;
        try { pixels = Rasterise(sprite); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"sprite '{sprite.name}' could not be drawn: {ex.Message}");
            pixels = Missing(sprite.width, sprite.height);
        }
        t = Upload(pixels, sprite.width, sprite.height);
        textures[sprite] = t;
        return t;
    }

    /// <summary>RGBA bytes of the sprite, row 0 at the top; premultiplied unless asked otherwise
    /// (window icons and PNG files take straight alpha).</summary>
    internal static byte[] Rasterise(Sprite sprite, SKAlphaType alpha = SKAlphaType.Premul)
    {
        if (sprite.Rgba != null) return alpha == SKAlphaType.Premul ? Premultiply(sprite.Rgba) : (byte[])sprite.Rgba.Clone();
        if (sprite.Svg == null) throw new InvalidOperationException("it has neither SVG text nor pixels");
        using var svg = new SKSvg();
        var picture = svg.FromSvg(sprite.Svg) ?? throw new InvalidOperationException("its SVG text did not parse");
        var info = new SKImageInfo(sprite.width, sprite.height, SKColorType.Rgba8888, alpha);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            if (bounds.Width > 0 && bounds.Height > 0)
                canvas.Scale(sprite.width / bounds.Width, sprite.height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return bitmap.Bytes;
    }

    static byte[] Premultiply(byte[] rgba)
    {
        var o = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            o[i] = (byte)((rgba[i] * a + 127) / 255);
            o[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            o[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            o[i + 3] = a;
        }
        return o;
    }

    static byte[] Missing(int w, int h)
    {
        var o = new byte[w * h * 4];
        for (var i = 0; i < o.Length; i += 4) { o[i] = 255; o[i + 1] = 0; o[i + 2] = 255; o[i + 3] = 255; }
        return o;
    }

    static Texture2D Upload(byte[] pixels, int w, int h)
    {
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(image); // copies the pixels to the GPU
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        white = default;
    }
}

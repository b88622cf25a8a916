// TextureCache: one GPU texture per sprite, made on first draw. SVG sprites are rasterised once with
// Svg.Skia at the sprite's pixel size (the drawing scaled to fill it); RGBA sprites are uploaded as
// they are. Textures hold premultiplied alpha, so edges filter cleanly, and are drawn with the
// premultiplied blend mode. A sprite that cannot be rasterised draws as a magenta square, with one
// warning naming it. Pixels are rasterised into one scratch buffer kept for the next sprite, so a
// scene's first frame does not leave megabytes of garbage behind. A texture not drawn for a while
// (the last level's backdrop and looks once the menu is back) is given up, and made again if drawn.
using Raylib_cs;
using SkiaSharp;
using Svg.Skia;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>How long a texture stays after its last draw.</summary>
    public static readonly TimeSpan KeepUnused = TimeSpan.FromSeconds(20);

    sealed class Entry
    {
        public Texture2D Texture;
        public long LastUse;
    }

    readonly Dictionary<Sprite, Entry> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Sprite> stale = new();
    readonly EngineLog log;
    long nextSweep;
    byte[] scratch = [];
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
        var at = Environment.TickCount64;
        if (at >= nextSweep) Sweep(at);
        if (textures.TryGetValue(sprite, out var e))
        {
            e.LastUse = at;
            return e.Texture;
        }
        var size = sprite.width * sprite.height * 4;
        if (scratch.Length < size) scratch = new byte[size];
        var pixels = scratch.AsSpan(0, size);
        try { RasteriseInto(sprite, pixels); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"sprite '{sprite.name}' could not be drawn: {ex.Message}");
            Missing(pixels);
        }
        var t = Upload(pixels, sprite.width, sprite.height);
        textures[sprite] = new Entry { Texture = t, LastUse = at };
        return t;
    }

    /// <summary>Gives up the textures not drawn for <see cref="KeepUnused"/>; looks once a second.</summary>
    void Sweep(long at)
    {
        nextSweep = at + 1000;
        var limit = at - (long)KeepUnused.TotalMilliseconds;
        foreach (var (sprite, e) in textures)
            if (e.LastUse < limit) stale.Add(sprite);
        foreach (var sprite in stale)
        {
            Raylib.UnloadTexture(textures[sprite].Texture);
            textures.Remove(sprite);
        }
        stale.Clear();
    }

    /// <summary>RGBA bytes of the sprite, row 0 at the top; premultiplied unless asked otherwise
    /// (window icons and PNG files take straight alpha).</summary>
    internal static byte[] Rasterise(Sprite sprite, SKAlphaType alpha = SKAlphaType.Premul)
    {
        var o = new byte[sprite.width * sprite.height * 4];
        RasteriseInto(sprite, o, alpha);
        return o;
    }

    /// <summary>Rasterises into the given bytes (width x height x 4).</summary>
    static void RasteriseInto(Sprite sprite, Span<byte> into, SKAlphaType alpha = SKAlphaType.Premul)
    {
        if (sprite.Rgba != null)
        {
            if (alpha == SKAlphaType.Premul) Premultiply(sprite.Rgba, into);
            else sprite.Rgba.CopyTo(into);
            return;
        }
        if (sprite.Svg == null) throw new InvalidOperationException("it has neither SVG text nor pixels");
        using var svg = new SKSvg();
        var picture = svg.FromSvg(sprite.Svg) ?? throw new InvalidOperationException("its SVG text did not parse");
        var info = new SKImageInfo(sprite.width, sprite.height, SKColorType.Rgba8888, alpha);
        fixed (byte* p = into)
        {
            using var surface = SKSurface.Create(info, (IntPtr)p, info.RowBytes)
                ?? throw new InvalidOperationException($"no drawing surface of {sprite.width}x{sprite.height}");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            if (bounds.Width > 0 && bounds.Height > 0)
                canvas.Scale(sprite.width / bounds.Width, sprite.height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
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

    static void Missing(Span<byte> o)
    {
        for (var i = 0; i < o.Length; i += 4) { o[i] = 255; o[i + 1] = 0; o[i + 2] = 255; o[i + 3] = 255; }
    }

    static Texture2D Upload(ReadOnlySpan<byte> pixels, int w, int h)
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
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        white = default;
    }
}

// TextureCache: one GPU texture per sprite. SVG sprites are rasterised once with Svg.Skia at the
// sprite's pixel size (the drawing scaled to fill it); RGBA sprites are uploaded as they are. Textures
// hold premultiplied alpha, so edges filter cleanly, and are drawn with the premultiplied blend mode. A
// sprite that cannot be rasterised draws as a magenta square, with one warning naming it.
// The sprites the game says it is about to draw (SpriteGroups) are rasterised ahead on worker threads
// (SpritePreparer) and uploaded a few per frame; one drawn before that waits for its own pixels, so
// nothing draws wrong. A sprite no group holds any more is given up at once (the last level's looks
// once the menu is back); one that was drawn without being asked for ahead is rasterised on first draw
// into one reused buffer and given up when it has not been drawn for a while. Either is made again if
// it is drawn later.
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

    /// <summary>Bytes of prepared pixels uploaded per frame (at least one sprite a frame).</summary>
    public const int UploadBytesPerFrame = 1 << 20;

    /// <summary>Puts RGBA pixels on the GPU.</summary>
    internal delegate Texture2D Uploader(ReadOnlySpan<byte> pixels, int width, int height);

    readonly Dictionary<Sprite, Entry> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Sprite> stale = new();
    readonly EngineLog log;
    readonly SpriteGroups? groups;
    readonly SpritePreparer preparer;
    readonly Uploader upload;
    readonly Action<Texture2D> unload;
    /// <summary>Every sprite some group holds: kept however long it goes undrawn.</summary>
    HashSet<Sprite> wanted = new(ReferenceEqualityComparer.Instance);
    long nextSweep;
    byte[] scratch = [];
    Texture2D white;

    public TextureCache(EngineLog log, SpriteGroups? groups = null)
        : this(log, groups, SpritePreparer.DefaultWorkers, UploadToGpu, Raylib.UnloadTexture) { }

    internal TextureCache(EngineLog log, SpriteGroups? groups, int workers, Uploader upload, Action<Texture2D> unload)
    {
        this.log = log;
        this.groups = groups;
        this.upload = upload;
        this.unload = unload;
        preparer = new SpritePreparer(workers);
        if (groups == null) return;
        groups.Changed += FollowGroups;
        FollowGroups();
    }

    /// <summary>Sprites asked for ahead and not yet on the GPU.</summary>
    internal SpritePreparer Preparer => preparer;

    /// <summary>A 1x1 white texture for plain rectangles.</summary>
    public Texture2D White
    {
        get
        {
            if (white.Id == 0) white = upload([255, 255, 255, 255], 1, 1);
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
        if (preparer.TryTake(sprite, out var made)) return Keep(made, at);
        var size = sprite.width * sprite.height * 4;
        if (scratch.Length < size) scratch = new byte[size];
        var pixels = scratch.AsSpan(0, size);
        try { RasteriseInto(sprite, pixels); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Warn(sprite, ex.Message);
            Missing(pixels);
        }
        var t = upload(pixels, sprite.width, sprite.height);
        textures[sprite] = new Entry { Texture = t, LastUse = at };
        return t;
    }

    /// <summary>Once a frame: puts sprites the workers have finished on the GPU, up to
    /// <see cref="UploadBytesPerFrame"/>, so their first draw finds them there.</summary>
    public void UploadReady()
    {
        var bytes = 0;
        var at = Environment.TickCount64;
        while (bytes < UploadBytesPerFrame && preparer.TryTakeFinished(out var made))
        {
            bytes += made.Pixels.Span.Length;
            Keep(made, at);
        }
    }

    Texture2D Keep(SpritePreparer.Made made, long at)
    {
        using var pixels = made.Pixels;
        if (made.Error != null) Warn(made.Sprite, made.Error);
        var t = upload(pixels.Span, made.Sprite.width, made.Sprite.height);
        textures[made.Sprite] = new Entry { Texture = t, LastUse = at };
        return t;
    }

    void Warn(Sprite sprite, string why) => log.Warning($"sprite '{sprite.name}' could not be drawn: {why}");

    /// <summary>Starts the sprites a group now holds and gives up those none holds any more.</summary>
    void FollowGroups()
    {
        var now = groups!.All();
        foreach (var sprite in wanted)
            if (!now.Contains(sprite)) Release(sprite);
        foreach (var sprite in now)
            if (!wanted.Contains(sprite) && !textures.ContainsKey(sprite)) preparer.Prepare(sprite);
        wanted = now;
    }

    void Release(Sprite sprite)
    {
        preparer.Forget(sprite);
        if (textures.Remove(sprite, out var e)) unload(e.Texture);
    }

    /// <summary>Gives up the textures no group holds that were not drawn for <see cref="KeepUnused"/>;
    /// looks once a second.</summary>
    void Sweep(long at)
    {
        nextSweep = at + 1000;
        var limit = at - (long)KeepUnused.TotalMilliseconds;
        foreach (var (sprite, e) in textures)
            if (e.LastUse < limit && !wanted.Contains(sprite)) stale.Add(sprite);
        foreach (var sprite in stale) Release(sprite);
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
    internal static void RasteriseInto(Sprite sprite, Span<byte> into, SKAlphaType alpha = SKAlphaType.Premul)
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

    internal static void Missing(Span<byte> o)
    {
        for (var i = 0; i < o.Length; i += 4) { o[i] = 255; o[i + 1] = 0; o[i + 2] = 255; o[i + 3] = 255; }
    }

    static Texture2D UploadToGpu(ReadOnlySpan<byte> pixels, int w, int h)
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
        if (groups != null) groups.Changed -= FollowGroups;
        preparer.Dispose();
        foreach (var e in textures.Values) unload(e.Texture);
        textures.Clear();
        if (white.Id != 0) unload(white);
        white = default;
    }
}

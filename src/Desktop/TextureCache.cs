// TextureCache: one GPU texture per sprite. SVG sprites are made at the size they are shown at in this
// window (RasterScale), never above the sprite's own pixel size; RGBA sprites are uploaded as they are.
// A sprite's size is its largest drawn size over the window's layout scale (SpriteScaleMemory: this
// run's and the last run's, else the shipped sizes, else a safe guess) at the layout scale now. A
// sprite drawn larger than its texture is made again larger on the spot, so nothing is drawn blurry;
// one drawn smaller keeps its texture, except on its first draw, which makes it again at the drawn
// size when the guess was off: so which texture a frame draws from depends only on what was drawn
// before (a first run draws what the next one does), never on which frame a worker finished. A window
// that changes size has the listed sprites made again ahead at its new size (until then, a larger
// one waits for its pixels and a smaller one draws from the old texture). Textures hold premultiplied
// alpha, so edges filter cleanly, and are drawn with the premultiplied blend mode. A sprite that
// cannot be made draws as a magenta square, with one warning naming it. The sprites the game says it
// is about to draw (SpriteGroups) are made ahead on worker threads (SpritePreparer) and uploaded a few
// per frame; one drawn before that takes its own pixels (waiting for a busy worker only up to the
// preparer's deadline), so nothing draws wrong. A sprite no group holds any more is given up at once
// (the last level's looks once the menu is back); one drawn without being asked for ahead is made on
// first draw into one reused buffer and given up when it has not been drawn for a while. Either is
// made again if it is drawn later.
// Threads: the window thread only (the preparer's workers never touch textures).
// Uses: ISpriteSource (the host's chain: sprite cache, then rasteriser), SpritePreparer, RasterScale,
// SpriteScaleMemory, Raylib for the uploads.
// Tuning: KeepUnused, UnknownRatio, UploadBytesPerFrame.
using Raylib_cs;
using SkiaSharp;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>How long a texture stays after its last draw.</summary>
    public static readonly TimeSpan KeepUnused = TimeSpan.FromSeconds(20);

    /// <summary>A sprite's drawn size over the layout scale assumed before it was ever drawn: above
    /// what the game's screens draw (under 2), so a first run is sharp where it cannot yet know better.</summary>
    public const float UnknownRatio = 2f;

    sealed class Entry
    {
        public Texture2D Texture;
        public long LastUse;
        /// <summary>Of the sprite's own size.</summary>
        public float Scale;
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
    readonly Func<float>? layoutScale;
    readonly SpriteScaleMemory memory;
    readonly ISpriteSource source;
    bool warnedLate;
    /// <summary>Screen pixels per layout unit, read once a frame; 0 without one (sprites at their own size).</summary>
    float layout;
    /// <summary>Every sprite some group holds: kept however long it goes undrawn.</summary>
    HashSet<Sprite> wanted = new(ReferenceEqualityComparer.Instance);
    long nextSweep;
    byte[] scratch = [];
    Texture2D white;

    /// <param name="layoutScale">The window's screen pixels per layout unit now; none: every sprite at its own size.</param>
    /// <param name="memoryDir">Where the sizes sprites were drawn at are remembered between runs.</param>
    /// <param name="shippedSizes">The sizes the game's own sprites are drawn at, for a first run.</param>
    /// <param name="source">Where sprites' pixels come from; none: the rasteriser (nothing kept between runs).</param>
    public TextureCache(EngineLog log, SpriteGroups? groups = null, Func<float>? layoutScale = null, string? memoryDir = null, string? shippedSizes = null,
        ISpriteSource? source = null)
        : this(log, groups, SpritePreparer.DefaultWorkers, UploadToGpu, Raylib.UnloadTexture, layoutScale, new SpriteScaleMemory(memoryDir, log, shippedSizes), source) { }

    /// <param name="preparerDeadline">How long a draw waits for a busy worker (the preparer's own when none).</param>
    internal TextureCache(EngineLog log, SpriteGroups? groups, int workers, Uploader upload, Action<Texture2D> unload,
        Func<float>? layoutScale = null, SpriteScaleMemory? memory = null, ISpriteSource? source = null, TimeSpan? preparerDeadline = null)
    {
        this.source = source ?? SvgRasteriser.Instance;
        this.log = log;
        this.groups = groups;
        this.upload = upload;
        this.unload = unload;
        this.layoutScale = layoutScale;
        this.memory = memory ?? new SpriteScaleMemory(null, log);
        layout = ReadLayoutScale();
        preparer = new SpritePreparer(workers, this.source, deadline: preparerDeadline);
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

    /// <summary>Bytes of sprite pixels put on the GPU since the cache was made.</summary>
    public long BytesUploaded { get; private set; }
    /// <summary>Bytes of sprite textures on the GPU now, and the most there were at once.</summary>
    public long BytesLive { get; private set; }
    public long PeakBytesLive { get; private set; }
    /// <summary>Sprites made on the window's thread, in the frame that drew them (never asked for
    /// ahead, drawn larger than their texture, not yet started by a worker, or its worker was late).</summary>
    public int MadeOnDraw => madeHere + preparer.MadeOnTheSpot + preparer.Overtaken;
    int madeHere;

    /// <summary>Stopwatch ticks the window's thread spent getting sprites made for the frame that drew
    /// them (waiting for a worker, or rasterising on the spot).</summary>
    public long SpriteWaitTicks { get; private set; }

    Texture2D Waited(long from, Texture2D t)
    {
        SpriteWaitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - from;
        return t;
    }

    /// <summary>The sprite's texture, made at least as large as <paramref name="drawn"/> (screen pixels
    /// per own pixel, RasterScale.Drawn) asks and at least at its size for this window (Target).</summary>
    public Texture2D Get(Sprite sprite, float drawn = 0f)
    {
        var at = Environment.TickCount64;
        if (at >= nextSweep) Sweep(at);
        var first = drawn > 0f && layout > 0f && memory.Saw(sprite, drawn / layout);
        var scale = Math.Max(RasterScale.For(sprite, drawn), Target(sprite));
        if (textures.TryGetValue(sprite, out var e))
        {
            if (Fits(e.Scale, scale, first))
            {
                e.LastUse = at;
                return e.Texture;
            }
            textures.Remove(sprite); // drawn larger than it was made (or its first draw says smaller): made again below
            Drop(e.Texture);
        }
        var from = System.Diagnostics.Stopwatch.GetTimestamp(); // the frame waits from here on
        var late = preparer.Overtaken;
        if (preparer.TryTake(sprite, out var made))
        {
            if (preparer.Overtaken != late && !warnedLate)
            {
                warnedLate = true;
                log.Warning($"sprite worker did not answer within {preparer.Deadline.TotalSeconds:0.0#} s: '{sprite.name}' was rasterised in the frame that drew it");
            }
            if (Fits(made.Scale, scale, first)) return Waited(from, Keep(made, at));
            made.Pixels.Dispose();
        }
        var (w, h) = RasterScale.PixelSize(sprite, scale);
        var size = w * h * 4;
        if (scratch.Length < size) scratch = new byte[size];
        var pixels = scratch.AsSpan(0, size);
        madeHere++;
        try { source.Draw(sprite, pixels, w, h, SKAlphaType.Premul); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Warn(sprite, ex.Message);
            Missing(pixels);
        }
        var t = Put(pixels, w, h);
        textures[sprite] = new Entry { Texture = t, LastUse = at, Scale = scale };
        return Waited(from, t);
    }

    /// <summary>Whether a texture made at <paramref name="made"/> serves a draw that needs <paramref name="scale"/>:
    /// never a smaller one; on the sprite's first draw, only the very size, so that a run that had to
    /// guess (no sprites.txt yet) draws the same pixels as the next one, which knows.</summary>
    static bool Fits(float made, float scale, bool firstDraw) => firstDraw ? made == scale : made >= scale;

    /// <summary>The scale the sprite is made at in this window: its largest drawn size (or
    /// <see cref="UnknownRatio"/>) at the layout scale now; its own size without a layout scale.</summary>
    float Target(Sprite sprite) => layout > 0f ? RasterScale.For(sprite, (memory.Ratio(sprite) ?? UnknownRatio) * layout) : 1f;

    float ReadLayoutScale() => layoutScale?.Invoke() is float f && f > 0f && float.IsFinite(f) ? f : 0f;

    Texture2D Put(ReadOnlySpan<byte> pixels, int w, int h)
    {
        var t = upload(pixels, w, h);
        BytesUploaded += pixels.Length;
        BytesLive += pixels.Length;
        PeakBytesLive = Math.Max(PeakBytesLive, BytesLive);
        return t;
    }

    void Drop(Texture2D t)
    {
        BytesLive -= (long)t.Width * t.Height * 4;
        unload(t);
    }

    /// <summary>Once a frame: puts sprites the workers have finished on the GPU, up to
    /// <see cref="UploadBytesPerFrame"/>, so their first draw finds them there.</summary>
    public void UploadReady()
    {
        var was = layout;
        layout = ReadLayoutScale();
        if (layout != was) Refit();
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
        if (textures.Remove(made.Sprite, out var was)) Drop(was.Texture); // made again for the window's new size
        var t = Put(pixels.Span, pixels.Width, pixels.Height);
        textures[made.Sprite] = new Entry { Texture = t, LastUse = at, Scale = made.Scale };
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
            if (!wanted.Contains(sprite))
            {
                var scale = Target(sprite);
                if (!(textures.TryGetValue(sprite, out var e) && e.Scale >= scale)) preparer.Prepare(sprite, scale);
            }
        wanted = now;
    }

    /// <summary>The window changed size: what the groups hold is made again ahead where its texture is
    /// not at the new size (the finished one takes the old one's place).</summary>
    void Refit()
    {
        foreach (var sprite in wanted)
        {
            var scale = Target(sprite);
            if (textures.TryGetValue(sprite, out var e) && e.Scale == scale) preparer.Forget(sprite);
            else preparer.Prepare(sprite, scale, replace: true);
        }
    }

    void Release(Sprite sprite)
    {
        preparer.Forget(sprite);
        if (textures.Remove(sprite, out var e)) Drop(e.Texture);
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
        memory.Save();
        if (groups != null) groups.Changed -= FollowGroups;
        preparer.Dispose();
        foreach (var e in textures.Values) Drop(e.Texture);
        textures.Clear();
        if (white.Id != 0) unload(white);
        white = default;
    }
}

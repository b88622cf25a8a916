// FontCache: the committed TTF fonts (regular and bold) loaded at the pixel sizes text is drawn at,
// so glyphs stay sharp. Sizes are bucketed (2 px steps up to 32, 8 px above, at most 256) and each
// bucket loads once, with the base glyph set (GlyphSet), and once more with the full set should a text
// drawn or measured at that size need it. Without a font file the window's built-in font stands in,
// after one warning.
// Rasterising a large size's glyphs takes tens of milliseconds, too long for the frame that first
// shows it (a scene load). So the sizes a run used are remembered in the data folder (fonts.txt), and
// the next run rasterises them on worker threads from the start (FontAtlas, CPU only) and uploads one
// finished atlas per frame; a size asked for before its atlas is done waits for that one. A first run
// (no fonts.txt yet) prepares the game's text sizes instead: the list beside the fonts (sizes.txt, in
// the game's layout units, or "px" for text drawn in screen pixels) times the screen's pixels per unit.
using System.Globalization;
using NVec2 = System.Numerics.Vector2;
using Raylib_cs;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class FontCache : IDisposable, ITextMeasure
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    /// <summary>The sizes used last time, one "bold size" per line ("b 88", "r 26"), "full" after a size
    /// that needed the full glyph set ("r 20 full").</summary>
    public const string UsedFile = "fonts.txt";
    /// <summary>Beside the font files: the game's text sizes in layout units ("b 176"), or in screen
    /// pixels ("r 14 px").</summary>
    public const string GameSizesFile = "sizes.txt";

    readonly FontFile? regular, bold;
    /// <summary>The sizes drawn or measured in this run, and whether each has the full glyph set (the
    /// built-in font standing in for a font file counts as full: there is nothing more to make).</summary>
    readonly Dictionary<(bool bold, int size), (Font font, bool full)> fonts = new();
    /// <summary>Base-set fonts replaced by their full set this frame, freed at the next frame's start
    /// since this frame's batch may still draw from them.</summary>
    readonly List<Font> replaced = new();
    readonly Func<FontAtlas, Font> upload;
    /// <summary>Atlases are kept as one channel (CoverageTexture).</summary>
    readonly bool coverageOnly;
    /// <summary>Remembered sizes: being rasterised, then uploaded but not yet asked for; each with
    /// whether it has the full glyph set.</summary>
    readonly Dictionary<(bool bold, int size), (Task<FontAtlas?> task, bool full)> preparing = new();
    readonly Dictionary<(bool bold, int size), (Font font, bool full)> ahead = new();
    readonly EngineLog log;
    readonly string? usedPath;
    bool warned;

    /// <param name="dataDir">Where the sizes used are remembered between runs; none, nothing is prepared ahead.</param>
    /// <param name="textScale">Screen pixels per layout unit of the game's text, for a first run's sizes.</param>
    public FontCache(string fontDir, EngineLog log, string? dataDir = null, float textScale = 0)
        : this(fontDir, log, dataDir, textScale, UploadToGpu, CoverageTexture.Available) { }

    /// <param name="upload">Makes a rasterised size a font (tests, with no window, keep it off the GPU).</param>
    internal FontCache(string fontDir, EngineLog log, string? dataDir, float textScale, Func<FontAtlas, Font> upload, bool coverageOnly = false)
    {
        this.log = log;
        this.upload = upload;
        this.coverageOnly = coverageOnly;
        var r = Path.Combine(fontDir, RegularFile);
        var b = Path.Combine(fontDir, BoldFile);
        regular = File.Exists(r) ? new FontFile(r) : null;
        bold = File.Exists(b) ? new FontFile(b) : regular;
        usedPath = dataDir == null ? null : Path.Combine(dataDir, UsedFile);
        if (usedPath == null || regular == null) return;
        foreach (var (isBold, size, full) in SizesAhead(usedPath, Path.Combine(fontDir, GameSizesFile), textScale, log))
        {
            var file = isBold ? bold! : regular;
            preparing[(isBold, size)] = (Task.Run(() => FontAtlas.Rasterise(file, size, full ? GlyphSet.Full : GlyphSet.Base, coverageOnly)), full);
        }
    }

    /// <summary>The sizes to rasterise ahead: those remembered in usedPath, or with none remembered yet,
    /// the game's sizes at textScale (nothing without a scale). Lines that do not read are skipped, and
    /// a file that cannot be read only means nothing is prepared from it.</summary>
    internal static List<(bool bold, int size, bool full)> SizesAhead(string usedPath, string gameSizesPath, float textScale, EngineLog? log = null)
    {
        var keys = new List<(bool bold, int size, bool full)>();
        var used = DrawnMemory.ReadLines(usedPath, log);
        var remembered = used != null;
        if (!remembered && textScale <= 0) return keys;
        if ((used ?? DrawnMemory.ReadShipped(gameSizesPath)) is not { } lines) return keys;
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length is < 2 or > 3 || parts[0] is not ("b" or "r")) continue;
            int size;
            var full = false;
            if (remembered)
            {
                full = parts.Length == 3;
                if ((full && parts[2] != "full") || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out size) || Bucket(size) != size) continue;
            }
            else
            {
                // "px": text on a canvas drawn in screen pixels, which no layout scale touches.
                var unscaled = parts.Length == 3;
                if (unscaled && parts[2] != "px") continue;
                if (!float.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var units) || units <= 0) continue;
                var px = unscaled ? units : units * textScale;
                if (px < 1f) continue; // too small to be drawn at all
                size = Bucket(px);
            }
            var bold = parts[0] == "b";
            var seen = keys.FindIndex(k => k.bold == bold && k.size == size);
            if (seen < 0) keys.Add((bold, size, full));
            else if (full) keys[seen] = (bold, size, true);
        }
        return keys;
    }

    /// <summary>Once a frame: uploads one atlas that a worker has finished, so none waits for the frame
    /// that needs it; with none left to make, lets the font files' bytes go.</summary>
    public void UploadReady()
    {
        foreach (var f in replaced) Unload(f);
        replaced.Clear();
        foreach (var (key, (task, full)) in preparing)
        {
            if (!task.IsCompleted) continue;
            preparing.Remove(key);
            ahead[key] = (Upload(task.Result), full || task.Result == null);
            break;
        }
        if (preparing.Count == 0 && FontBytesHeld)
        {
            regular?.Release();
            bold?.Release();
            // The bytes sit in the pinned heap, which only a full collection sweeps; a background one does
            // not hold up the frame.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    /// <summary>Whether a font file's bytes are held: while sizes are being made, and from a size made
    /// on the spot to the next frame.</summary>
    internal bool FontBytesHeld => regular?.Held == true || bold?.Held == true;

    public static int Bucket(float px)
    {
        var s = (int)MathF.Round(px);
        if (s <= 8) return 8;
        if (s <= 32) return (s + 1) / 2 * 2;
        return Math.Min(256, (s + 7) / 8 * 8);
    }

    /// <summary>The font of the size to draw the text with: the base set unless the text needs the full
    /// one, which then replaces the base set of that size for the rest of the run.</summary>
    public Font Get(float px, bool bold, ReadOnlySpan<char> text)
    {
        var key = (bold, Bucket(px));
        var drawn = fonts.TryGetValue(key, out var known);
        if (drawn && (known.full || !GlyphSet.NeedsFull(text))) return known.font;
        var file = bold ? this.bold : regular;
        if (file == null)
        {
            if (!warned) { log.Warning($"font file {RegularFile} not found: using the built-in font"); warned = true; }
            var builtIn = Raylib.GetFontDefault();
            fonts[key] = (builtIn, true); // no other set to turn to
            return builtIn;
        }
        var full = drawn || GlyphSet.NeedsFull(text);
        if (drawn) replaced.Add(known.font);
        // A size prepared ahead is kept unless it has the base set and this text needs the full one.
        FontAtlas? atlas = null;
        if (ahead.Remove(key, out var prepared))
        {
            if (prepared.full || !full) return (fonts[key] = prepared).font;
            replaced.Add(prepared.font);
        }
        else if (preparing.Remove(key, out var task))
        {
            atlas = task.task.Result;
            if (task.full) full = true;
            else if (full) { atlas?.Dispose(); atlas = null; }
        }
        atlas ??= FontAtlas.Rasterise(file, key.Item2, full ? GlyphSet.Full : GlyphSet.Base, coverageOnly);
        var font = Upload(atlas);
        fonts[key] = (font, full || atlas == null);
        return font;
    }

    /// <summary>A rasterised size on the GPU.</summary>
    static Font UploadToGpu(FontAtlas atlas)
    {
        var f = atlas.Upload();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>A rasterised size's font, or the built-in one when its file could not be read.</summary>
    Font Upload(FontAtlas? atlas) => atlas == null ? Raylib.GetFontDefault() : upload(atlas);

    /// <summary>Whether the font is one rasterised here, not the window's built-in one.</summary>
    static unsafe bool Ours(Font f) => f.Glyphs != Raylib.GetFontDefault().Glyphs;

    /// <summary>Frees a font of ours; the built-in font belongs to the window.</summary>
    static void Unload(Font f)
    {
        if (Ours(f)) Raylib.UnloadFont(f);
    }

    /// <summary>Extra pixels between glyphs: none, the font's own advances are kept.</summary>
    const float Spacing = 0f;

    public float Measure(string text, float px, bool bold)
    {
        if (text.Length == 0) return 0;
        return Raylib.MeasureTextEx(Get(px, bold, text), text, px, Spacing).X;
    }

    public void Draw(string text, NVec2 topLeft, float px, bool bold, Raylib_cs.Color color)
    {
        if (text.Length == 0) return;
        Raylib.DrawTextEx(Get(px, bold, text), text, topLeft, px, Spacing, color);
    }

    /// <summary>Remembers the sizes this run drew, for the next run to prepare.</summary>
    void RememberUsed()
    {
        if (usedPath == null || regular == null) return;
        // "full" only for a full set made: a size whose file failed is marked full only so it is not tried again.
        var text = string.Concat(fonts.OrderBy(f => f.Key).Select(f =>
            $"{(f.Key.bold ? "b" : "r")} {f.Key.size.ToString(CultureInfo.InvariantCulture)}{(f.Value.full && Ours(f.Value.font) ? " full" : "")}\n"));
        DrawnMemory.Write(usedPath, text, log, "the font sizes");
    }

    public void Dispose()
    {
        RememberUsed();
        foreach (var (task, _) in preparing.Values) task.Result?.Dispose(); // rasterised but never drawn
        preparing.Clear();
        foreach (var f in fonts.Values.Concat(ahead.Values).Select(v => v.font).Concat(replaced)) Unload(f);
        fonts.Clear();
        ahead.Clear();
        replaced.Clear();
    }
}

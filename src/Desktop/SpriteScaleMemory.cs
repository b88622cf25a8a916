// SpriteScaleMemory: how large each sprite was drawn, remembered in the data folder (sprites.txt)
// so that the next run rasterises it ahead at the size it will be shown at. A size is kept relative
// to the window's layout scale (screen pixels per layout unit), so it holds for any window size: the
// largest drawn size of the sprite's own pixels over that scale. A run saves its own sizes for the
// sprites it drew; the others keep what was remembered before. The game ships the largest sizes its
// own sprites are drawn at (the content folder's sprites.txt), so a first run, with nothing remembered
// yet, makes them ahead at the right size; a shipped size is a floor for later runs too, so they make
// the same textures as the first did even when a run did not show a sprite at its largest (a dialog
// that did not pop up). Main thread only.
using System.Globalization;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class SpriteScaleMemory
{
    public const string File = "sprites.txt";

    readonly string? path;
    readonly EngineLog log;
    /// <summary>What the data folder remembers: written back, with this run's sizes.</summary>
    readonly Dictionary<string, float> remembered = new(StringComparer.Ordinal);
    /// <summary>What a draw starts from: the remembered size, never under the shipped one (those are
    /// not written back: the data folder keeps only the sizes sprites were really drawn at).</summary>
    readonly Dictionary<string, float> before = new(StringComparer.Ordinal);
    readonly Dictionary<Sprite, float> drawn = new(ReferenceEqualityComparer.Instance);

    /// <param name="dir">The data folder; none: nothing is read or written.</param>
    /// <param name="shipped">The sizes the game ships (read only; none or missing: no defaults).</param>
    public SpriteScaleMemory(string? dir, EngineLog log, string? shipped = null)
    {
        this.log = log;
        if (dir != null)
        {
            path = Path.Combine(dir, File);
            Read(DrawnMemory.ReadLines(path, log), remembered);
        }
        foreach (var (name, r) in remembered) before[name] = r;
        if (shipped == null) return;
        var floors = new Dictionary<string, float>(StringComparer.Ordinal);
        Read(DrawnMemory.ReadShipped(shipped), floors);
        foreach (var (name, floor) in floors) before[name] = MathF.Max(floor, before.GetValueOrDefault(name));
    }

    /// <summary>"name<TAB>ratio" lines into a table; a line that does not read (a comment) is skipped.</summary>
    static void Read(string[]? lines, Dictionary<string, float> into)
    {
        foreach (var line in lines ?? [])
        {
            var tab = line.LastIndexOf('\t');
            if (tab <= 0) continue;
            if (float.TryParse(line.AsSpan(tab + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r > 0f && float.IsFinite(r))
                into[line[..tab]] = r;
        }
    }

    /// <summary>The largest drawn size of the sprite over the layout scale, in this run and the one
    /// remembered from before, and never under the shipped one; none when it was never drawn.</summary>
    public float? Ratio(Sprite sprite)
    {
        var known = before.TryGetValue(sprite.name, out var was);
        if (drawn.TryGetValue(sprite, out var now)) return known ? MathF.Max(now, was) : now;
        return known ? was : null;
    }

    /// <summary>Notes a draw of the sprite at this ratio (screen pixels per own pixel over the layout
    /// scale); true for its first draw in this run.</summary>
    public bool Saw(Sprite sprite, float ratio)
    {
        if (!(ratio > 0f) || !float.IsFinite(ratio)) return false;
        var first = !drawn.TryGetValue(sprite, out var r);
        if (first || ratio > r) drawn[sprite] = ratio;
        return first;
    }

    /// <summary>Writes what was remembered, with this run's sizes in place of the older ones.</summary>
    public void Save()
    {
        if (path == null || drawn.Count == 0) return;
        // Two sprites of one name (a pack's and the game's) share a line: the larger size.
        var now = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (sprite, r) in drawn) now[sprite.name] = Math.Max(r, now.GetValueOrDefault(sprite.name));
        var all = new Dictionary<string, float>(remembered, StringComparer.Ordinal);
        foreach (var (name, r) in now) all[name] = r;
        // Every digit: read back, a size gives the very texture size it gave in this run.
        var text = string.Concat(all.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => $"{p.Key}\t{p.Value.ToString("R", CultureInfo.InvariantCulture)}\n"));
        DrawnMemory.Write(path, text, log, "the sprite sizes");
    }
}

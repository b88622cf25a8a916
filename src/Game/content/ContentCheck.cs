// ContentCheck: the content check behind `mixcrew --check-content`. Loads everything as the game would
// and the sound packs it is given, and reports a line per pack warning, one line per level (name,
// tempo, key, loop period, sounds, looks, combos) and a summary; or, when the content or a pack is
// faulty, the messages that name the file and the field.
using System.Globalization;

namespace MixCrew.Game.Content;

public static class ContentCheck
{
    /// <summary>A pack that is left out fails the check, as a fault in the built-in content does.</summary>
    public static (bool ok, IReadOnlyList<string> lines) Run(string contentDir, string? cacheDir = null, IEnumerable<string>? packs = null)
    {
        GameContent content;
        var packList = packs?.ToList() ?? [];
        try { content = ContentLoader.Load(contentDir, cacheDir, packList); }
        catch (ContentException e) { return (false, [e.Message]); }
        int loaded = content.Levels.Count(l => l.Definition.FromPack);
        if (loaded < packList.Count) return (false, content.Warnings);
        var lines = new List<string>(content.Warnings);
        foreach (var l in content.Levels)
        {
            var d = l.Definition;
            lines.Add(string.Format(CultureInfo.InvariantCulture,
                "{0} {1} \"{2}\" ({3}, {4}): {5} BPM, {6}/4, {7}, loop {8} s = {9} bars, {10} sounds, {11} looks, {12} combos",
                d.FromPack ? "pack level" : "level", d.Index, d.Name, d.File, d.Style, LevelReader.Num(d.Tempo), d.BeatsPerBar, d.Key,
                LevelReader.Num(d.LoopTime), d.Bars, d.Sounds.Count, d.Sounds.Count, d.Combos.Count));
        }
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "content ok: {0} levels, {1} sounds ({2} rendered, {3} from cache), {4} looks, {5} stage pictures, loaded in {6:0} ms",
            content.Levels.Count, content.Levels.Sum(l => l.Definition.Sounds.Count), content.SoundsRendered, content.SoundsFromCache,
            content.Levels.Sum(l => l.Definition.Sounds.Count), content.Art.All.Count(), content.LoadTime.TotalMilliseconds));
        return (true, lines);
    }
}

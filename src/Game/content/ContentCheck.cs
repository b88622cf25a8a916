// ContentCheck: the content check behind `mixcrew --check-content`. Loads everything as the game would
// and reports one line per level (name, tempo, key, loop period, sounds, looks) and a summary; or, when
// the content is faulty, the one message that names the file and the field.
using System.Globalization;

namespace MixCrew.Game.Content;

public static class ContentCheck
{
    public static (bool ok, IReadOnlyList<string> lines) Run(string contentDir, string? cacheDir = null)
    {
        GameContent content;
        try { content = ContentLoader.Load(contentDir, cacheDir); }
        catch (ContentException e) { return (false, [e.Message]); }
        var lines = new List<string>();
        foreach (var l in content.Levels)
        {
            var d = l.Definition;
            lines.Add(string.Format(CultureInfo.InvariantCulture,
                "level {0} \"{1}\" ({2}, {3}): {4} BPM, {5}/4, {6}, loop {7} s = {8} bars, {9} sounds, {10} looks",
                d.Index, d.Name, d.File, d.Style, LevelReader.Num(d.Tempo), d.BeatsPerBar, d.Key,
                LevelReader.Num(d.LoopTime), d.Bars, l.soundPlayers.Count, l.char_sprs.Count));
        }
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "content ok: {0} levels, {1} sounds ({2} rendered, {3} from cache), {4} looks, {5} stage pictures, loaded in {6:0} ms",
            content.Levels.Count, content.Levels.Sum(l => l.soundPlayers.Count), content.SoundsRendered, content.SoundsFromCache,
            content.Levels.Sum(l => l.char_sprs.Count), content.Art.All.Count(), content.LoadTime.TotalMilliseconds));
        return (true, lines);
    }
}

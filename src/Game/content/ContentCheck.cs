// ContentCheck: the content check behind `mixcrew --check-content`. Loads everything as the game would
// and the sound packs it is given, and reports a line per pack warning, per level a line (name,
// tempo, key, loop period, sounds, looks, combos), each built-in level's solo loudness and how loud
// seven sounds can get together, and a summary; or, when the content or a pack is faulty, the
// messages that name the file and the field. A built-in level whose quietest sound alone is more than
// 10 dB under its loudest, or whose seven loudest together pass -1 dBFS, fails the check; a pack's
// loudness is shown after its levelling, with each sound's and combo stinger's loudness as made and the
// change it was given; each level's stingers are shown as they play.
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
        var faults = new List<string>();
        var pans = Enumerable.Range(0, Scenes.GamePlayScene.CharacterCount).Select(Scenes.GamePlayScene.CharacterPan).ToList();
        foreach (var l in content.Levels)
        {
            var d = l.Definition;
            lines.Add(string.Format(CultureInfo.InvariantCulture,
                "{0} {1} \"{2}\" ({3}, {4}): {5} BPM, {6}/4, {7}, loop {8} s = {9} bars, {10} sounds, {11} looks, {12} combos",
                d.FromPack ? "pack level" : "level", d.Index, d.Name, d.File, d.Style, LevelReader.Num(d.Tempo), d.BeatsPerBar, d.Key,
                LevelReader.Num(d.LoopTime), d.Bars, d.Sounds.Count, d.Sounds.Count, d.Combos.Count));
            var b = Balance.Measure(l, pans);
            if (d.FromPack)
            {
                lines.Add(string.Format(CultureInfo.InvariantCulture, "  levelled within {0} to {1} dBFS; loudness as made and the change given:", Balance.PackFloorDb, Balance.PackCeilingDb));
                foreach (var row in l.clips.Get().Levelling.Chunk(4))
                    lines.Add("    " + string.Join(" | ", row.Select(Levelling)));
                if (l.combos.Count > 0) lines.Add("  combo stingers (RMS while each sounds), as made and the change given:");
                foreach (var row in l.combos.Select(c => c.levelling!).Chunk(4))
                    lines.Add("    " + string.Join(" | ", row.Select(Levelling)));
            }
            lines.Add(string.Format(CultureInfo.InvariantCulture, "  solo loudness, RMS over one loop: spread {0:0.0} dB, from {1} {2:0.0} dBFS to {3} {4:0.0} dBFS",
                b.SpreadDb, b.Quietest.Name, b.Quietest.RmsDb, b.Loudest.Name, b.Loudest.RmsDb));
            foreach (var row in b.Sounds.Chunk(5))
                lines.Add("    " + string.Join(" | ", row.Select(s => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", s.Name, s.RmsDb))));
            if (l.combos.Count > 0)
                lines.Add("  combo stingers, RMS while each sounds: " + string.Join(" | ", l.combos.Select(c =>
                    string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", c.name, Balance.StingerDb(c.stinger.ToFloats())))));
            lines.Add(string.Format(CultureInfo.InvariantCulture,
                "  any {0} together (dry, on the stage's stereo places): peak {1:0.0} dBFS into the limiter, {2:0.0} dBFS out of it; the limiter acts on {3:0.0} % of the frames of {4} sevens drawn at random",
                Balance.Voices, b.MixPeakDb, b.MixOutPeakDb, 100 * b.LimiterShare, Balance.SampledMixes));
            // A pack's balance after levelling is reported, not judged: its author may want it so.
            if (d.FromPack) continue;
            if (b.SpreadDb > Balance.MaxSpreadDb)
                faults.Add(string.Format(CultureInfo.InvariantCulture, "{0}: sounds: the solo loudness spreads {1:0.0} dB ({2} {3:0.0} to {4} {5:0.0} dBFS), more than {6} dB",
                    d.File, b.SpreadDb, b.Quietest.Name, b.Quietest.RmsDb, b.Loudest.Name, b.Loudest.RmsDb, Balance.MaxSpreadDb));
            if (b.MixOutPeakDb > Balance.MixCeilingDb)
                faults.Add(string.Format(CultureInfo.InvariantCulture, "{0}: sounds: {1} sounds together reach {2:0.0} dBFS, above {3} dBFS",
                    d.File, Balance.Voices, b.MixOutPeakDb, Balance.MixCeilingDb));
        }
        if (faults.Count > 0) return (false, lines.Concat(faults).ToList());
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "content ok: {0} levels, {1} sounds, {2} menu tracks, {3} interface effects ({4} clips rendered, {5} from cache), {6} looks, {7} stage pictures, loaded in {8:0} ms",
            content.Levels.Count, content.Levels.Sum(l => l.Definition.Sounds.Count), content.Levels.Count(l => l.music != null),
            content.Levels.Count * InterfaceSounds.Recipes.Length, content.SoundsRendered, content.SoundsFromCache,
            content.Levels.Sum(l => l.Definition.Sounds.Count), content.Art.All.Count(), content.LoadTime.TotalMilliseconds));
        return (true, lines);
    }

    static string Levelling(SoundLevelling s) => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0} {2:+0.0;-0.0;0.0} dB{3}",
        s.Name, s.MadeDb, s.GainDb, s.Given ? " (its gain)" : "");
}

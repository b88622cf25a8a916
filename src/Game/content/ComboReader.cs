// ComboReader: checks the "combos" list of a level or pack file. A combo names 3 to 5 of the level's
// sounds, a stinger (a synth recipe rendered on the level's grid, or a sound file) that plays once at
// a loop boundary, with an optional "gain" in dB in place of the level a pack's stinger is given, and
// the special dance of the combo's characters for that loop.
namespace MixCrew.Game.Content;

internal static class ComboReader
{
    public const int MinSounds = 3, MaxSounds = 5;

    /// <param name="top">The kind of file (a level file's record or a pack.json's), for its examples.</param>
    /// <param name="toIcon">The icon number a number in the file stands for, or null when it names no sound.</param>
    public static ComboDefinition[] Check(string folderPath, string file, List<ComboFile?>? combos, Func<int, int?> toIcon,
        MusicGrid grid, float loopTime, string folder, Type top)
    {
        if (combos is null) return [];
        var result = new List<ComboDefinition>();
        for (int i = 0; i < combos.Count; i++)
        {
            string at = $"combos[{i}]";
            var c = combos[i] ?? throw new ContentException(file, at, "empty entry");
            if (string.IsNullOrWhiteSpace(c.Name)) throw LevelReader.Missing(file, $"{at}.name");
            if (result.FirstOrDefault(r => r.Name == c.Name) is { } twin)
                throw new ContentException(file, $"{at}.name", $"\"{c.Name}\" is also the name of {twin.Field}");
            if (c.Sounds is null) throw LevelReader.Missing(file, $"{at}.sounds", top);
            if (c.Sounds.Count is < MinSounds or > MaxSounds)
                throw new ContentException(file, $"{at}.sounds", $"a combo takes {MinSounds} to {MaxSounds} sounds, not {c.Sounds.Count}");
            var icons = new int[c.Sounds.Count];
            for (int k = 0; k < icons.Length; k++)
            {
                icons[k] = toIcon(c.Sounds[k]) ?? throw new ContentException(file, $"{at}.sounds[{k}]", $"{c.Sounds[k]} names no sound of this level");
                if (Array.IndexOf(icons, icons[k], 0, k) >= 0) throw new ContentException(file, $"{at}.sounds[{k}]", $"{c.Sounds[k]} is given twice");
            }
            Array.Sort(icons);
            if (result.FirstOrDefault(r => r.Icons.SequenceEqual(icons)) is { } same)
                throw new ContentException(file, $"{at}.sounds", $"the same sounds as {same.Field}");

            if ((c.Stinger is null) == (c.StingerFile is null))
                throw new ContentException(file, $"{at}.stinger", "give either \"stinger\" (a recipe) or \"stingerFile\", one of them");
            string? path = null;
            if (c.Stinger is not null)
            {
                if (Synthesizer.Check(c.Stinger, grid) is { } fault) throw LevelReader.RecipeFault(file, $"{at}.stinger", fault);
                double seconds = Synthesizer.ClipSamples(c.Stinger, grid) / (double)Synthesizer.SampleRate;
                if (seconds > loopTime + LevelReader.TimeSlack)
                    throw new ContentException(file, $"{at}.stinger.bars", $"the stinger lasts {LevelReader.Num(seconds)} s, longer than the loop ({LevelReader.Num(loopTime)} s)");
            }
            else
                path = LevelReader.ResolveInside(folderPath, c.StingerFile!, file, $"{at}.stingerFile", folder);
            LevelReader.CheckGain(file, at, c.Gain);
            // By default the combo's characters jump on every beat.
            var dance = c.Dance is null
                ? new DanceDefinition("combo-jump", DanceKind.Bob, 0.45f, (float)(60.0 / grid.Tempo))
                : LevelReader.CheckDance(file, $"{at}.dance", c.Dance);
            result.Add(new ComboDefinition(c.Name, icons, c.Stinger, path, dance) { Field = at, Gain = c.Gain });
        }
        return result.ToArray();
    }
}

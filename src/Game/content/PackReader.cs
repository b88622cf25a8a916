// PackReader: finds and checks sound packs. A pack is a folder with a pack.json (a level file without
// an index, most fields optional) beside its WAV/OGG sounds and optional SVG looks; each valid pack
// becomes one more level after the built-in ones. Everything a pack names must stay inside its folder
// (no "..", no absolute paths, no links that lead out), files are size-capped, and at most 20 sounds
// fit the tray. Sound files are decoded and measured later, by the loader.
//
// pack.json:
//   name                      shown on the menu button
//   style                     "park", "night" or "neon": the backdrop and the characters' palette
//   tempo, beatsPerBar        the grid
//   bars or loopTime          the loop: an even number of bars, or its length in seconds
//   key, chords, chordBeats   optional (default C major, one chord per half-loop); used by synth recipes
//   sounds                    1..20 entries as in a level file; "icon" is optional (the family's next
//                             free icon), so are "playAfter" (once a loop), "dance" and "look" (generated)
//   combos                    as in a level file, "sounds" counting the pack's sounds from 0

namespace MixCrew.Game.Content;

public static class PackReader
{
    public const string PackFileName = "pack.json";
    public const long PackFileCap = 256 * 1024;
    public const long SoundFileCap = 32L * 1024 * 1024;
    public const long PictureFileCap = 1024 * 1024;
    public const int MaxSounds = LevelReader.IconCount;
    const string Folder = "the pack's folder";

    static readonly Dictionary<string, string> StyleOf = new() { ["park"] = "bright", ["night"] = "dark", ["neon"] = "neon" };

    /// <summary>The folder of files waiting to be made into a pack in the game; never a pack itself.</summary>
    public const string InboxFolder = "inbox";

    /// <summary>The pack folders in <paramref name="dir"/>: the folder itself when it holds a pack.json,
    /// else each subfolder in name order (links among them too, so that they are refused by name), but
    /// for the inbox and hidden folders (a pack the game is still writing is hidden).</summary>
    public static IReadOnlyList<string> Discover(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        if (File.Exists(Path.Combine(dir, PackFileName))) return [Path.GetFullPath(dir)];
        return Directory.GetDirectories(dir).Where(d => Path.GetFileName(d) is var name && name != InboxFolder && !name.StartsWith('.'))
            .Select(Path.GetFullPath).OrderBy(d => d, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Reads and checks one pack; the level's index is left for the loader to give.</summary>
    public static LevelDefinition Read(string packDir)
    {
        packDir = Path.GetFullPath(packDir).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(packDir) ?? packDir;
        var path = Path.Combine(packDir, PackFileName);
        string file = LevelReader.Display(parent, path);
        var dirInfo = new DirectoryInfo(packDir);
        if (dirInfo.LinkTarget is { } link)
            throw new ContentException(file, "(folder)", $"the pack folder is a link (to \"{link}\"); a pack must be a folder of its own");
        if (!File.Exists(path)) throw new ContentException(file, "(file)", "missing: a pack folder holds a pack.json");
        if (new FileInfo(path).LinkTarget is not null) throw new ContentException(file, "(file)", "is a link; a pack must hold its own pack.json");
        long size = new FileInfo(path).Length;
        if (size > PackFileCap) throw new ContentException(file, "(file)", $"{size} bytes, over the cap of {PackFileCap}");
        PackFile pf;
        try
        {
            var text = SettingsReader.ReadText(path, file, PackFileCap);
            FieldCheck.Check(text, file, LevelReader.Json, typeof(PackFile));
            pf = SettingsReader.ReadRecord<PackFile>(text, file, LevelReader.Json, "pack");
        }
        catch (ContentException) { throw; }
        catch (SettingsError e) { throw new ContentException(e); }
        try { return Check(packDir, file, pf); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "(folder)", $"a file of the pack cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (e is not ContentException)
        {
            // The checks name every fault they know; anything else is still this pack's alone.
            throw new ContentException(file, "(file)", "holds something the game could not make sense of; compare it with the example pack", e);
        }
    }

    static ContentException Fail(string file, string field, string problem) => new(file, field, problem);

    static LevelDefinition Check(string packDir, string file, PackFile pf)
    {
        if (string.IsNullOrWhiteSpace(pf.Name)) throw LevelReader.Missing(file, "name", typeof(PackFile));
        if (pf.Style is null) throw LevelReader.Missing(file, "style", typeof(PackFile));
        if (!StyleOf.TryGetValue(pf.Style, out var style)) throw Fail(file, "style", $"unknown style \"{pf.Style}\" (known: {string.Join(", ", StyleOf.Keys)})");
        var (grid, bars, loopTime) = LevelReader.CheckGrid(file, WithGridDefaults(file, pf));

        if (pf.Sounds is null || pf.Sounds.Count == 0) throw Fail(file, "sounds", "missing: a pack needs at least one sound");
        if (pf.Sounds.Count > MaxSounds) throw Fail(file, "sounds", $"{pf.Sounds.Count} sounds; a pack holds at most {MaxSounds} (the tray's icons)");
        var taken = new SoundDefinition?[LevelReader.IconCount];
        var iconOf = new int[pf.Sounds.Count];
        for (int i = 0; i < pf.Sounds.Count; i++)
        {
            string at = $"sounds[{i}]";
            var s = pf.Sounds[i] ?? throw Fail(file, at, "empty entry");
            s.Icon ??= FreeIcon(file, at, s, taken);
            s.PlayAfter ??= loopTime;
            if (s.Icon is >= 0 and < LevelReader.IconCount)
            {
                s.Dance ??= DefaultDance(LevelReader.FamilyOf(s.Icon.Value), grid);
                s.Look ??= new LookFile { Color = Art.FamilyTint(s.Icon.Value), Accessory = Art.Accessories[s.Icon.Value] };
            }
            var sound = LevelReader.CheckSound(packDir, file, at, s, grid, loopTime, style, Folder);
            if (taken[sound.Icon] is { } other) throw Fail(file, $"{at}.icon", $"icon {sound.Icon} is given twice (also {other.Field})");
            taken[sound.Icon] = sound;
            iconOf[i] = sound.Icon;
            if (sound.FilePath is { } wav) Cap(file, $"{at}.file", wav, SoundFileCap);
            if (sound.Look.FilePath is { } svg) Cap(file, $"{at}.look.file", svg, PictureFileCap);
        }
        var combos = ComboReader.Check(packDir, file, pf.Combos, n => n >= 0 && n < iconOf.Length ? iconOf[n] : null, grid, loopTime, Folder, typeof(PackFile));
        foreach (var c in combos)
            if (c.StingerPath is { } p) Cap(file, $"{c.Field}.stingerFile", p, SoundFileCap);
        return new LevelDefinition(file, -1, pf.Name, style, grid.Tempo, grid.BeatsPerBar, bars, loopTime, grid.Key, grid.Chords, grid.ChordBeats,
            taken.Where(t => t is not null).ToArray()!)
        {
            Combos = combos, FromPack = true, StoreKey = "pack:" + Path.GetFileName(packDir), CodeTag = CodeTag(pf.Name, Path.GetFileName(packDir)),
        };
    }

    /// <summary>The pack's grid as a level file gives it: the pack's defaults filled in.</summary>
    static PackFile WithGridDefaults(string file, PackFile pf)
    {
        pf.Key ??= "C major";
        if (pf.Tempo is not double tempo || pf.BeatsPerBar is not int bpb) return pf; // the grid check names what is missing
        if (pf.Bars is null && pf.LoopTime is double seconds)
        {
            double bars = seconds * tempo / 60.0 / bpb;
            if (Math.Abs(bars - Math.Round(bars)) * bpb * 60.0 / tempo > LevelReader.TimeSlack)
                throw Fail(file, "loopTime", $"{LevelReader.Num(seconds)} s is not a whole number of {bpb}-beat bars at {LevelReader.Num(tempo)} BPM ({LevelReader.Num(bars)} bars)");
            pf.Bars = (int)Math.Round(bars);
        }
        if (pf.Chords is null && MusicKey.Parse(pf.Key) is { } key)
            pf.Chords = [MusicTheory.PitchName(key.Tonic) + (key.Contains(key.Tonic + 3) ? "m" : "")];
        if (pf.Bars is int b)
        {
            pf.LoopTime ??= b * bpb * 60.0 / tempo;
            pf.ChordBeats ??= b * bpb / 2.0 / Math.Max(1, pf.Chords?.Count ?? 1);
        }
        return pf;
    }

    /// <summary>The longest mix-code tag: long enough for a few words, short enough to type.</summary>
    public const int MaxTagLength = 24;

    /// <summary>A pack level's tag: the plain letters and digits of its name's words, upper case, joined
    /// by dots (those of the folder's name when the pack's name has none); "PACK" added to a tag of
    /// one or two characters.</summary>
    public static string CodeTag(string packName, string folderName)
    {
        var tag = TagOf(packName);
        if (tag.Length == 0) tag = TagOf(folderName);
        if (tag.Length == 0) return "PACK";
        return tag.Length <= 2 ? tag + ".PACK" : tag;
    }

    static string TagOf(string name)
    {
        var words = new string(name.ToUpperInvariant().Select(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9' ? c : ' ').ToArray())
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var tag = string.Join('.', words);
        return tag.Length <= MaxTagLength ? tag : tag[..MaxTagLength].TrimEnd('.');
    }

    /// <summary>The first free icon of the sound's family.</summary>
    static int FreeIcon(string file, string at, SoundFile s, SoundDefinition?[] taken)
    {
        if (s.Family is null) throw Fail(file, $"{at}.family", "missing: give \"family\" (beats, effects, melodies, voices) or \"icon\"");
        var family = Enum.GetValues<SoundFamily>().Select(f => (SoundFamily?)f).FirstOrDefault(f => LevelReader.FamilyName(f!.Value) == s.Family)
            ?? throw Fail(file, $"{at}.family", $"unknown family \"{s.Family}\" (known: beats, effects, melodies, voices)");
        int first = (int)family * LevelReader.FamilySize;
        for (int icon = first; icon < first + LevelReader.FamilySize; icon++)
            if (taken[icon] is null) return icon;
        throw Fail(file, $"{at}.family", $"more than {LevelReader.FamilySize} \"{s.Family}\" sounds: the tray has {LevelReader.FamilySize} icons per family");
    }

    static DanceFile DefaultDance(SoundFamily family, MusicGrid grid)
    {
        double beat = 60.0 / grid.Tempo;
        return family switch
        {
            SoundFamily.Beats => new DanceFile { Name = "pack-bob", Kind = "bob", Amplitude = 0.15, Period = beat },
            SoundFamily.Effects => new DanceFile { Name = "pack-squash", Kind = "squash", Amplitude = 0.08, Period = 2 * beat },
            SoundFamily.Melodies => new DanceFile { Name = "pack-sway", Kind = "sway", Amplitude = 8, Period = 2 * beat },
            _ => new DanceFile { Name = "pack-sway-slow", Kind = "sway", Amplitude = 5, Period = 4 * beat },
        };
    }

    static void Cap(string file, string field, string path, long cap)
    {
        long size = new FileInfo(path).Length;
        if (size > cap) throw Fail(file, field, $"\"{Path.GetFileName(path)}\" is {size} bytes, over the cap of {cap}");
    }
}

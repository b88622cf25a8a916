// PackWriter: makes a sound pack from a player's own sound files. Each file is copied (never changed
// where it lies) into a new folder under packs/, beside a pack.json written for it; a file that cannot
// be used is left out with its reason and the rest still make the pack. The grid is found from the
// sounds (the longest one taken as the loop) unless the player chose one. Trimming or padding to whole
// beats and levelling are the loader's, when the pack is read, as for any pack. A pack is made in a
// hidden folder and renamed into place, so a half-made pack never shows on the menu.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MixCrew.Game.Content;

/// <summary>One sound as the player wants it in the pack: where it comes from, its name, family and an
/// optional gain in dB (null: levelled at load).</summary>
public sealed record PackSoundDraft(string Source, string Name, SoundFamily Family, double? Gain = null);

/// <summary>A pack as the player set it up: name, style ("park", "night", "neon"), grid and sounds.</summary>
public sealed record PackDraft(string Name, string Style, double Tempo, int Bars, IReadOnlyList<PackSoundDraft> Sounds)
{
    public const int BeatsPerBar = 4;
    public double LoopTime => Bars * BeatsPerBar * 60.0 / Tempo;
}

/// <summary>A file left out of a pack, and why, in the player's words.</summary>
public sealed record RefusedSound(string File, string Reason);

/// <summary>A file that can go in a pack: its length and the family guessed for it.</summary>
public sealed record ExaminedSound(string Source, string Name, double Seconds, SoundFamily Family);

/// <summary>What a set of dropped files came to: the usable ones, the refused ones, and the grid found.</summary>
public sealed record Examination(IReadOnlyList<ExaminedSound> Usable, IReadOnlyList<RefusedSound> Refused, double Tempo, int Bars);

/// <summary>A pack written: its folder, and the sounds left out of it.</summary>
public sealed record WrittenPack(string Folder, IReadOnlyList<RefusedSound> Refused);

public static class PackWriter
{
    public const string SoundsFolder = "sounds";
    public const double MinTempo = 60, MaxTempo = 200, DefaultTempo = 120;
    public const int MaxBars = 16, DefaultBars = 2;
    public const int MaxNameLength = 24;
    /// <summary>The longest sound taken: 16 bars at 120 BPM, so that some tempo of 80..160 holds it.</summary>
    public const double MaxSoundSeconds = 32;
    public static readonly string[] Styles = ["park", "night", "neon"];

    /// <summary>Looks at each file (read, not changed): which can be used, with its length and a family
    /// guessed from its name, and the grid the longest of them suggests.</summary>
    public static Examination Examine(IEnumerable<string> files)
    {
        var usable = new List<ExaminedSound>();
        var refused = new List<RefusedSound>();
        var perFamily = new int[4];
        foreach (var file in files.Distinct())
        {
            try
            {
                double seconds = Seconds(file);
                if (usable.Count >= PackReader.MaxSounds) throw new InvalidDataException($"a pack holds at most {PackReader.MaxSounds} sounds");
                var family = GuessFamily(Path.GetFileNameWithoutExtension(file), perFamily);
                perFamily[(int)family]++;
                usable.Add(new ExaminedSound(file, SoundName(file), seconds, family));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                refused.Add(new RefusedSound(Path.GetFileName(file), Reason(e)));
            }
        }
        var (tempo, bars) = FindGrid(usable.Select(u => u.Seconds));
        return new Examination(usable, refused, tempo, bars);
    }

    /// <summary>The grid the sounds suggest: the longest sound is taken as a whole loop of 4-beat bars, at
    /// the tempo between 80 and 160 BPM that makes it so (rounded down to 0.01 BPM, so that the loop is no
    /// shorter than the sound); an even number of bars, as every loop has. Sounds shorter than a bar at
    /// 160 BPM get 120 BPM and 2 bars.</summary>
    public static (double tempo, int bars) FindGrid(IEnumerable<double> seconds)
    {
        double longest = seconds.DefaultIfEmpty(0).Max();
        if (longest <= 0) return (DefaultTempo, DefaultBars);
        for (int beats = PackDraft.BeatsPerBar; beats <= MaxBars * PackDraft.BeatsPerBar; beats *= 2)
        {
            double tempo = Math.Floor(beats * 60.0 / longest * 100) / 100;
            if (tempo is >= 80 and < 160) return (tempo, Math.Max(2, beats / PackDraft.BeatsPerBar));
        }
        return (DefaultTempo, DefaultBars);
    }

    /// <summary>Writes a new pack folder under <paramref name="packsDir"/>, named after the pack (a number
    /// added when the name is taken). Throws <see cref="InvalidDataException"/> when the draft itself is
    /// wrong or no sound can be used.</summary>
    public static WrittenPack Write(string packsDir, PackDraft draft)
    {
        CheckDraft(draft);
        Directory.CreateDirectory(packsDir);
        var making = Path.Combine(packsDir, $".making-{Guid.NewGuid():N}");
        try
        {
            var refused = Fill(making, draft);
            var folder = FreeFolder(packsDir, draft.Name);
            Directory.Move(making, folder);
            return new WrittenPack(folder, refused);
        }
        finally
        {
            if (Directory.Exists(making)) Directory.Delete(making, recursive: true);
        }
    }

    /// <summary>Writes the draft over an existing pack folder (made by <see cref="Write"/>): sounds kept
    /// from the folder keep their files, sounds taken out lose theirs, new ones are copied in. The new
    /// pack is made aside and swapped in, so a failure leaves the old one whole.</summary>
    public static WrittenPack Rewrite(string packDir, PackDraft draft)
    {
        CheckDraft(draft);
        packDir = Path.GetFullPath(packDir).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(packDir)!;
        var making = Path.Combine(parent, $".making-{Guid.NewGuid():N}");
        var old = Path.Combine(parent, $".old-{Guid.NewGuid():N}");
        try
        {
            var refused = Fill(making, draft);
            Directory.Move(packDir, old);
            try { Directory.Move(making, packDir); }
            catch
            {
                Directory.Move(old, packDir);
                throw;
            }
            return new WrittenPack(packDir, refused);
        }
        finally
        {
            if (Directory.Exists(making)) Directory.Delete(making, recursive: true);
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        }
    }

    /// <summary>A pack folder's pack.json as a draft (what the maker edits); sounds point at their files
    /// in the folder.</summary>
    public static PackDraft Read(string packDir)
    {
        var def = PackReader.Read(packDir);
        var sounds = def.Sounds.Select(s => new PackSoundDraft(s.FilePath ?? "", s.Name, LevelReader.FamilyOf(s.Icon), s.Gain)).ToList();
        return new PackDraft(def.Name, StyleName(def.Style), def.Tempo, def.Bars, sounds);
    }

    static string StyleName(string style) => style switch { "dark" => "night", "neon" => "neon", _ => "park" };

    static void CheckDraft(PackDraft d)
    {
        if (string.IsNullOrWhiteSpace(d.Name)) throw new InvalidDataException("the pack needs a name");
        if (!Styles.Contains(d.Style)) throw new InvalidDataException($"unknown style \"{d.Style}\" (known: {string.Join(", ", Styles)})");
        if (!double.IsFinite(d.Tempo) || d.Tempo < MinTempo || d.Tempo > MaxTempo)
            throw new InvalidDataException($"a tempo of {LevelReader.Num(d.Tempo)} BPM; choose {MinTempo} to {MaxTempo}");
        if (d.Bars < 2 || d.Bars > MaxBars || d.Bars % 2 != 0) throw new InvalidDataException($"{d.Bars} bars; a loop has an even number of bars, 2 to {MaxBars}");
        if (d.Sounds.Count == 0) throw new InvalidDataException("the pack has no sounds");
    }

    /// <summary>Copies the usable sounds into a new folder and writes its pack.json; the refused ones are
    /// returned. Sounds of a pack being edited are read from its folder before it is swapped out.</summary>
    static List<RefusedSound> Fill(string folder, PackDraft draft)
    {
        var soundsDir = Path.Combine(folder, SoundsFolder);
        Directory.CreateDirectory(soundsDir);
        var refused = new List<RefusedSound>();
        var entries = new JsonArray();
        var perFamily = new int[4];
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in draft.Sounds)
        {
            string shown = Path.GetFileName(s.Source);
            try
            {
                if (perFamily[(int)s.Family] >= LevelReader.FamilySize)
                    throw new InvalidDataException($"the tray has {LevelReader.FamilySize} places for {LevelReader.FamilyName(s.Family)}; choose another family");
                if (s.Gain is double g && (!double.IsFinite(g) || Math.Abs(g) > LevelReader.MaxGainDb))
                    throw new InvalidDataException($"a gain of {LevelReader.Num(g)} dB; choose -{LevelReader.MaxGainDb} to {LevelReader.MaxGainDb}");
                // The copy is what is decoded and kept: the player's file is only read.
                var name = FileName(s.Source, taken);
                var copy = Path.Combine(soundsDir, name);
                File.WriteAllBytes(copy, BoundedFile.ReadAllBytes(s.Source, PackReader.SoundFileCap));
                double seconds;
                try { seconds = Seconds(copy); }
                catch { File.Delete(copy); throw; }
                if (seconds > draft.LoopTime + LevelReader.TimeSlack)
                {
                    File.Delete(copy);
                    throw new InvalidDataException($"it lasts {LevelReader.Num(Math.Round(seconds, 2))} s, longer than the loop ({LevelReader.Num(Math.Round(draft.LoopTime, 2))} s): choose more bars or a slower tempo");
                }
                perFamily[(int)s.Family]++;
                var entry = new JsonObject
                {
                    ["name"] = Clean(s.Name, Path.GetFileNameWithoutExtension(s.Source)),
                    ["family"] = LevelReader.FamilyName(s.Family),
                    ["file"] = $"{SoundsFolder}/{name}",
                };
                // A sound of half the loop or less starts again at mid-loop, so it is heard as a part, not a blip.
                if (seconds <= draft.LoopTime / 2 + LevelReader.TimeSlack) entry["playAfter"] = Math.Round(draft.LoopTime / 2, 6);
                if (s.Gain is double gain) entry["gain"] = Math.Round(gain, 1);
                entries.Add(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                refused.Add(new RefusedSound(shown, Reason(e)));
            }
        }
        if (entries.Count == 0)
            throw new InvalidDataException("none of the sounds can be used: " + string.Join("; ", refused.Select(r => $"\"{r.File}\": {r.Reason}")));
        var pack = new JsonObject
        {
            ["name"] = Clean(draft.Name, "My pack"), ["style"] = draft.Style, ["tempo"] = draft.Tempo,
            ["beatsPerBar"] = PackDraft.BeatsPerBar, ["bars"] = draft.Bars, ["sounds"] = entries,
        };
        File.WriteAllText(Path.Combine(folder, PackReader.PackFileName), pack.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return refused;
    }

    /// <summary>The sound's length in seconds, once decoded; the decoder's reason when it cannot be.</summary>
    static double Seconds(string path)
    {
        try
        {
            if (new FileInfo(path).Length > PackReader.SoundFileCap) throw new FileTooLargeException(path);
            var (mono, rate) = SoundFiles.Decode(path);
            if (mono.Length == 0) throw new InvalidDataException("it holds no sound");
            double seconds = mono.Length / (double)rate;
            if (seconds > MaxSoundSeconds + LevelReader.TimeSlack)
                throw new InvalidDataException($"it lasts {LevelReader.Num(Math.Round(seconds, 2))} s; a sound in a pack lasts at most {MaxSoundSeconds} s (cut it shorter in a sound editor)");
            return seconds;
        }
        catch (Exception e) when (e is not (InvalidDataException or IOException or UnauthorizedAccessException))
        {
            throw new InvalidDataException("the file is damaged in a way the reader does not recognise", e);
        }
    }

    static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file is no longer there",
        NotRegularFileException => "not a file (a folder, device or pipe)",
        FileTooLargeException => $"larger than {BoundedFile.Describe(PackReader.SoundFileCap)}, the most a sound may be",
        UnauthorizedAccessException => "the game may not read it",
        _ => e.Message,
    };

    /// <summary>A family from the file's name (drum, kick, fx, voice...), else the first one with room,
    /// melodies first.</summary>
    static SoundFamily GuessFamily(string name, int[] perFamily)
    {
        var n = name.ToLowerInvariant();
        SoundFamily? named =
            new[] { "beat", "drum", "kick", "snare", "hat", "clap", "perc", "knock" }.Any(n.Contains) ? SoundFamily.Beats
            : new[] { "voice", "vox", "vocal", "sing", "hum", "choir" }.Any(n.Contains) ? SoundFamily.Voices
            : new[] { "fx", "effect", "sfx", "noise", "whoosh", "zap" }.Any(n.Contains) ? SoundFamily.Effects
            : null;
        if (named is SoundFamily f && perFamily[(int)f] < LevelReader.FamilySize) return f;
        foreach (var g in new[] { SoundFamily.Melodies, SoundFamily.Beats, SoundFamily.Effects, SoundFamily.Voices })
            if (perFamily[(int)g] < LevelReader.FamilySize) return g;
        return SoundFamily.Melodies;
    }

    /// <summary>A sound's name from its file's: the words, without the extension, at most 24 characters.</summary>
    static string SoundName(string file) =>
        Clean(Path.GetFileNameWithoutExtension(file).Replace('_', ' ').Replace('-', ' '), "Sound");

    static string Clean(string text, string fallback)
    {
        var t = string.Join(' ', new string(text.Where(c => !char.IsControl(c)).ToArray()).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (t.Length == 0) t = fallback;
        return t.Length <= MaxNameLength ? t : t[..MaxNameLength].TrimEnd();
    }

    /// <summary>A safe file name in the pack for a source file: plain letters, digits, '-' and '_', its
    /// extension kept, a number added when taken.</summary>
    static string FileName(string source, HashSet<string> taken)
    {
        string Plain(string s) => new string(s.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray()).Trim('_');
        var stem = Plain(Path.GetFileNameWithoutExtension(source));
        if (stem.Length == 0) stem = "sound";
        if (stem.Length > 40) stem = stem[..40];
        var ext = Plain(Path.GetExtension(source).TrimStart('.')).ToLowerInvariant();
        ext = ext.Length is > 0 and <= 5 ? "." + ext : ".wav";
        var name = stem + ext;
        for (int n = 2; !taken.Add(name); n++) name = $"{stem}-{n}{ext}";
        return name;
    }

    /// <summary>A new folder for the pack, named by its words (as its mix-code tag is), in lower case.</summary>
    static string FreeFolder(string packsDir, string packName)
    {
        var stem = PackReader.CodeTag(packName, "pack").Replace(".PACK", "").Replace('.', '-').ToLowerInvariant();
        var folder = Path.Combine(packsDir, stem);
        for (int n = 2; Directory.Exists(folder) || File.Exists(folder); n++) folder = Path.Combine(packsDir, $"{stem}-{n}");
        return Path.GetFullPath(folder);
    }
}

// LevelReader: reads one level file (content/levels/*.json) and checks it completely, so that a bad
// file stops with one message naming the file and the field (ContentException) before anything is
// rendered. Also resolves content paths, refusing any that leave the content folder.
using System.Globalization;
using System.Text.Json;

namespace MixCrew.Game.Content;

/// <summary>
/// Turns a level file's text into a LevelDefinition, stopping at the first fault with a
/// ContentException. Read bounds and reads the text, has FieldCheck test its fields, deserializes
/// it and hands the record to Check. There CheckGrid comes first, because the sounds, combos and
/// menu track are all tested against the MusicGrid and loop length it returns. CheckSound in turn
/// calls ResolveInside, CheckFits, CheckDance, CheckLook and CheckGain, passing the place in the
/// file along so that a fault names its field. The class keeps no state between calls; nothing is
/// rendered here, and synth clips are only measured.
/// </summary>
public static class LevelReader
{
    /// <summary>Icons in the tray: four families of five.</summary>
    public const int IconCount = 20;
    /// <summary>
    /// FamilyOf divides by this, so it must stay in step with IconCount and with the number of
    /// SoundFamily members.
    /// </summary>
    public const int FamilySize = 5;
    /// <summary>
    /// Matched exactly, case included, and listed in this order in the message for an unknown
    /// style.
    /// </summary>
    public static readonly string[] Styles = ["bright", "dark", "neon"];

    /// <summary>Slack for comparing times that were written as decimals.</summary>
    internal const double TimeSlack = 0.0005;

    /// <summary>
    /// FieldCheck reads its field names from these same options, so the camel-case policy decides
    /// what a file must write: "Tempo" is refused and "tempo" suggested. Comments and trailing
    /// commas are allowed here as in FieldCheck's own parse; were that parse stricter, it would
    /// give up silently and skip its checks.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = ContentJson.Default,
    };

    /// <summary>
    /// Integer division, so icons 0 to 4 give member 0, icon 7 gives 1 and icon 19 gives 3. It
    /// relies on the numeric order of SoundFamily, and the cast checks no range: icon 20 would give
    /// the undefined value 4, so callers test the icon first.
    /// </summary>
    public static SoundFamily FamilyOf(int icon) => (SoundFamily)(icon / FamilySize);

    /// <summary>
    /// The lower-cased member name is also the text a file's "family" must equal, so renaming a
    /// SoundFamily member changes which files are accepted.
    /// </summary>
    public static string FamilyName(SoundFamily f) => f.ToString().ToLowerInvariant();

    /// <summary>How a content file is named in messages: the content folder's name and the path inside it.</summary>
    public static string Display(string contentDir, string fullPath)
    {
        // With a content folder of /game/content/, the file /game/content/levels/a.json is shown
        // as content/levels/a.json.
        var root = Path.GetFullPath(contentDir);
        var rel = Path.GetRelativePath(root, Path.GetFullPath(fullPath));
        // GetFileName returns an empty text for a path that ends in a separator, hence the trim.
        return Path.Combine(Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar)), rel).Replace('\\', '/');
    }

    /// <summary>
    /// Resolves <paramref name="relative"/> inside the content folder. A rooted path, one that climbs
    /// out, or a link whose target lies outside is refused, as is a file that is not there.
    /// </summary>
    public static string ResolveInside(string contentDir, string relative, string file, string field, string folder = "the content folder")
    {
        // The root ends in exactly one separator, so that the prefix test below cannot take a
        // sibling such as "content2" for the folder "content".
        var root = Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (relative.Length == 0) throw new ContentException(file, field, "empty path");
        // Path.Combine would drop the root altogether for a rooted path. A backslash separates
        // names on Windows but is part of a name elsewhere, so refusing it gives a path one
        // meaning on each system.
        if (Path.IsPathRooted(relative) || relative.Contains('\\'))
            throw new ContentException(file, field, $"\"{relative}\" must be a path relative to {folder}, with / between names");
        // GetFullPath collapses ".." before the prefix is compared: "looks/../../x.svg" becomes a
        // path beside the folder and fails, while "looks/../x.svg" stays inside and passes.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ContentException(file, field, $"\"{relative}\" leaves {folder}");
        // File.Exists is false for a folder too, so a path that names a folder ends here with the
        // same message.
        if (!File.Exists(full))
            throw new ContentException(file, field, $"\"{relative}\" does not exist");
        // Every step below the folder, not only the file: a linked subfolder can lead out just as well.
        var at = root;
        // Rebuilds the path one name at a time: for "looks/hats/a.svg" it tests looks, then
        // looks/hats, then the file.
        foreach (var part in Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar))
        {
            at = Path.Combine(at, part);
            // Directory.Exists follows links, so a linked folder is opened as a DirectoryInfo and
            // its target comes back as one, which the separator test below depends on.
            FileSystemInfo step = Directory.Exists(at) ? new DirectoryInfo(at) : new FileInfo(at);
            if (step.LinkTarget is null) continue;
            // Follows a chain of links to its end, so a link to another link is judged by where
            // the last one points.
            var target = step.ResolveLinkTarget(returnFinalTarget: true);
            // A folder target gets a separator added because root ends in one; without it, a link
            // to the content folder itself would count as outside.
            if (target is null || !(Path.GetFullPath(target.FullName) + (target is DirectoryInfo ? Path.DirectorySeparatorChar : "")).StartsWith(root, StringComparison.Ordinal))
                throw new ContentException(file, field, $"\"{relative}\" links to a file outside {folder}");
        }
        // The path as reached through the folder is returned, not the target of a link.
        return full;
    }

    /// <summary>A dance's amplitude (degrees for a sway, a share of the height otherwise) and period (seconds) stay within these.</summary>
    public const double MaxDanceAmplitude = 90, MaxDancePeriod = 60;

    /// <summary>The largest level change a sound's "gain" may ask for, either way.</summary>
    public const double MaxGainDb = 40;

    /// <summary>Largest level file taken.</summary>
    public const long MaxLevelBytes = 4 * BoundedFile.MB;

    /// <summary>Reads and checks one level file.</summary>
    public static LevelDefinition Read(string contentDir, string path)
    {
        // Made before anything is read, so that a failure to read the file can already name it.
        string file = Display(contentDir, path);
        LevelFile lf;
        try
        {
            var text = SettingsReader.ReadText(path, file, MaxLevelBytes);
            // Must run before ReadRecord, so that a wrong type or an unknown field is told in the
            // player's words. Text that is not valid JSON passes through it silently and is
            // reported by ReadRecord.
            FieldCheck.Check(text, file, Json, typeof(LevelFile));
            lf = SettingsReader.ReadRecord<LevelFile>(text, file, Json, "level");
        }
        catch (SettingsError e) { throw new ContentException(e); }
        return Check(contentDir, file, lf);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", also after
    /// "??", and the compiler knows that the flow ends there.
    /// </summary>
    static ContentException Fail(string file, string field, string problem) => new(file, field, problem);

    /// <summary>A field left out, worded with what to give; <paramref name="top"/> is the kind of file
    /// where the example differs between a level file and a pack.json.</summary>
    internal static ContentException Missing(string file, string field, Type? top = null) => new(file, field, FieldCheck.Missing(field, top ?? typeof(GridFile)));

    /// <summary>
    /// Takes a record whose fields may all be null and tests each before its value is used. The
    /// grid has to come before the sounds, and the sounds before the combos, which refer to icons.
    /// </summary>
    internal static LevelDefinition Check(string contentDir, string file, LevelFile lf)
    {
        if (lf.Index is null) throw Missing(file, "index", typeof(LevelFile));
        if (lf.Index < 0) throw Fail(file, "index", $"found {lf.Index}, but a level's number is 0 or more (its place on the menu, from 0)");
        if (string.IsNullOrWhiteSpace(lf.Name)) throw Missing(file, "name", typeof(LevelFile));
        if (lf.Style is null) throw Missing(file, "style", typeof(LevelFile));
        if (!Styles.Contains(lf.Style)) throw Fail(file, "style", $"unknown style \"{lf.Style}\" (known: {string.Join(", ", Styles)})");
        var (grid, bars, loopTime) = CheckGrid(file, lf);
        double tempo = grid.Tempo;
        int bpb = grid.BeatsPerBar;
        var key = grid.Key;
        var chords = grid.Chords;
        double chordBeats = grid.ChordBeats;

        if (lf.Sounds is null) throw Missing(file, "sounds", typeof(LevelFile));
        // One slot per icon, so the entries may stand in any order in the file. CheckSound has
        // already held the icon to 0..19, which keeps the index in range.
        var byIcon = new SoundDefinition?[IconCount];
        for (int i = 0; i < lf.Sounds.Count; i++)
        {
            var s = CheckSound(contentDir, file, $"sounds[{i}]", lf.Sounds[i], grid, loopTime, lf.Style);
            // The message gives both places, since the earlier sound carries its own in Field:
            // with icon 4 in entries 2 and 6, it reports sounds[6].icon and "also sounds[2]".
            if (byIcon[s.Icon] is { } other) throw Fail(file, $"sounds[{i}].icon", $"icon {s.Icon} is given twice (also {other.Field})");
            byIcon[s.Icon] = s;
        }
        // A level must fill all 20 icons. Passing this loop is what justifies handing byIcon on
        // below as an array without nulls.
        for (int icon = 0; icon < IconCount; icon++)
            if (byIcon[icon] is null) throw Fail(file, "sounds", $"icon {icon} has no sound and no look (no entry with \"icon\": {icon})");
        // The function turns a number written in a combo into an icon number, or null when there
        // is none. In a level file the number is the icon itself, so only the range is tested.
        var combos = ComboReader.Check(contentDir, file, lf.Combos, n => n is >= 0 and < IconCount ? n : null, grid, loopTime, "the content folder", typeof(LevelFile));
        return new LevelDefinition(file, lf.Index.Value, lf.Name, lf.Style, tempo, bpb, bars, loopTime, key, chords, chordBeats, byIcon!)
        {
            Combos = combos, StoreKey = $"level{lf.Index.Value}", Music = CheckMusic(file, lf.Music, grid),
        };
    }

    /// <summary>The time and pitch grid of a level or pack file: tempo, metre, loop period, key and chord cycle.</summary>
    internal static (MusicGrid grid, int bars, float loopTime) CheckGrid(string file, GridFile lf)
    {
        // GetType gives the record's actual kind, so a missing field is worded with a level file's
        // example when the record is a LevelFile and with the general one otherwise.
        if (lf.Tempo is null) throw Missing(file, "tempo", lf.GetType());
        if (lf.Tempo is < 40 or > 240) throw Fail(file, "tempo", $"{lf.Tempo} BPM is outside 40..240");
        if (lf.BeatsPerBar is null) throw Missing(file, "beatsPerBar", lf.GetType());
        if (lf.BeatsPerBar is < 2 or > 8) throw Fail(file, "beatsPerBar", $"{lf.BeatsPerBar} is outside 2..8");
        if (lf.Bars is null) throw Missing(file, "bars", lf.GetType());
        if (lf.Bars is < 2 || lf.Bars % 2 != 0) throw Fail(file, "bars", $"{lf.Bars}: the loop needs an even number of bars (its halves are whole bars)");
        if (lf.LoopTime is null) throw Missing(file, "loopTime", lf.GetType());
        double tempo = lf.Tempo.Value;
        int bpb = lf.BeatsPerBar.Value, bars = lf.Bars.Value;
        // Beats times seconds per beat: 2 bars of 4 beats at 120 BPM make 8 × 60 / 120 = 4 s.
        double loopExact = bars * bpb * 60.0 / tempo;
        // The slack lets a length be written to three decimals: 8 beats at 90 BPM last 5.3333 s,
        // so 5.333 passes and 5.33 is refused.
        if (Math.Abs(lf.LoopTime.Value - loopExact) > TimeSlack)
            throw Fail(file, "loopTime", $"{Num(lf.LoopTime.Value)} s is not {bars} bars of {bpb} beats at {Num(tempo)} BPM ({Num(loopExact)} s)");
        if (lf.Key is null) throw Missing(file, "key", lf.GetType());
        var key = MusicKey.Parse(lf.Key) ?? throw Fail(file, "key", $"\"{lf.Key}\" is not a key such as \"C major\" or \"D harmonic minor\"");
        // An empty list counts as missing, which also keeps the chord count from being zero in the
        // divisions below.
        if (lf.Chords is null || lf.Chords.Count == 0) throw Missing(file, "chords", lf.GetType());
        var chords = new Chord[lf.Chords.Count];
        for (int i = 0; i < chords.Length; i++)
        {
            var c = Chord.Parse(lf.Chords[i] ?? "") ?? throw Fail(file, $"chords[{i}]", $"\"{lf.Chords[i]}\" is not a chord such as \"C\", \"Am\", \"Bb\" or \"G7\"");
            // Every note of the chord, its root plus each interval, must belong to the key; a D
            // major chord in C major fails on its middle note.
            foreach (var iv in c.Intervals)
                if (!key.Contains(c.Root + iv))
                    throw Fail(file, $"chords[{i}]", $"{c.Name} holds {MusicTheory.PitchName(c.Root + iv)}, which is not in {key}");
            chords[i] = c;
        }
        if (lf.ChordBeats is null) throw Missing(file, "chordBeats", lf.GetType());
        double chordBeats = lf.ChordBeats.Value;
        double cycleBeats = chordBeats * chords.Length;
        double halfBeats = bars * bpb / 2.0;
        // With 2 bars of 4 beats, half the loop is 4 beats. Two chords of 2 beats make a cycle of
        // 4, which fits once; two chords of 4 beats make 8, and 4 / 8 = 0.5 is refused. The test
        // for zero or less comes first, so the division by the cycle is never reached with a zero
        // length. A chord must also last a whole number of grid steps.
        if (chordBeats <= 0 || !IsWhole(chordBeats * MusicGrid.StepsPerBeat) || !IsWhole(halfBeats / cycleBeats))
        {
            // The values that work, so that the message says what to write rather than why.
            var fits = Enumerable.Range(1, 64).Select(k => halfBeats / chords.Length / k)
                .Where(c => IsWhole(c * MusicGrid.StepsPerBeat)).Take(4).Select(Num).ToList();
            // The candidates are half the loop shared among the chords, then divided by 1, 2, 3
            // and so on, so the longest comes first. Those off the step grid are dropped and at
            // most four are shown.
            var allowed = fits.Count == 0 ? "no length fits: change the number of chords or of bars"
                : $"with {chords.Length} chord{(chords.Length == 1 ? "" : "s")} here it can be {string.Join(", ", fits)}";
            var found = chordBeats <= 0 ? $"{Num(chordBeats)} beats: a chord lasts a positive number of beats"
                : $"{chords.Length} chord{(chords.Length == 1 ? "" : "s")} of {Num(chordBeats)} beats do not repeat a whole number of times in half a loop ({Num(halfBeats)} beats), as they must for a sound started again at mid-loop to meet the same chords";
            throw Fail(file, "chordBeats", $"{found}; {allowed}");
        }
        // The loop length handed on is the file's own, rounded as written, not the exact one
        // worked out from the tempo.
        return (new MusicGrid(tempo, bpb, key, chords, chordBeats), bars, (float)lf.LoopTime.Value);
    }

    /// <summary>
    /// No "music" gives an empty list, whereas a list written without parts is an error.
    /// </summary>
    static IReadOnlyList<SynthRecipe> CheckMusic(string file, List<SynthRecipe?>? music, MusicGrid grid)
    {
        if (music is null) return [];
        if (music.Count == 0) throw Fail(file, "music", "no parts: leave \"music\" out for a level without a menu track");
        for (int i = 0; i < music.Count; i++)
        {
            var part = music[i] ?? throw Fail(file, $"music[{i}]", "empty entry");
            if (Synthesizer.Check(part, grid) is { } fault) throw RecipeFault(file, $"music[{i}]", fault);
            // The first part sets the length for the rest. It has passed the null test on the
            // first turn, so music[0] can be read here.
            if (part.Bars != music[0]!.Bars)
                throw Fail(file, $"music[{i}].bars", $"{part.Bars} bars, but music[0] has {music[0]!.Bars}: the parts of a track loop together");
        }
        return music!;
    }

    /// <summary>
    /// The icon is settled first, because the family and several messages need it. The argument at
    /// is the entry's place, such as "sounds[3]", and folder is how messages name the folder that
    /// contentDir stands for.
    /// </summary>
    internal static SoundDefinition CheckSound(string contentDir, string file, string at, SoundFile? s, MusicGrid grid, float loopTime, string style, string folder = "the content folder")
    {
        if (s is null) throw Fail(file, at, "empty entry");
        if (s.Icon is null) throw Missing(file, $"{at}.icon");
        if (s.Icon is < 0 or >= IconCount) throw Fail(file, $"{at}.icon", $"{s.Icon} is not an icon number (0..{IconCount - 1})");
        int icon = s.Icon.Value;
        var family = FamilyOf(icon);
        // "family" is optional and only confirms the icon; the family used is worked out from the
        // icon number.
        if (s.Family is not null && s.Family != FamilyName(family))
            throw Fail(file, $"{at}.family", $"icon {icon} belongs to \"{FamilyName(family)}\", not \"{s.Family}\"");
        if (string.IsNullOrWhiteSpace(s.Name)) throw Missing(file, $"{at}.name");
        if (s.Synth is null && s.File is null) throw Fail(file, $"{at}.synth", $"icon {icon} has no sound (give \"synth\" or \"file\")");
        if (s.Synth is not null && s.File is not null) throw Fail(file, $"{at}.file", $"icon {icon} has both \"synth\" and \"file\"; keep one");
        string? soundPath = null;
        // Stays null for a sound file, whose length is not known here, and the fit test further
        // down is then skipped.
        double? clipSeconds = null;
        if (s.Synth is not null)
        {
            if (Synthesizer.Check(s.Synth, grid) is { } fault) throw RecipeFault(file, $"{at}.synth", fault);
            // The cast makes this a floating-point division; whole numbers would lose the fraction
            // of a second.
            clipSeconds = Synthesizer.ClipSamples(s.Synth, grid) / (double)Synthesizer.SampleRate;
            if (clipSeconds > loopTime + TimeSlack)
                throw Fail(file, $"{at}.synth.bars", $"the clip lasts {Num(clipSeconds.Value)} s, longer than the loop ({Num(loopTime)} s)");
        }
        else
        {
            // What the file holds is told by its first bytes when it is read, whatever its name.
            soundPath = ResolveInside(contentDir, s.File!, file, $"{at}.file", folder);
        }
        if (s.PlayAfter is null) throw Missing(file, $"{at}.playAfter");
        // A sound starts with each loop, and again at mid-loop when playAfter is under three quarters of
        // it: any other value would be silently rounded to one of these two.
        double playAfter = s.PlayAfter.Value, twiceAfter = loopTime / 2.0;
        if (playAfter <= 0)
            throw Fail(file, $"{at}.playAfter", $"found {Shown(playAfter)}, but a sound starts once a loop (playAfter {Num(loopTime)}, the loop's length in seconds) or twice, at the loop's start and middle (playAfter {Num(twiceAfter)})");
        // The limit is two thirds of the loop. In a 4 s loop, 2.6 × 1.5 = 3.9 counts as twice and
        // 2.7 × 1.5 = 4.05 as once. CheckFits repeats this test, so the two must change together.
        bool twice = playAfter * 1.5 < loopTime;
        // Only the loop's length or half of it passes, give or take the slack: in a 4 s loop, 3
        // counts as once, lies 1 s from 4 and is refused.
        if (Math.Abs(playAfter - (twice ? twiceAfter : loopTime)) > TimeSlack)
            throw Fail(file, $"{at}.playAfter", $"{Num(playAfter)} cannot be kept: a sound starts once a loop (playAfter {Num(loopTime)}, the loop's length in seconds) or twice, at the loop's start and middle (playAfter {Num(twiceAfter)}); {Num(playAfter)} would play {(twice ? "twice" : "once")} a loop, as {Num(twice ? twiceAfter : loopTime)} does");
        double delay = s.TimeDelay ?? 0;
        if (delay < 0) throw Fail(file, $"{at}.timeDelay", $"found {Shown(delay)}, but a delay is 0 or more seconds after the loop's start, on the beat grid (a multiple of {Num(grid.StepSeconds)} s)");
        double steps = delay / grid.StepSeconds;
        // The distance to the nearest step is turned back into seconds, so the slack means the
        // same at any tempo. With steps of 0.125 s, a delay of 0.3 s is 2.4 steps, or 0.05 s off,
        // and is refused.
        if (Math.Abs(steps - Math.Round(steps)) * grid.StepSeconds > TimeSlack)
            throw Fail(file, $"{at}.timeDelay", $"{Num(delay)} s is off the beat grid (a multiple of {Num(grid.StepSeconds)} s keeps it in time)");
        if (clipSeconds is double len)
            CheckFits(file, at, len, s.PlayAfter.Value, delay, loopTime);

        if (s.Dance is null) throw Fail(file, $"{at}.dance", $"icon {icon} has no dance");
        var dance = CheckDance(file, $"{at}.dance", s.Dance);
        if (s.Look is null) throw Fail(file, $"{at}.look", $"icon {icon} has no look");
        var look = CheckLook(contentDir, file, $"{at}.look", s.Look, folder);
        CheckGain(file, at, s.Gain);
        // Either the recipe or the path is set, not both. Field keeps the entry's place for the
        // message about an icon given twice.
        return new SoundDefinition(icon, s.Name, family, s.Synth, soundPath, (float)s.PlayAfter.Value, (float)delay, dance, look) { Field = at, Gain = s.Gain };
    }

    /// <summary>
    /// A sound started again at mid-loop (playAfter × 1.5 under the loop) must be over by then; any
    /// other must be over by the loop's end, so no clip runs into its own next start.
    /// </summary>
    public static void CheckFits(string file, string at, double clipSeconds, double playAfter, double delay, double loopTime)
    {
        // A synth clip coming from CheckSound has already passed this same test, with a message
        // that names its bars.
        if (clipSeconds > loopTime + TimeSlack)
            throw Fail(file, $"{at}.file", $"the clip lasts {Num(clipSeconds)} s, longer than the loop ({Num(loopTime)} s)");
        bool repeats = playAfter * 1.5 < loopTime;
        double span = repeats ? loopTime / 2 : loopTime;
        // In a 4 s loop with playAfter 2 the span is 2 s. A 1.5 s clip delayed by 0.5 s just fits;
        // delayed by 1 s it does not, and the message allows at most 0.5 s, rounded down to the
        // millisecond so that the limit itself fits.
        if (delay + clipSeconds <= span + TimeSlack) return;
        // The clip alone fits: the delay is what makes it run over.
        if (!repeats || (delay > 0 && clipSeconds <= span + TimeSlack))
            throw Fail(file, $"{at}.timeDelay", string.Format(CultureInfo.InvariantCulture, "{0} s of delay and a {1} s clip outlast {2} ({3} s){4}; here the delay can be at most {5} s",
                Num(delay), Num(clipSeconds), repeats ? "half the loop" : "the loop", Num(span),
                repeats ? $", when the sound starts again (playAfter {Num(playAfter)})" : "", Num(Math.Max(0, Math.Floor((span - clipSeconds) * 1000) / 1000))));
        // Reached only when the sound repeats and its clip alone outlasts half the loop, as a 3 s
        // clip does in a 4 s loop; a smaller delay would not help, so playAfter is named.
        throw Fail(file, $"{at}.playAfter", $"{Num(playAfter)} starts the sound again at mid-loop, but its {Num(clipSeconds)} s clip outlasts half the loop ({Num(span)} s): give playAfter {Num(loopTime)} to play it once a loop, or use a shorter sound");
    }

    /// <summary>A synth recipe's fault, at the recipe's place in the file.</summary>
    internal static ContentException RecipeFault(string file, string at, (string field, string problem) fault) =>
        fault.problem == "missing" ? Missing(file, $"{at}.{fault.field}") : Fail(file, $"{at}.{fault.field}", fault.problem);

    internal static void CheckGain(string file, string at, double? gain)
    {
        // A gain left out passes, and so do both limits, -40 and 40.
        if (gain is double g && (g < -MaxGainDb || g > MaxGainDb))
            throw Fail(file, $"{at}.gain", $"{Num(g)} dB is outside -{MaxGainDb}..{MaxGainDb}: a gain is the change in loudness, in dB (-6 halves the level, 6 doubles it)");
    }

    internal static DanceDefinition CheckDance(string file, string at, DanceFile d)
    {
        if (d.Kind is null) throw Missing(file, $"{at}.kind");
        // The names are matched exactly, so "Bob" is unknown.
        DanceKind? parsed = d.Kind switch { "bob" => DanceKind.Bob, "sway" => DanceKind.Sway, "squash" => DanceKind.Squash, _ => null };
        if (parsed is not DanceKind kind)
            throw Fail(file, $"{at}.kind", $"unknown dance \"{d.Kind}\" (known: bob, sway, squash)");
        if (d.Amplitude is null) throw Missing(file, $"{at}.amplitude");
        // Zero is allowed, for a dance that does not move. NaN fails neither comparison, so
        // IsFinite has to catch it.
        if (d.Amplitude is < 0 or > MaxDanceAmplitude || !double.IsFinite(d.Amplitude.Value))
            throw Fail(file, $"{at}.amplitude", $"found {Shown(d.Amplitude.Value)}, but a dance's amplitude lies in 0..{MaxDanceAmplitude} (degrees for a sway, a share of the height for a bob or a squash)");
        if (d.Period is null) throw Missing(file, $"{at}.period");
        // Unlike the amplitude, the period may not be zero.
        if (d.Period is <= 0 or > MaxDancePeriod || !double.IsFinite(d.Period.Value))
            throw Fail(file, $"{at}.period", $"found {Shown(d.Period.Value)}, but a dance's period is more than 0 and up to {MaxDancePeriod} seconds (the time of one whole movement)");
        // A blank or missing name falls back to the kind as written, such as "sway".
        return new DanceDefinition(string.IsNullOrWhiteSpace(d.Name) ? d.Kind : d.Name, kind, (float)d.Amplitude.Value, (float)d.Period.Value);
    }

    /// <summary>
    /// The result holds either a colour and an accessory or a full path, with the other side null.
    /// </summary>
    static LookDefinition CheckLook(string contentDir, string file, string at, LookFile l, string folder)
    {
        if (l.File is not null)
        {
            if (l.Color is not null || l.Accessory is not null) throw Fail(file, $"{at}.file", "a look is either a file or a colour and an accessory, not both");
            var full = ResolveInside(contentDir, l.File, file, $"{at}.file", folder);
            // Only the ending of the name is tested, in any case; the picture is not opened here.
            if (!full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) throw Fail(file, $"{at}.file", $"\"{l.File}\" is not an .svg file");
            return new LookDefinition(null, null, full);
        }
        if (l.Color is null) throw Missing(file, $"{at}.color");
        if (!Art.IsColor(l.Color)) throw Fail(file, $"{at}.color", $"\"{l.Color}\" is not a colour such as \"#e84a5f\"");
        if (l.Accessory is null) throw Missing(file, $"{at}.accessory");
        if (!Art.Accessories.Contains(l.Accessory)) throw Fail(file, $"{at}.accessory", $"unknown accessory \"{l.Accessory}\" (known: {string.Join(", ", Art.Accessories)})");
        return new LookDefinition(l.Color, l.Accessory, null);
    }

    /// <summary>
    /// Allows for floating-point error but wants at least 1: 2.9999999999 passes, while 0.5 and 0
    /// do not, so a chord cycle longer than half the loop is refused.
    /// </summary>
    static bool IsWhole(double x) => Math.Abs(x - Math.Round(x)) < 1e-9 && Math.Round(x) >= 1;

    /// <summary>
    /// At most three decimals and a point whatever the system's language: 5.33333 gives "5.333" and
    /// 4.0 gives "4".
    /// </summary>
    internal static string Num(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A number as found in a file: in full, unless it is too long to read.</summary>
    internal static string Shown(double x) => Math.Abs(x) < 1e9 ? Num(x) : x.ToString("G3", CultureInfo.InvariantCulture);
}

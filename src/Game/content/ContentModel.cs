// ContentModel: the typed form of a level file. The *File classes mirror the JSON as written (every
// field optional, so the reader can name what is missing); the *Definition records are the checked
// result that the loader turns into clips, sprites and dances.
//
// A level file (content/levels/*.json; comments and trailing commas allowed, unknown fields refused):
//   index        level number; files must give 0..N-1 once each (1 is the dark level)
//   name, style  shown name; "bright", "dark" or "neon" (skin and face of the looks)
//   tempo, beatsPerBar, bars   the grid; bars is even so each half-loop is whole bars
//   loopTime     seconds, must equal bars x beatsPerBar beats at tempo
//   key          "C major", "D harmonic minor", "G mixolydian", ... (major, minor, harmonic minor,
//                dorian, mixolydian, phrygian)
//   chords, chordBeats   the chord cycle, each chord's tones inside the key; the cycle repeats a
//                whole number of times per half-loop, so a sound restarted at mid-loop meets the same chords
//   sounds       one entry per icon 0..19:
//     icon, name, family ("beats" 0-4, "effects" 5-9, "melodies" 10-14, "voices" 15-19; optional, checked)
//     synth        a recipe (see SynthRecipe: instrument, bars, pattern, level <= -6 dBFS, tuning)
//     or file      a .wav or .ogg inside the content folder ("sounds/x.wav")
//     playAfter    the sound starts again at mid-loop when playAfter x 1.5 < loopTime; such a sound
//                  must be over by mid-loop, any other by the loop's end (delay included)
//     timeDelay    seconds after the loop's start request, on the sixteenth-note grid
//     dance        { name, kind: "bob" | "sway" | "squash", amplitude, period (s) }
//     look         { color: "#rrggbb", accessory: one of Art.Accessories } or { file: "art/x.svg" }
//   combos       optional bonus combos (see ComboFile): { name, sounds: [icon numbers, 3..5],
//                stinger: a recipe | stingerFile: "sounds/x.wav", gain (dB, optional), dance }
//   music        optional: the menu track of this level's style, recipes played together on the
//                level's grid, all of the same number of bars; the track loops seamlessly
using System.Text.Json.Serialization;

namespace MixCrew.Game.Content;

/// <summary>The four families of the tray, five icons each, in icon-number order.</summary>
public enum SoundFamily { Beats = 0, Effects = 1, Melodies = 2, Voices = 3 }

/// <summary>How a character moves to its sound.</summary>
public enum DanceKind { Bob, Sway, Squash }

/// <summary>A dance as data: the engine's animator plays it on the character's sprite.</summary>
/// <param name="amplitude">Bob: world units up; sway: degrees either side; squash: fraction of the height.</param>
/// <param name="period">Seconds for one full movement.</param>
public sealed record DanceDefinition(string name, DanceKind kind, float amplitude, float period);

/// <summary>A character look: generated from a colour and an accessory, or an SVG file of the content folder.</summary>
public sealed record LookDefinition(string? Color, string? Accessory, string? FilePath);

/// <summary>One icon's sound on one level, checked.</summary>
public sealed record SoundDefinition(
    int Icon, string Name, SoundFamily Family, SynthRecipe? Synth, string? FilePath,
    float PlayAfter, float TimeDelay, DanceDefinition Dance, LookDefinition Look)
{
    /// <summary>Where in the level file this sound sits, for messages.</summary>
    public string Field { get; init; } = "";

    /// <summary>The level change in dB the file gives for this sound ("gain"); null: a pack's sound is
    /// levelled by measure, a built-in one plays as made.</summary>
    public double? Gain { get; init; }
}

/// <summary>One level, checked: its grid (tempo, metre, key, chord cycle) and its twenty sounds by icon number.</summary>
public sealed record LevelDefinition(
    string File, int Index, string Name, string Style, double Tempo, int BeatsPerBar, int Bars,
    float LoopTime, MusicKey Key, Chord[] Chords, double ChordBeats, IReadOnlyList<SoundDefinition> Sounds)
{
    /// <summary>The parts of the level's menu track; empty when it has none.</summary>
    public IReadOnlyList<SynthRecipe> Music { get; init; } = [];

    public MusicGrid Grid => new(Tempo, BeatsPerBar, Key, Chords, ChordBeats);

    /// <summary>The level's bonus combos, in file order.</summary>
    public IReadOnlyList<ComboDefinition> Combos { get; init; } = [];

    /// <summary>A sound pack's level (loaded from a pack folder, after the built-in levels).</summary>
    public bool FromPack { get; init; }

    /// <summary>What the found-combos record files this level under: "level0" for a built-in level,
    /// "pack:" and the folder's name for a pack (its menu position may change as packs come and go).</summary>
    public string StoreKey { get; init; } = "";

    /// <summary>What a pack level's mix codes begin with, made from the pack's name (empty for a built-in
    /// level, whose codes begin with its initials).</summary>
    public string CodeTag { get; init; } = "";
}

/// <summary>A bonus combo, checked: when all its sounds (icon numbers) play unmuted, the stinger sounds
/// at the next loop boundary and the sounds' characters dance <see cref="Dance"/> for one loop.</summary>
public sealed record ComboDefinition(string Name, int[] Icons, SynthRecipe? Stinger, string? StingerPath, DanceDefinition Dance)
{
    /// <summary>Where in its file this combo sits, for messages.</summary>
    public string Field { get; init; } = "";

    /// <summary>The stinger's level change in dB the file gives ("gain"); null: a pack's stinger is
    /// levelled by measure as its sounds are, a built-in one plays as made.</summary>
    public double? Gain { get; init; }
}

/// <summary>The time and pitch grid that every sound of a level is rendered on.</summary>
public sealed record MusicGrid(double Tempo, int BeatsPerBar, MusicKey Key, Chord[] Chords, double ChordBeats)
{
    public const int StepsPerBeat = 4;
    public double StepSeconds => 60.0 / Tempo / StepsPerBeat;
    public int StepsPerBar => BeatsPerBar * StepsPerBeat;

    /// <summary>The chord sounding at a step (the cycle repeats).</summary>
    public Chord ChordAt(int step)
    {
        int idx = (int)Math.Floor(step / (double)StepsPerBeat / ChordBeats + 1e-9);
        return Chords[((idx % Chords.Length) + Chords.Length) % Chords.Length];
    }

    /// <summary>A text that changes whenever anything a rendering depends on changes.</summary>
    public string Signature => $"{Tempo:R}/{BeatsPerBar}/{Key}/{string.Join(",", Chords.Select(c => c.Name))}/{ChordBeats:R}";
}

/// <summary>
/// A synthesis recipe as written in a level file. Only <see cref="Instrument"/>, <see cref="Bars"/> and
/// <see cref="Pattern"/> are needed; the rest tune the instrument and have per-instrument defaults.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class SynthRecipe
{
    public string? Instrument { get; set; }
    /// <summary>Length of the clip in bars.</summary>
    public int? Bars { get; set; }
    /// <summary>Step pattern in sixteenth notes, repeated to fill the clip (see <see cref="MusicTheory.ParsePattern"/>).</summary>
    public string? Pattern { get; set; }
    /// <summary>Peak level of the finished clip in dBFS; at most -6.</summary>
    public double? Level { get; set; }
    public int? Octave { get; set; }
    public string? Wave { get; set; }
    public double? Attack { get; set; }
    public double? Decay { get; set; }
    public double? Release { get; set; }
    public double? Cutoff { get; set; }
    public double? Resonance { get; set; }
    /// <summary>A 0..1 colour control whose meaning depends on the instrument (brightness, ratio, mix).</summary>
    public double? Tone { get; set; }
    public double? Detune { get; set; }
    public double? Vibrato { get; set; }
    public string? Vowel { get; set; }
    public double? Pitch { get; set; }
    public double? Drive { get; set; }
    /// <summary>Echo delay in beats (tempo-synced); with <see cref="EchoFeedback"/> and <see cref="EchoMix"/>.</summary>
    public double? Echo { get; set; }
    public double? EchoFeedback { get; set; }
    public double? EchoMix { get; set; }
    public int? Seed { get; set; }
}

/// <summary>What a level file and a pack's pack.json share: the name, the look, the grid and the sounds.</summary>
internal abstract class GridFile
{
    public string? Name { get; set; }
    public string? Style { get; set; }
    public double? Tempo { get; set; }
    public int? BeatsPerBar { get; set; }
    public int? Bars { get; set; }
    public double? LoopTime { get; set; }
    public string? Key { get; set; }
    public List<string>? Chords { get; set; }
    public double? ChordBeats { get; set; }
    public List<SoundFile?>? Sounds { get; set; }
    public List<ComboFile?>? Combos { get; set; }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class LevelFile : GridFile
{
    public int? Index { get; set; }
    public List<SynthRecipe?>? Music { get; set; }
}

/// <summary>A sound pack's pack.json: a level file without index, with fewer required fields (see PackReader).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class PackFile : GridFile { }

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class ComboFile
{
    public string? Name { get; set; }
    /// <summary>Icon numbers in a level file; positions in the sounds list in a pack.</summary>
    public List<int>? Sounds { get; set; }
    public SynthRecipe? Stinger { get; set; }
    public string? StingerFile { get; set; }
    /// <summary>The stinger's level change in dB, in place of the one measured at load.</summary>
    public double? Gain { get; set; }
    public DanceFile? Dance { get; set; }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class SoundFile
{
    public int? Icon { get; set; }
    public string? Name { get; set; }
    public string? Family { get; set; }
    public SynthRecipe? Synth { get; set; }
    public string? File { get; set; }
    public double? PlayAfter { get; set; }
    public double? TimeDelay { get; set; }
    /// <summary>A pack sound's level change in dB, in place of the one measured at load.</summary>
    public double? Gain { get; set; }
    public DanceFile? Dance { get; set; }
    public LookFile? Look { get; set; }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class DanceFile
{
    public string? Name { get; set; }
    public string? Kind { get; set; }
    public double? Amplitude { get; set; }
    public double? Period { get; set; }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class LookFile
{
    public string? Color { get; set; }
    public string? Accessory { get; set; }
    public string? File { get; set; }
}

/// <summary>A content file that cannot be used: names the file and the field at fault, as any settings fault does.</summary>
public sealed class ContentException : SettingsError
{
    public ContentException(string file, string field, string problem, Exception? inner = null)
        : base(file, field, problem, inner) { }

    /// <summary>The reader's fault, as the content's.</summary>
    public ContentException(SettingsError e) : base(e.File, e.Field, e.Problem, e.InnerException) { }
}

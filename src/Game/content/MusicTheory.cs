// MusicTheory: keys, chords and step patterns, the shared grid every sound of a level is written on.
// A level has one tempo, one key and one repeating chord cycle; patterns name chord tones and scale
// degrees rather than pitches, so any set of a level's sounds lands in time and in key together.
namespace MixCrew.Game.Content;

/// <summary>A key: a tonic pitch class and a seven-note mode.</summary>
public sealed record MusicKey(int Tonic, string Mode, int[] Intervals)
{
    static readonly Dictionary<string, int[]> Modes = new()
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["harmonic minor"] = [0, 2, 3, 5, 7, 8, 11],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
    };

    /// <summary>Parses "C major", "D harmonic minor", "F# dorian"; null when it is not a key.</summary>
    public static MusicKey? Parse(string text)
    {
        var t = text.Trim();
        int space = t.IndexOf(' ');
        if (space <= 0) return null;
        var pc = MusicTheory.ParsePitchClass(t[..space], out int used);
        if (pc < 0 || used != space) return null;
        var mode = t[(space + 1)..].Trim().ToLowerInvariant();
        return Modes.TryGetValue(mode, out var iv) ? new MusicKey(pc, mode, iv) : null;
    }

    /// <summary>Pitch classes of the scale.</summary>
    public bool Contains(int pitchClass) => Intervals.Any(i => (Tonic + i) % 12 == ((pitchClass % 12) + 12) % 12);

    /// <summary>MIDI note of scale degree <paramref name="degree"/> (1 = tonic, 8 = tonic an octave up) in octave <paramref name="octave"/>.</summary>
    public int Degree(int degree, int octave)
    {
        int d = degree - 1;
        int oct = (int)Math.Floor(d / 7.0);
        int idx = d - oct * 7;
        return 12 * (octave + 1 + oct) + Tonic + Intervals[idx];
    }

    public override string ToString() => $"{MusicTheory.PitchName(Tonic)} {Mode}";
}

/// <summary>A chord: root pitch class and intervals above it.</summary>
public sealed record Chord(string Name, int Root, int[] Intervals)
{
    static readonly (string suffix, int[] iv)[] Qualities =
    [
        ("maj7", [0, 4, 7, 11]), ("m7", [0, 3, 7, 10]), ("dim", [0, 3, 6]), ("sus2", [0, 2, 7]),
        ("sus4", [0, 5, 7]), ("7", [0, 4, 7, 10]), ("m", [0, 3, 7]), ("", [0, 4, 7]),
    ];

    /// <summary>Parses "C", "Am", "Bb", "F#m7", "Gsus4"; null when it is not a chord.</summary>
    public static Chord? Parse(string text)
    {
        var t = text.Trim();
        var pc = MusicTheory.ParsePitchClass(t, out int used);
        if (pc < 0) return null;
        var rest = t[used..];
        foreach (var (suffix, iv) in Qualities)
            if (rest == suffix) return new Chord(t, pc, iv);
        return null;
    }

    /// <summary>MIDI note of chord tone <paramref name="index"/> (0 root, 1 third, 2 fifth, then up an octave) with the root in <paramref name="octave"/>.</summary>
    public int Tone(int index, int octave)
    {
        int n = Intervals.Length;
        int oct = (int)Math.Floor(index / (double)n);
        int i = index - oct * n;
        return 12 * (octave + 1 + oct) + Root + Intervals[i];
    }

    /// <summary>The chord's tones voiced close around <paramref name="centre"/> (each within half an octave), low to high.</summary>
    public int[] Voicing(int centre)
    {
        var notes = new int[Intervals.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            int pc = (Root + Intervals[i]) % 12;
            int n = centre - 6 + ((pc - (centre - 6)) % 12 + 12) % 12;
            notes[i] = n;
        }
        Array.Sort(notes);
        return notes;
    }
}

/// <summary>One step of a pattern: a rest, a hold of the note before, a hit, or a pitched note.</summary>
public readonly record struct PatternStep(StepKind Kind, char Hit = 'x', char Source = ' ', int Number = 0, int OctaveShift = 0);

public enum StepKind { Rest, Hold, Hit, Note }

/// <summary>A note or hit read off a pattern: when it starts and how long it lasts, in steps.</summary>
public readonly record struct PatternEvent(int Step, int Length, PatternStep Token);

public static class MusicTheory
{
    static readonly string[] Names = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];

    public static string PitchName(int pc) => Names[((pc % 12) + 12) % 12];

    /// <summary>Reads a note name at the start of <paramref name="text"/> ("C", "F#", "Bb"); -1 when there is none.</summary>
    public static int ParsePitchClass(string text, out int used)
    {
        used = 0;
        if (text.Length == 0) return -1;
        int pc = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (pc < 0) return -1;
        used = 1;
        if (text.Length > 1 && text[1] == '#') { pc++; used = 2; }
        else if (text.Length > 1 && text[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Reads a space-separated step pattern. Tokens: "." rest, "-" hold, "x" hit, "X" accent, "g" ghost,
    /// "o" open (hats), "c0".."c9" chord tone, "s1".."s15" scale degree; a note may end in "^" (octave
    /// up) or "_" (octave down), repeatable. "|" is a bar line for the eye and is skipped.
    /// Returns null and an error text when a token is not understood.
    /// </summary>
    public static PatternStep[]? ParsePattern(string text, out string? error)
    {
        error = null;
        var steps = new List<PatternStep>();
        foreach (var raw in text.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            if (raw == ".") { steps.Add(new PatternStep(StepKind.Rest)); continue; }
            if (raw == "-") { steps.Add(new PatternStep(StepKind.Hold)); continue; }
            if (raw is "x" or "X" or "g" or "o") { steps.Add(new PatternStep(StepKind.Hit, raw[0])); continue; }
            if ((raw[0] == 'c' || raw[0] == 's') && raw.Length >= 2)
            {
                int i = 1;
                while (i < raw.Length && char.IsAsciiDigit(raw[i])) i++;
                if (i > 1 && int.TryParse(raw.AsSpan(1, i - 1), out int number))
                {
                    int shift = 0;
                    bool ok = true;
                    for (; i < raw.Length; i++)
                    {
                        if (raw[i] == '^') shift++;
                        else if (raw[i] == '_') shift--;
                        else { ok = false; break; }
                    }
                    if (ok && (raw[0] == 'c' || number >= 1))
                    {
                        steps.Add(new PatternStep(StepKind.Note, 'x', raw[0], number, shift));
                        continue;
                    }
                }
            }
            error = $"token \"{raw}\" is not a step (use . - x X g o cN sN)";
            return null;
        }
        if (steps.Count == 0) { error = "pattern has no steps"; return null; }
        return steps.ToArray();
    }

    /// <summary>
    /// Turns steps into events over <paramref name="totalSteps"/> steps, repeating the pattern to fill
    /// them. A hold extends the event before it; holds after a rest are rests.
    /// </summary>
    public static List<PatternEvent> Events(PatternStep[] steps, int totalSteps)
    {
        var events = new List<PatternEvent>();
        int start = -1;
        PatternStep current = default;
        for (int s = 0; s < totalSteps; s++)
        {
            var st = steps[s % steps.Length];
            if (st.Kind == StepKind.Hold && start >= 0) continue;
            if (start >= 0) events.Add(new PatternEvent(start, s - start, current));
            start = -1;
            if (st.Kind is StepKind.Hit or StepKind.Note) { start = s; current = st; }
        }
        if (start >= 0) events.Add(new PatternEvent(start, totalSteps - start, current));
        return events;
    }
}

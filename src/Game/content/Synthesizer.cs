// Synthesizer: renders a recipe into mono float samples at 48 kHz on its level's grid. Instruments:
// drums (kick, snare, clap, hat, shaker, tom, rim, cowbell), tonal (bass, keys, pad, lead, pluck,
// bell), voices by formant filtering (ooh, aah, hum, la, choir) and effects (riser, zap, scratch,
// stab, sweep), one file per family (SynthDrums, SynthTonal, SynthVocals, SynthEffects; the note
// they render into is in SynthVoice). Tails that ring past the clip's end fold back onto its start,
// so a clip restarted every loop rings on seamlessly; each clip then gets short fades and is scaled
// to its peak level.
using System.Buffers;
using System.Runtime.CompilerServices;

namespace MixCrew.Game.Content;

public static partial class Synthesizer
{
    public const int SampleRate = 48000;
    /// <summary>Raised whenever a change here alters rendered samples, so cached renders are not reused.</summary>
    public const int Version = 8;
    /// <summary>The loudest peak a clip may have: -6.02 dBFS.</summary>
    public const float MaxPeak = 0.5f;

    const double FadeInSeconds = 0.002, FadeOutSeconds = 0.008;
    /// <summary>Time constants a release rings for before it is cut (-43 dB; each note's cut is faded).</summary>
    const double TailTaus = 5;
    const int NoteFadeSamples = 64;

    enum Kind { Drum, Mono, Poly, Effect }

    static readonly Dictionary<string, (Kind kind, int octave)> Table = new()
    {
        ["kick"] = (Kind.Drum, 0), ["snare"] = (Kind.Drum, 0), ["clap"] = (Kind.Drum, 0), ["hat"] = (Kind.Drum, 0),
        ["shaker"] = (Kind.Drum, 0), ["tom"] = (Kind.Drum, 2), ["rim"] = (Kind.Drum, 0), ["cowbell"] = (Kind.Drum, 0),
        ["bass"] = (Kind.Mono, 2), ["lead"] = (Kind.Mono, 5), ["pluck"] = (Kind.Mono, 4), ["bell"] = (Kind.Mono, 5),
        ["keys"] = (Kind.Poly, 4), ["pad"] = (Kind.Poly, 4),
        ["ooh"] = (Kind.Mono, 4), ["aah"] = (Kind.Mono, 4), ["hum"] = (Kind.Mono, 3), ["la"] = (Kind.Mono, 4),
        ["choir"] = (Kind.Poly, 4),
        ["riser"] = (Kind.Effect, 3), ["zap"] = (Kind.Effect, 0), ["scratch"] = (Kind.Effect, 3),
        ["stab"] = (Kind.Poly, 4), ["sweep"] = (Kind.Effect, 0),
    };

    static readonly string[] Waves = ["sine", "triangle", "saw", "square", "pulse"];

    public static IReadOnlyCollection<string> Instruments => Table.Keys;
    public static IReadOnlyCollection<string> Vowels => Formants.Keys;

    /// <summary>Samples in the clip a recipe renders to.</summary>
    public static int ClipSamples(SynthRecipe r, MusicGrid grid) =>
        (int)Math.Round((r.Bars ?? 0) * grid.StepsPerBar * grid.StepSeconds * SampleRate);

    /// <summary>The quietest level a recipe may ask for.</summary>
    public const double MinLevelDb = -120;

    /// <summary>Checks a recipe against the grid; returns (field, problem) of the first fault, or null.</summary>
    public static (string field, string problem)? Check(SynthRecipe r, MusicGrid grid)
    {
        if (string.IsNullOrWhiteSpace(r.Instrument)) return ("instrument", "missing");
        if (!Table.ContainsKey(r.Instrument)) return ("instrument", $"unknown instrument \"{r.Instrument}\" (known: {string.Join(", ", Table.Keys)})");
        if (r.Bars is null) return ("bars", "missing");
        if (r.Bars <= 0) return ("bars", $"{r.Bars} is not a positive number of bars");
        if (string.IsNullOrWhiteSpace(r.Pattern)) return ("pattern", "missing");
        var steps = MusicTheory.ParsePattern(r.Pattern, out var err);
        if (steps is null) return ("pattern", err!);
        int total = r.Bars.Value * grid.StepsPerBar;
        if (total % steps.Length != 0) return ("pattern", $"{steps.Length} steps do not fill {r.Bars} bars of {grid.StepsPerBar} steps evenly");
        if (!steps.Any(s => s.Kind is StepKind.Hit or StepKind.Note)) return ("pattern", "no note or hit: the clip would be silent");
        if (r.Level is > -6.0) return ("level", $"{r.Level} dBFS is louder than the -6 dBFS ceiling");
        if (r.Level is double lv && (lv < MinLevelDb || !double.IsFinite(lv))) return ("level", $"{lv} dBFS must lie in {MinLevelDb}..-6");
        if (r.Wave is not null && !Waves.Contains(r.Wave)) return ("wave", $"unknown wave \"{r.Wave}\" (known: {string.Join(", ", Waves)})");
        if (r.Vowel is not null && !Formants.ContainsKey(r.Vowel)) return ("vowel", $"unknown vowel \"{r.Vowel}\" (known: {string.Join(", ", Formants.Keys)})");
        // Upper bounds far past any sound worth making, so a typo cannot make the render run away.
        foreach (var (name, v, most) in new (string, double?, double)[] { ("attack", r.Attack, 30), ("decay", r.Decay, 30), ("release", r.Release, 30), ("cutoff", r.Cutoff, 24_000), ("pitch", r.Pitch, 20_000), ("drive", r.Drive, 100), ("echo", r.Echo, 16) })
            if (v is <= 0 || (v is double d && (!double.IsFinite(d) || d > most))) return (name, $"{v} must be a positive number up to {most}");
        foreach (var (name, v) in new (string, double?)[] { ("tone", r.Tone), ("resonance", r.Resonance), ("echoFeedback", r.EchoFeedback), ("echoMix", r.EchoMix) })
            if (v is < 0 or > 1 || (v is double d && !double.IsFinite(d))) return (name, $"{v} must lie in 0..1");
        if (r.Detune is < 0 or > 100) return ("detune", $"{r.Detune} cents must lie in 0..100");
        if (r.Vibrato is < 0 or > 2) return ("vibrato", $"{r.Vibrato} semitones must lie in 0..2");
        if (r.Octave is < 0 or > 8) return ("octave", $"{r.Octave} must lie in 0..8");
        foreach (var ev in MusicTheory.Events(steps, total))
            if (ev.Token.Kind == StepKind.Note)
            {
                double midi = Pitch(ev.Token, r, grid, grid.ChordAt(ev.Step), Table[r.Instrument].octave);
                if (midi is < 12 or > 120) return ("pattern", $"note at step {ev.Step} is out of range (MIDI {midi})");
            }
        return null;
    }

    /// <summary>One sounding note or hit of a recipe, in samples from the clip's start.</summary>
    internal readonly record struct PlannedNote(int Start, int Hold, double Midi, double Vel, bool Open, Chord Chord, ulong Seed);

    /// <summary>True for instruments whose notes carry the level's harmony (not drums, not noise effects).</summary>
    internal static bool IsPitched(string instrument) => Table[instrument].kind is Kind.Mono or Kind.Poly;

    /// <summary>The notes a checked recipe plays: chord hits of chord instruments are spread into their voicing.</summary>
    internal static List<PlannedNote> Plan(SynthRecipe r, MusicGrid grid)
    {
        if (Check(r, grid) is { } fault) throw new ArgumentException($"recipe {fault.field}: {fault.problem}");
        var (kind, defOctave) = Table[r.Instrument!];
        int octave = r.Octave ?? defOctave;
        var steps = MusicTheory.ParsePattern(r.Pattern!, out _)!;
        var events = MusicTheory.Events(steps, r.Bars!.Value * grid.StepsPerBar);
        ulong seed = (ulong)(r.Seed ?? StableHash(r.Instrument!));
        var notes = new List<PlannedNote>();
        for (int e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            var chord = grid.ChordAt(ev.Step);
            int start = (int)Math.Round(ev.Step * grid.StepSeconds * SampleRate);
            int hold = (int)Math.Round(ev.Length * grid.StepSeconds * SampleRate);
            double vel = ev.Token.Hit switch { 'X' => 1.0, 'g' => 0.45, _ => 0.8 };
            bool open = ev.Token.Hit == 'o';
            if (kind == Kind.Poly && ev.Token.Kind != StepKind.Note)
            {
                var tones = chord.Voicing(12 * (octave + 1) + 4);
                for (int t = 0; t < tones.Length; t++)
                    notes.Add(new PlannedNote(start, hold, tones[t], vel / Math.Sqrt(tones.Length), open, chord, seed * 7919 + (ulong)e * 31 + (ulong)t));
            }
            else
            {
                double midi = ev.Token.Kind == StepKind.Note ? Pitch(ev.Token, r, grid, chord, defOctave) : chord.Tone(0, octave);
                notes.Add(new PlannedNote(start, hold, midi, vel, open, chord, seed * 7919 + (ulong)e));
            }
        }
        return notes;
    }

    /// <summary>
    /// A rendering under way. Notes render on any thread and are added into <see cref="Sum"/> as
    /// integers (2^24 steps per unit), so the total is the same whatever order the threads ran in.
    /// The sum (8 bytes per sample of the clip) exists from <see cref="Begin"/> until the clip is
    /// assembled, so a caller with many jobs can bound how many hold one at a time.
    /// </summary>
    internal sealed class Job
    {
        public required SynthRecipe Recipe { get; init; }
        public required MusicGrid Grid { get; init; }
        public required List<PlannedNote> Notes { get; init; }
        /// <summary>Samples of the sum: the clip and as much again for what rings past its end.</summary>
        public required int SumLength { get; init; }
        public int[] Sum { get; private set; } = [];
        /// <summary>Bytes the sum takes while the job is under way.</summary>
        public long SumBytes => 4L * SumLength;
        /// <summary>The run's scratch pool the notes render in (set by <see cref="Begin"/>).</summary>
        public ArrayPool<float> Scratch { get; private set; } = null!;
        /// <summary>Makes the sum and takes the scratch pool; call before the first note renders.</summary>
        public void Begin(ArrayPool<float> scratch)
        {
            Sum = new int[SumLength];
            Scratch = scratch;
        }
        internal void Drop()
        {
            Sum = [];
            Scratch = null!;
        }
        int _remaining;
        public int Remaining { get => _remaining; init => _remaining = value; }
        /// <summary>Counts a note done; true for the last one.</summary>
        public bool NoteDone() => Interlocked.Decrement(ref _remaining) == 0;
    }

    const double SumScale = 1 << 24;

    internal static Job Prepare(SynthRecipe r, MusicGrid grid)
    {
        var notes = Plan(r, grid);
        return new Job { Recipe = r, Grid = grid, Notes = notes, SumLength = 2 * ClipSamples(r, grid), Remaining = notes.Count };
    }

    /// <summary>Renders note <paramref name="k"/> of a job into a pooled scratch buffer and adds it to the job's sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RenderNote(Job job, int k)
    {
        var r = job.Recipe;
        var note = job.Notes[k];
        var v = new Voice
        {
            Pool = job.Scratch,
            Limit = job.SumLength - note.Start, Hold = note.Hold, Vel = note.Vel, Open = note.Open,
            R = r, Grid = job.Grid, Chord = note.Chord, Rng = new Rng(note.Seed), Octave = r.Octave ?? Table[r.Instrument!].octave,
            Hz = MusicTheory.MidiToHz(note.Midi),
        };
        try
        {
            Play(r.Instrument!, v);
            var b = v.Buf;
            int len = v.Len;
            // A note cut at the end of its window fades over a few samples rather than stopping on a step.
            int f = Math.Min(NoteFadeSamples, len);
            for (int i = 0; i < f; i++) b[len - 1 - i] *= (float)i / f;
            var sum = job.Sum;
            int at = note.Start;
            lock (job)
                for (int i = 0; i < len; i++)
                    sum[at + i] += (int)Math.Round(Math.Clamp(b[i], -100f, 100f) * SumScale);
        }
        finally
        {
            if (v.Buf.Length > 0) v.Pool.Return(v.Buf);
        }
    }

    /// <summary>After every note: echo, DC blocking, folding of the tail onto the start, peak level and fades.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Assemble(Job job)
    {
        var r = job.Recipe;
        int n = ClipSamples(r, job.Grid);
        var buf = new float[2 * n];
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)(job.Sum[i] / SumScale);
        job.Drop();
        if (r.Echo is double echoBeats)
            Dsp.Echo(buf, (int)Math.Round(echoBeats * 60.0 / job.Grid.Tempo * SampleRate), r.EchoFeedback ?? 0.35, r.EchoMix ?? 0.35);
        Dsp.BlockDc(buf);
        // Whatever rings past the end folds back onto the start: the clip is restarted every loop.
        var clip = new float[n];
        for (int i = 0; i < n; i++) clip[i] = buf[i] + buf[i + n];
        Finish(clip, r.Level ?? -6.0);
        return clip;
    }

    /// <summary>Parts of one length played together, scaled down when their sum would pass the clip ceiling.</summary>
    public static float[] Mix(IReadOnlyList<float[]> parts)
    {
        var sum = new float[parts[0].Length];
        foreach (var p in parts)
            for (int i = 0; i < sum.Length; i++) sum[i] += p[i];
        float peak = 0;
        foreach (var s in sum) peak = Math.Max(peak, Math.Abs(s));
        if (peak > MaxPeak)
            for (int i = 0; i < sum.Length; i++) sum[i] *= MaxPeak / peak;
        return sum;
    }

    /// <summary>Renders a checked recipe. Same recipe and grid, same samples.</summary>
    public static float[] Render(SynthRecipe r, MusicGrid grid)
    {
        var job = Prepare(r, grid);
        job.Begin(NewScratch());
        for (int k = 0; k < job.Notes.Count; k++) RenderNote(job, k);
        return Assemble(job);
    }

    static double Pitch(PatternStep tok, SynthRecipe r, MusicGrid grid, Chord chord, int defOctave)
    {
        int octave = r.Octave ?? defOctave;
        int midi = tok.Source == 'c' ? chord.Tone(tok.Number, octave) : grid.Key.Degree(tok.Number, octave);
        return midi + 12 * tok.OctaveShift;
    }

    /// <summary>Scales to the peak level and fades both ends so a start or a stop never clicks.</summary>
    static void Finish(float[] clip, double levelDb)
    {
        float peak = 0;
        foreach (var s in clip) peak = Math.Max(peak, Math.Abs(s));
        if (peak > 0)
        {
            float scale = (float)(Math.Min(Dsp.DbToGain(levelDb), MaxPeak) / peak);
            for (int i = 0; i < clip.Length; i++) clip[i] *= scale;
        }
        ApplyFades(clip, (int)(FadeInSeconds * SampleRate), (int)(FadeOutSeconds * SampleRate));
    }

    internal static void ApplyFades(float[] clip, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, clip.Length / 2);
        fadeOut = Math.Min(fadeOut, clip.Length / 2);
        for (int i = 0; i < fadeIn; i++) clip[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        for (int i = 0; i < fadeOut; i++) clip[clip.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
    }

    static int StableHash(string s)
    {
        int h = 17;
        foreach (var c in s) h = h * 31 + c;
        return h & 0x7fffffff;
    }

    static void Play(string instrument, Voice v)
    {
        switch (instrument)
        {
            case "kick": Kick(v); break;
            case "snare": Snare(v); break;
            case "clap": Clap(v); break;
            case "hat": Hat(v); break;
            case "shaker": Shaker(v); break;
            case "tom": Tom(v); break;
            case "rim": Rim(v); break;
            case "cowbell": Cowbell(v); break;
            case "bass": Bass(v); break;
            case "keys": Keys(v); break;
            case "pad": Pad(v); break;
            case "lead": Lead(v); break;
            case "pluck": Pluck(v); break;
            case "bell": Bell(v); break;
            case "ooh": case "aah": case "hum": case "la": Vocal(v, instrument); break;
            case "choir": Vocal(v, v.R.Vowel ?? "aah"); break;
            case "riser": Riser(v); break;
            case "zap": Zap(v); break;
            case "scratch": Scratch(v); break;
            case "stab": Stab(v); break;
            case "sweep": Sweep(v); break;
        }
    }
}

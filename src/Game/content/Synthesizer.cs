// Synthesizer: renders a recipe into mono float samples at 48 kHz on its level's grid. Instruments:
// drums (kick, snare, clap, hat, shaker, tom, rim, cowbell), tonal (bass, keys, pad, lead, pluck,
// bell), voices by formant filtering (ooh, aah, hum, la, choir) and effects (riser, zap, scratch,
// stab, sweep). Tails that ring past the clip's end fold back onto its start, so a clip restarted
// every loop rings on seamlessly; each clip then gets short fades and is scaled to its peak level.
using System.Buffers;
using System.Runtime.CompilerServices;

namespace MixCrew.Game.Content;

public static class Synthesizer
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
    /// </summary>
    internal sealed class Job
    {
        public required SynthRecipe Recipe { get; init; }
        public required MusicGrid Grid { get; init; }
        public required List<PlannedNote> Notes { get; init; }
        public required int[] Sum { get; init; }
        int _remaining;
        public int Remaining { get => _remaining; init => _remaining = value; }
        /// <summary>Counts a note done; true for the last one.</summary>
        public bool NoteDone() => Interlocked.Decrement(ref _remaining) == 0;
    }

    const double SumScale = 1 << 24;

    internal static Job Prepare(SynthRecipe r, MusicGrid grid)
    {
        var notes = Plan(r, grid);
        return new Job { Recipe = r, Grid = grid, Notes = notes, Sum = new int[2 * ClipSamples(r, grid)], Remaining = notes.Count };
    }

    /// <summary>Renders note <paramref name="k"/> of a job into a pooled scratch buffer and adds it to the job's sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RenderNote(Job job, int k)
    {
        var r = job.Recipe;
        var note = job.Notes[k];
        var v = new Voice
        {
            Limit = job.Sum.Length - note.Start, Hold = note.Hold, Vel = note.Vel, Open = note.Open,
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
            if (v.Buf.Length > 0) ArrayPool<float>.Shared.Return(v.Buf);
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

    /// <summary>One note being rendered into a scratch buffer from the shared pool; sample 0 is the note's start.</summary>
    sealed class Voice
    {
        public float[] Buf = [];
        public int Len, Hold, Octave, Limit;
        public double Hz, Vel;
        public bool Open;
        public SynthRecipe R = null!;
        public MusicGrid Grid = null!;
        public Chord Chord = null!;
        public Rng Rng;
        public const double Sr = SampleRate;

        /// <summary>Sets how long the note rings (within the clip's buffer), clears that much scratch, and returns it.</summary>
        public int End(double seconds)
        {
            Len = (int)Math.Max(0, Math.Min(Limit, (long)Math.Ceiling(seconds * Sr)));
            if (Buf.Length > 0) ArrayPool<float>.Shared.Return(Buf);
            Buf = ArrayPool<float>.Shared.Rent(Math.Max(Len, 1));
            Array.Clear(Buf, 0, Len);
            return Len;
        }
        public double HoldSeconds => Hold / Sr;
        public Wave WaveOr(Wave w) => R.Wave switch
        {
            "sine" => Wave.Sine, "triangle" => Wave.Triangle, "saw" => Wave.Saw, "square" => Wave.Square, "pulse" => Wave.Pulse,
            _ => w,
        };
        public void Add(int i, double s) => Buf[i] += (float)(s * Vel);
    }

    /// <summary>An exponential decay stepped by one multiply per sample: start × e^(-t/tau).</summary>
    struct Env
    {
        double _v;
        readonly double _k;
        public Env(double start, double tau) { _v = start; _k = Math.Exp(-1.0 / (tau * SampleRate)); }
        public double Next() { double v = _v; _v *= _k; return v; }
    }

    /// <summary>1 while the note is held, then an exponential release.</summary>
    static double Gate(double t, double hold, double release) => t < hold ? 1.0 : Math.Exp(-(t - hold) / release);

    static double Attack(double t, double attack) => t >= attack ? 1.0 : 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);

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

    // ---- drums ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Kick(Voice v)
    {
        var r = v.R;
        double f0 = r.Pitch ?? 150, f1 = f0 / 3.3, decay = r.Decay ?? 0.35, drive = r.Drive ?? 1.5, click = r.Tone ?? 0.4;
        int end = v.End(decay * 6.5);
        double phase = 0, norm = Math.Tanh(drive);
        var sweep = new Env(f0 - f1, 0.035); var amp = new Env(1, decay); var snap = new Env(0.3 * click, 0.0015);
        int snapEnd = (int)(0.02 * Voice.Sr);
        for (int i = 0; i < end; i++)
        {
            phase += 2 * Math.PI * (f1 + sweep.Next()) / Voice.Sr;
            double s = Math.Sin(phase) * amp.Next();
            if (i < snapEnd) s += v.Rng.Bipolar() * snap.Next();
            v.Add(i, Math.Tanh(s * drive) / norm);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Snare(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 0.16, noiseMix = r.Tone ?? 0.6, body = r.Pitch ?? 185;
        var hp = new Svf(Voice.Sr, r.Cutoff ?? 1800, 0.7);
        int end = v.End(decay * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double tone = Math.Sin(2 * Math.PI * body * t) * Math.Exp(-t / 0.05) + 0.5 * Math.Sin(2 * Math.PI * body * 1.78 * t) * Math.Exp(-t / 0.03);
            double noise = hp.Process(v.Rng.Bipolar(), FilterMode.High) * Math.Exp(-t / decay);
            v.Add(i, (1 - noiseMix) * tone * 0.9 + noiseMix * noise * 1.3);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Clap(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 0.16;
        var bp = new Svf(Voice.Sr, r.Cutoff ?? 1100, 1.3);
        int end = v.End(0.03 + decay * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double env = 0;
            for (int k = 0; k < 3; k++) { double tk = t - k * 0.0095; if (tk >= 0 && tk < 0.03) env = Math.Max(env, Math.Exp(-tk / 0.0035)); }
            if (t >= 0.026) env = Math.Max(env, 0.8 * Math.Exp(-(t - 0.026) / decay));
            v.Add(i, bp.Process(v.Rng.Bipolar(), FilterMode.Band) * env * 2.0);
        }
    }

    static readonly double[] MetalHz = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Hat(Voice v)
    {
        var r = v.R;
        double decay = v.Open ? (r.Release ?? 0.3) : (r.Decay ?? 0.045), noiseMix = r.Tone ?? 0.5, scale = (r.Pitch ?? 400) / 400;
        var hp = new Svf(Voice.Sr, r.Cutoff ?? 7000, 0.8);
        var phases = new double[MetalHz.Length];
        int end = v.End(decay * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double metal = 0;
            for (int k = 0; k < MetalHz.Length; k++)
            {
                phases[k] += MetalHz[k] * scale / Voice.Sr;
                if (phases[k] >= 1) phases[k] -= 1;
                metal += phases[k] < 0.5 ? 1 : -1;
            }
            double src = (1 - noiseMix) * metal / MetalHz.Length + noiseMix * v.Rng.Bipolar();
            v.Add(i, hp.Process(src, FilterMode.High) * Attack(t, 0.0008) * Math.Exp(-t / decay) * 1.5);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Shaker(Voice v)
    {
        var r = v.R;
        double attack = r.Attack ?? 0.012, decay = r.Decay ?? 0.045;
        var bp = new Svf(Voice.Sr, r.Cutoff ?? 6000, 1.1);
        int end = v.End(attack + decay * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            v.Add(i, bp.Process(v.Rng.Bipolar(), FilterMode.Band) * env);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Tom(Voice v)
    {
        var r = v.R;
        double hz = r.Pitch ?? v.Hz, decay = r.Decay ?? 0.22;
        int end = v.End(decay * 7);
        double phase = 0;
        // The skin: a short burst of noise around the drum's overtones under the pitched body.
        var skin = new Svf(Voice.Sr, Math.Min(hz * 6, 8000), 1.2);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            phase += 2 * Math.PI * hz * (1 + 0.5 * Math.Exp(-t / 0.03)) / Voice.Sr;
            double noise = 0.15 * v.Rng.Bipolar() * Math.Exp(-t / 0.004) + 0.25 * skin.Process(v.Rng.Bipolar(), FilterMode.Band) * Math.Exp(-t / 0.04);
            v.Add(i, (Math.Sin(phase) + noise) * Math.Exp(-t / decay));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rim(Voice v)
    {
        var r = v.R;
        double hz = r.Pitch ?? 1750, decay = r.Decay ?? 0.012;
        var bp = new Svf(Voice.Sr, r.Cutoff ?? 2500, 2);
        int end = v.End(decay * 8);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            v.Add(i, (Math.Sin(2 * Math.PI * hz * t) + 0.8 * bp.Process(v.Rng.Bipolar(), FilterMode.Band)) * Math.Exp(-t / decay));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Cowbell(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 0.15, scale = (r.Pitch ?? 540) / 540;
        var bp = new Svf(Voice.Sr, r.Cutoff ?? 2200, 1.8);
        var a = new Osc(0); var b = new Osc(0.3);
        int end = v.End(decay * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double s = a.Next(Wave.Square, 540 * scale, Voice.Sr) + b.Next(Wave.Square, 800 * scale, Voice.Sr);
            double env = 0.6 * Math.Exp(-t / 0.02) + 0.4 * Math.Exp(-t / decay);
            v.Add(i, bp.Process(s, FilterMode.Band) * env);
        }
    }

    // ---- tonal ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bass(Voice v)
    {
        var r = v.R;
        var wave = v.WaveOr(Wave.Saw);
        double cutoff = r.Cutoff ?? 600, env = r.Tone ?? 0.5, q = 0.7 + (r.Resonance ?? 0.2) * 6;
        double attack = r.Attack ?? 0.004, release = r.Release ?? 0.06, fdecay = r.Decay ?? 0.15;
        var lp = new Svf(Voice.Sr, cutoff, q);
        var osc = new Osc(0); var sub = new Osc(0);
        int end = v.End(v.HoldSeconds + release * TailTaus);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            if ((i & 15) == 0) lp.Set(cutoff * (1 + 6 * env * Math.Exp(-t / fdecay)), q);
            double s = lp.Process(osc.Next(wave, v.Hz, Voice.Sr), FilterMode.Low) + 0.5 * sub.Next(Wave.Sine, v.Hz, Voice.Sr);
            double amp = Attack(t, attack) * (0.8 + 0.2 * Math.Exp(-t / 0.2)) * Gate(t, v.HoldSeconds, release);
            v.Add(i, s * amp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Keys(Voice v)
    {
        var r = v.R;
        double index0 = (r.Tone ?? 0.5) * 3, decay = r.Decay ?? 1.5, release = r.Release ?? 0.12;
        int end = v.End(Math.Min(v.HoldSeconds + release * TailTaus, decay * 7));
        double w = 2 * Math.PI * v.Hz / Voice.Sr;
        var index = new Env(index0, 0.35); var tine = new Env(0.12, 0.04); var amp = new Env(1, decay); var rel = new Env(1, release);
        int tineEnd = (int)(0.3 * Voice.Sr);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double n = i;
            double s = Math.Sin(w * n + (index.Next() + 0.2) * Math.Sin(w * n));
            if (i < tineEnd) s += Math.Sin(4 * w * n) * tine.Next();
            double gate = i < v.Hold ? 1 : rel.Next();
            v.Add(i, s * Attack(t, 0.002) * amp.Next() * gate);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pad(Voice v)
    {
        var r = v.R;
        double cutoff = r.Cutoff ?? 1500, attack = r.Attack ?? 0.4, release = r.Release ?? 0.5, detune = r.Detune ?? 10;
        var wave = v.WaveOr(Wave.Saw);
        var lp = new Svf(Voice.Sr, cutoff, 0.8);
        var osc = new Osc[3];
        var ratio = new double[3];
        for (int k = 0; k < 3; k++) { osc[k] = new Osc((v.Rng.Bipolar() + 1) / 2); ratio[k] = Math.Pow(2, (k - 1) * detune / 1200); }
        double lfo = (v.Rng.Bipolar() + 1) * Math.PI;
        int end = v.End(v.HoldSeconds + release * TailTaus);
        var rise = new Env(1, attack / 3); var rel = new Env(1, release);
        double h0 = v.Hz * ratio[0], h1 = v.Hz * ratio[1], h2 = v.Hz * ratio[2];
        for (int i = 0; i < end; i++)
        {
            if ((i & 31) == 0) lp.Set(cutoff * (1 + 0.2 * Math.Sin(2 * Math.PI * 0.25 * (i / Voice.Sr) + lfo)), 0.8);
            double s = osc[0].Next(wave, h0, Voice.Sr) + osc[1].Next(wave, h1, Voice.Sr) + osc[2].Next(wave, h2, Voice.Sr);
            double amp = (1 - rise.Next()) * (i < v.Hold ? 1 : rel.Next());
            v.Add(i, lp.Process(s / 3, FilterMode.Low) * amp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Lead(Voice v)
    {
        var r = v.R;
        var wave = v.WaveOr(Wave.Saw);
        double cutoff = r.Cutoff ?? 3000, vib = r.Vibrato ?? 0.2, attack = r.Attack ?? 0.008, release = r.Release ?? 0.08;
        double duty = 0.125 + 0.375 * (r.Tone ?? 0.34);
        var lp = new Svf(Voice.Sr, cutoff, 0.9);
        // Two oscillators a few cents apart beat slowly against each other: a wider, warmer line than one.
        // A sine stays single by default: two detuned sines only throb.
        var osc = new Osc(0); var twin = new Osc(0.5);
        double detune = r.Detune ?? (wave == Wave.Sine ? 0 : 7);
        double spread = Math.Pow(2, detune / 1200);
        var body = new Env(1, 0.15); var rel = new Env(1, release);
        double hz = v.Hz;
        int end = v.End(v.HoldSeconds + release * TailTaus);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            if ((i & 15) == 0) lp.Set(cutoff * (1 + 1.5 * Math.Exp(-t / 0.1)), 0.9);
            if ((i & 31) == 0)
            {
                double depth = vib * Math.Clamp((t - 0.15) / 0.2, 0, 1);
                hz = v.Hz * Math.Pow(2, depth * Math.Sin(2 * Math.PI * 5.5 * t) / 12);
            }
            double amp = Attack(t, attack) * (0.75 + 0.25 * body.Next()) * (i < v.Hold ? 1 : rel.Next());
            double s = detune > 0
                ? 0.5 * (osc.Next(wave, hz * spread, Voice.Sr, duty) + twin.Next(wave, hz / spread, Voice.Sr, duty))
                : osc.Next(wave, hz, Voice.Sr, duty);
            v.Add(i, lp.Process(s, FilterMode.Low) * amp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pluck(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 1.2, bright = r.Tone ?? 0.6, release = r.Release ?? 0.08;
        double period = Voice.Sr / v.Hz;
        int d = Math.Max(2, (int)Math.Floor(period - 0.5));
        double frac = period - 0.5 - d;
        double c = (1 - frac) / (1 + frac);
        var line = new double[d];
        double lpState = 0;
        for (int k = 0; k < d; k++) { lpState += bright * (v.Rng.Bipolar() - lpState); line[k] = lpState; }
        double loss = Math.Pow(10, -3.0 / (decay * v.Hz));
        int end = v.End(Math.Min(decay * 1.5, v.HoldSeconds + release * TailTaus));
        int idx = 0;
        double prev = 0, x1 = 0, y1 = 0;
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double cur = line[idx];
            double avg = 0.5 * (cur + prev);
            prev = cur;
            double ap = c * avg + x1 - c * y1;
            x1 = avg; y1 = ap;
            line[idx] = ap * loss;
            idx = idx + 1 == d ? 0 : idx + 1;
            v.Add(i, cur * Gate(t, v.HoldSeconds, release) * 1.6);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bell(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 1.6, ratio = 1.0 + 4.0 * (r.Tone ?? 0.625), index0 = 2.5;
        int end = v.End(decay * TailTaus);
        double w = 2 * Math.PI * v.Hz / Voice.Sr;
        var index = new Env(index0, decay * 0.3); var amp = new Env(1, decay);
        for (int i = 0; i < end; i++)
        {
            double n = i;
            double s = Math.Sin(w * n + index.Next() * Math.Sin(w * ratio * n));
            v.Add(i, s * Attack(i / Voice.Sr, 0.002) * amp.Next());
        }
    }

    // ---- voices ----

    /// <summary>Formant centre (Hz), bandwidth (Hz) and gain of each vowel.</summary>
    static readonly Dictionary<string, (double f, double bw, double g)[]> Formants = new()
    {
        ["ooh"] = [(320, 80, 1.0), (800, 100, 0.35), (2300, 150, 0.08)],
        ["aah"] = [(750, 90, 1.0), (1150, 110, 0.55), (2600, 160, 0.2), (3300, 250, 0.08)],
        ["oh"] = [(480, 80, 1.0), (820, 100, 0.5), (2650, 160, 0.12)],
        ["ee"] = [(300, 70, 1.0), (2300, 150, 0.4), (3000, 200, 0.2)],
        ["hum"] = [(260, 60, 1.0), (2100, 200, 0.04)],
        ["la"] = [(750, 90, 1.0), (1150, 110, 0.55), (2600, 160, 0.2), (3300, 250, 0.08)],
    };
    static readonly (double f, double bw, double g)[] LiquidL = [(360, 80, 0.9), (1050, 120, 0.15), (2700, 200, 0.08), (3300, 250, 0.04)];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Vocal(Voice v, string vowel)
    {
        var r = v.R;
        var shape = Formants[vowel];
        bool la = vowel == "la", hum = vowel == "hum";
        double attack = r.Attack ?? (la ? 0.012 : 0.035), release = r.Release ?? 0.12, vib = r.Vibrato ?? 0.25;
        double detune = (r.Detune ?? 0) * v.Rng.Bipolar();
        double vibPhase = (v.Rng.Bipolar() + 1) * Math.PI;
        var filters = new Svf[shape.Length];
        for (int k = 0; k < shape.Length; k++)
        {
            var f = la ? LiquidL[k] : shape[k];
            filters[k] = new Svf(Voice.Sr, f.f, f.f / f.bw);
        }
        var soften = new Svf(Voice.Sr, hum ? 420 : 3800, 0.7);
        var osc = new Osc((v.Rng.Bipolar() + 1) / 2);
        var rel = new Env(1, release);
        double hz = v.Hz;
        int end = v.End(v.HoldSeconds + release * TailTaus);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double mix = 1;
            if (la)
            {
                // The tongue leaves the "l" and opens into "a" over the first 60 ms.
                mix = Math.Clamp((t - 0.02) / 0.04, 0, 1);
                if (mix < 1 && (i & 15) == 0)
                    for (int k = 0; k < shape.Length; k++)
                    {
                        double f = LiquidL[k].f + (shape[k].f - LiquidL[k].f) * mix;
                        double bw = LiquidL[k].bw + (shape[k].bw - LiquidL[k].bw) * mix;
                        filters[k].Set(f, f / bw);
                    }
            }
            if ((i & 31) == 0)
            {
                double depth = vib * Math.Clamp((t - 0.2) / 0.3, 0, 1);
                hz = v.Hz * Math.Pow(2, (depth * Math.Sin(2 * Math.PI * 5.2 * t + vibPhase) + detune / 100) / 12);
            }
            double src = soften.Process(osc.Next(Wave.Saw, hz, Voice.Sr), FilterMode.Low) + 0.04 * v.Rng.Bipolar();
            double s = 0;
            for (int k = 0; k < shape.Length; k++)
            {
                double g = la ? LiquidL[k].g + (shape[k].g - LiquidL[k].g) * mix : shape[k].g;
                s += g * filters[k].Process(src, FilterMode.Band);
            }
            double amp = Attack(t, attack) * (i < v.Hold ? 1 : rel.Next()) * (la ? 0.55 + 0.45 * mix : 1);
            v.Add(i, s * amp);
        }
    }

    // ---- effects ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Riser(Voice v)
    {
        var r = v.R;
        double dur = Math.Max(v.HoldSeconds, 0.05), tonal = r.Tone ?? 0.4;
        double root = MusicTheory.MidiToHz(12 * (v.Octave + 1) + v.Grid.Key.Tonic);
        var bp = new Svf(Voice.Sr, 200, 2.5);
        var osc = new Osc(0);
        int end = v.End(dur + 0.02 * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double x = Math.Min(t / dur, 1);
            if ((i & 31) == 0) bp.Set(Dsp.ExpLerp(200, 7000, x), 2.5);
            double s = (1 - tonal) * bp.Process(v.Rng.Bipolar(), FilterMode.Band) * 2 + tonal * osc.Next(Wave.Saw, Dsp.ExpLerp(root, root * 4, x), Voice.Sr) * 0.5;
            v.Add(i, s * x * x * Gate(t, dur, 0.02));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Zap(Voice v)
    {
        var r = v.R;
        double d = r.Decay ?? 0.16, f0 = r.Pitch ?? 2400;
        var wave = v.WaveOr(Wave.Square);
        var lp = new Svf(Voice.Sr, r.Cutoff ?? 5000, 0.8);
        var osc = new Osc(0);
        int end = v.End(d * 1.6);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double s = osc.Next(wave, Dsp.ExpLerp(f0, 90, t / d), Voice.Sr);
            v.Add(i, lp.Process(s, FilterMode.Low) * Attack(t, 0.001) * Math.Exp(-t / (d * 0.5)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Scratch(Voice v)
    {
        var r = v.R;
        double dur = Math.Max(v.HoldSeconds, 0.05), speed = 1.0 + 2.0 * (r.Tone ?? 0.5);
        // The "record": a tone on the key's tonic with some hiss, read back and forth.
        double root = MusicTheory.MidiToHz(12 * (v.Octave + 1) + v.Grid.Key.Tonic);
        int len = SampleRate / 2;
        var record = new double[len];
        var osc = new Osc(0);
        var bp = new Svf(Voice.Sr, 1500, 1.0);
        for (int k = 0; k < len; k++)
            record[k] = 0.6 * osc.Next(Wave.Saw, root, Voice.Sr) + 0.5 * bp.Process(v.Rng.Bipolar(), FilterMode.Band);
        var hp = new Svf(Voice.Sr, 150, 0.7);
        var lp = new Svf(Voice.Sr, r.Cutoff ?? 4000, 0.7);
        double pos = 0;
        int end = v.End(dur);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            // Forward stroke, then back: the hand turns the record round quickly, so each stroke
            // is heard from its own step rather than fading in from a standstill.
            double wave = Math.Sin(2 * Math.PI * t / dur);
            double sp = speed * Math.Sign(wave) * Math.Pow(Math.Abs(wave), 0.3);
            pos += sp;
            double p = ((pos % len) + len) % len;
            int a = (int)p; double f = p - a;
            double s = record[a] * (1 - f) + record[(a + 1) % len] * f;
            double gate = Math.Pow(Math.Abs(Math.Sin(Math.PI * t / dur)), 0.25);
            v.Add(i, lp.Process(hp.Process(s, FilterMode.High), FilterMode.Low) * gate);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Stab(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 0.25, cutoff = r.Cutoff ?? 4500, detune = r.Detune ?? 12;
        var wave = v.WaveOr(Wave.Saw);
        var lp = new Svf(Voice.Sr, cutoff, 1.0);
        var a = new Osc((v.Rng.Bipolar() + 1) / 2); var b = new Osc((v.Rng.Bipolar() + 1) / 2);
        double up = Math.Pow(2, detune / 1200), down = 1 / up;
        int end = v.End(Math.Min(decay * 6, v.HoldSeconds + decay * 3));
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            if ((i & 15) == 0) lp.Set(Dsp.ExpLerp(cutoff, 400, t / 0.18), 1.0);
            double s = 0.5 * (a.Next(wave, v.Hz * up, Voice.Sr) + b.Next(wave, v.Hz * down, Voice.Sr));
            v.Add(i, lp.Process(s, FilterMode.Low) * Attack(t, 0.003) * Math.Exp(-t / decay) * Gate(t, v.HoldSeconds, decay / 2));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Sweep(Voice v)
    {
        var r = v.R;
        double dur = Math.Max(v.HoldSeconds, 0.05), from = r.Cutoff ?? 9000, to = r.Pitch ?? 250;
        var bp = new Svf(Voice.Sr, from, 1.5);
        int end = v.End(dur);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double x = t / dur;
            if ((i & 31) == 0) bp.Set(Dsp.ExpLerp(from, to, x), 1.5);
            v.Add(i, bp.Process(v.Rng.Bipolar(), FilterMode.Band) * Math.Pow(Math.Sin(Math.PI * x), 1.5));
        }
    }
}

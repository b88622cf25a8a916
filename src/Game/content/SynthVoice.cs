// SynthVoice: the note being rendered (its scratch buffer, parameters and random source) and the
// envelope shapes every instrument uses.
using System.Buffers;

namespace MixCrew.Game.Content;

public static partial class Synthesizer
{
    /// <summary>Scratch buffers for the notes of one rendering run (a load's batch of clips, or one clip):
    /// pooled while the run lasts and let go with it, so runtimes rendering side by side never share
    /// one, and the shared pool does not keep tens of megabytes of them, per core, for the rest of the run.</summary>
    internal static ArrayPool<float> NewScratch() => ArrayPool<float>.Create(maxArrayLength: 1 << 22, maxArraysPerBucket: 64);

    /// <summary>One note being rendered into a scratch buffer from its job's scratch pool; sample 0 is the note's start.</summary>
    sealed class Voice
    {
        public required ArrayPool<float> Pool { get; init; }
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
            if (Buf.Length > 0) Pool.Return(Buf);
            Buf = Pool.Rent(Math.Max(Len, 1));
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
}

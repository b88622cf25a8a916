// SynthEffects: the effect instruments (riser, zap, scratch, stab, sweep).

namespace MixCrew.Game.Content;

public static partial class Synthesizer
{
    /// <summary>
    /// Noise through a rising band-pass, mixed by Tone with a saw that climbs two octaves from the
    /// key's tonic. The length comes from the note's hold, with a floor of 0.05 s that keeps t /
    /// dur finite.
    /// </summary>
    static void Riser(Voice v)
    {
        var r = v.R;
        double dur = Math.Max(v.HoldSeconds, 0.05), tonal = r.Tone ?? 0.4;
        // MIDI numbering puts octave 4 with tonic 0 at 12 * 5 + 0 = 60, middle C.
        double root = MusicTheory.MidiToHz(12 * (v.Octave + 1) + v.Grid.Key.Tonic);
        var bp = new Svf(Voice.Sr, 200, 2.5);
        var osc = new Osc(0);
        int end = v.End(dur + 0.02 * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            // Held at 1 once dur is over, so the gate's tail fades at the final pitch instead of
            // climbing on.
            double x = Math.Min(t / dur, 1);
            // Filter coefficients are renewed once in 32 samples, which is fine enough for a slow
            // sweep and saves the cost of doing it per sample.
            if ((i & 31) == 0) bp.Set(Dsp.ExpLerp(200, 7000, x), 2.5);
            double s = (1 - tonal) * bp.Process(v.Rng.Bipolar(), FilterMode.Band) * 2 + tonal * osc.Next(Wave.Saw, Dsp.ExpLerp(root, root * 4, x), Voice.Sr) * 0.5;
            v.Add(i, s * x * x * Gate(t, dur, 0.02));
        }
    }

    /// <summary>
    /// An oscillator that dives from f0 to 90 Hz over d seconds. The level has a time constant of d
    /// / 2, so it is down to e^-2, about 0.14, when the dive reaches 90 Hz.
    /// </summary>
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

    /// <summary>
    /// Fills a half-second buffer first, then plays it with a read position that runs forward and
    /// back once within dur. Tone 0..1 gives a top speed of 1 to 3 samples per output sample.
    /// </summary>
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
            // The power of 0.3 flattens the sine: at a tenth of its peak the speed is already half
            // of full. Sign restores the direction that Abs removed.
            double sp = speed * Math.Sign(wave) * Math.Pow(Math.Abs(wave), 0.3);
            pos += sp;
            // In C# the remainder of a negative number is negative, so len is added and the
            // remainder taken again: -1 becomes len - 1, a valid index.
            double p = ((pos % len) + len) % len;
            int a = (int)p; double f = p - a;
            // Linear interpolation between neighbours; the second index wraps so the last sample
            // blends into the first.
            double s = record[a] * (1 - f) + record[(a + 1) % len] * f;
            // Zero at both ends, so the stroke starts and stops without a click.
            double gate = Math.Pow(Math.Abs(Math.Sin(Math.PI * t / dur)), 0.25);
            v.Add(i, lp.Process(hp.Process(s, FilterMode.High), FilterMode.Low) * gate);
        }
    }

    /// <summary>
    /// A short chord hit: two oscillators with random start phases, a quickly closing low-pass, and
    /// both a decay and a gate on the level.
    /// </summary>
    static void Stab(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 0.25, cutoff = r.Cutoff ?? 4500, detune = r.Detune ?? 12;
        var wave = v.WaveOr(Wave.Saw);
        var lp = new Svf(Voice.Sr, cutoff, 1.0);
        var a = new Osc((v.Rng.Bipolar() + 1) / 2); var b = new Osc((v.Rng.Bipolar() + 1) / 2);
        // Detune is in cents and applied to either side: 12 gives a factor of 1.007, so 440 Hz
        // becomes about 443 and 437.
        double up = Math.Pow(2, detune / 1200), down = 1 / up;
        // Whichever ends first: six decays, or the hold plus three decays, which is six of the
        // gate's release of decay / 2.
        int end = v.End(Math.Min(decay * 6, v.HoldSeconds + decay * 3));
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            if ((i & 15) == 0) lp.Set(Dsp.ExpLerp(cutoff, 400, t / 0.18), 1.0);
            double s = 0.5 * (a.Next(wave, v.Hz * up, Voice.Sr) + b.Next(wave, v.Hz * down, Voice.Sr));
            v.Add(i, lp.Process(s, FilterMode.Low) * Attack(t, 0.003) * Math.Exp(-t / decay) * Gate(t, v.HoldSeconds, decay / 2));
        }
    }

    /// <summary>
    /// Filtered noise gliding from Cutoff to Pitch; here Pitch is the end frequency of the filter,
    /// not a note.
    /// </summary>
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
            // Swells from silence to a peak halfway and back. x has to stay within 0..1, because a
            // negative sine raised to 1.5 is NaN.
            v.Add(i, bp.Process(v.Rng.Bipolar(), FilterMode.Band) * Math.Pow(Math.Sin(Math.PI * x), 1.5));
        }
    }
}

// SynthTonal: the tonal instruments (bass, keys, pad, lead, pluck, bell).

namespace MixCrew.Game.Content;

public static partial class Synthesizer
{
    /// <summary>
    /// A filtered oscillator over a sine at the same pitch. The sine bypasses the low-pass, so the
    /// fundamental stays solid however far the cutoff closes.
    /// </summary>
    static void Bass(Voice v)
    {
        var r = v.R;
        var wave = v.WaveOr(Wave.Saw);
        // Resonance 0..1 maps to a q of 0.7 to 6.7; the default 0.2 gives 1.9.
        double cutoff = r.Cutoff ?? 600, env = r.Tone ?? 0.5, q = 0.7 + (r.Resonance ?? 0.2) * 6;
        double attack = r.Attack ?? 0.004, release = r.Release ?? 0.06, fdecay = r.Decay ?? 0.15;
        var lp = new Svf(Voice.Sr, cutoff, q);
        var osc = new Osc(0); var sub = new Osc(0);
        int end = v.End(v.HoldSeconds + release * TailTaus);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            // Tone sets how far the filter opens at the start: at 0.5 the cutoff begins at 600 *
            // (1 + 3) = 2400 Hz and falls back towards 600 with the time constant fdecay.
            if ((i & 15) == 0) lp.Set(cutoff * (1 + 6 * env * Math.Exp(-t / fdecay)), q);
            double s = lp.Process(osc.Next(wave, v.Hz, Voice.Sr), FilterMode.Low) + 0.5 * sub.Next(Wave.Sine, v.Hz, Voice.Sr);
            double amp = Attack(t, attack) * (0.8 + 0.2 * Math.Exp(-t / 0.2)) * Gate(t, v.HoldSeconds, release);
            v.Add(i, s * amp);
        }
    }

    /// <summary>
    /// Electric-piano tone by phase modulation: a sine modulates another of the same frequency, so
    /// the overtones stay harmonic. The modulation depth falls with time, making the note bright at
    /// first and mellow later.
    /// </summary>
    static void Keys(Voice v)
    {
        var r = v.R;
        double index0 = (r.Tone ?? 0.5) * 3, decay = r.Decay ?? 1.5, release = r.Release ?? 0.12;
        // A long-held note stops after seven decays, when it has died away by itself.
        int end = v.End(Math.Min(v.HoldSeconds + release * TailTaus, decay * 7));
        double w = 2 * Math.PI * v.Hz / Voice.Sr;
        var index = new Env(index0, 0.35); var tine = new Env(0.12, 0.04); var amp = new Env(1, decay); var rel = new Env(1, release);
        // The tine's time constant is 40 ms, so after 0.3 s it is at e^-7.5 of its start and can
        // be skipped.
        int tineEnd = (int)(0.3 * Voice.Sr);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double n = i;
            // The added 0.2 is a floor: some overtones remain after the index envelope has run
            // out.
            double s = Math.Sin(w * n + (index.Next() + 0.2) * Math.Sin(w * n));
            if (i < tineEnd) s += Math.Sin(4 * w * n) * tine.Next();
            // rel advances only when called, so it still stands at full level when the hold ends
            // and the release begins without a jump. v.Hold counts samples, v.HoldSeconds seconds.
            double gate = i < v.Hold ? 1 : rel.Next();
            v.Add(i, s * Attack(t, 0.002) * amp.Next() * gate);
        }
    }

    /// <summary>
    /// Three detuned oscillators with a slow attack through a low-pass that drifts slowly.
    /// </summary>
    static void Pad(Voice v)
    {
        var r = v.R;
        double cutoff = r.Cutoff ?? 1500, attack = r.Attack ?? 0.4, release = r.Release ?? 0.5, detune = r.Detune ?? 10;
        var wave = v.WaveOr(Wave.Saw);
        var lp = new Svf(Voice.Sr, cutoff, 0.8);
        var osc = new Osc[3];
        var ratio = new double[3];
        // k - 1 runs -1, 0, 1, so the oscillators sit detune cents below, on and above the note.
        // Random start phases keep them from peaking together.
        for (int k = 0; k < 3; k++) { osc[k] = new Osc((v.Rng.Bipolar() + 1) / 2); ratio[k] = Math.Pow(2, (k - 1) * detune / 1200); }
        double lfo = (v.Rng.Bipolar() + 1) * Math.PI;
        int end = v.End(v.HoldSeconds + release * TailTaus);
        // The attack is 1 minus a falling envelope. With a time constant of attack / 3 it has
        // reached 1 - e^-3, about 95 %, after attack seconds.
        var rise = new Env(1, attack / 3); var rel = new Env(1, release);
        double h0 = v.Hz * ratio[0], h1 = v.Hz * ratio[1], h2 = v.Hz * ratio[2];
        for (int i = 0; i < end; i++)
        {
            // The cutoff drifts by 20 % either way over 4 s, 1200 to 1800 Hz by default; lfo gives
            // each voice its own starting point.
            if ((i & 31) == 0) lp.Set(cutoff * (1 + 0.2 * Math.Sin(2 * Math.PI * 0.25 * (i / Voice.Sr) + lfo)), 0.8);
            double s = osc[0].Next(wave, h0, Voice.Sr) + osc[1].Next(wave, h1, Voice.Sr) + osc[2].Next(wave, h2, Voice.Sr);
            double amp = (1 - rise.Next()) * (i < v.Hold ? 1 : rel.Next());
            v.Add(i, lp.Process(s / 3, FilterMode.Low) * amp);
        }
    }

    /// <summary>
    /// A melody voice with a filter that opens on the attack, delayed vibrato and an optional twin
    /// oscillator.
    /// </summary>
    static void Lead(Voice v)
    {
        var r = v.R;
        var wave = v.WaveOr(Wave.Saw);
        double cutoff = r.Cutoff ?? 3000, vib = r.Vibrato ?? 0.2, attack = r.Attack ?? 0.008, release = r.Release ?? 0.08;
        // Tone 0..1 maps to a duty of 0.125 to 0.5; the default 0.34 gives about 0.25.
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
                // Vibrato waits 0.15 s and is full at 0.35 s, so short notes stay straight. Depth
                // is in semitones, hence the division by 12: 0.2 swings the pitch by 20 cents.
                double depth = vib * Math.Clamp((t - 0.15) / 0.2, 0, 1);
                hz = v.Hz * Math.Pow(2, depth * Math.Sin(2 * Math.PI * 5.5 * t) / 12);
            }
            double amp = Attack(t, attack) * (0.75 + 0.25 * body.Next()) * (i < v.Hold ? 1 : rel.Next());
            // Both oscillators are halved, so the pair peaks no higher than a single one.
            double s = detune > 0
                ? 0.5 * (osc.Next(wave, hz * spread, Voice.Sr, duty) + twin.Next(wave, hz / spread, Voice.Sr, duty))
                : osc.Next(wave, hz, Voice.Sr, duty);
            v.Add(i, lp.Process(s, FilterMode.Low) * amp);
        }
    }

    /// <summary>
    /// Plucked string after Karplus and Strong: a delay line one period long is filled with noise
    /// and fed back through an averaging filter, so the noise turns into a pitched tone that dulls
    /// as it fades.
    /// </summary>
    static void Pluck(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 1.2, bright = r.Tone ?? 0.6, release = r.Release ?? 0.08;
        double period = Voice.Sr / v.Hz;
        // The loop must delay by exactly one period. Averaging adds half a sample and the line
        // holds whole samples only; the all-pass supplies the rest. At 440 Hz and 48 kHz the
        // period is 109.09, so d is 108, frac 0.59 and c 0.26.
        int d = Math.Max(2, (int)Math.Floor(period - 0.5));
        double frac = period - 0.5 - d;
        double c = (1 - frac) / (1 + frac);
        var line = new double[d];
        double lpState = 0;
        // A one-pole low-pass over the initial noise: bright at 1 leaves it raw, lower values
        // start the string duller.
        for (int k = 0; k < d; k++) { lpState += bright * (v.Rng.Bipolar() - lpState); line[k] = lpState; }
        // Applied once per trip round the loop. After decay seconds there have been decay * Hz
        // trips, which multiply to 10^-3, a drop of 60 dB.
        double loss = Math.Pow(10, -3.0 / (decay * v.Hz));
        int end = v.End(Math.Min(decay * 1.5, v.HoldSeconds + release * TailTaus));
        int idx = 0;
        double prev = 0, x1 = 0, y1 = 0;
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            // Read before the slot is overwritten below: cur is the output from one trip ago, and
            // the filtered value replaces it for the next.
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

    /// <summary>
    /// Phase modulation at a ratio that is 3.5 by default; being no whole number, it gives the
    /// inharmonic partials of a bell. The hold is not consulted, so the bell rings out for its full
    /// decay.
    /// </summary>
    static void Bell(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 1.6, ratio = 1.0 + 4.0 * (r.Tone ?? 0.625), index0 = 2.5;
        int end = v.End(decay * TailTaus);
        double w = 2 * Math.PI * v.Hz / Voice.Sr;
        // The modulation fades at 0.3 of the decay, so the clang goes first and leaves a nearly
        // pure tone.
        var index = new Env(index0, decay * 0.3); var amp = new Env(1, decay);
        for (int i = 0; i < end; i++)
        {
            double n = i;
            double s = Math.Sin(w * n + index.Next() * Math.Sin(w * ratio * n));
            v.Add(i, s * Attack(i / Voice.Sr, 0.002) * amp.Next());
        }
    }
}

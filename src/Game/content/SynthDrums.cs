// SynthDrums: the drum instruments (kick, snare, clap, hat, shaker, tom, rim, cowbell).

namespace MixCrew.Game.Content;

public static partial class Synthesizer
{
    /// <summary>
    /// Sine body whose pitch drops fast, plus a click, pushed through a tanh drive. By default f1
    /// is 150 / 3.3, about 45 Hz, so the pitch starts at 150 Hz and falls towards 45 with a 35 ms
    /// time constant. Tone sets only the level of the click.
    /// </summary>
    static void Kick(Voice v)
    {
        var r = v.R;
        double f0 = r.Pitch ?? 150, f1 = f0 / 3.3, decay = r.Decay ?? 0.35, drive = r.Drive ?? 1.5, click = r.Tone ?? 0.4;
        int end = v.End(decay * 6.5);
        // Tanh(s * drive) is divided by this, so a full-scale s of 1 still comes out as 1 and more
        // drive changes the shape rather than the peak.
        double phase = 0, norm = Math.Tanh(drive);
        var sweep = new Env(f0 - f1, 0.035); var amp = new Env(1, decay); var snap = new Env(0.3 * click, 0.0015);
        int snapEnd = (int)(0.02 * Voice.Sr);
        for (int i = 0; i < end; i++)
        {
            // The frequency changes per sample, so phase has to be accumulated; computing it as
            // frequency times time would bend the pitch wrongly.
            phase += 2 * Math.PI * (f1 + sweep.Next()) / Voice.Sr;
            double s = Math.Sin(phase) * amp.Next();
            if (i < snapEnd) s += v.Rng.Bipolar() * snap.Next();
            v.Add(i, Math.Tanh(s * drive) / norm);
        }
    }

    /// <summary>
    /// Two decaying sines, at 185 and 185 * 1.78 = 329 Hz by default, against high-passed noise.
    /// Tone crossfades them: at 0.6 the sines weigh 0.4 * 0.9 = 0.36 and the noise 0.6 * 1.3 =
    /// 0.78. Decay lengthens only the noise; the sines keep their 50 and 30 ms.
    /// </summary>
    static void Snare(Voice v)
    {
        var r = v.R;
        double decay = r.Decay ?? 0.16, noiseMix = r.Tone ?? 0.6, body = r.Pitch ?? 185;
        var hp = new Svf(Voice.Sr, r.Cutoff ?? 1800, 0.7);
        // Seven time constants leave e^-7, about 0.001 of the level, so the cut is barely audible.
        int end = v.End(decay * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            double tone = Math.Sin(2 * Math.PI * body * t) * Math.Exp(-t / 0.05) + 0.5 * Math.Sin(2 * Math.PI * body * 1.78 * t) * Math.Exp(-t / 0.03);
            double noise = hp.Process(v.Rng.Bipolar(), FilterMode.High) * Math.Exp(-t / decay);
            v.Add(i, (1 - noiseMix) * tone * 0.9 + noiseMix * noise * 1.3);
        }
    }

    /// <summary>
    /// One stream of band-passed noise, shaped by an envelope that imitates several hands landing
    /// slightly apart.
    /// </summary>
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
            // Three bursts start at 0, 9.5 and 19 ms. Taking the maximum rather than the sum keeps
            // env at or below 1 where they overlap: at 10 ms the first is down to 0.06 and the
            // second stands at 0.87, so env is 0.87.
            for (int k = 0; k < 3; k++) { double tk = t - k * 0.0095; if (tk >= 0 && tk < 0.03) env = Math.Max(env, Math.Exp(-tk / 0.0035)); }
            // The longer tail starts at 26 ms, which is why the end above allows 0.03 s before
            // counting decays.
            if (t >= 0.026) env = Math.Max(env, 0.8 * Math.Exp(-(t - 0.026) / decay));
            v.Add(i, bp.Process(v.Rng.Bipolar(), FilterMode.Band) * env * 2.0);
        }
    }

    /// <summary>
    /// Square-wave frequencies with no common simple ratio, so their sum clangs instead of sounding
    /// a note. Shared by all hats and only read; the running phases belong to the voice.
    /// </summary>
    static readonly double[] MetalHz = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    /// <summary>
    /// Six squares mixed with noise and high-passed. An open hat takes its length from Release, a
    /// closed one from Decay. Pitch is relative to 400, so 800 doubles all six frequencies.
    /// </summary>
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
                // Phases count in cycles, so one subtraction is enough to wrap as long as a step
                // stays below one cycle.
                if (phases[k] >= 1) phases[k] -= 1;
                metal += phases[k] < 0.5 ? 1 : -1;
            }
            double src = (1 - noiseMix) * metal / MetalHz.Length + noiseMix * v.Rng.Bipolar();
            v.Add(i, hp.Process(src, FilterMode.High) * Attack(t, 0.0008) * Math.Exp(-t / decay) * 1.5);
        }
    }

    static void Shaker(Voice v)
    {
        var r = v.R;
        double attack = r.Attack ?? 0.012, decay = r.Decay ?? 0.045;
        var bp = new Svf(Voice.Sr, r.Cutoff ?? 6000, 1.1);
        int end = v.End(attack + decay * 7);
        for (int i = 0; i < end; i++)
        {
            double t = i / Voice.Sr;
            // With an attack of 0 the first branch is never taken, so nothing is divided by zero
            // and the sound starts at full level.
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            v.Add(i, bp.Process(v.Rng.Bipolar(), FilterMode.Band) * env);
        }
    }

    /// <summary>
    /// Without a Pitch in the recipe the drum follows the note, v.Hz.
    /// </summary>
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
            // The pitch starts at 1.5 times hz and settles onto it with a 30 ms time constant,
            // hence the accumulated phase.
            phase += 2 * Math.PI * hz * (1 + 0.5 * Math.Exp(-t / 0.03)) / Voice.Sr;
            double noise = 0.15 * v.Rng.Bipolar() * Math.Exp(-t / 0.004) + 0.25 * skin.Process(v.Rng.Bipolar(), FilterMode.Band) * Math.Exp(-t / 0.04);
            v.Add(i, (Math.Sin(phase) + noise) * Math.Exp(-t / decay));
        }
    }

    /// <summary>
    /// A very short sine with band-passed noise under one shared envelope: at the default 12 ms
    /// decay the whole hit ends after 96 ms.
    /// </summary>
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

    /// <summary>
    /// Two squares at 540 and 800 Hz through a band-pass. Pitch scales both, so their ratio, and
    /// with it the bell character, stays the same.
    /// </summary>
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
            // The weights add up to 1 at the start: a 20 ms strike over a quieter ring that lasts
            // for decay.
            double env = 0.6 * Math.Exp(-t / 0.02) + 0.4 * Math.Exp(-t / decay);
            v.Add(i, bp.Process(s, FilterMode.Band) * env);
        }
    }
}

// SynthVocals: voices by formant filtering (ooh, aah, hum, la, choir) and the vowels they sing.

namespace MixCrew.Game.Content;

public static partial class Synthesizer
{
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
    /// <summary>
    /// Starting formants of "la". Entry k glides to entry k of the vowel, so there must be at least
    /// as many entries here as in Formants["la"].
    /// </summary>
    static readonly (double f, double bw, double g)[] LiquidL = [(360, 80, 0.9), (1050, 120, 0.15), (2700, 200, 0.08), (3300, 250, 0.04)];

    /// <summary>
    /// A softened saw with a little breath noise runs through parallel band-passes, one per
    /// formant, whose weighted sum forms the vowel. A vowel missing from Formants throws at the
    /// lookup.
    /// </summary>
    static void Vocal(Voice v, string vowel)
    {
        var r = v.R;
        var shape = Formants[vowel];
        bool la = vowel == "la", hum = vowel == "hum";
        double attack = r.Attack ?? (la ? 0.012 : 0.035), release = r.Release ?? 0.12, vib = r.Vibrato ?? 0.25;
        // Detune is a range in cents from which the voice draws its own offset; with the random
        // vibrato phase, stacked voices do not move in step.
        double detune = (r.Detune ?? 0) * v.Rng.Bipolar();
        double vibPhase = (v.Rng.Bipolar() + 1) * Math.PI;
        var filters = new Svf[shape.Length];
        for (int k = 0; k < shape.Length; k++)
        {
            var f = la ? LiquidL[k] : shape[k];
            // Q is centre over bandwidth: 750 Hz with 90 Hz wide gives 8.3.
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
                        // Halfway, at 40 ms, mix is 0.5 and the first formant has moved from 360
                        // to 555 Hz.
                        double f = LiquidL[k].f + (shape[k].f - LiquidL[k].f) * mix;
                        double bw = LiquidL[k].bw + (shape[k].bw - LiquidL[k].bw) * mix;
                        filters[k].Set(f, f / bw);
                    }
            }
            if ((i & 31) == 0)
            {
                double depth = vib * Math.Clamp((t - 0.2) / 0.3, 0, 1);
                // Vibrato depth is in semitones and detune in cents, so detune is divided by 100
                // before both are turned into octaves.
                hz = v.Hz * Math.Pow(2, (depth * Math.Sin(2 * Math.PI * 5.2 * t + vibPhase) + detune / 100) / 12);
            }
            // The noise is added after the softening filter, so the breath keeps its highs even
            // for "hum" with its 420 Hz cutoff.
            double src = soften.Process(osc.Next(Wave.Saw, hz, Voice.Sr), FilterMode.Low) + 0.04 * v.Rng.Bipolar();
            double s = 0;
            for (int k = 0; k < shape.Length; k++)
            {
                double g = la ? LiquidL[k].g + (shape[k].g - LiquidL[k].g) * mix : shape[k].g;
                s += g * filters[k].Process(src, FilterMode.Band);
            }
            // The "l" is sung at 0.55 of the level and swells to full as the mouth opens.
            double amp = Attack(t, attack) * (i < v.Hold ? 1 : rel.Next()) * (la ? 0.55 + 0.45 * mix : 1);
            v.Add(i, s * amp);
        }
    }
}

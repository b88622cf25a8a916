// Dsp: the small signal-processing kit the synthesiser is built from: a seeded noise source, a
// state-variable filter that stays stable while its cutoff moves, band-limited oscillators, and a
// tempo-synced echo. Everything is deterministic: the same settings give the same samples.
using System.Runtime.CompilerServices;

namespace MixCrew.Game.Content;

/// <summary>Seeded xorshift noise: the same seed gives the same sequence on every machine.</summary>
internal struct Rng
{
    ulong _s;
    public Rng(ulong seed) { _s = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL; if (_s == 0) _s = 1; }

    public ulong NextU64()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return _s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => (float)((NextU64() >> 11) * (1.0 / (1UL << 53)) * 2.0 - 1.0);
}

public enum FilterMode { Low, Band, High }

/// <summary>Trapezoidal state-variable filter; the band output is scaled to unity gain at the centre.</summary>
internal struct Svf
{
    double _ic1, _ic2, _a1, _a2, _a3, _k;
    readonly double _sr;

    public Svf(double sampleRate, double cutoff, double q)
    {
        _sr = sampleRate; _ic1 = _ic2 = 0; _a1 = _a2 = _a3 = _k = 0;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 10, _sr * 0.49);
        double g = Math.Tan(Math.PI * fc / _sr);
        _k = 1.0 / Math.Max(q, 0.05);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.AggressiveInlining)]
    public double Process(double v0, FilterMode mode)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return mode switch
        {
            FilterMode.Low => v2,
            FilterMode.Band => _k * v1,
            _ => v0 - _k * v1 - v2,
        };
    }
}

public enum Wave { Sine, Triangle, Saw, Square, Pulse }

/// <summary>An oscillator with polyBLEP edges, so high notes do not fold back into noise.</summary>
internal struct Osc
{
    double _phase;
    public Osc(double phase) { _phase = phase - Math.Floor(phase); }

    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    /// <summary>Next sample at <paramref name="hz"/>; <paramref name="duty"/> is used by the pulse wave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Next(Wave wave, double hz, double sampleRate, double duty = 0.25)
    {
        double dt = Math.Clamp(hz / sampleRate, 1e-9, 0.45);
        double t = _phase;
        double v;
        switch (wave)
        {
            case Wave.Sine: v = Math.Sin(2 * Math.PI * t); break;
            case Wave.Saw: v = 2 * t - 1 - Blep(t, dt); break;
            case Wave.Triangle: v = 1 - 4 * Math.Abs(t - 0.5); break; // its harmonics fall fast: no edges to smooth
            case Wave.Square:
            case Wave.Pulse:
            {
                double d = wave == Wave.Pulse ? duty : 0.5;
                v = (t < d ? 1.0 : -1.0) + Blep(t, dt);
                double t2 = t - d; if (t2 < 0) t2 += 1;
                v -= Blep(t2, dt);
                v -= 2 * d - 1; // a narrow pulse sits off centre: take its mean out
                break;
            }
            default: v = 0; break;
        }
        _phase += dt;
        if (_phase >= 1) _phase -= 1;
        return v;
    }
}

internal static class Dsp
{
    /// <summary>Feedback echo over the whole buffer; the delay is given in samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buf, int delay, double feedback, double mix)
    {
        if (delay <= 0 || mix <= 0) return;
        var wet = new float[buf.Length];
        for (int i = delay; i < buf.Length; i++)
            wet[i] = (float)(buf[i - delay] + feedback * wet[i - delay]);
        for (int i = 0; i < buf.Length; i++) buf[i] += (float)(mix * wet[i]);
    }

    /// <summary>One-pole DC blocker (corner near 4 Hz): keeps offsets out of clips that are cut and restarted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BlockDc(float[] buf)
    {
        double x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double y = buf[i] - x1 + 0.9995 * y1;
            x1 = buf[i]; y1 = y;
            buf[i] = (float)y;
        }
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> as <paramref name="x"/> goes 0..1.</summary>
    public static double ExpLerp(double from, double to, double x) => from * Math.Pow(to / from, Math.Clamp(x, 0, 1));

    public static double DbToGain(double db) => Math.Pow(10, db / 20);
}

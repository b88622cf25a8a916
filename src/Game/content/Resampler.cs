// Resampler: band-limited sample-rate conversion for recorded sounds (a 44.1 kHz file played by the
// 48 kHz mixer). Each output sample is a Kaiser-windowed sinc sum over the input, with the cutoff below
// the lower of the two Nyquist frequencies, so lowering the rate removes what would fold back and
// raising it adds no images. The kernel is tabulated once; work is done once per clip at load.
namespace MixCrew.Game.Content;

public static class Resampler
{
    /// <summary>Changes whenever the output for a given input changes (part of the sound cache's key).</summary>
    public const int Version = 1;

    /// <summary>Zero crossings of the kernel on each side of its centre.</summary>
    const int Zeros = 24;
    /// <summary>Table entries per zero crossing; values between are interpolated.</summary>
    const int Resolution = 512;
    /// <summary>Cutoff as a fraction of the lower Nyquist frequency: the rest is the transition band.</summary>
    const double Rolloff = 0.92;
    const double Beta = 8.6; // about 85 dB of stop-band attenuation

    static readonly Lazy<float[]> Kernel = new(BuildKernel);

    /// <summary>How many samples <see cref="Resample"/> returns for <paramref name="length"/> input samples.</summary>
    public static int OutputLength(int length, int from, int to) => (int)Math.Round(length * (double)to / from);

    /// <summary><paramref name="input"/> at <paramref name="from"/> Hz, converted to <paramref name="to"/> Hz (same duration).</summary>
    public static float[] Resample(float[] input, int from, int to)
    {
        if (from <= 0 || to <= 0) throw new ArgumentOutOfRangeException(nameof(from), "sample rates must be positive");
        if (from == to) return (float[])input.Clone();
        var output = new float[OutputLength(input.Length, from, to)];
        if (input.Length == 0) return output;
        var table = Kernel.Value;
        double step = (double)from / to;                 // input samples per output sample
        double cutoff = Math.Min(1.0, (double)to / from) * Rolloff; // relative to the input's Nyquist
        double reach = Zeros / cutoff;                    // kernel half-width in input samples
        double scale = cutoff;                            // keeps unity gain at low frequencies
        Parallel.For(0, (output.Length + 4095) / 4096, block =>
        {
            int end = Math.Min(output.Length, (block + 1) * 4096);
            for (int i = block * 4096; i < end; i++)
            {
                double t = i * step;
                int lo = Math.Max(0, (int)Math.Ceiling(t - reach));
                int hi = Math.Min(input.Length - 1, (int)Math.Floor(t + reach));
                double sum = 0;
                for (int j = lo; j <= hi; j++)
                {
                    double u = Math.Abs(t - j) * cutoff * Resolution; // distance in table steps
                    int k = (int)u;
                    if (k >= table.Length - 1) continue;
                    double f = u - k;
                    sum += input[j] * (table[k] + (table[k + 1] - table[k]) * f);
                }
                output[i] = (float)(sum * scale);
            }
        });
        return output;
    }

    /// <summary>sinc(x) · Kaiser window, for x from 0 to <see cref="Zeros"/> in 1/<see cref="Resolution"/> steps.</summary>
    static float[] BuildKernel()
    {
        var k = new float[Zeros * Resolution + 2];
        double i0Beta = BesselI0(Beta);
        for (int n = 0; n < k.Length; n++)
        {
            double x = n / (double)Resolution;
            if (x >= Zeros) { k[n] = 0; continue; }
            double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            double r = x / Zeros;
            double window = BesselI0(Beta * Math.Sqrt(1 - r * r)) / i0Beta;
            k[n] = (float)(sinc * window);
        }
        return k;
    }

    static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int m = 1; m < 60; m++)
        {
            term *= q / (m * (double)m);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}

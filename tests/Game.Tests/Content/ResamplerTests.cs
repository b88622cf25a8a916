// The rate change of recorded sounds: a tone keeps its pitch, level and length, and what lies above
// the new rate's Nyquist frequency is removed instead of folding back as a false tone.

namespace MixCrew.Game.Tests.Content;

public class ResamplerTests
{
    static float[] Sine(double hz, int rate, double seconds) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    /// <summary>Amplitude of the component at hz in the middle of the signal (edges left out).</summary>
    internal static double AmplitudeAt(float[] x, int rate, double hz)
    {
        int a = x.Length / 4, b = 3 * x.Length / 4;
        double re = 0, im = 0;
        for (int i = a; i < b; i++)
        {
            re += x[i] * Math.Cos(2 * Math.PI * hz * i / rate);
            im += x[i] * Math.Sin(2 * Math.PI * hz * i / rate);
        }
        return 2 * Math.Sqrt(re * re + im * im) / (b - a);
    }

    [Theory]
    // from, to, tone: passed at its own pitch, within 0.1 dB
    [InlineData(44100, 48000, 1000.0)]
    [InlineData(44100, 48000, 15000.0)]
    [InlineData(22050, 48000, 440.0)]
    [InlineData(96000, 48000, 10000.0)]
    [InlineData(48000, 44100, 5000.0)]
    public void A_tone_in_the_pass_band_keeps_its_pitch_level_and_length(int from, int to, double hz)
    {
        var input = Sine(hz, from, 1.0);
        var output = Resampler.Resample(input, from, to);

        Assert.Equal(to, output.Length);
        Assert.InRange(20 * Math.Log10(AmplitudeAt(output, to, hz) / 0.5), -0.1, 0.1);
        // A rate change by table lookup alone would move the pitch by the ratio of the rates.
        Assert.True(AmplitudeAt(output, to, hz * from / to) < 0.01);
    }

    [Theory]
    // A tone above the output's Nyquist frequency would fold back to (to - hz).
    [InlineData(96000, 48000, 30000.0)]
    [InlineData(48000, 22050, 15000.0)]
    public void A_tone_above_the_new_nyquist_is_removed_not_folded_back(int from, int to, double hz)
    {
        var output = Resampler.Resample(Sine(hz, from, 1.0), from, to);
        double alias = to - hz;
        // Interpolating between neighbours without a filter leaves the fold-back near full level (96 to 48 kHz
        // is then plain decimation); the filter takes it below -70 dB.
        Assert.True(20 * Math.Log10(AmplitudeAt(output, to, alias) / 0.5) < -70);
    }
}

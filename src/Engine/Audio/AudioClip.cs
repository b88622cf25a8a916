// AudioClip: samples at the mixer's rate (48 kHz), interleaved when stereo, as floats or, for a compact
// clip, as 16-bit PCM (half the memory; the mixer widens a block at a time). A clip given at another
// rate is resampled once, here, with the linear interpolation the mixer used to apply as it played,
// so its length in the mix is its length in seconds and the mixer's inner loop never resamples.

namespace MixCrew.Engine;

public sealed class AudioClip
{
    /// <summary>A compact sample s stands for s / 32768 (as a 16-bit WAV's does, so those pass exactly).</summary>
    internal const float Pcm16Scale = 32768f;

    public string name { get; }
    /// <summary>The rate of the stored samples: always the mixer's.</summary>
    public int frequency => AudioMixer.SampleRate;
    public int channels { get; }
    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int samples { get; }
    public float length => (float)samples / frequency;
    /// <summary>True when the samples are kept as 16-bit PCM.</summary>
    public bool IsCompact => Pcm != null;

    /// <summary>Interleaved samples, -1..1 (null for a compact clip).</summary>
    internal float[]? Floats { get; }
    /// <summary>Interleaved 16-bit samples (null for a float clip).</summary>
    internal short[]? Pcm { get; }

    public AudioClip(string name, float[] data, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        Check(name, data.Length, channels, frequency);
        this.name = name; this.channels = channels;
        Floats = frequency == AudioMixer.SampleRate ? data : Resample(data, channels, frequency);
        samples = Floats.Length / channels;
    }

    AudioClip(string name, short[] pcm, int channels)
    {
        this.name = name; this.channels = channels; Pcm = pcm;
        samples = pcm.Length / channels;
    }

    public static AudioClip Create(string name, float[] data, int channels = 1, int frequency = AudioMixer.SampleRate) => new(name, data, channels, frequency);

    /// <summary>A clip that is only played, never edited, kept as 16-bit PCM (a step of 1/32768, about
    /// -96 dBFS; +1.0 becomes 32767/32768). Samples beyond -1..1 would be clipped by that, so such a clip
    /// keeps its floats.</summary>
    public static AudioClip Compact(string name, float[] data, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        Check(name, data.Length, channels, frequency);
        var at48 = frequency == AudioMixer.SampleRate ? data : Resample(data, channels, frequency);
        return ToPcm16(at48) is { } pcm ? new AudioClip(name, pcm, channels) : new AudioClip(name, at48, channels);
    }

    /// <summary>The samples as a compact clip stores them, or null when one lies beyond -1..1 (or is NaN)
    /// and the clip must keep its floats. Kept apart so a stored copy (the sound cache) holds exactly
    /// what <see cref="Compact"/> would make.</summary>
    public static short[]? ToPcm16(ReadOnlySpan<float> data)
    {
        foreach (var x in data)
            if (!(MathF.Abs(x) <= 1f)) return null;
        var pcm = new short[data.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Min(short.MaxValue, MathF.Round(data[i] * Pcm16Scale));
        return pcm;
    }

    /// <summary>A compact clip over 16-bit samples already at the mixer's rate (kept, not copied).</summary>
    public static AudioClip FromPcm16(string name, short[] pcm, int channels = 1)
    {
        Check(name, pcm.Length, channels, AudioMixer.SampleRate);
        return new AudioClip(name, pcm, channels);
    }

    /// <summary>One interleaved sample as the mixer plays it.</summary>
    public float Sample(int index) => Floats != null ? Floats[index] : Pcm![index] * (1f / Pcm16Scale);

    /// <summary>The interleaved samples as the mixer plays them, in a new array.</summary>
    public float[] ToFloats()
    {
        if (Floats != null) return (float[])Floats.Clone();
        var f = new float[Pcm!.Length];
        SampleBlocks.Widen(Pcm, f);
        return f;
    }

    /// <summary>Bytes the samples take.</summary>
    public long SampleBytes => Floats != null ? 4L * Floats.Length : 2L * Pcm!.Length;

    static void Check(string name, int length, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentException($"clip '{name}': {channels} channels (1 or 2 only)");
        if (frequency <= 0) throw new ArgumentException($"clip '{name}': sample rate {frequency}");
        if (length % channels != 0) throw new ArgumentException($"clip '{name}': {length} samples do not fill {channels}-channel frames");
    }

    /// <summary>Linear interpolation to the mixer's rate: output frame k reads the clip at k * step
    /// (32.32 fixed point), ceil(frames / step) frames in all; the last one leans towards the first
    /// frame, as a loop's seam does.</summary>
    internal static float[] Resample(ReadOnlySpan<float> data, int channels, int frequency)
    {
        const long One = 1L << 32;
        var frames = data.Length / channels;
        var step = ((long)frequency << 32) / AudioMixer.SampleRate;
        var span = (long)frames << 32;
        var outFrames = frames == 0 ? 0 : (int)((span + step - 1) / step);
        var output = new float[outFrames * channels];
        long pos = 0;
        for (var i = 0; i < outFrames; i++, pos += step)
        {
            var i0 = (int)(pos >> 32);
            var i1 = i0 + 1 == frames ? 0 : i0 + 1;
            var frac = (pos & 0xFFFFFFFFL) * (1f / One);
            for (var c = 0; c < channels; c++)
            {
                float x0 = data[i0 * channels + c], x1 = data[i1 * channels + c];
                output[i * channels + c] = x0 + (x1 - x0) * frac;
            }
        }
        return output;
    }

    public override string ToString() => name;
}

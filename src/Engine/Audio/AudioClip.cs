// AudioClip: samples at the mixer's rate (48 kHz), interleaved when stereo, as floats or, for a compact
// clip, as 16-bit PCM (half the memory; the mixer widens a block at a time). A clip given at another
// rate is resampled once, here, with the linear interpolation the mixer used to apply as it played,
// so its length in the mix is its length in seconds and the mixer's inner loop never resamples.
// A deferred clip knows its length at once and makes its samples the first time they are wanted (a
// play, or a read of them), so a sound that is never played costs no memory for its samples.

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
    public bool IsCompact { get { Load(); return pcm != null; } }
    /// <summary>False while a deferred clip has not made its samples yet.</summary>
    public bool IsLoaded => Volatile.Read(ref deferred) == null;

    float[]? floats;
    short[]? pcm;
    Func<AudioClip>? deferred;
    readonly Lock? loading;

    /// <summary>Interleaved samples, -1..1 (null for a compact clip, and for a deferred one not yet loaded).
    /// The mixer's render side reads these as they are: only the main side loads.</summary>
    internal float[]? Floats => floats;
    /// <summary>Interleaved 16-bit samples (null for a float clip, and for a deferred one not yet loaded).</summary>
    internal short[]? Pcm => pcm;

    public AudioClip(string name, float[] data, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        Check(name, data.Length, channels, frequency);
        this.name = name; this.channels = channels;
        floats = frequency == AudioMixer.SampleRate ? data : Resample(data, channels, frequency);
        samples = floats.Length / channels;
    }

    AudioClip(string name, short[] pcm, int channels)
    {
        this.name = name; this.channels = channels; this.pcm = pcm;
        samples = pcm.Length / channels;
    }

    AudioClip(string name, int samples, int channels, Func<AudioClip> load)
    {
        this.name = name; this.samples = samples; this.channels = channels; deferred = load; loading = new Lock();
    }

    /// <summary>A clip of <paramref name="samples"/> frames whose samples <paramref name="load"/> makes
    /// when they are first wanted: the first play (on the game's thread, before the mixer is told) or a
    /// read of them. What it makes must have the same length and channels; anything else, or a load that
    /// throws, leaves the clip silent (with a warning), so a fault costs that sound and not the run.</summary>
    public static AudioClip Deferred(string name, int samples, int channels, Func<AudioClip> load)
    {
        if (channels is not (1 or 2)) throw new ArgumentException($"clip '{name}': {channels} channels (1 or 2 only)");
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        return new AudioClip(name, samples, channels, load);
    }

    /// <summary>Makes a deferred clip's samples, once; nothing for any other clip.</summary>
    internal void Load()
    {
        var load = Volatile.Read(ref deferred);
        if (load == null) return;
        lock (loading!)
        {
            if (deferred == null) return;
            AudioClip? made = null;
            try { made = load(); }
            catch (Exception e) { Runtime.Current?.Log.Warning($"clip '{name}' could not be loaded ({e.Message}); it plays as silence"); }
            if (made != null && (made.samples != samples || made.channels != channels))
            {
                Runtime.Current?.Log.Warning($"clip '{name}': {made.samples} frames of {made.channels} channels made where {samples} of {channels} were expected; it plays as silence");
                made = null;
            }
            if (made != null) made.Load();
            floats = made?.floats;
            pcm = made?.pcm ?? (made?.floats == null ? new short[samples * channels] : null);
            Volatile.Write(ref deferred, null);
        }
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
    public float Sample(int index)
    {
        Load();
        return floats != null ? floats[index] : pcm![index] * (1f / Pcm16Scale);
    }

    /// <summary>The interleaved samples as the mixer plays them, in a new array.</summary>
    public float[] ToFloats()
    {
        Load();
        if (floats != null) return (float[])floats.Clone();
        var f = new float[pcm!.Length];
        SampleBlocks.Widen(pcm, f);
        return f;
    }

    /// <summary>Bytes the samples take now (none for a deferred clip not yet loaded).</summary>
    public long SampleBytes => floats != null ? 4L * floats.Length : pcm != null ? 2L * pcm.Length : 0;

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

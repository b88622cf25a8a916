// AudioClip: float samples, interleaved when stereo, at the mixer's rate (48 kHz) unless stated.
// A clip at another rate is resampled by the mixer as it plays (linear interpolation), so its
// length in the mix is its length in seconds.
namespace MixCrew.Engine;

public sealed class AudioClip
{
    public string name { get; }
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Interleaved samples, -1..1.</summary>
    public float[] Data { get; }

    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int samples => Data.Length / channels;
    public float length => (float)samples / frequency;

    /// <summary>Playback step through the clip per output frame, in 32.32 fixed point (exactly 1.0 at 48 kHz).</summary>
    internal long Step { get; }

    /// <summary>How many mixer frames one play of the clip lasts.</summary>
    internal long OutputFrames { get; }

    public AudioClip(string name, float[] data, int channels = 1, int frequency = 48000)
    {
        if (channels is not (1 or 2)) throw new ArgumentException($"clip '{name}': {channels} channels (1 or 2 only)");
        if (frequency <= 0) throw new ArgumentException($"clip '{name}': sample rate {frequency}");
        if (data.Length % channels != 0) throw new ArgumentException($"clip '{name}': {data.Length} samples do not fill {channels}-channel frames");
        this.name = name; Data = data; this.channels = channels; this.frequency = frequency;
        Step = ((long)frequency << 32) / AudioMixer.SampleRate;
        var span = (long)samples << 32;
        OutputFrames = (span + Step - 1) / Step; // frames k with k * Step < span
    }

    public static AudioClip Create(string name, float[] data, int channels = 1, int frequency = 48000) => new(name, data, channels, frequency);

    public override string ToString() => name;
}

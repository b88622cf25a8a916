// AudioClip: float samples, interleaved when stereo, at the mixer's rate (48 kHz) unless stated.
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

    public AudioClip(string name, float[] data, int channels = 1, int frequency = 48000)
    {
        if (channels is not (1 or 2)) throw new ArgumentException($"clip '{name}': {channels} channels (1 or 2 only)");
        if (frequency <= 0) throw new ArgumentException($"clip '{name}': sample rate {frequency}");
        if (data.Length % channels != 0) throw new ArgumentException($"clip '{name}': {data.Length} samples do not fill {channels}-channel frames");
        this.name = name; Data = data; this.channels = channels; this.frequency = frequency;
    }

    public static AudioClip Create(string name, float[] data, int channels = 1, int frequency = 48000) => new(name, data, channels, frequency);

    public override string ToString() => name;
}

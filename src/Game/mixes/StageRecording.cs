// StageRecording: one recording's frames, taken from the mixer's stage tap on the main thread. It
// keeps the frames [From, Until) and nothing else; both ends are loop boundaries, set when they are
// known (the start at the boundary that begins it, the end at the one that ends it). Its buffer is
// made once, when the count-in begins, for the longest recording there can be.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class StageRecording : IAudioSink
{
    readonly float[] samples;
    long next;     // absolute frame number of the next frame handed to this sink
    int kept;      // frames kept

    public StageRecording(long capacityFrames)
    {
        samples = new float[checked((int)capacityFrames * AudioMixer.Channels)];
    }

    /// <summary>The first frame kept; none until set.</summary>
    public long From { get; set; } = long.MaxValue;

    long until = long.MaxValue;

    /// <summary>One past the last frame kept; open until set. Frames past it that came before it was
    /// known (the stage left a while after the boundary) are let go.</summary>
    public long Until
    {
        get => until;
        set
        {
            until = value;
            if (From != long.MaxValue) kept = (int)Math.Clamp(until - From, 0, kept);
        }
    }

    /// <summary>All frames up to Until have arrived.</summary>
    public bool Complete => next >= Until;

    /// <summary>The frames kept so far, interleaved stereo.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, kept * AudioMixer.Channels);

    public int Frames => kept;

    /// <summary>Stops at the frames already kept (when the rest will not come).</summary>
    public void Truncate() => Until = Math.Min(Until, Math.Max(From, next));

    public void Open(long firstFrame) => next = firstFrame;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        var frames = interleavedStereo.Length / AudioMixer.Channels;
        var a = Math.Max(next, From);
        var b = Math.Min(next + frames, Until);
        b = Math.Min(b, a + (samples.Length / AudioMixer.Channels - kept)); // never past the buffer
        if (b > a)
        {
            interleavedStereo.Slice((int)(a - next) * AudioMixer.Channels, (int)(b - a) * AudioMixer.Channels)
                .CopyTo(samples.AsSpan(kept * AudioMixer.Channels));
            kept += (int)(b - a);
        }
        next += frames;
    }

    public void Dispose() { }
}

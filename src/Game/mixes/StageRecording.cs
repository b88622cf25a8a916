// StageRecording: one recording's frames, taken from the mixer's stage tap on the main thread. It
// keeps the frames [From, Until) and nothing else; both ends are loop boundaries, set when the game
// reaches them. The sound device may have rendered past the game's present by then, so the frames
// met before From was known are kept in a short pre-roll and taken from there. Its buffers are made
// once, when the count-in begins, for the longest recording there can be. Frames the mixer lost on the
// way (the main thread fell a whole ring behind the device) mark it damaged when they fall in the span.

namespace MixCrew.Game.Mixes;

public sealed class StageRecording : IAudioSink
{
    const int PrerollFrames = 1 << 17; // about 2.7 s: far more than the device ever runs ahead
    readonly float[] samples;
    readonly float[] preroll = new float[PrerollFrames * AudioMixer.Channels]; // by absolute frame, modulo its size
    long next;     // absolute frame number of the next frame handed to this sink
    int kept;      // frames kept
    long from = long.MaxValue;
    long lostUntil = long.MinValue; // end of the latest lost frames met before From was known

    public StageRecording(long capacityFrames)
    {
        samples = new float[checked((int)capacityFrames * AudioMixer.Channels)];
    }

    /// <summary>The first frame kept; none until set. Frames from it that have already come are taken
    /// from the pre-roll (as silence if they are older than it).</summary>
    public long From
    {
        get => from;
        set
        {
            from = value;
            kept = 0;
            if (lostUntil > from) Damaged = true;
            for (var f = from; f < next && kept < Capacity; f++, kept++)
            {
                var dst = kept * AudioMixer.Channels;
                if (next - f > PrerollFrames) { samples[dst] = samples[dst + 1] = 0; Damaged = true; continue; }
                var src = (int)(f & (PrerollFrames - 1)) * AudioMixer.Channels;
                samples[dst] = preroll[src];
                samples[dst + 1] = preroll[src + 1];
            }
        }
    }

    int Capacity => samples.Length / AudioMixer.Channels;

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

    /// <summary>Some of the frames kept are silence standing in for frames that never came.</summary>
    public bool Damaged { get; private set; }

    /// <summary>All frames up to Until have arrived.</summary>
    public bool Complete => next >= Until;

    /// <summary>The frames kept so far, interleaved stereo.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, kept * AudioMixer.Channels);

    public int Frames => kept;

    /// <summary>Stops at the frames already kept (when the rest will not come).</summary>
    public void Truncate() => Until = Math.Min(Until, Math.Max(From, next));

    public void Open(long firstFrame) => next = firstFrame;

    public void Lost(long firstFrame, long frames)
    {
        if (from == long.MaxValue) lostUntil = Math.Max(lostUntil, firstFrame + frames);
        else if (firstFrame < Until && firstFrame + frames > From) Damaged = true;
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        var frames = interleavedStereo.Length / AudioMixer.Channels;
        if (from == long.MaxValue)
        {
            for (var i = 0; i < frames; i++)
            {
                var slot = (int)((next + i) & (PrerollFrames - 1)) * AudioMixer.Channels;
                preroll[slot] = interleavedStereo[i * AudioMixer.Channels];
                preroll[slot + 1] = interleavedStereo[i * AudioMixer.Channels + 1];
            }
            next += frames;
            return;
        }
        var a = Math.Max(next, From);
        var b = Math.Min(next + frames, Until);
        b = Math.Min(b, a + (Capacity - kept)); // never past the buffer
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

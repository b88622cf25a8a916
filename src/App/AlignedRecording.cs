// AlignedRecording: the `--record` file covers exactly the run's game time, frame 0 = game time 0.
// With the sound device driving the mixer, the device may have rendered a little past the game's
// present (it pulls whole buffers ahead); those frames are held back until the game reaches them, and
// the ones the game never reached are dropped when the run ends. Two runs of the same inputs thus
// record the same file, sample for sample, whatever the device's timing.
// Threads: the main thread, where the mixer hands its sinks their frames.
// Depends on: WavRecorder and the mixer's sink interface (IAudioSink).

namespace MixCrew.App;

public sealed class AlignedRecording : IAudioSink
{
    readonly IAudioSink inner;
    readonly Func<double> gameTime;
    readonly List<float> held = new();
    long next; // absolute frame number of the next frame handed to this sink

    public AlignedRecording(IAudioSink inner, Func<double> gameTime)
    {
        this.inner = inner;
        this.gameTime = gameTime;
    }

    /// <summary>Frames of the game so far: those a recording may hold.</summary>
    long Limit => (long)Math.Round(gameTime() * AudioMixer.SampleRate, MidpointRounding.AwayFromZero);

    /// <summary>Frames waiting for the game to reach them.</summary>
    public int HeldFrames => held.Count / AudioMixer.Channels;

    public void Open(long firstFrame)
    {
        next = firstFrame;
        inner.Open(firstFrame);
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        var limit = Limit;
        var written = next - HeldFrames; // the first frame not yet passed on
        if (held.Count > 0)
        {
            var take = (int)Math.Clamp(limit - written, 0, HeldFrames);
            if (take > 0)
            {
                inner.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(held)[..(take * AudioMixer.Channels)]);
                held.RemoveRange(0, take * AudioMixer.Channels);
                written += take;
            }
        }
        var frames = interleavedStereo.Length / AudioMixer.Channels;
        if (held.Count == 0)
        {
            var pass = (int)Math.Clamp(limit - written, 0, frames);
            if (pass > 0) inner.Write(interleavedStereo[..(pass * AudioMixer.Channels)]);
            foreach (var s in interleavedStereo[(pass * AudioMixer.Channels)..]) held.Add(s);
        }
        else
        {
            foreach (var s in interleavedStereo) held.Add(s);
        }
        next += frames;
    }

    /// <summary>Passes on what the game reached and drops the rest, then closes the file.</summary>
    public void Dispose()
    {
        Write([]);
        held.Clear();
        inner.Dispose();
    }
}

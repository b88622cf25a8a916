// BusTap: the sink pump of one bus. The renderer writes each block of the bus into the tap's ring
// while a sink listens; the main thread drains the ring and hands the frames to the sinks, in frame
// order, so no file is ever written on the sound thread. The mixer has two taps that work alike: the
// master (the limited output, as the device plays it) and the stage (the stage bus's sum, taken before
// the limiter: the drain limits it with the master's own limiter, so a stage with nothing added on
// top reads back the master's frames bit for bit). Frames the ring no longer holds when the drain
// comes (the main thread fell a whole ring behind, or the renderer had not started writing yet) reach
// the sinks as silence, and each sink is told which (IAudioSink.Lost).
//
// Threads: Write and WriteStereo on the rendering thread (the sound thread, or the main thread in
// clock mode); everything else on the main thread. Listening is the one flag they share.
// Depends on: SampleRing (MixerRings.cs), SampleBlocks, IAudioSink.
// Tuning: the ring holds 2^18 frames (about 5.5 s) in device mode and two chunks in clock mode, where
// the same thread drains after every chunk. Only the stage tap asks for its next block's cache lines
// ahead of writing: its stores go into memory last touched a whole ring earlier, among many voice
// streams; the master ring is written either way and gained nothing from it.
using System.Runtime.CompilerServices;

namespace MixCrew.Engine;

internal sealed class BusTap
{
    /// <summary>Frames handed to the sinks per Write.</summary>
    public const int ChunkFrames = 4096;
    public const int DeviceRingFrames = 1 << 18;
    public const int ClockRingFrames = 2 * ChunkFrames;

    readonly List<IAudioSink> sinks = new();
    bool limit;                   // the bus arrives unlimited: the drain limits it
    readonly bool prefetch;
    readonly Action<IAudioSink, Exception> failed;
    readonly float[] chunk = new float[ChunkFrames * AudioMixer.Channels];
    readonly AlignedBlock scratch = new(AudioMixer.BlockFrames * AudioMixer.Channels); // a block that wraps the ring
    SampleRing? ring;
    volatile bool listening;
    long drained;     // main thread: the next frame to hand to the sinks
    long toldUntil;   // main thread: the end of the lost frames the sinks were told of

    /// <summary>Whether the drain limits the bus (main thread, between drains).</summary>
    public bool Limits { get => limit; set => limit = value; }

    /// <param name="limit">The bus's frames are written before the limiter; the drain limits them.</param>
    /// <param name="prefetch">Ask for the next block's cache lines after each write.</param>
    /// <param name="failed">Told of a sink whose Write failed; the tap has dropped it already.</param>
    public BusTap(bool limit, bool prefetch, Action<IAudioSink, Exception> failed)
    {
        this.limit = limit;
        this.prefetch = prefetch;
        this.failed = failed;
    }

    /// <summary>A sink listens and the ring is there: the renderer writes every block (read once per Render).</summary>
    public bool Listening => listening;

    public IReadOnlyList<IAudioSink> Sinks => sinks;

    /// <summary>Whether the ring has been made (tests).</summary>
    public bool HoldsRing => ring != null;

    // Main thread

    /// <summary>Adds a sink; returns the first frame it will receive. A tap that nobody heard starts at
    /// the frame the renderer is on (now); one already heard keeps its place, so the frames waiting in
    /// the ring reach the new sink too. Allocates the ring here, never on the sound thread.</summary>
    public long Add(IAudioSink sink, long now, int ringFrames)
    {
        if (ring == null) ring = new SampleRing(ringFrames, AudioMixer.BlockFrames);
        if (sinks.Count == 0) drained = toldUntil = now;
        sinks.Add(sink);
        listening = true; // after the ring: the renderer that sees the flag sees the ring
        return drained;
    }

    public bool Remove(IAudioSink sink)
    {
        var removed = sinks.Remove(sink);
        listening = sinks.Count > 0;
        return removed;
    }

    /// <summary>Before the device renders: takes a ring that lasts the device's long calls in place of
    /// the clock mode's short one. Everything rendered so far has been drained.</summary>
    public void UseDeviceRing(long now)
    {
        if (ring == null) return;
        ring = new SampleRing(DeviceRingFrames, AudioMixer.BlockFrames);
        drained = toldUntil = now;
    }

    /// <summary>Hands the sinks every frame the renderer has finished. Returns the frames newly lost
    /// here that no other tap has counted before (lostCounted: the end of the frames counted so far).</summary>
    public long Drain(ref long lostCounted)
    {
        var r = ring;
        if (r == null || sinks.Count == 0) return 0;
        var newlyLost = 0L;
        var end = r.Written;
        while (drained < end)
        {
            var n = (int)Math.Min(ChunkFrames, end - drained);
            var span = chunk.AsSpan(0, n * AudioMixer.Channels);
            var lost = r.Read(drained, span); // always the first frames of the span
            if (lost > 0)
            {
                var a = Math.Max(drained, toldUntil);
                var b = drained + lost;
                if (b > a)
                {
                    foreach (var s in sinks) s.Lost(a, b - a);
                    toldUntil = b;
                }
                var from = Math.Max(drained, lostCounted);
                if (b > from) { newlyLost += b - from; lostCounted = b; }
            }
            if (limit) SampleBlocks.Limit(span);
            Write(span);
            drained += n;
        }
        return newlyLost;
    }

    void Write(ReadOnlySpan<float> span)
    {
        for (var i = 0; i < sinks.Count; i++)
        {
            var s = sinks[i];
            try { s.Write(span); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A failing recording must not take the game's sound down with it: drop it.
                sinks.RemoveAt(i--);
                listening = sinks.Count > 0;
                failed(s, ex);
            }
        }
    }

    /// <summary>Forgets every sink (the mixer closes them).</summary>
    public void Clear()
    {
        sinks.Clear();
        listening = false;
    }

    // Rendering thread

    /// <summary>The block of interleaved frames starting at absolute frame at.</summary>
    public void Write(long at, ReadOnlySpan<float> block)
    {
        ring!.Write(at, block);
        if (prefetch) ring.Prefetch(at + block.Length / AudioMixer.Channels, AudioMixer.BlockFrames);
    }

    /// <summary>The block as its left and right halves, interleaved straight into the ring where the
    /// block does not wrap it (the one pass over the block the tap costs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WriteStereo(long at, ReadOnlySpan<float> l, ReadOnlySpan<float> r)
    {
        var n = l.Length;
        var room = ring!.Room(at, n);
        if (room.IsEmpty)
        {
            var block = scratch.Span(n * AudioMixer.Channels);
            SampleBlocks.Interleave(l, r, block);
            ring.Write(at, block);
        }
        else
        {
            SampleBlocks.Interleave(l, r, room);
            ring.Publish(at, n);
        }
        if (prefetch) ring.Prefetch(at + n, AudioMixer.BlockFrames);
    }
}

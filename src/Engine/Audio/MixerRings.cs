// MixerRings: the lock-free single-producer/single-consumer rings between the main thread and the
// sound thread. CommandRing carries mixer commands (main -> sound); SampleRing carries a bus's rendered
// frames back (sound -> main, one ring per tapped bus) so sinks never do file work on the sound thread.
// Threads: each has one producer thread and one consumer thread, as each method says.
// Depends on: nothing but the runtime.
// Tuning: neither allocates after construction, and neither ever blocks its producer.
namespace MixCrew.Engine;

/// <summary>A bounded ring of structs: one thread pushes, one other thread pops.</summary>
internal sealed class CommandRing<T> where T : struct
{
    readonly T[] slots;
    readonly long mask;
    long head; // next slot to pop; written by the consumer only
    long tail; // next slot to push; written by the producer only

    public CommandRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentException("ring capacity must be a power of two");
        slots = new T[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => slots.Length;

    /// <summary>Items pushed and not yet popped (exact on the producer's thread).</summary>
    public int Count => (int)(Volatile.Read(ref tail) - Volatile.Read(ref head));

    /// <summary>Producer side; false when the ring is full.</summary>
    public bool TryPush(in T item)
    {
        var t = tail;
        if (t - Volatile.Read(ref head) >= slots.Length) return false;
        slots[t & mask] = item;
        Volatile.Write(ref tail, t + 1); // publishes the slot written above
        return true;
    }

    /// <summary>Consumer side: the next item without taking it; false when the ring is empty.</summary>
    public bool TryPeek(out T item)
    {
        var h = head;
        if (h == Volatile.Read(ref tail)) { item = default; return false; }
        item = slots[h & mask];
        return true;
    }

    /// <summary>Consumer side; false when the ring is empty.</summary>
    public bool TryPop(out T item)
    {
        var h = head;
        if (h == Volatile.Read(ref tail)) { item = default; return false; }
        item = slots[h & mask];
        slots[h & mask] = default; // drop references (clips) the slot still holds
        Volatile.Write(ref head, h + 1);
        return true;
    }
}

/// <summary>Interleaved stereo frames indexed by their absolute frame number. The producer never waits:
/// when the consumer falls a whole ring behind, the frames it missed read back as silence and are
/// counted, so whatever the consumer writes stays aligned with the frame numbers. So do frames before
/// the first of the producer's current run of writes (a ring made, or written again after a pause,
/// while the producer was running).</summary>
internal sealed class SampleRing
{
    readonly float[] data;
    readonly long frameMask;
    readonly long capacityFrames;
    readonly int maxWriteFrames;
    long written; // absolute end of the frames published; written by the producer only
    long runStart = long.MaxValue; // the first frame of the latest unbroken run published; set by the producer

    public SampleRing(int capacityFramesPowerOfTwo, int maxWriteFrames)
    {
        capacityFrames = capacityFramesPowerOfTwo;
        frameMask = capacityFramesPowerOfTwo - 1;
        data = new float[capacityFramesPowerOfTwo * 2];
        this.maxWriteFrames = maxWriteFrames;
    }

    public long Written => Interlocked.Read(ref written);

    /// <summary>Producer side: the frames starting at absolute frame 'at' (at most maxWriteFrames).</summary>
    public void Write(long at, ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        var first = (int)(at & frameMask);
        var run = (int)Math.Min(frames, capacityFrames - first);
        interleaved[..(run * 2)].CopyTo(data.AsSpan(first * 2));
        if (run < frames) interleaved[(run * 2)..].CopyTo(data);
        Publish(at, frames);
    }

    /// <summary>Producer side: the ring's own room for frames [at, at + frames) when it does not wrap
    /// there (empty otherwise), to be filled in place and then published with <see cref="Publish"/>.</summary>
    public Span<float> Room(long at, int frames)
    {
        var first = (int)(at & frameMask);
        return frames <= maxWriteFrames && first + frames <= capacityFrames ? data.AsSpan(first * 2, frames * 2) : Span<float>.Empty;
    }

    /// <summary>Producer side: asks for the cache lines of frames [at, at + frames) ahead of writing
    /// them. With a mix's many voice streams the processor stops prefetching the ring's own, and each
    /// store into it would otherwise wait for its line.</summary>
    public unsafe void Prefetch(long at, int frames)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        var first = (int)(at & frameMask);
        frames = (int)Math.Min(frames, capacityFrames - first);
        fixed (float* p = &data[first * 2])
            for (var b = 0; b < frames * 2 * sizeof(float); b += 64) System.Runtime.Intrinsics.X86.Sse.Prefetch0((byte*)p + b);
    }

    /// <summary>Producer side: frames [at, at + frames), filled in place, are written.</summary>
    public void Publish(long at, int frames)
    {
        // A write that does not carry on from the last starts a new run: the ring holds nothing before it.
        if (at != written || runStart == long.MaxValue) Volatile.Write(ref runStart, at);
        Interlocked.Exchange(ref written, at + frames); // a full fence: runStart is seen before the frames are
    }

    /// <summary>Consumer side: copies frames [from, from + dest.Length/2) if they are still in the ring;
    /// frames already overwritten come back as zeros. Returns how many frames were lost that way.</summary>
    public long Read(long from, Span<float> dest)
    {
        var frames = dest.Length / 2;
        var lost = 0L;
        var oldest = Math.Max(Written - capacityFrames, Volatile.Read(ref runStart));
        var start = 0;
        if (from < oldest)
        {
            start = (int)Math.Min(frames, oldest - from);
            dest[..(start * 2)].Clear();
            lost += start;
        }
        for (var i = start; i < frames;)
        {
            var f = from + i;
            var slot = (int)(f & frameMask);
            var run = (int)Math.Min(frames - i, capacityFrames - slot);
            data.AsSpan(slot * 2, run * 2).CopyTo(dest.Slice(i * 2, run * 2));
            i += run;
        }
        // The producer may have lapped us while we copied; a block in progress counts as written.
        var safeFrom = Written + maxWriteFrames - capacityFrames;
        if (safeFrom > from + start)
        {
            var bad = (int)Math.Min(frames, safeFrom - from);
            if (bad > start)
            {
                dest.Slice(start * 2, (bad - start) * 2).Clear();
                lost += bad - start;
            }
        }
        return lost;
    }
}

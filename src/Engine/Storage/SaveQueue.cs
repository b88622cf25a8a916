// SaveQueue: hands snapshots to a writer on a pool thread, so a durable write (tens of milliseconds of
// fsync on a busy disk) never holds up a frame. Writes run one at a time, each taking the newest snapshot
// posted so far: a snapshot still waiting when a newer one comes is dropped, since the newer one would
// replace it on disk straight after. Flush waits, up to a bound (none in tests that read back what they
// saved), for what is posted to be written; it never writes itself, so a disk that hangs cannot hold
// the flushing thread past that bound.
namespace MixCrew.Engine;

public sealed class SaveQueue<T> where T : class
{
    readonly Action<T> write;
    readonly object gate = new();
    T? waiting;
    bool drainQueued; // a pool item is queued or running: at most one, so writes run one at a time
    long posted, written;

    /// <summary>write runs on a pool thread and must not throw: it reports its own failures.</summary>
    public SaveQueue(Action<T> write) => this.write = write;

    /// <summary>Snapshots posted and snapshots written so far (a dropped one is never written).</summary>
    public (long Posted, long Written) Counts { get { lock (gate) return (posted, written); } }

    public void Post(T snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        lock (gate)
        {
            waiting = snapshot;
            posted++;
            if (drainQueued) return;
            drainQueued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static q => q.Drain(), this, preferLocal: false);
    }

    void Drain()
    {
        while (true)
        {
            T item;
            lock (gate)
            {
                if (waiting == null)
                {
                    drainQueued = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                item = waiting;
                waiting = null;
            }
            write(item);
            lock (gate) written++;
        }
    }

    /// <summary>Returns true once every posted snapshot is on disk or dropped for a newer one that is;
    /// false when that takes longer than the timeout (a write stuck on a failing disk).
    /// Timeout.InfiniteTimeSpan waits for as long as the writes take.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var endless = timeout == Timeout.InfiniteTimeSpan;
        var deadline = Environment.TickCount64 + (long)Math.Ceiling(timeout.TotalMilliseconds);
        lock (gate)
        {
            while (drainQueued)
            {
                if (endless) { Monitor.Wait(gate); continue; }
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }
}

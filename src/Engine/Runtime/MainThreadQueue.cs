// MainThreadQueue: work posted from other threads (service completions, sound-device notices),
// run on the main thread at the start of the next frame.
// Threads: any thread posts; the main thread drains.
// Depends on: nothing.
using System.Collections.Concurrent;

namespace MixCrew.Engine;

public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    internal void Drain(Runtime rt)
    {
        var n = queue.Count; // work posted while draining waits for the next frame
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { rt.ReportException(ex, "work posted to the main thread"); }
        }
    }
}

// PerformanceExport: "Export stems" from My mixes. The render runs on a worker thread with a headless
// runtime of its own (made by the export function the composition gives), so the game's frames never
// wait for it; the worker reports how far it has got and its outcome, which the main thread polls.
// One export at a time.

namespace MixCrew.Game.Mixes;

public sealed class PerformanceExport
{
    public readonly record struct Outcome(string Name, string Folder, PerformanceRender.Result? Result, string Error);

    readonly System.Collections.Concurrent.ConcurrentQueue<Outcome> done = new();
    double progress;
    int running;

    /// <summary>Set when the export under way has ended (its outcome is waiting for Poll).</summary>
    public ManualResetEventSlim Ended { get; } = new(true);

    public bool Busy => Volatile.Read(ref running) > 0;
    /// <summary>0..1 of the export under way.</summary>
    public double Progress => Volatile.Read(ref progress);

    /// <summary>Starts rendering a performance into a folder; false when an export is already under way.</summary>
    public bool Start(string name, Performance performance, string folder, Func<Performance, string, Action<double>, PerformanceRender.Result> render)
    {
        if (Interlocked.CompareExchange(ref running, 1, 0) != 0) return false;
        Volatile.Write(ref progress, 0);
        Ended.Reset();
        // The worker's runtime is its own: the game's must not flow into it.
        using (ExecutionContext.SuppressFlow())
            new Thread(() =>
            {
                try
                {
                    var result = render(performance, folder, p => Volatile.Write(ref progress, p));
                    done.Enqueue(new Outcome(name, folder, result, ""));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TimeoutException or InvalidDataException)
                {
                    done.Enqueue(new Outcome(name, folder, null, ex is PerformanceFileException ? ex.Message : RecordingShelf.InPlainWords(ex)));
                }
                finally
                {
                    Volatile.Write(ref running, 0);
                    Ended.Set();
                }
            }) { IsBackground = true, Name = "stems export" }.Start();
        return true;
    }

    public bool Poll(out Outcome outcome) => done.TryDequeue(out outcome);
}

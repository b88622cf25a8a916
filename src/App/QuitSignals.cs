// QuitSignals: SIGTERM, SIGINT and SIGHUP end the run as a normal quit, with its save, on the next
// frame. A second signal while that quit is under way is left to its default action, so a game that
// is stuck can still be stopped.
// Threads: a signal arrives on the runtime's signal thread; the quit is posted to the main thread.
// Depends on: PosixSignalRegistration and the runtime's main-thread queue.
using System.Runtime.InteropServices;

namespace MixCrew.App;

public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    int received;

    public QuitSignals(Runtime rt)
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Interlocked.Increment(ref received) > 1) return; // the second one: default action
                    ctx.Cancel = true;
                    rt.MainThread.Post(() =>
                    {
                        rt.Log.Info($"{name} received: quitting");
                        rt.Platform.RequestQuit();
                    });
                }));
            }
            catch (PlatformNotSupportedException) { } // e.g. SIGHUP on Windows
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}

// Cache: one shared wait object per length in seconds, made on first request and kept for the run
// (the runtime's registry holds the table).
// Wait objects hold no per-task state, so every task waiting the same length can yield the same one;
// a running loop therefore makes no new waits after its first period.
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public static class Cache
{
    // Keys are compared exactly: 0.5f and 0.50001f are two waits.
    sealed class Table { public readonly Dictionary<float, WaitForSeconds> waits = new(); }

    static Dictionary<float, WaitForSeconds> waits => RuntimeRegistry.Local<Table>().waits;

    public static WaitForSeconds GetWFS(float seconds)
    {
        var table = waits;
        if (!table.TryGetValue(seconds, out var w))
        {
            w = new WaitForSeconds(seconds);
            table.Add(seconds, w);
        }
        return w;
    }

    /// <summary>How many distinct lengths have been asked for so far.</summary>
    internal static int Count => waits.Count;
}

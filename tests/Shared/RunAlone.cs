// RunAlone: the collections whose tests run by themselves, after the test classes that run side by
// side. Each names the process-wide resource its tests would otherwise share:
//   Console       - the test swaps the console's writers;
//   WallClock     - the test holds the game to real time, or bounds it or a service worker in
//                   seconds, which other tests' load would stretch;
//   HeapCounters  - the test counts the bytes its thread allocates, and the count comes out higher
//                   now and then while other tests run beside it.
using Xunit;

namespace MixCrew.Tests;

public static class RunAlone
{
    public const string Console = "console", WallClock = "wall clock", HeapCounters = "heap counters";
}

[CollectionDefinition(RunAlone.Console, DisableParallelization = true)]
public sealed class ConsoleCollection;

[CollectionDefinition(RunAlone.WallClock, DisableParallelization = true)]
public sealed class WallClockCollection;

[CollectionDefinition(RunAlone.HeapCounters, DisableParallelization = true)]
public sealed class HeapCountersCollection;

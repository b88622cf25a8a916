// What belongs to one runtime stays with it: the current runtime is per thread of execution, the
// registry and the seeded random are the runtime's own, dispose clears them, and a runtime that fails
// to start leaves nothing current behind.
using MixCrew.Engine;
using Xunit;

namespace MixCrew.Engine.Tests.Core;

public class RuntimeOwnershipTests
{
    sealed class Manager { public string name = ""; }

    [Fact]
    public async Task Two_runtimes_on_two_threads_each_see_their_own_registry_and_random()
    {
        using var start = new Barrier(2);
        (string name, float first, bool sameRuntime) Run(string name, int seed)
        {
            using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, Seed = seed });
            start.SignalAndWait(); // both runtimes alive at once
            RuntimeRegistry.Put(new Manager { name = name });
            start.SignalAndWait(); // both have registered before either reads
            host.StepFrames(2);
            return (RuntimeRegistry.Of<Manager>()!.name, Random.value, Runtime.Current == host.Runtime);
        }

        var a = Task.Factory.StartNew(() => Run("a", 1), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("b", 1), TaskCreationOptions.LongRunning);
        var (ra, rb) = (await a, await b);

        Assert.Equal(("a", true), (ra.name, ra.sameRuntime));
        Assert.Equal(("b", true), (rb.name, rb.sameRuntime));
        // The same seed gives the same first value: neither runtime drew from the other's source.
        Assert.Equal(ra.first, rb.first);
    }

    [Fact]
    public void Dispose_clears_the_registry_and_the_next_runtime_starts_empty()
    {
        var first = new HeadlessHost();
        RuntimeRegistry.Put(new Manager { name = "old" });
        var registry = first.Runtime.Registry;
        first.Dispose();

        Assert.Null(Runtime.Current);
        Assert.Null(registry.Get<Manager>());
        Assert.Null(RuntimeRegistry.Of<Manager>());
        using var second = new HeadlessHost();
        Assert.Null(RuntimeRegistry.Of<Manager>());
    }

    [Fact]
    public async Task Stepping_a_runtime_made_on_another_thread_makes_it_current_here()
    {
        var host = await Task.Factory.StartNew(() => new HeadlessHost(), TaskCreationOptions.LongRunning);
        try
        {
            Assert.Null(Runtime.Current);
            host.StepFrames(1);
            Assert.Same(host.Runtime, Runtime.Current);
        }
        finally { host.Dispose(); }
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void A_runtime_that_fails_to_start_leaves_no_current_runtime()
    {
        // A data folder that cannot be made: a file stands where it should be.
        var file = Path.Combine(Path.GetTempPath(), "mixcrew-not-a-folder-" + Guid.NewGuid().ToString("N")[..12]);
        File.WriteAllText(file, "");
        try
        {
            Assert.ThrowsAny<IOException>(() => new Runtime(new RuntimeOptions { DataDir = file, LogToConsole = false }));
            Assert.Null(Runtime.Current);
            using var next = new HeadlessHost();
            Assert.Same(next.Runtime, Runtime.Current);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_second_runtime_on_the_same_thread_is_refused_while_the_first_is_alive()
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
        Assert.Contains("already running", error.Message);
        Assert.Same(host.Runtime, Runtime.Current);
    }
}

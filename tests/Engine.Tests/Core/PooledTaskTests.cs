// Tasks started without a handle reuse their records: a stream of them allocates no task records,
// keeps the drift-free timing of any task, stops with its behaviour, and never disturbs a task whose
// handle someone holds.
using System.Collections;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Engine.Tests.Core;

[Collection(RunAlone.HeapCounters)]
public class PooledTaskTests
{
    sealed class Host : MonoBehaviour
    {
        public readonly List<double> fired = new(64);
        public IEnumerator After(WaitForSeconds w)
        {
            yield return w;
            fired.Add(Time.logicalTime);
        }
    }

    [Fact]
    public void Pooled_starts_reuse_their_records_and_keep_exact_deadlines()
    {
        Host h = null!;
        using var stage = new CoreStage(() => h = new GameObject("h").AddComponent<Host>());
        var wait = new WaitForSeconds(0.25f);
        var scheduler = stage.Runtime.Coroutines;

        // Warm-up: eight at once, so the pool holds eight records once they end; a second round runs
        // the reuse path once before it is measured.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 8; i++) h.RunCoroutine(h.After(wait));
            stage.Frames(20);
        }
        Assert.Equal(8, scheduler.PooledCount);

        // Each round starts eight tasks from inside a step at a known logical time and lets them end.
        var routines = new IEnumerator[5 * 8];
        for (var i = 0; i < routines.Length; i++) routines[i] = h.After(wait);
        h.fired.Clear();
        var starts = new double[5];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 5; round++)
        {
            starts[round] = stage.Runtime.TimeAsDouble;
            for (var i = 0; i < 8; i++) h.RunCoroutine(routines[round * 8 + i]);
            stage.Frames(20);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8, scheduler.PooledCount);
        Assert.Equal(40, h.fired.Count);
        for (var round = 0; round < 5; round++)
            Assert.All(h.fired.Skip(round * 8).Take(8), t => Assert.Equal(starts[round] + 0.25, t, 9));
    }

    [Fact]
    public void A_held_handle_is_never_recycled_and_StopAllCoroutines_reaches_pooled_tasks()
    {
        Host h = null!;
        using var stage = new CoreStage(() => h = new GameObject("h").AddComponent<Host>());
        var wait = new WaitForSeconds(0.1f);

        var held = h.StartCoroutine(h.After(wait));
        stage.Frames(10);
        Assert.False(held.IsRunning);

        // A later pooled task must not take over the ended task's record: stopping the old handle
        // leaves it alone.
        h.fired.Clear();
        h.RunCoroutine(h.After(wait));
        h.StopCoroutine(held);
        stage.Frames(10);
        Assert.Single(h.fired);

        h.fired.Clear();
        h.RunCoroutine(h.After(wait));
        h.RunCoroutine(h.After(wait));
        h.StopAllCoroutines();
        stage.Frames(10);
        Assert.Empty(h.fired);

        // The stopped records went back to the pool and serve again.
        h.RunCoroutine(h.After(wait));
        stage.Frames(10);
        Assert.Single(h.fired);
    }
}

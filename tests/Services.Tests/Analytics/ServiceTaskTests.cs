/*
 * Checks the ordering, idle and one-time completion rules of ServiceTask and ServiceWorker. The
 * first test holds a continuation open with two events to see that idle waits for the whole chain;
 * the second tries competing outcomes on one task, then reads failed and cancelled ones.
 */
using MixCrew.Services.Analytics;

namespace MixCrew.Services.Tests.Analytics;

public class ServiceTaskTests
{
    /// <summary>
    /// An upper bound for waits expected to succeed, so a broken chain fails an assertion instead
    /// of hanging the run.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    [Fact]
    public void Idle_means_every_completion_and_what_it_chained_has_run()
    {
        var worker = new ServiceWorker();
        var task = new ServiceTask<int>(worker);
        var order = new List<string>();
        // A handshake: the continuation sets running once entered, then blocks until the test sets
        // release.
        using var running = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var chained = task.ContinueWith(t =>
        {
            running.Set();
            Assert.True(release.Wait(Wait), "the test never let the first continuation go");
            lock (order) order.Add("first " + t.Result);
        });
        chained.ContinueWith(_ => { lock (order) order.Add("second"); });
        // Posted after both continuations are attached, so 7 has to travel the whole chain.
        worker.PostAfter(TimeSpan.FromMilliseconds(40), () => task.TrySetResult(7));

        // While the first continuation holds, the worker is not idle: its chain has not run.
        Assert.True(running.Wait(Wait), "the result never reached its continuation");
        // A zero timeout only polls; the continuation cannot finish before release is set, so the
        // answer does not depend on timing.
        Assert.False(worker.WaitIdle(TimeSpan.Zero), "idle was reported while a continuation was still running");
        release.Set();
        Assert.True(worker.WaitIdle(Wait), "the wait for idle did not end once the chain had run");
        Assert.Equal(new[] { "first 7", "second" }, order);
        Assert.Equal(0, worker.Pending);
    }

    [Fact]
    public void A_throwing_continuation_faults_its_own_task_and_a_result_is_set_once()
    {
        var worker = new ServiceWorker();
        var task = new ServiceTask<string>(worker);
        var next = task.ContinueWith(_ => throw new FormatException("bad value"));
        Assert.True(task.TrySetResult("a"));
        Assert.False(task.TrySetResult("b"));
        Assert.False(task.TrySetException(new Exception("late")));
        // The continuation's outcome is read only after idle, when it must have run.
        Assert.True(worker.WaitIdle(Wait));
        Assert.Equal("a", task.Result);
        Assert.True(next.IsFaulted);
        Assert.IsType<FormatException>(next.Exception);

        var failed = new ServiceTask<int>(worker);
        failed.TrySetException(new TimeoutException("slow"));
        Assert.True(failed.IsFaulted);
        Assert.Throws<InvalidOperationException>(() => failed.Result);
        var cancelled = new ServiceTask<int>(worker);
        cancelled.TrySetCanceled();
        Assert.True(cancelled.IsCanceled);
        // Assert.Throws needs the exact type, so a derived TaskCanceledException would fail here.
        Assert.Throws<OperationCanceledException>(() => cancelled.Result);
    }
}

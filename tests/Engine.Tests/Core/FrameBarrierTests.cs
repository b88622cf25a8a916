/*
 * Checks that a frame barrier holds a fixed-step frame until a slower thread-pool job has
 * finished.
 */
namespace MixCrew.Engine.Tests.Core;

public class FrameBarrierTests
{
    [Fact]
    public void A_fixed_step_frame_waits_for_started_worker_completions_so_they_are_seen_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var pending = 0;
        var done = 0;
        host.Runtime.AddFrameBarrier(() => SpinWait.SpinUntil(() => Volatile.Read(ref pending) == 0, 5000));
        host.StepFrames(3);
        // Raised before the job is queued, or the barrier could see 0 and let the frame through.
        Interlocked.Increment(ref pending);
        var started = host.Frame;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Thread.Sleep(80); // far longer than a headless frame takes
            // Written before the decrement, which is what releases the barrier.
            Volatile.Write(ref done, 1);
            Interlocked.Decrement(ref pending);
        });
        host.StepFrames(1);
        Assert.Equal(1, Volatile.Read(ref done));
        Assert.Equal(started + 1, host.Frame);
    }
}

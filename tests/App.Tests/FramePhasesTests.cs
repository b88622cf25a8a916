// Where the slowest frame's time went: the slowest frame after the warm-up is kept whole (its own
// phases and the counters across it, not the next frame's or the run's totals), a slow warm-up frame is
// never the one named, and the closing line names every phase and what is left over.
using System.Diagnostics;
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public class FramePhasesTests
{
    static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    static FramePhases.Counters At(double gcMs, double spriteMs, long locks, int threads = 4, long queued = 0) =>
        new(TimeSpan.FromMilliseconds(gcMs), Ticks(spriteMs), locks, threads, queued);

    [Fact]
    public void The_slowest_frame_after_the_warm_up_keeps_its_own_phases_and_counters()
    {
        var phases = new FramePhases(skip: 2);
        long now = 1;
        var gc = 0.0;
        // Frame lengths (ms); frame 1 is the slowest of all but warm-up, frame 4 is the stall.
        double[] frames = { 900, 16, 17, 2500, 18 };
        for (var i = 0; i < frames.Length; i++)
        {
            phases.FrameStarting(now, At(gc, spriteMs: 10 * i, locks: 3 * i, threads: 4 + i, queued: i));
            if (i == 3)
            {
                phases.Add(FramePhase.Update, Ticks(2000));
                phases.Add(FramePhase.Update, Ticks(100)); // two calls in one frame add up
                phases.Add(FramePhase.Present, Ticks(300));
                gc += 40;
            }
            else phases.Add(FramePhase.Present, Ticks(frames[i] - 1));
            now += Ticks(frames[i]);
        }
        phases.FrameStarting(now, At(gc, 50, 15));

        Assert.Equal(4, phases.SlowestFrame);
        Assert.Equal(2500, phases.SlowestMs, 3);
        Assert.Equal(2100, phases.SlowestIn(FramePhase.Update), 3);
        Assert.Equal(300, phases.SlowestIn(FramePhase.Present), 3);
        Assert.Equal(0, phases.SlowestIn(FramePhase.Draw), 3);
        Assert.Equal(100, phases.SlowestOther, 3);
        // Across frame 4 only: from its start (sprites 30 ms, 9 locks) to the start of frame 5 (40, 12);
        // the pool as frame 4 ended, which is what frame 5 started with.
        Assert.Equal(At(40, 10, 3, threads: 8, queued: 4), phases.SlowestCounters);

        var line = RunReport.DescribeSlowest(phases, soundSkipped: 2.5);
        Assert.Equal("mixcrew: slowest frame after the first 2: frame 4, 2500.0 ms: window events 0.0 ms, clock waits 0.0 ms, "
            + "update 2100.0 ms, window placement 0.0 ms, sound hand-over 0.0 ms, drawing 0.0 ms, present 300.0 ms, other 100.0 ms; "
            + "in it: GC paused 40.0 ms, sprites made for it 10.0 ms, 3 contended locks; thread pool at its end: 8 threads, 4 items queued; "
            + "sound the speaker skipped after the sound device stalled: 2.50 s", line);
    }

    [Fact]
    public void A_run_no_longer_than_its_warm_up_names_no_frame()
    {
        var phases = new FramePhases(skip: 2);
        for (var i = 1; i <= 3; i++) phases.FrameStarting(i * Ticks(16), At(0, 0, 0));
        Assert.Equal(0, phases.SlowestFrame);
        Assert.Null(RunReport.DescribeSlowest(phases, 0));
    }
}

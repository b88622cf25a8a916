// The run's per-frame duties: screenshots and dumps on the first frame that reaches their time, in
// time order, the quit at the time limit, and no allocation of their own on frames in between.
using MixCrew.Engine;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.App.Tests;

[Collection(RunAlone.HeapCounters)]
public class RunDirectorTests
{
    [Fact]
    public void Screenshots_fall_due_on_the_first_frame_at_or_after_their_time()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("S", () => { });
        host.Start("S");
        var director = new RunDirector(null, [new TimedFile("b.png", 0.51), new TimedFile("a.png", 0.5), new TimedFile("c.png", 0.51)], []);
        var due = new List<(long frame, string path)>();
        for (var i = 0; i < 40; i++)
        {
            host.StepFrames(1);
            foreach (var p in director.ScreenshotsDue(host.Runtime)) due.Add((host.Frame, p));
        }
        Assert.Equal([(30L, "a.png"), (31L, "b.png"), (31L, "c.png")], due);
        Assert.Equal(0, director.PendingScreenshots);
    }

    [Theory]
    [InlineData(60, 1.0, 60)]
    [InlineData(60, 0.01, 1)]
    [InlineData(30, 2.05, 62)]
    public void The_time_limit_quits_on_the_first_frame_that_reaches_it(int fps, double seconds, long frame)
    {
        using var host = new HeadlessHost(new RuntimeOptions { FixedFps = fps, LogToConsole = false });
        host.RegisterScene("S", () => { });
        host.Start("S");
        new RunDirector(null, [], []).HeadlessLoop(host.Runtime, seconds).Run();
        Assert.True(host.Runtime.HasQuit);
        Assert.Equal(frame, host.Frame);
        Assert.Equal("quit", host.LogTexts().Last());
    }

    [Fact]
    public void A_headless_frame_with_input_and_pending_files_allocates_nothing()
    {
        using var host = new HeadlessHost(new RuntimeOptions { FixedFps = 60, LogToConsole = false });
        host.RegisterScene("S", () => { });
        host.Start("S");
        var rt = host.Runtime;
        // Key presses nobody listens to: what is measured is the feeding, not a handler's work.
        var lines = Enumerable.Range(0, 400).Select(i => $"{{\"t\":{i * 0.05:0.00},\"key\":\"Z\",\"action\":\"{(i % 2 == 0 ? "down" : "up")}\"}}");
        var script = InputScript.Parse(lines);
        var director = new RunDirector(script, [new TimedFile("late.png", 100)], [new TimedFile("late.json", 100)]);
        var loop = director.HeadlessLoop(rt, null);
        var presses = 0;
        void Frame()
        {
            Assert.True(loop.Pass());
            if (rt.Input.GetKeyDown(KeyCode.Z)) presses++;
            director.ScreenshotsDue(rt); // what a window would ask of each frame
        }
        for (var i = 0; i < 60; i++) Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(script.Finished);
        Assert.Equal(111, presses); // a press at 0.0, 0.1, ... 11.0 s (frame 660): the input was fed
        Assert.Equal(1, director.PendingScreenshots);
        Assert.Equal(1, director.PendingDumps);
    }
}

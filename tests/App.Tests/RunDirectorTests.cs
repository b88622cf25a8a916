// The run's per-frame duties: screenshots and dumps on the first frame that reaches their time, in
// time order, and the quit at the time limit.
using MixCrew.Engine;
using Xunit;

namespace MixCrew.App.Tests;

public class RunDirectorTests
{
    [Fact]
    public void Screenshots_fall_due_on_the_first_frame_at_or_after_their_time()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("S", () => { });
        host.Start("S");
        var director = new RunDirector(null, null, [new TimedFile("b.png", 0.51), new TimedFile("a.png", 0.5), new TimedFile("c.png", 0.51)], []);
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
        new RunDirector(null, seconds, [], []).RunHeadless(host.Runtime);
        Assert.True(host.Runtime.HasQuit);
        Assert.Equal(frame, host.Frame);
        Assert.Equal("quit", host.LogTexts().Last());
    }
}

// The closing report's allocation count: each frame gets exactly what was allocated in it, the
// warm-up frames are left out of median and worst, the report's own growing list is never charged to
// a frame, and the closing line reads the way the end-to-end check parses it.
using System.Text.RegularExpressions;

namespace MixCrew.App.Tests;

public class RunReportTests
{
    static object? keep;

    [Fact]
    public void Each_frame_is_charged_with_what_it_allocated_and_the_warm_up_is_left_out()
    {
        var report = new RunReport();
        report.Begin();
        for (var frame = 1; frame <= 30; frame++)
        {
            if (frame <= RunReport.WarmUpFrames) keep = new byte[100_000]; // the first scene's caches
            if (frame == 20) keep = new byte[1000];
            if (frame is 25 or 26) keep = new long[3];
            report.FrameDone();
        }

        Assert.Equal(30, report.Frames);
        Assert.Equal(1024, report.AllocatedIn(20)); // 1000 bytes and the array's 24-byte header, to 8 bytes
        Assert.Equal(0, report.AllocatedIn(21));
        Assert.Equal(0, report.MedianAllocated());
        Assert.Equal((20, 1024L), report.WorstAllocated());
        Assert.Equal(3, report.AllocatingFrames());

        var line = report.Describe();
        var m = Regex.Match(line, @"allocated per frame[^:]*: median (\d+) B, worst (\d+) B \(frame (\d+)\)");
        Assert.True(m.Success, line);
        Assert.Equal(["0", "1024", "20"], new[] { m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value });
        Assert.Matches(@"memory peak \d+\.\d MB resident, \d+\.\d MB at the end", line);
    }

    [Fact]
    public void Frames_that_allocate_nothing_stay_at_zero_while_the_report_grows_its_list()
    {
        var report = new RunReport();
        report.Begin();
        for (var i = 0; i < 200_000; i++) report.FrameDone(); // past the list's first capacity, twice

        Assert.Equal(0, report.WorstAllocated().bytes);
        Assert.Equal(0, report.AllocatingFrames());
    }

    [Theory]
    [InlineData(3.0, 1.5, 60.0, 900L, 1800L, 900L, 0L, "user 0.050 s, system 0.025 s (over 60.0 s); pictures of 3600 frames: 900 drawn whole (25.0 %), 1800 in part (50.0 %), 900 presented again (25.0 %), 0 not drawn while unseen (0.0 %)")]
    [InlineData(0.0, 0.0, 0.0, 0L, 0L, 0L, 0L, "user 0.000 s, system 0.000 s (over 0.0 s); pictures of 0 frames: 0 drawn whole (0.0 %), 0 in part (0.0 %), 0 presented again (0.0 %), 0 not drawn while unseen (0.0 %)")]
    public void The_window_line_gives_processor_time_per_real_second_and_how_frames_were_drawn(double user, double system, double real, long drawn, long patched, long presented, long unseen, string expected)
    {
        var line = RunReport.DescribeWindow(user, system, real, (drawn, patched, presented, unseen));
        Assert.Equal("mixcrew: processor time per second of real time: " + expected, line);
    }
}

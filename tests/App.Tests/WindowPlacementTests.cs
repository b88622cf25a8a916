// Where the window opens: the largest game-shaped size in the monitor's work area, or the remembered
// placement kept on the monitor; and the memory itself, window.json, with damaged files moved aside.
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public class WindowPlacementTests
{
    static WindowBounds B(int x, int y, int w, int h) => new(x, y, w, h);

    public static TheoryData<WindowBounds?, WindowBounds, float, WindowBounds> Cases => new()
    {
        // remembered, monitor, room scale, then where the window opens
        { null, B(0, 0, 1920, 1080), 1f, B(731, 40, 457, 992) },            // 1080p: as tall as the work area
        { null, B(1920, 0, 1080, 1920), 1f, B(1920 + 117, 40, 845, 1832) }, // a second, upright monitor: as wide as it
        { null, B(0, 0, 1920, 1080), 2f, B(751, 80, 417, 904) },            // a scaled monitor keeps more room for bars
        { B(100, 200, 900, 700), B(0, 0, 1920, 1080), 1f, B(100, 200, 900, 700) },
        { B(100, 200, 3000, 2000), B(0, 0, 1920, 1080), 1f, B(0, 40, 1920, 992) },   // larger than this monitor
        { B(5000, -300, 600, 500), B(0, 0, 1920, 1080), 1f, B(1320, 40, 600, 500) }, // a monitor that is gone
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_game_shaped_and_whole_on_the_monitor(WindowBounds? remembered, WindowBounds monitor, float roomScale, WindowBounds expected)
    {
        Assert.Equal(expected, WindowPlacement.Choose(remembered, monitor, 540, 1170, roomScale));
    }

    [Theory]
    [InlineData(2400, 300, 1)]   // on the second monitor
    [InlineData(100, 200, 0)]
    [InlineData(9000, 200, 0)]   // on no monitor any more: the current one
    [InlineData(1700, 200, 1)]   // straddling two: where its centre is
    [InlineData(300, 1000, 2)]   // on the monitor below
    public void A_remembered_window_reopens_on_the_monitor_it_was_on(int x, int y, int monitor)
    {
        var monitors = new[] { B(0, 0, 1920, 1080), B(1920, 0, 2560, 1440), B(0, 1080, 1920, 1080) };
        Assert.Equal(monitor, WindowPlacement.PickMonitor(B(x, y, 800, 600), monitors, current: 0));
        Assert.Equal(1, WindowPlacement.PickMonitor(null, monitors, current: 1));
    }

    [Theory]
    [InlineData(1920, 992)]
    [InlineData(457, 992)]
    [InlineData(458, 991)]
    [InlineData(300, 2000)]
    [InlineData(1, 1)]
    public void The_fit_keeps_the_aspect_and_never_leaves_the_box(int boxW, int boxH)
    {
        var (w, h) = WindowPlacement.LargestFit(540, 1170, boxW, boxH);
        Assert.InRange(w, 1, boxW);
        Assert.InRange(h, 1, boxH);
        // 540:1170 but for the rounding down of one side (a tiny box gives at least 1 x 1), and one side touches the box.
        if (w > 1) Assert.True(Math.Abs(w * 1170.0 / 540 - h) < 1170.0 / 540, $"{w}x{h} is not 540:1170");
        Assert.True(w == boxW || h == boxH, $"{w}x{h} does not fill {boxW}x{boxH}");
    }

    static (WindowMemory memory, string dir, HeadlessHost host) Memory()
    {
        var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false });
        return (new WindowMemory(host.DataDir, host.Runtime.Log), host.DataDir, host);
    }

    [Fact]
    public void A_saved_placement_is_loaded_at_the_next_launch_and_no_temporary_file_is_left()
    {
        var (memory, dir, host) = Memory();
        using var _ = host;
        Assert.Null(memory.Load());
        memory.Save(B(-20, 35, 800, 1200));
        Assert.Equal(B(-20, 35, 800, 1200), memory.Load());
        Assert.Equal(new[] { WindowMemory.FileName }, Directory.GetFiles(dir, "window*").Select(Path.GetFileName));
        Assert.Empty(host.LogTexts(LogLevel.Warning));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"x\":1,\"y\":2,\"wid")]
    [InlineData("null")]
    [InlineData("[1,2,3,4]")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":\"wide\",\"height\":700}")]
    [InlineData("{\"x\":1,\"y\":2}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":-900,\"height\":700}")]
    [InlineData("huge")]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_never_blocks(string text)
    {
        var (memory, dir, host) = Memory();
        using var _ = host;
        var at = Path.Combine(dir, WindowMemory.FileName);
        switch (text)
        {
            case "huge": File.WriteAllText(at, "{\"x\":1,\"y\":2,\"width\":300,\"height\":700}" + new string(' ', (int)WindowMemory.MaxBytes)); break;
            case "folder": Directory.CreateDirectory(at); break;
            case "fifo" or "zero" when !NonPlainFiles.Supported: return;
            case "fifo" or "zero": NonPlainFiles.Make(text, at); break;
            default: File.WriteAllText(at, text); break;
        }
        Assert.Null(NonPlainFiles.Unblocked(memory.Load, text));
        host.StepFrames(1); // lines written off the main thread reach the log on the next frame
        var warning = Assert.Single(host.LogTexts(LogLevel.Warning));
        Assert.StartsWith("window.json: ", warning);
        Assert.Contains("the window opens at its default place", warning);
        memory.Save(B(1, 2, 300, 600)); // the next save mends it
        Assert.Equal(B(1, 2, 300, 600), memory.Load());
    }
}

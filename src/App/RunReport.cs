// RunReport: what a run cost in memory, printed at its end beside the frame times: peak and final
// resident memory (the kernel's own high-water mark, so a short spike during a load is not missed),
// the managed heap at the end with the number of full collections, and the bytes the main thread
// allocated per frame (median and worst); in a window also what the run cost in processor time per
// second of real time (user and system, this process) and how many frames drew their picture rather
// than presenting the last one again, and where the slowest frame's time went (FramePhases), so that a
// stall names what it waited on.
// A frame runs from one end of frame to the next, so it holds everything the loop does in between:
// input, the engine step, drawing, screenshots, dumps. The report's own bookkeeping is not counted.
// Threads: the main thread; the allocation counted is that thread's alone.
// Depends on: the GC's counters and the process's own figures (System.Diagnostics.Process).
// Tuning: WarmUpFrames 10 (the first frames, which load, are left out of the worst).
using System.Diagnostics;
using System.Globalization;
using MixCrew.Desktop;

namespace MixCrew.App;

public sealed class RunReport
{
    /// <summary>The first frames build the first scene's caches; they are reported apart from the rest.</summary>
    public const int WarmUpFrames = 10;

    readonly List<long> bytes = new(1 << 16);
    long mark = -1;

    /// <summary>Starts the first frame's count; later calls do nothing.</summary>
    public void Begin()
    {
        if (mark < 0) mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends a frame and starts the next.</summary>
    public void FrameDone()
    {
        if (mark < 0) { Begin(); return; }
        bytes.Add(GC.GetAllocatedBytesForCurrentThread() - mark);
        mark = GC.GetAllocatedBytesForCurrentThread(); // after the list has grown, so its growth is never a frame's
    }

    public int Frames => bytes.Count;

    /// <summary>Bytes the given frame allocated (counted from 1).</summary>
    public long AllocatedIn(int frame) => bytes[frame - 1];

    /// <summary>The median of the frames after the warm-up (all frames in a shorter run).</summary>
    public long MedianAllocated()
    {
        var steady = Steady();
        if (steady.Length == 0) return 0;
        Array.Sort(steady);
        return steady[steady.Length / 2];
    }

    /// <summary>The frame (counted from 1) that allocated most after the warm-up, and how much; (0, 0) for none.</summary>
    public (int frame, long bytes) WorstAllocated()
    {
        int first = FirstSteady(), worst = 0;
        for (var i = first; i < bytes.Count; i++)
            if (worst == 0 || bytes[i] > bytes[worst - 1]) worst = i + 1;
        return (worst, worst == 0 ? 0 : bytes[worst - 1]);
    }

    /// <summary>How many frames after the warm-up allocated anything.</summary>
    public int AllocatingFrames() => Steady().Count(b => b > 0);

    int FirstSteady() => bytes.Count > WarmUpFrames ? WarmUpFrames : 0;

    long[] Steady() => bytes.Skip(FirstSteady()).ToArray();

    /// <summary>The closing line: memory, then allocation per frame.</summary>
    public string Describe()
    {
        using var self = Process.GetCurrentProcess();
        var (worstFrame, worstBytes) = WorstAllocated();
        var skipped = FirstSteady() > 0 ? $" after the first {WarmUpFrames}" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"mixcrew: memory peak {Mb(self.PeakWorkingSet64)} resident, {Mb(self.WorkingSet64)} at the end (managed heap {Mb(GC.GetGCMemoryInfo().HeapSizeBytes)}, {GC.CollectionCount(2)} full collections); "
            + $"allocated per frame{skipped}: median {MedianAllocated()} B, worst {worstBytes} B (frame {worstFrame}), {AllocatingFrames()} of {Frames - FirstSteady()} frames allocated");
    }

    /// <summary>The window's closing line: processor seconds per second of real time since the process
    /// started, and how the frames' pictures were made.</summary>
    public static string DescribeWindow((long Drawn, long Patched, long Presented, long Unseen) pictures)
    {
        using var self = Process.GetCurrentProcess();
        var real = (DateTime.Now - self.StartTime).TotalSeconds;
        return DescribeWindow(self.UserProcessorTime.TotalSeconds, self.PrivilegedProcessorTime.TotalSeconds, real, pictures);
    }

    internal static string DescribeWindow(double userSeconds, double systemSeconds, double realSeconds, (long Drawn, long Patched, long Presented, long Unseen) p)
    {
        double PerSecond(double s) => realSeconds > 0 ? s / realSeconds : 0;
        var frames = p.Drawn + p.Patched + p.Presented + p.Unseen;
        string Share(long n) => string.Create(CultureInfo.InvariantCulture, $"{(frames > 0 ? 100.0 * n / frames : 0):0.0} %");
        return string.Create(CultureInfo.InvariantCulture,
            $"mixcrew: processor time per second of real time: user {PerSecond(userSeconds):0.000} s, system {PerSecond(systemSeconds):0.000} s (over {realSeconds:0.0} s); "
            + $"pictures of {frames} frames: {p.Drawn} drawn whole ({Share(p.Drawn)}), {p.Patched} in part ({Share(p.Patched)}), {p.Presented} presented again ({Share(p.Presented)}), {p.Unseen} not drawn while unseen ({Share(p.Unseen)})");
    }

    static readonly string[] PhaseNames = { "window events", "clock waits", "update", "window placement", "sound hand-over", "drawing", "present" };

    /// <summary>The window's line about its slowest frame after the warm-up and where its time went, and
    /// the sound skipped after device stalls in the whole run; null before there is a slowest frame.</summary>
    public static string? DescribeSlowest(FramePhases p, double soundSkipped)
    {
        if (p.SlowestFrame == 0) return null;
        var c = p.SlowestCounters;
        var phases = string.Join(", ", FramePhases.Phases.Select(f => string.Create(CultureInfo.InvariantCulture, $"{PhaseNames[(int)f]} {p.SlowestIn(f):0.0} ms")));
        return string.Create(CultureInfo.InvariantCulture,
            $"mixcrew: slowest frame after the first {p.Skipped}: frame {p.SlowestFrame}, {p.SlowestMs:0.0} ms: {phases}, other {p.SlowestOther:0.0} ms; "
            + $"in it: GC paused {c.GcPause.TotalMilliseconds:0.0} ms, sprites made for it {FramePhases.Ms(c.SpriteWaitTicks):0.0} ms, {c.LockContentions} contended locks; "
            + $"thread pool at its end: {c.PoolThreads} threads, {c.PoolQueued} items queued; "
            + $"sound the speaker skipped after the sound device stalled: {soundSkipped:0.00} s");
    }

    static string Mb(long b) => string.Create(CultureInfo.InvariantCulture, $"{b / 1048576.0:0.0} MB");
}

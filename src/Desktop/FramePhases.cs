// FramePhases: where the wall time of a window's frames went, kept whole for the slowest frame after
// the warm-up, so that a stall in the closing report names what it waited on. The host times its own
// calls: the window's events, the clock's waits (pacing, the sound device's clock, a hidden window's
// sleep), the engine's step (game code, with whatever it loads or saves on the spot), the window's own
// bookkeeping (its place and size), the hand-over to the sound device, drawing (screenshots with it)
// and presenting (the swap, with the window library's own pacing). What none of them covers is
// "other": the run's hooks (input replay, dumps, the report's own count). Beside the phases, which they
// fall inside of: the GC's pauses, the time spent getting sprites made for the frame that drew them,
// contended locks, and the thread pool as the frame ended (a frame waiting on pool work that cannot
// start shows there).
// Threads: the window thread.
// Tuning: skip 10 frames (the first ones load the first scene).
using System.Diagnostics;

namespace MixCrew.Desktop;

public enum FramePhase { Events, Wait, Update, Window, Sound, Draw, Present }

public sealed class FramePhases
{
    static readonly FramePhase[] All = Enum.GetValues<FramePhase>();

    /// <summary>What is counted across a frame besides its phases (totals so far, differenced per frame).</summary>
    public readonly record struct Counters(TimeSpan GcPause, long SpriteWaitTicks, long LockContentions, int PoolThreads, long PoolQueued)
    {
        public static Counters Now(long spriteWaitTicks) => new(GC.GetTotalPauseDuration(), spriteWaitTicks,
            Monitor.LockContentionCount, ThreadPool.ThreadCount, ThreadPool.PendingWorkItemCount);
    }

    readonly int skip;
    readonly long[] current = new long[All.Length];
    readonly long[] slowest = new long[All.Length];
    long start;
    Counters atStart, slowestCounters;
    long slowestTicks = -1;
    int frames;

    public FramePhases(int skip = 10) => this.skip = skip;

    /// <summary>The slowest frame after the warm-up, counted from 1 as the frame times are; 0 for none.</summary>
    public int SlowestFrame { get; private set; }

    public double SlowestMs => Ms(Math.Max(0, slowestTicks));

    /// <summary>Milliseconds of the slowest frame spent in a phase.</summary>
    public double SlowestIn(FramePhase phase) => Ms(slowest[(int)phase]);

    /// <summary>Adds stopwatch ticks to a phase of the frame under way.</summary>
    public void Add(FramePhase phase, long ticks) => current[(int)phase] += ticks;

    /// <summary>Adds the ticks from a timestamp to now to a phase.</summary>
    public void Since(FramePhase phase, long from) => Add(phase, Stopwatch.GetTimestamp() - from);

    /// <summary>A frame starts at the timestamp <paramref name="now"/>, which ends the one before.</summary>
    public void FrameStarting(long now, Counters counters)
    {
        if (start != 0 && ++frames > skip && now - start > slowestTicks)
        {
            slowestTicks = now - start;
            SlowestFrame = frames;
            Array.Copy(current, slowest, current.Length);
            slowestCounters = new Counters(counters.GcPause - atStart.GcPause, counters.SpriteWaitTicks - atStart.SpriteWaitTicks,
                counters.LockContentions - atStart.LockContentions, counters.PoolThreads, counters.PoolQueued);
        }
        Array.Clear(current);
        start = now;
        atStart = counters;
    }

    /// <summary>Milliseconds of the slowest frame that no phase covers.</summary>
    public double SlowestOther => Ms(Math.Max(0, slowestTicks - slowest.Sum()));

    /// <summary>The counters across the slowest frame (the pool's as it ended).</summary>
    public Counters SlowestCounters => slowestCounters;

    public int Skipped => skip;

    public static IReadOnlyList<FramePhase> Phases => All;

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

// RunDirector: what the command line asks of a run, frame by frame, the same in a window and
// headless: scripted input fed by game time, screenshots and scene dumps taken on the first frame
// whose game time reaches theirs (the loop quits at --seconds). Anything still pending when the run
// ends is reported as a warning.
// Threads: the main thread, called by the game loop before and after each frame.
// Depends on: InputScript, SceneDump, RunReport and the loop's hooks (IFrameHooks).

namespace MixCrew.App;

public sealed class RunDirector : IFrameHooks
{
    const double Epsilon = 1e-9;

    readonly InputScript? input;
    readonly List<TimedFile> screenshots;
    readonly List<TimedFile> dumps;
    // What fell due this frame, reused from frame to frame so a run's frames allocate nothing here.
    readonly List<string> dueShots = new(), dueDumps = new();

    public RunDirector(InputScript? input, IEnumerable<TimedFile> screenshots, IEnumerable<TimedFile> dumps)
    {
        this.input = input;
        this.screenshots = screenshots.OrderBy(s => s.Time).ToList();
        this.dumps = dumps.OrderBy(d => d.Time).ToList();
    }

    /// <summary>Memory and allocation per frame, counted at each end of frame.</summary>
    public RunReport Report { get; } = new();

    public int PendingScreenshots => screenshots.Count;
    public int PendingDumps => dumps.Count;

    public void BeforeFrame(Runtime rt, double nextTime)
    {
        Report.Begin();
        input?.Feed(rt, nextTime);
    }

    /// <summary>The screenshots due at this frame; the list is valid until the next call.</summary>
    public IReadOnlyList<string> ScreenshotsDue(Runtime rt) => TakeDue(screenshots, dueShots, rt.TimeAsDouble);

    public void AfterFrame(Runtime rt)
    {
        Report.FrameDone();
        foreach (var path in TakeDue(dumps, dueDumps, rt.TimeAsDouble))
        {
            try
            {
                SceneDump.Write(rt, path);
                rt.Log.Info(FormattableString.Invariant($"scene dump {Path.GetFileName(path)} at {rt.TimeAsDouble:0.000} s"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                rt.Log.Error(FormattableString.Invariant($"scene dump '{path}' could not be written: {ex.Message}"));
            }
        }
    }

    /// <summary>Warns about screenshots and dumps whose time the run never reached.</summary>
    public void Finish(Runtime rt)
    {
        foreach (var s in screenshots) rt.Log.Warning(FormattableString.Invariant($"screenshot '{s.Path}' at {s.Time:0.###} s not taken: the run ended at {rt.TimeAsDouble:0.000} s"));
        foreach (var d in dumps) rt.Log.Warning(FormattableString.Invariant($"scene dump '{d.Path}' at {d.Time:0.###} s not written: the run ended at {rt.TimeAsDouble:0.000} s"));
        screenshots.Clear();
        dumps.Clear();
    }

    /// <summary>The headless run's loop: fixed steps as fast as they go, until the time limit or a quit.</summary>
    public GameLoop HeadlessLoop(Runtime rt, double? seconds) => new(rt, new FixedStepClock(rt.Options.FixedFps), hooks: this) { QuitAt = seconds };

    static List<string> TakeDue(List<TimedFile> list, List<string> due, double now)
    {
        due.Clear();
        while (list.Count > 0 && list[0].Time <= now + Epsilon)
        {
            due.Add(list[0].Path);
            list.RemoveAt(0);
        }
        return due;
    }
}

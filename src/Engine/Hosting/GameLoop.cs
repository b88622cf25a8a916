// GameLoop: the one frame loop every host runs. A pass:
//   platform poll (window events, input; a closed window quits) -> the clock's wait (a frame not due
//   for more than IdleSlice leaves the pass with the window kept answering) -> hooks before the frame
//   -> one engine frame at the clock's time -> the platform's finished frame (sound hand-over,
//   drawing, screenshots) -> hooks after the frame -> the quit check.
// Quit policy, in one place: a closed window, a quit game code asked for (Application.Quit, a signal)
// or the run's time limit each end the run as one normal quit (with its save), after that frame.
// Threads: the main thread.
// Depends on: the Runtime, an IFrameClock, an IHostPlatform and the run's IFrameHooks.
// Tuning: IdleSlice 0.01 s.
namespace MixCrew.Engine;

public sealed class GameLoop
{
    /// <summary>Longest wait between looks at the window while a frame is not due.</summary>
    public const double IdleSlice = 0.01;
    const double Epsilon = 1e-9;

    readonly Runtime rt;
    readonly IHostPlatform platform;
    readonly IFrameHooks hooks;

    public IFrameClock Clock { get; }

    /// <summary>Game time at which the run quits (none: it runs until something else quits it).</summary>
    public double? QuitAt { get; init; }

    public GameLoop(Runtime rt, IFrameClock clock, IHostPlatform? platform = null, IFrameHooks? hooks = null)
    {
        this.rt = rt;
        Clock = clock;
        this.platform = platform ?? NoWindow.Instance;
        this.hooks = hooks ?? NoHooks.Instance;
    }

    /// <summary>Passes until the run quits.</summary>
    public void Run()
    {
        while (!rt.HasQuit) Pass();
    }

    /// <summary>Runs frames until n have run or the run quits.</summary>
    public void RunFrames(int n)
    {
        for (var i = 0; i < n && !rt.HasQuit;)
            if (Pass()) i++;
    }

    /// <summary>One pass of the loop; true when an engine frame ran in it.</summary>
    public bool Pass()
    {
        if (rt.HasQuit) return false;
        if (!platform.Poll(rt))
        {
            rt.Quit();
            return false;
        }
        var wait = Clock.Wait(rt);
        if (wait > IdleSlice)
        {
            platform.Idle(rt, IdleSlice);
            return false;
        }
        if (wait > 0) platform.Wait(wait);

        platform.FrameStarting(rt);
        var time = Clock.Next(rt);
        hooks.BeforeFrame(rt, time.Time);
        rt.Step(time);
        platform.FrameDone(rt, hooks);
        hooks.AfterFrame(rt);
        if (!rt.HasQuit && (rt.Platform.QuitRequested || rt.TimeAsDouble + Epsilon >= (QuitAt ?? double.PositiveInfinity))) rt.Quit();
        return true;
    }

    sealed class NoHooks : IFrameHooks
    {
        public static readonly NoHooks Instance = new();
        public void BeforeFrame(Runtime rt, double nextTime) { }
        public IReadOnlyList<string> ScreenshotsDue(Runtime rt) => Array.Empty<string>();
        public void AfterFrame(Runtime rt) { }
    }
}

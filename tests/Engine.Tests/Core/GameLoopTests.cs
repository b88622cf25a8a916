// The one frame loop: the order of a pass, the quit policy (each cause quits once, after its frame),
// the fixed step's exact times, and the clocks a window uses switching from the wall clock to the
// sound device once it plays.
using Xunit;

namespace MixCrew.Engine.Tests.Core;

public class GameLoopTests
{
    /// <summary>A host on a virtual wall clock: waits move the wall, every call is written down.</summary>
    sealed class ScriptedPlatform : IHostPlatform
    {
        public readonly List<string> calls = new();
        public double wall;
        public double pollCost;
        public bool closed;

        public bool Poll(Runtime rt) { calls.Add("poll"); wall += pollCost; return !closed; }
        public void Idle(Runtime rt, double seconds) { calls.Add(FormattableString.Invariant($"idle {seconds:0.###}")); wall += seconds; }
        public void Wait(double seconds) { calls.Add(FormattableString.Invariant($"wait {seconds:0.###}")); wall += seconds; }
        public void FrameStarting(Runtime rt) => calls.Add("starting");
        public void FrameDone(Runtime rt, IFrameHooks hooks) => calls.Add($"done {rt.FrameCount}");
    }

    sealed class ScriptedHooks(List<string> calls) : IFrameHooks
    {
        public void BeforeFrame(Runtime rt, double nextTime) => calls.Add(FormattableString.Invariant($"before {nextTime:0.###}"));
        public IReadOnlyList<string> ScreenshotsDue(Runtime rt) => Array.Empty<string>();
        public void AfterFrame(Runtime rt) => calls.Add($"after {rt.FrameCount}");
    }

    /// <summary>A clock that waits what it is told and then gives 1/10 s frames.</summary>
    sealed class ToldClock : IFrameClock
    {
        public readonly Queue<double> waits = new();
        public double Wait(Runtime rt) => waits.Count > 0 ? waits.Dequeue() : 0;
        public FrameTime Next(Runtime rt) => FrameTime.Fixed(rt.FrameCount + 1, 10);
    }

    sealed class Stepper : MonoBehaviour
    {
        public List<string> calls = null!;
        public int quitAtUpdate;
        int updates;
        public int quits;
        public override void Update()
        {
            calls.Add($"update {Time.frameCount}");
            if (++updates == quitAtUpdate) Application.Quit();
        }
        public override void OnApplicationQuit() => quits++;
    }

    static (HeadlessHost host, Stepper stepper) Stage(List<string> calls, int quitAtUpdate = 0)
    {
        var host = new HeadlessHost();
        Stepper s = null!;
        host.RegisterScene("S", () =>
        {
            s = new GameObject("stepper").AddComponent<Stepper>();
            s.calls = calls;
            s.quitAtUpdate = quitAtUpdate;
        });
        host.Start("S");
        return (host, s);
    }

    [Fact]
    public void A_pass_polls_waits_then_runs_one_frame_between_the_hooks_and_a_frame_not_due_only_idles()
    {
        var platform = new ScriptedPlatform();
        var (host, _) = Stage(platform.calls);
        using var _h = host;
        var clock = new ToldClock();
        clock.waits.Enqueue(0.5);   // not due for a while: one idle slice, no frame
        clock.waits.Enqueue(0.004); // nearly due: wait the rest, then the frame
        var loop = new GameLoop(host.Runtime, clock, platform, new ScriptedHooks(platform.calls));

        Assert.False(loop.Pass());
        Assert.True(loop.Pass());
        Assert.True(loop.Pass());

        Assert.Equal([
            "poll", FormattableString.Invariant($"idle {GameLoop.IdleSlice:0.###}"),
            "poll", "wait 0.004", "starting", "before 0.1", "update 1", "done 1", "after 1",
            "poll", "starting", "before 0.2", "update 2", "done 2", "after 2",
        ], platform.calls);
        Assert.Equal(0.2, host.Time, 12);
    }

    public enum QuitCause { WindowClosed, GameAsked, TimeLimit, GameAskedAtTheLimit }

    [Theory]
    [InlineData(QuitCause.WindowClosed, 3)]       // closed before frame 4 runs
    [InlineData(QuitCause.GameAsked, 5)]          // Application.Quit in frame 5's Update
    [InlineData(QuitCause.TimeLimit, 6)]          // 0.6 s is frame 6 at 10 fps
    [InlineData(QuitCause.GameAskedAtTheLimit, 6)]
    public void Each_cause_ends_the_run_with_one_normal_quit_after_its_frame(QuitCause cause, long lastFrame)
    {
        var platform = new ScriptedPlatform();
        var (host, stepper) = Stage(platform.calls, quitAtUpdate: cause switch { QuitCause.GameAsked => 5, QuitCause.GameAskedAtTheLimit => 6, _ => 0 });
        using var _h = host;
        var loop = new GameLoop(host.Runtime, new FixedStepClock(10), platform)
        {
            QuitAt = cause is QuitCause.TimeLimit or QuitCause.GameAskedAtTheLimit ? 0.6 : null,
        };
        if (cause == QuitCause.WindowClosed)
        {
            loop.RunFrames(3);
            platform.closed = true;
        }
        loop.Run();

        Assert.True(host.Runtime.HasQuit);
        Assert.Equal(lastFrame, host.Frame);
        Assert.Equal(1, stepper.quits);
        Assert.Single(host.LogTexts(), t => t == "quit");
        // Once quit, the loop neither polls nor steps again.
        var calls = platform.calls.Count;
        Assert.False(loop.Pass());
        host.StepFrames(3);
        Assert.Equal(calls, platform.calls.Count);
        Assert.Equal(lastFrame, host.Frame);
    }

    [Theory]
    [InlineData(60, 100_000)]
    [InlineData(144, 50_000)]
    [InlineData(7, 1_000)]
    public void A_fixed_step_puts_frame_k_at_exactly_k_over_fps(int fps, int frames)
    {
        using var host = new HeadlessHost(new RuntimeOptions { FixedFps = fps, LogToConsole = false });
        host.RegisterScene("S", () => { });
        host.Start("S");
        for (var k = 1; k <= frames; k++)
        {
            host.StepFrames(1);
            if (host.Time != (double)k / fps) Assert.Fail($"frame {k} at {host.Time:R}, not {(double)k / fps:R}");
        }
        Assert.Equal(1.0 / fps, host.Runtime.DeltaTime);
    }

    [Fact]
    public void Only_fixed_step_frames_wait_at_the_frame_barriers()
    {
        using var host = new HeadlessHost();
        var barriers = 0;
        host.Runtime.AddFrameBarrier(() => barriers++);
        var platform = new ScriptedPlatform();
        new GameLoop(host.Runtime, new PacedStepClock(60, () => platform.wall, null), platform).RunFrames(3);
        Assert.Equal(3, barriers);
        host.StepFrames(2);
        Assert.Equal(5, barriers);
        new GameLoop(host.Runtime, new RealTimeClock(() => platform.wall += 0.016, null)).RunFrames(4);
        Assert.Equal(5, barriers);
    }

    /// <summary>A device that starts playing at a wall time, from the game's present, in real time.</summary>
    sealed class FakeDevice(Func<double> wall, Func<double> gameTime) : IDeviceClock
    {
        public double? startWall;
        double startPlay;
        public double rendered; // ahead of what it plays by one buffer, as a device's rendering is

        public void Start() { startWall = wall(); startPlay = gameTime(); }
        public double? PlayTime => startWall is { } s ? startPlay + wall() - s : null;
        public double RenderedTime => startWall is { } s ? startPlay + wall() - s + rendered : gameTime();
    }

    [Fact]
    public void A_paced_step_keeps_to_the_wall_clock_until_the_device_plays_then_runs_its_lead_ahead_of_it()
    {
        using var host = new HeadlessHost();
        var platform = new ScriptedPlatform();
        var device = new FakeDevice(() => platform.wall, () => host.Time);
        var loop = new GameLoop(host.Runtime, new PacedStepClock(60, () => platform.wall, device), platform);
        var ranAt = new List<(double wall, double game, double? play)>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                while (!loop.Pass()) { }
                ranAt.Add((platform.wall, host.Time, device.PlayTime));
            }
        }

        Frames(60);
        // The wall schedule: frame k runs 1/60 s after frame k-1 (the first sets the schedule).
        for (var k = 1; k < 60; k++) Assert.Equal(1 / 60.0, ranAt[k].wall - ranAt[k - 1].wall, 9);
        Assert.Equal(1.0, host.Time, 12);

        // The device starts 1.5 s into the run (it took that long to pull), playing from the game's present.
        platform.wall += 0.5;
        device.Start();
        ranAt.Clear();
        Frames(120);
        // Frames run back to back up to Lead ahead of the device, then one per device frame.
        var ahead = ranAt.Select(r => r.game - r.play!.Value).ToList();
        Assert.True(ranAt[11].wall - ranAt[0].wall < 1e-9, "the lead is taken up at once");
        Assert.All(ahead.Skip(11), a => Assert.Equal(FramePacer.Lead, a, 9));
        Assert.Equal(3.0, host.Time, 12);
        Assert.Equal(host.Frame / 60.0, host.Time); // still the exact fixed step
    }

    [Fact]
    public void A_real_time_clock_gives_wall_time_until_the_device_plays_then_follows_the_device()
    {
        using var host = new HeadlessHost();
        host.Runtime.Options.MaxFrameSeconds = 0.1;
        var platform = new ScriptedPlatform { pollCost = 1 / 60.0 };
        var device = new FakeDevice(() => platform.wall, () => host.Time);
        var loop = new GameLoop(host.Runtime, new RealTimeClock(() => platform.wall, device), platform);

        loop.RunFrames(30);
        Assert.Equal(0.5, host.Time, 9);     // no device yet: its rendering is the game's own, so wall time
        platform.pollCost = 1.0;
        loop.RunFrames(1);
        Assert.Equal(0.6, host.Time, 9);     // a 1 s stall moves the game by at most one capped frame
        Assert.False(host.Runtime.DeltaTime > 0.1);

        platform.pollCost = 1 / 60.0;
        device.rendered = 0.02;
        device.Start();
        platform.wall += 0.05;               // the device has run 50 ms past the game
        loop.RunFrames(120);
        // The game has caught up with the device and keeps to it: each frame is steered to where the
        // device's rendering will be at the frame's end, one frame past where it was at the start.
        Assert.InRange(host.Time - device.RenderedTime, 1 / 60.0 - 0.002, 1 / 60.0 + 0.002);
    }

    [Fact]
    public void Without_a_device_a_real_time_clock_takes_each_frame_s_wall_time_capped()
    {
        using var plain = new HeadlessHost();
        var wall = 0.0;
        var steps = new Queue<double>([0.0, 0.020, 0.5, 0.0]);
        var real = new GameLoop(plain.Runtime, new RealTimeClock(() => wall += steps.Dequeue(), null));
        var deltas = new List<double>();
        for (var i = 0; i < 3; i++) { real.Pass(); deltas.Add(plain.Runtime.DeltaTime); }
        Assert.Equal([0.020, plain.Runtime.Options.MaxFrameSeconds, 0.0], deltas);
    }
}

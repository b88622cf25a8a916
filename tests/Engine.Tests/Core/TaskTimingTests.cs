// When tasks resume: chained timed waits keep exact logical times (no drift, whatever the frame
// rate) while the frame that notices each one is at most a step late; a task started inside another
// task's step starts at that step's logical time; one wait object serves many tasks; wait-until
// catches the first frame its condition holds; nested routines and waits on other tasks.
using System.Collections;

namespace MixCrew.Engine.Tests.Core;

public class TaskTimingTests
{
    /// <summary>Runs `count` chained waits of one length, started in the build (frame 0) or in the Update of startFrame.</summary>
    sealed class WaitChain : MonoBehaviour
    {
        public double seconds;
        public int count, startFrame;
        public double startLogical = double.NaN;
        public readonly List<(double logical, double frameTime)> resumes = new();

        /// <summary>
        /// Start frame 0 means the build itself, before the first Update; any later start is left
        /// to Update, so the chain is started once.
        /// </summary>
        public override void Awake() { if (startFrame == 0) StartCoroutine(Chain()); }
        public override void Update() { if (Time.frameCount == startFrame) StartCoroutine(Chain()); }

        IEnumerator Chain()
        {
            startLogical = Time.logicalTime;
            // The cast matters: 0.37f widened back to double is about 4.8e-9 too large, which over
            // 100 waits adds up to 4.8e-7. The nine-decimal checks would catch that, so the wait
            // must not simply widen its float.
            var wait = new WaitForSeconds((float)seconds);
            for (var i = 0; i < count; i++)
            {
                yield return wait;
                // Stores the moment the wait was due beside the time of the frame that noticed it;
                // the tests compare the two.
                resumes.Add((Time.logicalTime, Time.timeAsDouble));
            }
        }
    }

    [Theory]
    [InlineData(60, 0.5, 100, 0)]
    [InlineData(7, 0.5, 100, 0)]
    [InlineData(60, 0.37, 100, 1)]
    [InlineData(7, 0.37, 100, 3)]
    [InlineData(30, 0.1, 300, 2)]
    public void Chained_waits_resume_at_exact_multiples_of_their_length_and_are_noticed_within_one_frame(int fps, double seconds, int count, int startFrame)
    {
        WaitChain chain = null!;
        using var stage = new CoreStage(() =>
        {
            chain = new GameObject("chain").AddComponent<WaitChain>();
            // Awake reads startFrame and the chain's first step reads seconds and count, so the
            // test relies on neither running until the build has set them.
            chain.seconds = seconds; chain.count = count; chain.startFrame = startFrame;
        }, fps);
        stage.Frames(startFrame);
        var start = startFrame == 0 ? 0.0 : (double)startFrame / fps;

        // The two extra frames leave room for the last wait to be noticed when its deadline falls
        // between frames.
        stage.Host.Advance(count * seconds + 2.0 / fps);

        Assert.Equal(start, chain.startLogical, 12);
        Assert.Equal(count, chain.resumes.Count);
        var step = 1.0 / fps;
        for (var k = 1; k <= count; k++)
        {
            var (logical, frameTime) = chain.resumes[k - 1];
            // The tolerance does not grow with k, so drift cannot hide. At 7 fps the first 0.5 s
            // wait is noticed at 0.571; counting the second from there would make it due at 1.071
            // instead of 1.0.
            Assert.Equal(start + k * seconds, logical, 9);
            // The lower bound allows only for rounding, and the upper one stays just under a full
            // step, so a resume that comes a whole frame late fails.
            Assert.InRange(frameTime - logical, -1e-9, step - 1e-9);
        }
        Assert.Equal(start + count * seconds, chain.resumes[^1].logical, 9);
    }

    [Fact]
    public void The_last_of_100_waits_of_half_a_second_at_60_fps_resumes_at_exactly_50_seconds()
    {
        WaitChain chain = null!;
        using var stage = new CoreStage(() =>
        {
            chain = new GameObject("chain").AddComponent<WaitChain>();
            chain.seconds = 0.5; chain.count = 100;
        });
        stage.Host.Advance(51);
        // Compared without a tolerance: 0.5 and its multiples are exact in binary, so even 100
        // additions leave no rounding error. The frame time is built from sixtieths and does get
        // one.
        Assert.Equal(50.0, chain.resumes[^1].logical);
        Assert.Equal(50.0, chain.resumes[^1].frameTime, 9);
    }

    sealed class Outer : MonoBehaviour
    {
        public readonly List<(string what, double logical, long frame)> seen = new();

        public override void Awake() => StartCoroutine(Run());

        IEnumerator Run()
        {
            yield return new WaitForSeconds(0.5f);
            seen.Add(("outer resumed", Time.logicalTime, Time.frameCount));
            // Started in the middle of a step, so the new task must take over the step's logical
            // time of 0.5, not the frame's 0.571.
            StartCoroutine(Inner());
        }

        IEnumerator Inner()
        {
            seen.Add(("inner began", Time.logicalTime, Time.frameCount));
            yield return new WaitForSeconds(0.25f);
            seen.Add(("inner resumed", Time.logicalTime, Time.frameCount));
        }
    }

    [Fact]
    public void A_task_started_inside_another_tasks_step_begins_at_that_steps_logical_time()
    {
        Outer outer = null!;
        // The low frame rate separates logical time from frame time. Counting the inner wait from
        // 0.571 would make it due at 0.821, which is also noticed on frame 6, so only the logical
        // times reveal that mistake.
        using var stage = new CoreStage(() => outer = new GameObject("outer").AddComponent<Outer>(), fps: 7);
        stage.Frames(8);

        // At 7 fps 0.5 s is noticed on frame 4 (0.571 s) and 0.75 s on frame 6 (0.857 s).
        Assert.Equal(new[] { ("outer resumed", 0.5, 4L), ("inner began", 0.5, 4L), ("inner resumed", 0.75, 6L) },
            outer.seen.Select(s => (s.what, Math.Round(s.logical, 9), s.frame)));
    }

    sealed class SharedWaiter : MonoBehaviour
    {
        public WaitForSeconds wait = null!;
        public int startFrame;
        public readonly List<double> logicals = new();

        public override void Update() { if (Time.frameCount == startFrame) StartCoroutine(Loop()); }

        IEnumerator Loop()
        {
            for (var i = 0; i < 4; i++)
            {
                yield return wait;
                logicals.Add(Time.logicalTime);
            }
        }
    }

    [Fact]
    public void One_wait_object_shared_by_tasks_started_at_different_times_times_each_from_its_own_start()
    {
        // The four tasks overlap while they all yield this one object. A start time or deadline
        // kept in the object would be overwritten by the next task, so it has to be kept per task.
        var shared = new WaitForSeconds(0.25f);
        var starts = new[] { 1, 2, 5, 9 };
        var waiters = new List<SharedWaiter>();
        using var stage = new CoreStage(() =>
        {
            foreach (var f in starts)
            {
                var w = new GameObject("w" + f).AddComponent<SharedWaiter>();
                w.wait = shared; w.startFrame = f;
                waiters.Add(w);
            }
        });
        // The last task starts on frame 9 and needs one second, which ends on frame 69.
        stage.Frames(80);

        for (var i = 0; i < starts.Length; i++)
        {
            var s = starts[i] / 60.0;
            Assert.Equal(new[] { s + 0.25, s + 0.5, s + 0.75, s + 1.0 }, waiters[i].logicals.Select(x => Math.Round(x, 9)).ToArray(),
                new RoundedComparer());
        }
    }

    /// <summary>
    /// Compares with a tolerance, because s + 0.25 and the rounded logical time can differ in their
    /// last bits. The constant hash keeps the rule that values which count as equal share a hash
    /// code.
    /// </summary>
    sealed class RoundedComparer : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-9;
        public int GetHashCode(double d) => 0;
    }

    /// <summary>Raises a flag for exactly one frame, in its Update.</summary>
    sealed class Pulse : MonoBehaviour
    {
        public int onFrame;
        public bool up;
        /// <summary>
        /// Assigned on every frame, so the flag falls again on the frame after the pulse.
        /// </summary>
        public override void Update() => up = Time.frameCount == onFrame;
    }

    sealed class PulseWatcher : MonoBehaviour
    {
        public Pulse pulse = null!;
        public long resumedOnFrame = -1;
        public override void Start() => StartCoroutine(Watch());

        IEnumerator Watch()
        {
            // The flag is raised in Update on frame 10 and the task must resume on that same
            // frame, so the condition has to be tested after that Update.
            yield return new WaitUntil(() => pulse.up);
            resumedOnFrame = Time.frameCount;
        }
    }

    [Fact]
    public void WaitUntil_resumes_on_the_first_frame_its_condition_holds_even_if_it_holds_for_one_frame_only()
    {
        PulseWatcher watcher = null!;
        using var stage = new CoreStage(() =>
        {
            var pulse = new GameObject("pulse").AddComponent<Pulse>();
            pulse.onFrame = 10;
            watcher = new GameObject("watcher").AddComponent<PulseWatcher>();
            watcher.pulse = pulse;
        });
        stage.Frames(9);
        Assert.Equal(-1, watcher.resumedOnFrame);
        // Goes on to frame 14, past the pulse, so a resume that came late would show its own frame
        // number here.
        stage.Frames(5);
        Assert.Equal(10, watcher.resumedOnFrame);
    }

    sealed class Nesting : MonoBehaviour
    {
        public readonly List<string> steps = new();
        public override void Start() => StartCoroutine(Parent());

        IEnumerator Parent()
        {
            steps.Add($"parent begins @{Time.frameCount}");
            // Yields the bare routine without StartCoroutine, so it runs as part of this task. Its
            // first step comes at once, on frame 1, with no frame lost on entering it.
            yield return Child();
            steps.Add($"parent goes on @{Time.frameCount}");
        }

        IEnumerator Child()
        {
            steps.Add($"child begins @{Time.frameCount}");
            // Begun on frame 1, the two yields carry the child to frame 3, where the parent must
            // go on within the same step.
            yield return null;
            yield return null;
            steps.Add($"child ends @{Time.frameCount}");
        }
    }

    [Fact]
    public void A_yielded_routine_runs_inside_the_task_and_the_task_goes_on_in_the_step_the_routine_ends()
    {
        Nesting n = null!;
        using var stage = new CoreStage(() => n = new GameObject("n").AddComponent<Nesting>());
        stage.Frames(6);
        Assert.Equal(new[] { "parent begins @1", "child begins @1", "child ends @3", "parent goes on @3" }, n.steps);
    }

    sealed class AwaitsOther : MonoBehaviour
    {
        /// <summary>
        /// NaN and -1 mark steps that were never reached; neither can pass the checks by accident.
        /// </summary>
        public double otherEndedAt = double.NaN, resumedLogical = double.NaN, afterNextWait = double.NaN;
        public long otherEndedOnFrame = -1, resumedOnFrame = -1;
        public override void Awake() => StartCoroutine(Parent());

        IEnumerator Parent()
        {
            // Unlike a yielded routine, this is a separate task with its own handle, and the
            // parent has to take its logical time from the end of that task.
            yield return StartCoroutine(Sub());
            resumedLogical = Time.logicalTime; resumedOnFrame = Time.frameCount;
            yield return new WaitForSeconds(0.25f);
            afterNextWait = Time.logicalTime;
        }

        IEnumerator Sub()
        {
            yield return new WaitForSeconds(0.5f);
            otherEndedAt = Time.logicalTime; otherEndedOnFrame = Time.frameCount;
        }
    }

    [Fact]
    public void A_task_waiting_on_another_task_resumes_when_it_ends_at_its_logical_time_and_keeps_counting_from_there()
    {
        AwaitsOther a = null!;
        using var stage = new CoreStage(() => a = new GameObject("a").AddComponent<AwaitsOther>(), fps: 7);
        stage.Frames(10);

        Assert.Equal(0.5, a.otherEndedAt, 9);
        Assert.Equal(4, a.otherEndedOnFrame);
        Assert.Equal(0.5, a.resumedLogical, 9);
        // The waiting task may be resumed on the frame the other ends or on the one after; its
        // logical time must be 0.5 either way.
        Assert.InRange(a.resumedOnFrame, 4, 5);
        // Counted from 0.5. Counting from the frame time of 0.571 would give 0.821.
        Assert.Equal(0.75, a.afterNextWait, 9);
    }
}

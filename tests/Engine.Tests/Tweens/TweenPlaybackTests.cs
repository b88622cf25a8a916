// How a tween plays: its end, its loops, kills with and without completing, delays, pausing, when
// its clock starts, start-value capture, chains made from completion actions, and failing callbacks.
using System.Collections;

namespace MixCrew.Engine.Tests.Tweens;

/// <summary>
/// Pins how one tween lives from creation to death on a stage that steps whole frames at 60 a
/// second. The tests make a tween, run the stage a counted number of frames, then compare the
/// value, the callback counts and whether the tween is still active. Because frame k runs at k/60
/// s, durations turn into exact frame numbers, and several tests stop one frame before and on the
/// expected one. The tweened value lives on the heap, in a Box, a component or a transform, so the
/// tween's delegates and the assertions read the same storage.
/// </summary>
public class TweenPlaybackTests
{
    /// <summary>
    /// Has to be a class: the getter, the setter and the test must share one instance for writes to
    /// be seen.
    /// </summary>
    sealed class Box { public float v; }

    static Tween FloatTween(Box box, float end, float seconds) => DOTween.To(() => box.v, x => box.v = x, end, seconds);

    /// <summary>
    /// Half a second is 30 frames, so 29 frames (0.483 s) must leave the tween unfinished and the
    /// 30th must end it. The back and bounce curves leave the plain path on the way, which makes
    /// the exact 0.7 at the end worth checking for each ease.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    public void Completion_runs_once_on_the_frame_the_duration_is_reached_with_the_exact_end_value(Ease ease)
    {
        using var stage = new TweenStage();
        var box = new Box { v = 0.1f };
        var completions = new List<(long frame, float value)>();
        // Recording the value inside the action proves that the final write comes before the
        // completion call, not merely within the same frame.
        var tween = FloatTween(box, 0.7f, 0.5f).SetEase(ease).OnComplete(() => completions.Add((stage.Host.Frame, box.v)));

        stage.Frames(29);
        Assert.Empty(completions);
        Assert.True(tween.IsActive());

        stage.Frames(1);
        Assert.Equal([(30L, 0.7f)], completions);
        Assert.False(tween.IsActive());

        // A second more would reveal a repeated completion or a stray write after the end.
        stage.Frames(60);
        Assert.Single(completions);
        Assert.Equal(0.7f, box.v);
    }

    // A linear 0 -> 1 leg of 0.5 s (30 frames), played with these loops, read at a frame.
    public static TheoryData<int, LoopType, int, float, bool> LoopCases => new()
    {
        { 1, LoopType.Restart, 15, 0.5f, true },
        { 1, LoopType.Restart, 30, 1f, false },
        { 2, LoopType.Restart, 45, 0.5f, true },
        { 2, LoopType.Restart, 60, 1f, false },
        { 2, LoopType.Yoyo, 15, 0.5f, true },
        { 2, LoopType.Yoyo, 30, 1f, true },
        { 2, LoopType.Yoyo, 45, 0.5f, true },
        { 2, LoopType.Yoyo, 60, 0f, false },   // two legs: back at the start, and done
        { 3, LoopType.Yoyo, 90, 1f, false },   // an odd count ends at the end
        { -1, LoopType.Yoyo, 60, 0f, true },   // endless: back at the start and going on
        { -1, LoopType.Yoyo, 75, 0.5f, true },
        { -1, LoopType.Yoyo, 90, 1f, true },
        { -1, LoopType.Yoyo, 3000, 0f, true }, // 100 legs in
        { -1, LoopType.Restart, 75, 0.5f, true },
    };

    /// <summary>
    /// A leg is 30 frames, so the frame divided by 30 gives the legs played. With two yoyo loops,
    /// frame 45 is one leg forwards plus 15 frames back, hence 0.5. At frame 30 the same tween
    /// stands at 1 but is still active and has not completed, because completion belongs to the
    /// whole set of loops and not to a leg.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_play_the_leg_again_forwards_or_back(int loops, LoopType type, int frame, float expected, bool stillActive)
    {
        using var stage = new TweenStage();
        var box = new Box();
        var completions = 0;
        var tween = FloatTween(box, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);

        stage.Frames(frame);

        Assert.Equal(expected, box.v, 0.001f);
        Assert.Equal(stillActive, tween.IsActive());
        Assert.Equal(stillActive ? 0 : 1, completions);
        if (!stillActive) Assert.Equal(expected, box.v); // the final write is exact
    }

    /// <summary>
    /// The labels select a case in the test's switch. A new label needs a case there too, or
    /// nothing is killed and the tween runs to its own end at frame 60.
    /// </summary>
    public static TheoryData<string, bool> KillWays => new()
    {
        { "tween.Kill", false }, { "tween.Kill", true },
        { "DOTween.Kill(object)", false }, { "DOTween.Kill(object)", true },
        { "DOTween.Kill(transform)", false }, { "DOTween.Kill(transform)", true },
        { "transform.DOKill", false }, { "transform.DOKill", true },
        { "DOTween.KillAll", false }, { "DOTween.KillAll", true },
    };

    /// <summary>
    /// Every way of killing must agree on three things: where the value stays, whether completion
    /// runs, and that the kill action runs exactly once.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillWays))]
    public void A_kill_leaves_the_value_where_it_was_unless_it_completes(string way, bool complete)
    {
        using var stage = new TweenStage();
        var go = new GameObject("Mover");
        var t = go.transform;
        int completions = 0, kills = 0;
        var tween = t.DOMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++).OnKill(() => kills++);
        stage.Frames(30);
        // Thirty of 60 frames on a linear move from 0 to 10 gives about 5. The reading is kept
        // because the later check wants exactly this value, not a rounded 5.
        var halfway = t.position.x;
        Assert.Equal(5f, halfway, 0.01f);

        switch (way)
        {
            case "tween.Kill": tween.Kill(complete); break;
            // The static and transform forms return how many tweens they killed. The game object
            // finds the tween although it was made through the transform.
            case "DOTween.Kill(object)": Assert.Equal(1, DOTween.Kill(go, complete)); break;
            case "DOTween.Kill(transform)": Assert.Equal(1, DOTween.Kill(t, complete)); break;
            case "transform.DOKill": Assert.Equal(1, t.DOKill(complete)); break;
            case "DOTween.KillAll": Assert.Equal(1, DOTween.KillAll(complete)); break;
        }
        // Only 30 frames were left to play, so a tween that survived the kill would by now have
        // carried x to 10.
        stage.Frames(60);

        Assert.False(tween.IsActive());
        Assert.Equal(complete ? 10f : halfway, t.position.x);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(1, kills);
        tween.Kill(true); // a second kill of a dead tween does nothing
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(1, kills);
    }

    /// <summary>
    /// No frame has run when Complete is called, so the end value has to be written within the call
    /// itself. The completion count is read only after five more frames, which also shows that it
    /// does not rise again.
    /// </summary>
    [Fact]
    public void Complete_before_the_first_step_jumps_to_the_end()
    {
        using var stage = new TweenStage();
        var box = new Box { v = 2f };
        var completions = 0;
        var tween = FloatTween(box, 5f, 1f).OnComplete(() => completions++);
        tween.Complete();
        Assert.Equal(5f, box.v);
        stage.Frames(5);
        Assert.Equal(5f, box.v);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Frame 20 is 0.33 s, still inside the 0.5 s delay. Frame 45 is 0.25 s into the move, half of
    /// it, so 4 + (10 - 4) * 0.5 = 7; a start value read at creation would give 5. The end falls on
    /// frame 60, delay plus duration.
    /// </summary>
    [Fact]
    public void The_start_value_is_read_when_the_delay_ends_and_the_end_comes_after_delay_plus_duration()
    {
        using var stage = new TweenStage();
        var box = new Box();
        var completedOn = -1L;
        FloatTween(box, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completedOn = stage.Host.Frame);

        stage.Frames(20);
        Assert.Equal(0f, box.v); // nothing moves during the delay
        box.v = 4f;              // whatever changes the value meanwhile is where the tween starts
        stage.Frames(25);        // 0.25 s into the tween
        Assert.Equal(7f, box.v, 0.01f);
        stage.Frames(15);
        Assert.Equal(60, completedOn);
        Assert.Equal(10f, box.v);
    }

    /// <summary>
    /// The pause must not use up playing time: 15 frames played, 30 held and 45 still to play put
    /// the end on frame 90. Stepping 44 and then 1 catches an end that comes a frame early. While
    /// paused the tween is active but not playing.
    /// </summary>
    [Fact]
    public void A_paused_tween_holds_and_resumes_where_it_was()
    {
        using var stage = new TweenStage();
        var box = new Box();
        var completedOn = -1L;
        var tween = FloatTween(box, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completedOn = stage.Host.Frame);
        stage.Frames(15);
        tween.Pause();
        var held = box.v;
        stage.Frames(30);
        Assert.Equal(held, box.v);
        Assert.False(tween.IsPlaying());
        Assert.True(tween.IsActive());

        tween.Play();
        stage.Frames(44);
        Assert.Equal(-1, completedOn);
        stage.Frames(1);
        Assert.Equal(15 + 30 + 45, completedOn);
    }

    /// <summary>
    /// Makes its tween inside a resumed coroutine, so the moment of creation is set by a wait and
    /// not by the test. The tween field stays null until the wait is over.
    /// </summary>
    sealed class StartsTweenAfterWait : MonoBehaviour
    {
        public Tween? tween;
        public float v;

        public IEnumerator Run(float wait)
        {
            yield return new WaitForSeconds(wait);
            tween = DOTween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear);
        }
    }

    /// <summary>
    /// Frame 16 is at 0.2667 s, 0.0117 s past the deadline, so the tween must already show 0.0117 /
    /// 0.5 = 0.023. Counting from the frame would leave 0, well outside the 0.002 tolerance.
    /// </summary>
    [Fact]
    public void A_tween_made_in_a_task_counts_from_the_task_deadline_not_from_the_late_frame()
    {
        using var stage = new TweenStage();
        var b = new GameObject("T").AddComponent<StartsTweenAfterWait>();
        // 0.255 s falls between frames 15 and 16: the task wakes on frame 16, 1/60 - 0.005 s late.
        b.StartCoroutine(b.Run(0.255f));
        stage.Frames(16);
        Assert.NotNull(b.tween);
        var late = 16.0 / 60 - 0.255;
        Assert.Equal((float)(late / 0.5), b.v, 0.002f);
    }

    /// <summary>
    /// The second leg is created while the first is finishing, so it must start from y = 1 and lose
    /// no frame: 1.5 at frame 45 and the end at 60. A one-frame gap between the legs would move the
    /// end to 61.
    /// </summary>
    [Fact]
    public void A_completion_action_can_chain_the_next_leg_on_the_same_target()
    {
        // The sink and rise of a cleared character: down, then back up from the completion action.
        using var stage = new TweenStage();
        var t = new GameObject("Char").transform;
        t.position = new Vector3(1f, 2f, 0f);
        var risenOn = -1L;
        t.DOMoveY(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
            t.DOMoveY(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => risenOn = stage.Host.Frame));

        stage.Frames(30);
        Assert.Equal(1f, t.position.y);
        stage.Frames(15);
        Assert.Equal(1.5f, t.position.y, 0.01f);
        stage.Frames(15);
        Assert.Equal(60, risenOn);
        Assert.Equal(new Vector3(1f, 2f, 0f), t.position);
    }

    /// <summary>
    /// Killing from inside the update means the tween dies while the engine is stepping it. The
    /// tenth update must be the last, completion must not follow, and the record must have left the
    /// runtime's list.
    /// </summary>
    [Fact]
    public void A_tween_can_kill_itself_from_its_own_update()
    {
        using var stage = new TweenStage();
        var box = new Box();
        int updates = 0, completions = 0, kills = 0;
        // Declared before the chain because the update lambda captures the variable; it is
        // assigned by the time the first frame calls the lambda.
        Tween? tween = null;
        tween = FloatTween(box, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (++updates == 10) tween!.Kill(); })
            .OnComplete(() => completions++)
            .OnKill(() => kills++);
        stage.Frames(60);
        Assert.Equal(10, updates);
        Assert.Equal(0, completions);
        Assert.Equal(1, kills);
        Assert.Equal(0, stage.Runtime.Tweens.Count);
    }

    /// <summary>
    /// Its count shows that frames still reach LateUpdate after a callback has thrown.
    /// </summary>
    sealed class LateCounter : MonoBehaviour
    {
        public int lates;
        public override void LateUpdate() => lates++;
    }

    public static TheoryData<string> Failures => new() { "OnComplete", "OnKill", "setter", "getter" };

    /// <summary>
    /// Only one of the four delegates throws per case, at the latest when the bad tween ends on
    /// frame 15. Nothing kills that tween explicitly, so the OnKill case also relies on a normal
    /// end running the kill action.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_callback_is_reported_and_the_frame_goes_on(string failing)
    {
        using var stage = new TweenStage();
        var late = new GameObject("L").AddComponent<LateCounter>();
        var box = new Box();
        var other = new Box();
        Func<float> get = failing == "getter" ? () => throw new InvalidOperationException("boom") : () => box.v;
        Action<float> set = failing == "setter" ? _ => throw new InvalidOperationException("boom") : x => box.v = x;
        var bad = DOTween.To(get, set, 1f, 0.25f);
        if (failing == "OnComplete") bad.OnComplete(() => throw new InvalidOperationException("boom"));
        if (failing == "OnKill") bad.OnKill(() => throw new InvalidOperationException("boom"));
        var otherDone = false;
        // A healthy neighbour, made after the bad tween, must still reach its end on frame 30.
        FloatTween(other, 3f, 0.5f).OnComplete(() => otherDone = true);

        stage.Frames(30);

        // Exactly one report means that a tween whose getter or setter throws is dropped at once,
        // rather than failing again on each later frame.
        var report = Assert.Single(stage.Runtime.CaughtExceptions);
        Assert.Contains("boom", report);
        Assert.False(bad.IsActive());
        Assert.True(otherDone);
        Assert.Equal(3f, other.v);
        Assert.Equal(30, late.lates);
    }
}

// Behaviour lifecycle: when Awake, OnEnable and Start run (at add time, or at the end of a build),
// the order of one frame's Update and LateUpdate, deferred and immediate destruction, and which of
// OnDisable and OnDestroy a behaviour hears depending on its state when it goes.

namespace MixCrew.Engine.Tests.Core;

/// <summary>
/// Each test plays frames on a stage and compares the Journal with an exact list of lines, so a
/// missing, extra or misplaced callback fails it. The number after @ is the frame in which the line
/// was written.
/// </summary>
public class LifecycleTests
{
    /// <summary>Reads a field in Awake, to show whether the builder filled it first.</summary>
    sealed class PartnerReader : MonoBehaviour
    {
        public GameObject? partner;
        public override void Awake() => Journal.Add($"{name}.Awake sees {partner?.name ?? "nothing"}");
    }

    /// <summary>On frame 2 adds a new recording behaviour from inside its own Update.</summary>
    sealed class Spawner : Recorder
    {
        public override void Update()
        {
            // Logs A's own line first, so that C's waking appears after A.Update@2.
            base.Update();
            // The scene build is over by now, so C wakes inside AddComponent, in the middle of the
            // frame's updates.
            if (Time.frameCount == 2) new GameObject("C").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// Removes its victim during its own Update on frame 2, by either call, and notes whether the
    /// victim still exists straight afterwards.
    /// </summary>
    sealed class Killer : Recorder
    {
        public GameObject victim = null!;
        public bool immediate;
        public bool existsRightAfterTheCall;

        public override void Update()
        {
            base.Update();
            if (Time.frameCount != 2) return;
            if (immediate) DestroyImmediate(victim); else Destroy(victim);
            existsRightAfterTheCall = victim.Exists();
            // Marks where the call returned: callbacks logged above this line ran inside it, those
            // below ran later.
            Journal.Add("destroy called");
        }
    }

    [Fact]
    public void Outside_a_build_Awake_and_OnEnable_run_when_the_behaviour_is_added_and_Start_just_before_its_first_Update()
    {
        using var stage = new CoreStage();
        // Two frames pass first, so the new behaviour's first Update is numbered 3: the number is
        // the stage's frame, not the behaviour's age.
        stage.Frames(2);

        new GameObject("A").AddComponent<Recorder>();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Journal.Lines);

        stage.Frames(1);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update@3", "A.LateUpdate@3" }, Journal.Lines);
    }

    [Fact]
    public void Inside_a_scene_build_Awake_and_OnEnable_wait_for_the_end_of_the_build_and_run_in_creation_order()
    {
        var linesDuringBuild = -1;
        using var stage = new CoreStage(() =>
        {
            var reader = new GameObject("R").AddComponent<PartnerReader>();
            new GameObject("A").AddComponent<Recorder>();
            var b = new GameObject("B").AddComponent<Recorder>();
            reader.partner = b.gameObject; // filled after AddComponent, as scene data is
            linesDuringBuild = Journal.Lines.Count;
        });

        Assert.Equal(0, linesDuringBuild);
        // R wakes first and still sees B, since its field was filled before any Awake ran.
        Assert.Equal(new[] { "R.Awake sees B", "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, Journal.Lines);
    }

    [Fact]
    public void LateUpdate_runs_after_every_Update_of_the_frame_and_a_behaviour_added_during_Update_starts_on_the_next_frame()
    {
        using var stage = new CoreStage(() =>
        {
            new GameObject("A").AddComponent<Spawner>();
            new GameObject("B").AddComponent<Recorder>();
        });
        stage.Frames(1);
        Journal.Clear();

        stage.Frames(2);

        // C wakes between the updates of A and B but gets no Update or LateUpdate on frame 2. Its
        // Start then comes ahead of all of frame 3's updates, although its Update comes last.
        Assert.Equal(new[]
        {
            "A.Update@2", "C.Awake", "C.OnEnable", "B.Update@2", "A.LateUpdate@2", "B.LateUpdate@2",
            "C.Start", "A.Update@3", "B.Update@3", "C.Update@3", "A.LateUpdate@3", "B.LateUpdate@3", "C.LateUpdate@3",
        }, Journal.Lines);
    }

    /// <summary>
    /// With Destroy, B still gets its Update and LateUpdate on frame 2 and goes after them. With
    /// DestroyImmediate it is gone before its turn, so it has no frame 2 lines but OnDisable and
    /// OnDestroy.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "A.Update@2", "destroy called", "B.Update@2", "A.LateUpdate@2", "B.LateUpdate@2", "B.OnDisable", "B.OnDestroy", "A.Update@3", "A.LateUpdate@3" })]
    [InlineData(true, false, new[] { "A.Update@2", "B.OnDisable", "B.OnDestroy", "destroy called", "A.LateUpdate@2", "A.Update@3", "A.LateUpdate@3" })]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_DestroyImmediate_at_once(bool immediate, bool existsRightAfterTheCall, string[] frames2and3)
    {
        Killer killer = null!;
        using var stage = new CoreStage(() =>
        {
            // Created before B so that its Update runs first; otherwise B would have had its frame
            // 2 Update before either call.
            killer = new GameObject("A").AddComponent<Killer>();
            killer.immediate = immediate;
            killer.victim = new GameObject("B");
            killer.victim.AddComponent<Recorder>();
        });
        stage.Frames(1);
        Journal.Clear();

        stage.Frames(2);

        Assert.Equal(existsRightAfterTheCall, killer.existsRightAfterTheCall);
        Assert.Equal(frames2and3, Journal.Lines);
        Assert.False(killer.victim.Exists());
        Assert.Null(GameObject.Find("B"));
    }

    public enum StateAtDestroy { ActiveAndEnabled, BehaviourDisabled, ObjectDeactivated, NeverActive, ChildOfTheDestroyedObject, OnlyTheComponent }

    /// <summary>
    /// The disabled and deactivated cases expect no OnDisable because that callback belongs to the
    /// earlier state change, whose lines are cleared before the destroy.
    /// </summary>
    [Theory]
    [InlineData(StateAtDestroy.ActiveAndEnabled, new[] { "X.OnDisable", "X.OnDestroy" })]
    [InlineData(StateAtDestroy.BehaviourDisabled, new[] { "X.OnDestroy" })]
    [InlineData(StateAtDestroy.ObjectDeactivated, new[] { "X.OnDestroy" })]
    [InlineData(StateAtDestroy.NeverActive, new string[0])]
    [InlineData(StateAtDestroy.ChildOfTheDestroyedObject, new[] { "X.OnDisable", "X.OnDestroy" })]
    [InlineData(StateAtDestroy.OnlyTheComponent, new[] { "X.OnDisable", "X.OnDestroy" })]
    public void A_destroyed_behaviour_hears_OnDisable_only_if_it_was_enabled_on_an_active_object_and_OnDestroy_only_if_it_ever_woke(StateAtDestroy state, string[] expected)
    {
        using var stage = new CoreStage();
        var root = new GameObject("Root");
        // In all cases but the child one the holder is the root itself, renamed to X so that the
        // expected lines are the same.
        var holder = state == StateAtDestroy.ChildOfTheDestroyedObject ? new GameObject("X", root.transform) : root;
        holder.name = "X";
        // Must come before AddComponent, which would otherwise wake the recorder at once.
        if (state == StateAtDestroy.NeverActive) holder.SetActive(false);
        var rec = holder.AddComponent<Recorder>();
        stage.Frames(1);
        if (state == StateAtDestroy.BehaviourDisabled) rec.enabled = false;
        if (state == StateAtDestroy.ObjectDeactivated) holder.SetActive(false);
        Journal.Clear();

        // Only queues the removal; the frame played next carries it out.
        EngineObject.Destroy(state == StateAtDestroy.OnlyTheComponent ? rec : root);
        stage.Frames(1);

        Assert.Equal(expected, Journal.WithoutFrames());
        Assert.False(rec.Exists());
        // Destroying the component alone leaves its object in place; in the other cases the object
        // goes with the root.
        Assert.Equal(state == StateAtDestroy.OnlyTheComponent, holder.Exists());
        Assert.Null(holder.GetComponent<Recorder>());
        stage.Frames(2);
        Assert.Equal(expected, Journal.WithoutFrames()); // nothing more, ever
    }
}

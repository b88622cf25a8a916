// Mistakes in game code: a task started on an inactive object is refused with an error naming the
// object (and whatever waits on it does not hang); an exception thrown from a lifecycle method, a
// task or a delayed call is logged naming the type and the object, and the frame goes on.
using System.Collections;

namespace MixCrew.Engine.Tests.Core;

/// <summary>
/// Checks that the runtime contains mistakes in game code, reading the outcome from the error log
/// of a CoreStage. In the first test a Waiter yields on a task it starts on an inactive object, and
/// the refusal must log one error and let the Waiter resume. In the second a Bomb throws once from
/// the chosen kind of call, while a Recorder on another object journals whether that frame and
/// later ones still ran.
/// </summary>
public class BadInputTests
{
    sealed class Waiter : MonoBehaviour
    {
        public MonoBehaviour other = null!;
        public long wentOnAtFrame = -1;
        public bool otherRan;

        public void Begin() => StartCoroutine(Run());

        IEnumerator Run()
        {
            // Calling Other() only creates the iterator; its body runs when the task is first
            // stepped, so a refused start leaves otherRan false.
            yield return other.StartCoroutine(Other());
            wentOnAtFrame = Time.frameCount;
        }

        IEnumerator Other()
        {
            otherRan = true;
            // Outlasts the test, so an accepted task would leave wentOnAtFrame at -1.
            yield return new WaitForSeconds(10);
        }
    }

    [Theory]
    [InlineData(false, "idle")]
    [InlineData(true, "panel/idle")]
    public void Starting_a_task_on_an_inactive_object_logs_an_error_naming_it_and_a_task_waiting_on_it_goes_on(bool parentInactive, string path)
    {
        using var stage = new CoreStage();
        var panel = new GameObject("panel");
        var idle = new GameObject("idle", parentInactive ? panel.transform : null);
        var target = idle.AddComponent<TaskHost>();
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.other = target;
        // With only the parent switched off, idle's own flag stays on, so the refusal must depend
        // on the hierarchy.
        if (parentInactive) panel.SetActive(false); else idle.SetActive(false);
        stage.Frames(2);

        waiter.Begin();
        stage.Frames(1);

        Assert.False(waiter.otherRan);
        Assert.Equal(2, waiter.wentOnAtFrame); // at once, in the step that started it
        var error = Assert.Single(stage.Errors);
        Assert.Contains($"'{path}'", error);
        Assert.Contains("inactive", error);
    }

    public enum Blow { Start, Update, LateUpdate, Task, Invoke }

    sealed class Bomb : MonoBehaviour
    {
        public Blow where;
        public int updates;

        public override void Awake()
        {
            if (where == Blow.Task) StartCoroutine(Fuse());
            if (where == Blow.Invoke) Invoke(nameof(Boom), 0.05f); // frame 3
        }

        public override void Start() { if (where == Blow.Start) Boom(); }

        public override void Update()
        {
            // Counted before the throw, so frame 3 is part of the total; the exact frame match
            // below keeps it to a single error.
            updates++;
            if (where == Blow.Update && Time.frameCount == 3) Boom();
        }

        public override void LateUpdate() { if (where == Blow.LateUpdate && Time.frameCount == 3) Boom(); }

        IEnumerator Fuse()
        {
            while (Time.frameCount < 3) yield return null;
            Boom();
        }

        void Boom() => throw new InvalidOperationException("fuse lit");
    }

    [Theory]
    [InlineData(Blow.Start, 1)]
    [InlineData(Blow.Update, 3)]
    [InlineData(Blow.LateUpdate, 3)]
    [InlineData(Blow.Task, 3)]
    [InlineData(Blow.Invoke, 3)]
    public void An_exception_in_game_code_is_logged_naming_the_type_and_object_and_the_frame_goes_on(Blow where, int frame)
    {
        Bomb bomb = null!;
        using var stage = new CoreStage(() =>
        {
            bomb = new GameObject("bomb").AddComponent<Bomb>();
            // Set after AddComponent, so Awake must run later than this line: earlier it would
            // read the default, Start, and arm neither the task nor the delayed call.
            bomb.where = where;
            new GameObject("after").AddComponent<Recorder>();
        });

        stage.Frames(5);

        var error = Assert.Single(stage.Errors);
        Assert.Contains("InvalidOperationException", error);
        Assert.Contains("fuse lit", error);
        Assert.Contains("Bomb", error);
        Assert.Contains("'bomb'", error);
        Assert.Contains($"after.Update@{frame}", Journal.Lines);
        Assert.Contains($"after.LateUpdate@{frame}", Journal.Lines);
        Assert.Contains("after.LateUpdate@5", Journal.Lines);
        // Five updates in five frames: throwing does not disable the Bomb, and a failed Start does
        // not cost it frame 1's Update.
        Assert.Equal(5, bomb.updates);
    }
}

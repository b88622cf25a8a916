// When tasks stop (their object deactivated or destroyed, StopCoroutine, StopAllCoroutines) and when
// they do not (only the behaviour disabled), and delayed calls by method name: once after the delay,
// a missing method reported by type and name, cancelling all or one.
using System.Collections;

namespace MixCrew.Engine.Tests.Core;

public class TaskLifetimeTests
{
    /// <summary>
    /// Two separate tasks with their own counters, so stopping one can be told apart from stopping
    /// both. Only the first task's handle is kept.
    /// </summary>
    sealed class Ticker : MonoBehaviour
    {
        public int a, b;
        public Coroutine? handleA;
        public override void Awake()
        {
            handleA = StartCoroutine(Count(() => a++));
            StartCoroutine(Count(() => b++));
        }

        /// <summary>
        /// Never ends by itself, so a counter stands still only when its task has been stopped. It
        /// ticks before it yields, so each step adds exactly one.
        /// </summary>
        static IEnumerator Count(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
    }

    public enum Stop { DeactivateObject, DeactivateParent, DestroyObject, DestroyBehaviour, StopCoroutine, StopAllCoroutines, DisableBehaviourOnly }

    /// <summary>
    /// The numbers are ticks counted after the stop, out of ten frames: five straight after it and
    /// five more after reactivation. So 10 means never interrupted and 0 stopped at once.
    /// </summary>
    [Theory]
    [InlineData(Stop.DeactivateObject, 0, 0)]
    [InlineData(Stop.DeactivateParent, 0, 0)]
    [InlineData(Stop.DestroyObject, 1, 1)] // a deferred destroy lands at the end of the next frame
    [InlineData(Stop.DestroyBehaviour, 1, 1)]
    [InlineData(Stop.StopCoroutine, 0, 10)]
    [InlineData(Stop.StopAllCoroutines, 0, 0)]
    [InlineData(Stop.DisableBehaviourOnly, 10, 10)]
    public void Tasks_stop_with_their_object_or_when_told_and_reactivating_does_not_bring_them_back(Stop how, int aTicksAfter, int bTicksAfter)
    {
        GameObject parent = null!, go = null!;
        Ticker t = null!;
        using var stage = new CoreStage(() =>
        {
            parent = new GameObject("parent");
            go = new GameObject("ticker", parent.transform);
            t = go.AddComponent<Ticker>();
        });
        stage.Frames(3);
        // Taken just before the stop, so the later checks count only the ticks that follow it.
        var (a0, b0) = (t.a, t.b);
        Assert.True(a0 > 0 && b0 > 0);

        switch (how)
        {
            case Stop.DeactivateObject: go.SetActive(false); break;
            case Stop.DeactivateParent: parent.SetActive(false); break;
            case Stop.DestroyObject: EngineObject.Destroy(go); break;
            case Stop.DestroyBehaviour: EngineObject.Destroy(t); break;
            case Stop.StopCoroutine: t.StopCoroutine(t.handleA); break;
            case Stop.StopAllCoroutines: t.StopAllCoroutines(); break;
            case Stop.DisableBehaviourOnly: t.enabled = false; break;
        }
        stage.Frames(5);
        // Reactivates whatever still exists. Without this and the next five frames, a task that
        // was merely paused while its object was inactive would look the same as a stopped one.
        if (go.Exists()) { parent.SetActive(true); go.SetActive(true); }
        stage.Frames(5);

        Assert.Equal(a0 + aTicksAfter, t.a);
        Assert.Equal(b0 + bTicksAfter, t.b);
        // The handle must agree with the counter: it is still running only where the first task
        // ticked through all ten frames.
        Assert.Equal(aTicksAfter == 10, t.handleA!.IsRunning);
    }

    [Fact]
    public void Invoke_by_name_runs_once_on_the_first_frame_its_delay_has_passed()
    {
        using var stage = new CoreStage();
        var h = new GameObject("h").AddComponent<TaskHost>();
        stage.Frames(3);

        h.Invoke("Ping", 0.5f); // at 3/60 s: due at 33/60 s
        Assert.True(h.IsInvoking("Ping"));
        // Frame 3 + 29 = 32 is one short of the due time; the next step reaches frame 33 and makes
        // the call.
        stage.Frames(29);
        Assert.Equal(0, h.pings);
        stage.Frames(1);
        Assert.Equal(1, h.pings);
        // Two more seconds, four times the delay, would show a call that repeats.
        stage.Frames(120);
        Assert.Equal(1, h.pings);
        Assert.False(h.IsInvoking("Ping"));
    }

    [Fact]
    public void Invoke_of_a_missing_method_logs_an_error_naming_the_type_and_the_method()
    {
        using var stage = new CoreStage();
        var h = new GameObject("h").AddComponent<TaskHost>();

        h.Invoke("Pnig", 0.1f);
        // Twenty frames are 0.333 s, well past the 0.1 s delay, so the error is caught whether it
        // is logged at the call or when the call falls due.
        stage.Frames(20);

        var error = Assert.Single(stage.Errors);
        Assert.Contains("TaskHost", error);
        Assert.Contains("'Pnig'", error);
        Assert.False(h.IsInvoking("Pnig"));
    }

    /// <summary>
    /// The numbers are the calls that still happen. Null stands for the overload without a name;
    /// "Pang" matches nothing pending, so both calls survive.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("Ping", 0, 1)]
    [InlineData("Pong", 1, 0)]
    [InlineData("Pang", 1, 1)]
    public void CancelInvoke_drops_every_pending_call_or_only_those_of_one_method(string? method, int pings, int pongs)
    {
        using var stage = new CoreStage();
        var h = new GameObject("h").AddComponent<TaskHost>();
        h.Invoke("Ping", 0.2f);
        h.Invoke("Pong", 0.3f);
        // Five frames are 0.083 s, so both calls are still pending when the cancel comes. The 60
        // frames after it pass both delays.
        stage.Frames(5);

        if (method == null) h.CancelInvoke(); else h.CancelInvoke(method);
        stage.Frames(60);

        Assert.Equal((pings, pongs), (h.pings, h.pongs));
    }
}

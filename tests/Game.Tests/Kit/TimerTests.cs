// Timer.Schedule: at once for zero seconds, otherwise after the delay on a task of the host, and
// cancelled with the host's tasks.
using MixCrew.Engine;
using Xunit;
using Timer = MixCrew.Game.Kit.Timer;

namespace MixCrew.Game.Tests.Kit;

/// <summary>
/// Schedules an action on a behaviour, optionally stops that behaviour, and checks the run count
/// twice: after the row's own delay and again two seconds later.
/// </summary>
public class TimerTests
{
    /// <summary>
    /// An empty behaviour that only serves as the owner of the scheduled task.
    /// </summary>
    sealed class Host : MonoBehaviour { }

    public enum Cancel { None, StopAllCoroutines, Deactivate, Destroy }

    /// <summary>
    /// The rows at 0.45 s and 0.51 s bracket the 0.5 s delay from both sides.
    /// </summary>
    [Theory]
    [InlineData(0f, Cancel.None, 0.0, true)]
    [InlineData(0.5f, Cancel.None, 0.45, false)]
    [InlineData(0.5f, Cancel.None, 0.51, true)]
    [InlineData(0.5f, Cancel.StopAllCoroutines, 1.0, false)]
    [InlineData(0.5f, Cancel.Deactivate, 1.0, false)]
    [InlineData(0.5f, Cancel.Destroy, 1.0, false)]
    public void A_scheduled_action_runs_once_after_its_delay_unless_the_host_stops_its_tasks(float seconds, Cancel cancel, double after, bool ran)
    {
        using var h = new HeadlessHost();
        Host behaviour = null!;
        h.RegisterScene("S", () => behaviour = new GameObject("TimerHost").AddComponent<Host>());
        h.Start("S");
        h.StepFrames(1);
        var runs = 0;
        var task = Timer.Schedule(behaviour, seconds, () => runs++);
        // With zero seconds the action has already run, so there is no task to return.
        Assert.Equal(seconds == 0, task == null);
        switch (cancel)
        {
            case Cancel.StopAllCoroutines: behaviour.StopAllCoroutines(); break;
            case Cancel.Deactivate: behaviour.gameObject.SetActive(false); break;
            case Cancel.Destroy: EngineObject.Destroy(behaviour.gameObject); break;
        }
        h.Advance(after);
        Assert.Equal(ran ? 1 : 0, runs);
        // The extra time shows that a late action still runs, that none runs twice, and that a
        // cancelled one does not come back.
        h.Advance(2);
        Assert.Equal(cancel == Cancel.None ? 1 : 0, runs);
    }
}

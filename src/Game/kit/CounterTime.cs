// CounterTime: a countdown its owner advances once per frame. The done action runs once, on the
// frame the time left reaches 0.

namespace MixCrew.Game.Kit;

public sealed class CounterTime
{
    public Action? CounterDoneAction;
    public float totalTime;
    public float time;

    /// <summary>Seconds elapsed in the current countdown.</summary>
    public float m_Time => totalTime - time;

    public void CounterStart(Action? startAction, Action? doneAction, float time)
    {
        startAction?.Invoke();
        CounterDoneAction = doneAction;
        totalTime = this.time = time;
    }

    public void CounterExecute()
    {
        if (time <= 0) return;
        time -= Time.deltaTime;
        if (time <= 0)
        {
            time = 0;
            CounterDoneAction?.Invoke();
        }
    }
}

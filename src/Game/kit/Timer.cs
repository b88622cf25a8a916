// Timer: runs an action after a delay as a resumable task on a host behaviour, so stopping the
// host's tasks (or deactivating or destroying it) cancels the action.
using System.Collections;
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public static class Timer
{
    /// <summary>Runs <paramref name="task"/> at once when <paramref name="seconds"/> is 0, otherwise
    /// after that many seconds on a task of <paramref name="host"/>. Returns the task, or none when it ran at once.</summary>
    public static Coroutine? Schedule(MonoBehaviour host, float seconds, Action task)
    {
        if (seconds == 0)
        {
            task();
            return null;
        }
        return host.StartCoroutine(Wait(seconds, task));
    }

    static IEnumerator Wait(float seconds, Action task)
    {
        yield return Cache.GetWFS(seconds);
        task();
    }
}

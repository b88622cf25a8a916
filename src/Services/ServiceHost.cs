// ServiceHost: a hidden behaviour that survives scene loads, on which stand-in services run their
// timed work (delays, completions) on the main thread.
using System.Collections;
using MixCrew.Engine;

namespace MixCrew.Services;

public sealed class ServiceHost : MonoBehaviour
{
    /// <summary>The host of the current runtime, made on first use.</summary>
    public static ServiceHost Get()
    {
        var registry = Runtime.Require().Registry;
        var current = registry.Get<ServiceHost>();
        if (current.Exists()) return current!;
        var go = new GameObject("ServiceHost");
        DontDestroyOnLoad(go);
        current = go.AddComponent<ServiceHost>();
        registry.Set(current);
        return current;
    }

    /// <summary>Runs the action on the first frame at least the given game time later (one frame at least).</summary>
    public void After(float seconds, Action action) => StartCoroutine(Wait(seconds, action));

    static IEnumerator Wait(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        else yield return null;
        action();
    }
}

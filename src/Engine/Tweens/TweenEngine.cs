// TweenEngine: the runtime's list of running tweens, stepped once per frame after the tasks.
// Tweens made during a step (in a callback) take their first step on the next frame. Killed tweens
// are dropped from the list at the end of a step, so kills from inside callbacks are safe. Stepping
// allocates nothing: one list, reused, and no per-step delegates.
// Kill targets: a transform's tweens belong to its game object, so killing either kills them.
namespace MixCrew.Engine;

internal sealed class TweenEngine
{
    readonly List<Tween> running = new(64);
    bool stepping;

    public Runtime Runtime { get; }

    public TweenEngine(Runtime rt) { Runtime = rt; }

    /// <summary>Tweens not yet removed, killed ones included until the next step.</summary>
    public int Count => running.Count;

    internal double Now => Runtime.LogicalTime;

    internal void Add(Tween t)
    {
        t.listed = true;
        running.Add(t);
    }

    public void Step(float dt)
    {
        if (running.Count == 0) return;
        stepping = true;
        try
        {
            var now = Runtime.TimeAsDouble;
            var scale = Runtime.TimeScale;
            var n = running.Count;
            for (var i = 0; i < n; i++) running[i].Step(dt, now, scale);
        }
        finally { stepping = false; }
        Compact();
    }

    /// <summary>The target (a component or object) is being destroyed: its tweens stop with no callbacks.</summary>
    public void KillTarget(object target)
    {
        if (running.Count == 0) return;
        var key = KeyOf(target);
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.IsKilled && ReferenceEquals(t.target, key)) t.KillQuietly();
        }
    }

    /// <summary>Kills (or completes) every live tween of the target; returns how many.</summary>
    public int Kill(object? target, bool complete)
    {
        if (target == null) return 0;
        var key = KeyOf(target);
        var count = 0;
        // Completing runs callbacks that may add tweens: only the ones present now are considered.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.IsKilled || !ReferenceEquals(t.target, key)) continue;
            t.Kill(complete);
            count++;
        }
        if (!stepping) Compact();
        return count;
    }

    public int KillAll(bool complete)
    {
        var count = 0;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.IsKilled) continue;
            t.Kill(complete);
            count++;
        }
        if (!stepping) Compact();
        return count;
    }

    public bool IsTweening(object? target)
    {
        if (target == null) return false;
        var key = KeyOf(target);
        foreach (var t in running)
            if (!t.IsKilled && ReferenceEquals(t.target, key)) return true;
        return false;
    }

    internal static object? KeyOf(object? target) => target is Transform tr ? tr.gameObject : target;

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (!t.IsKilled) running[w++] = t;
            else t.listed = false;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }
}

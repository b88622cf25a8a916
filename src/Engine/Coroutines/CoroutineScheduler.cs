// CoroutineScheduler: runs resumable tasks once per frame, after every Update.
// A task's first step runs at once inside StartCoroutine. A timed wait resumes on the first frame whose
// time reaches its deadline, and its deadline counts from the task's logical time (the previous
// deadline), so loops of waits never drift. During a step Time.logicalTime is that logical time.
// Records of tasks started without a handle (RunCoroutine) are pooled, so a steady stream of such
// starts allocates no task records.
// Threads: the main thread only.
// Depends on: the runtime's clock (Time) and the wait objects (YieldInstructions).
using System.Collections;

namespace MixCrew.Engine;

internal sealed class CoroutineScheduler
{
    const double Epsilon = 1e-9;
    readonly Runtime rt;
    readonly List<Coroutine> running = new(64);
    readonly Stack<Coroutine> free = new(64);

    public CoroutineScheduler(Runtime rt) { this.rt = rt; }

    public int Count => running.Count;

    /// <summary>Free records waiting for reuse.</summary>
    internal int PooledCount => free.Count;

    public Coroutine Start(MonoBehaviour owner, IEnumerator? routine, bool pooled = false)
    {
        var c = pooled && free.Count > 0 ? free.Pop() : new Coroutine();
        c.owner = owner;
        c.logicalTime = rt.LogicalTime;
        c.pooled = pooled;
        if (routine == null)
        {
            rt.Log.Error($"StartCoroutine on '{owner.name}' ({owner.GetType().Name}) was given no task");
            return c;
        }
        if (owner.IsDestroyed || !owner.gameObject.IsInWorld || !owner.gameObject.activeInHierarchy)
        {
            rt.Log.Error($"Coroutine couldn't be started because the game object '{owner.gameObject.Path}' is inactive ({owner.GetType().Name})");
            return c;
        }
        c.IsRunning = true;
        c.stack.Add(routine);
        running.Add(c);
        Advance(c, c.logicalTime);
        return c;
    }

    public void Stop(Coroutine c)
    {
        c.IsRunning = false;
        c.stack.Clear();
    }

    public void StopAll(MonoBehaviour owner)
    {
        foreach (var c in running)
            if (c.owner == owner) Stop(c);
    }

    /// <summary>Resumes every task whose wait is over, in the order they were started.</summary>
    public void Step()
    {
        var now = rt.TimeAsDouble;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = running[i];
            if (!c.IsRunning) continue;
            switch (c.wait)
            {
                case Coroutine.Wait.NextFrame:
                    if (rt.FrameCount > c.waitFrame) Advance(c, now);
                    break;
                case Coroutine.Wait.Timed:
                    if (now + Epsilon >= c.deadline) Advance(c, c.deadline);
                    break;
                case Coroutine.Wait.Condition:
                    if (rt.FrameCount > c.waitFrame && !KeepWaiting(c)) Advance(c, now);
                    break;
                case Coroutine.Wait.Other:
                    if (!c.other!.IsRunning) Advance(c, Math.Max(c.other.logicalTime, c.logicalTime));
                    break;
            }
        }
        Compact();
    }

    public void StepEndOfFrame()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.IsRunning && c.wait == Coroutine.Wait.EndOfFrame) Advance(c, rt.TimeAsDouble);
        }
        Compact();
    }

    bool KeepWaiting(Coroutine c)
    {
        try { return c.condition!.keepWaiting; }
        catch (Exception ex)
        {
            rt.ReportException(ex, $"wait condition of a task on '{c.owner?.name}'");
            Stop(c);
            return true;
        }
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < running.Count; r++)
        {
            var c = running[r];
            if (c.IsRunning) running[w++] = c;
            else if (c.pooled) Recycle(c);
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    void Recycle(Coroutine c)
    {
        c.stack.Clear();
        c.owner = null;
        c.condition = null;
        c.other = null;
        c.wait = Coroutine.Wait.None;
        c.pooled = false;
        free.Push(c);
    }

    void Advance(Coroutine c, double logical)
    {
        c.logicalTime = logical;
        c.wait = Coroutine.Wait.None;
        var saved = rt.EnterLogicalTime(logical);
        try
        {
            while (c.IsRunning && c.stack.Count > 0)
            {
                var e = c.stack[^1];
                bool moved;
                try { moved = e.MoveNext(); }
                catch (Exception ex)
                {
                    rt.ReportException(ex, $"task of {c.owner?.GetType().Name} on '{c.owner?.name}'");
                    Stop(c);
                    return;
                }
                if (!c.IsRunning) return; // the step stopped its own task
                if (!moved)
                {
                    c.stack.RemoveAt(c.stack.Count - 1);
                    continue; // the parent task goes on at once
                }
                if (Park(c, e.Current)) return;
            }
            c.IsRunning = false;
        }
        finally
        {
            rt.LeaveLogicalTime(saved);
        }
    }

    /// <summary>Records what the task waits for; false when it can go on in this same step.</summary>
    bool Park(Coroutine c, object? y)
    {
        switch (y)
        {
            case null:
                return ParkNextFrame(c);
            case WaitForSeconds w:
                return ParkTimed(c, w.exact);
            case WaitForSecondsRealtime wr:
                return ParkTimed(c, wr.exact);
            case CustomYieldInstruction cy:
                c.wait = Coroutine.Wait.Condition; c.condition = cy; c.waitFrame = rt.FrameCount;
                return true;
            case IEnumerator nested:
                c.stack.Add(nested);
                return false;
            case Coroutine other:
                if (!other.IsRunning) return false;
                c.wait = Coroutine.Wait.Other; c.other = other;
                return true;
            case AsyncOperation op:
                if (op.isDone) return false;
                c.wait = Coroutine.Wait.Condition; c.condition = op.AsWait(); c.waitFrame = rt.FrameCount;
                return true;
            case WaitForEndOfFrame:
                c.wait = Coroutine.Wait.EndOfFrame;
                return true;
            default:
                return ParkNextFrame(c);
        }
    }

    bool ParkNextFrame(Coroutine c)
    {
        c.wait = Coroutine.Wait.NextFrame; c.waitFrame = rt.FrameCount;
        return true;
    }

    bool ParkTimed(Coroutine c, double seconds)
    {
        if (seconds <= 0) return ParkNextFrame(c);
        var deadline = c.logicalTime + seconds;
        if (rt.TimeAsDouble + Epsilon >= deadline)
        {
            // The frame already reached this deadline: go on now at the deadline's logical time.
            c.logicalTime = deadline;
            rt.SetLogicalTime(deadline);
            return false;
        }
        c.wait = Coroutine.Wait.Timed; c.deadline = deadline;
        return true;
    }
}

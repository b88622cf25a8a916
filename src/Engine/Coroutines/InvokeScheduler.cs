// InvokeScheduler: delayed calls by method name, separate from tasks. A call runs on the first frame
// whose time reaches its deadline, while its behaviour still exists.
// Threads: the main thread; the method lookup table is shared by every runtime and locked.
// Depends on: the runtime's clock and reflection (methods by name).
using System.Reflection;

namespace MixCrew.Engine;

internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public MonoBehaviour owner = null!;
        public string method = "";
        public MethodInfo info = null!;
        public double deadline;
        public double repeat;
        public bool cancelled;
    }

    /// <summary>
    /// A failed lookup is stored as null too, so reflection walks a type's bases once per name; Add
    /// still logs each failed request.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    readonly Runtime rt;
    readonly List<Entry> entries = new();

    public InvokeScheduler(Runtime rt) { this.rt = rt; }

    public void Add(MonoBehaviour owner, string method, float delay, float repeat)
    {
        var info = Lookup(owner.GetType(), method);
        if (info == null)
        {
            rt.Log.Error($"Invoke: {owner.GetType().Name} on '{owner.name}' has no method '{method}' without parameters");
            return;
        }
        // Counting from LogicalTime lets a call added inside an invoked method start from that
        // call's deadline, not from the later frame. A negative delay becomes 0.
        entries.Add(new Entry { owner = owner, method = method, info = info, deadline = rt.LogicalTime + Math.Max(0, ExactSeconds.Of(delay)), repeat = ExactSeconds.Of(repeat) });
    }

    static MethodInfo? Lookup(Type t, string method)
    {
        lock (methods)
        {
            if (!methods.TryGetValue((t, method), out var mi))
            {
                // Reflection doesn't return a base class's private methods through a derived type,
                // so each level is asked for its own, the most derived first.
                for (var type = t; type != null && mi == null; type = type.BaseType)
                    mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                methods[(t, method)] = mi;
            }
            return mi;
        }
    }

    /// <summary>
    /// Only marks entries, since an invoked method may call this while Step is walking the list; a
    /// null method matches all of the owner's calls.
    /// </summary>
    public void Cancel(MonoBehaviour owner, string? method)
    {
        foreach (var e in entries)
            if (e.owner == owner && (method == null || e.method == method)) e.cancelled = true;
    }

    public bool IsInvoking(MonoBehaviour owner, string method)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.owner == owner && e.method == method) return true;
        return false;
    }

    public void Step()
    {
        var now = rt.TimeAsDouble;
        // The count is taken up front: a call added during this pass waits for the next Step, even
        // with delay 0, so a method that re-adds itself can't loop here forever.
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.cancelled) continue;
            if (e.owner.IsDestroyed) { e.cancelled = true; continue; }
            if (now + 1e-9 < e.deadline) continue;
            var saved = rt.EnterLogicalTime(e.deadline);
            try { e.info.Invoke(e.owner, null); }
            catch (TargetInvocationException ex) { rt.ReportException(ex.InnerException ?? ex, $"Invoke of {e.owner.GetType().Name}.{e.method} on '{e.owner.name}'"); }
            finally { rt.LeaveLogicalTime(saved); }
            // Repeats advance from the deadline, at most one call per Step: due at 1.0 with repeat
            // 0.5 and run at 1.2, the next is due at 1.5.
            if (e.repeat > 0) e.deadline += e.repeat; else e.cancelled = true;
        }
        entries.RemoveAll(static e => e.cancelled);
    }
}

// Physics2DWorld: trigger overlaps, once per frame. While two live colliders overlap, both sides get
// the stay callback every frame (after enter on the first); when they separate, or one is disabled,
// deactivated or destroyed, the exit callback runs on each side that is still there.
namespace MixCrew.Engine;

internal sealed class Physics2DWorld
{
    readonly Runtime rt;
    readonly List<Collider2D> colliders = new(64);
    Dictionary<long, (Collider2D a, Collider2D b)> previous = new(64), current = new(64);
    readonly List<(Collider2D a, Collider2D b)> exits = new(16);
    int nextId;

    public Physics2DWorld(Runtime rt) { this.rt = rt; }

    public void Register(Collider2D c)
    {
        c.id = ++nextId;
        colliders.Add(c);
    }

    public void Step()
    {
        colliders.RemoveAll(static c => c.IsDestroyed && !c.gameObject.IsInWorld);
        current.Clear();
        var n = colliders.Count;
        for (var i = 0; i < n; i++)
        {
            var a = colliders[i];
            if (!a.IsLive) continue;
            for (var j = i + 1; j < n; j++)
            {
                var b = colliders[j];
                if (!b.IsLive || (!a.isTrigger && !b.isTrigger) || a.gameObject == b.gameObject) continue;
                if (!Overlap(a, b)) continue;
                current[Key(a, b)] = (a, b);
            }
        }
        foreach (var (key, pair) in current)
        {
            // The first frame of an overlap is also a frame of overlap: enter, then stay.
            if (!previous.ContainsKey(key))
            {
                Deliver(pair.a, pair.b, 0);
                Deliver(pair.b, pair.a, 0);
            }
            Deliver(pair.a, pair.b, 1);
            Deliver(pair.b, pair.a, 1);
        }
        exits.Clear();
        foreach (var (key, pair) in previous)
            if (!current.ContainsKey(key)) exits.Add(pair);
        foreach (var (a, b) in exits)
        {
            Deliver(a, b, 2);
            Deliver(b, a, 2);
        }
        (previous, current) = (current, previous);
        colliders.RemoveAll(static c => c.IsDestroyed);
    }

    static long Key(Collider2D a, Collider2D b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    void Deliver(Collider2D self, Collider2D other, int kind)
    {
        if (self.IsDestroyed) return;
        var comps = self.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || !mb.mask.triggers || !mb.isActiveAndEnabled) continue;
            try
            {
                if (kind == 0) mb.OnTriggerEnter2D(other);
                else if (kind == 1) mb.OnTriggerStay2D(other);
                else mb.OnTriggerExit2D(other);
            }
            catch (Exception ex) { rt.ReportException(ex, $"trigger callback of {mb.GetType().Name} on '{mb.name}'"); }
        }
    }

    static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca && b is CircleCollider2D cb)
        {
            var r = ca.WorldRadius + cb.WorldRadius;
            return (ca.WorldCenter - cb.WorldCenter).sqrMagnitude <= r * r;
        }
        if (a is CircleCollider2D c1) return CircleBox(c1, b);
        if (b is CircleCollider2D c2) return CircleBox(c2, a);
        var (amin, amax) = a.Bounds(); var (bmin, bmax) = b.Bounds();
        return amin.x <= bmax.x && bmin.x <= amax.x && amin.y <= bmax.y && bmin.y <= amax.y;
    }

    static bool CircleBox(CircleCollider2D c, Collider2D box)
    {
        var (min, max) = box.Bounds();
        var p = c.WorldCenter;
        var q = new Vector2(Mathf.Clamp(p.x, min.x, max.x), Mathf.Clamp(p.y, min.y, max.y));
        return (p - q).sqrMagnitude <= c.WorldRadius * c.WorldRadius;
    }

    /// <summary>The topmost live collider under a screen point, by the draw order (DrawOrder).</summary>
    public Collider2D? TopmostAt(Vector2 screen)
    {
        var cam = Camera.main;
        return cam == null ? null : TopmostAtWorld((Vector2)cam.ScreenToWorldPoint(screen));
    }

    public Collider2D? TopmostAtWorld(Vector2 w)
    {
        Collider2D? best = null; var bestOrder = 0; var stamped = false;
        foreach (var c in colliders)
        {
            if (!c.IsLive || !c.OverlapPoint(w)) continue;
            var order = DrawOrder.SortingOrderOf(c.gameObject);
            if (best != null && order <= bestOrder)
            {
                if (order < bestOrder) continue;
                // A tie in sorting order goes to the later in hierarchy order, as drawing does;
                // numbered only when it comes to that, as most points have one collider or none.
                if (!stamped) { DrawOrder.Stamp(rt); stamped = true; }
                if (c.gameObject.hierarchyIndex < best.gameObject.hierarchyIndex) continue;
            }
            best = c; bestOrder = order;
        }
        return best;
    }
}

public static class Physics2D
{
    /// <summary>The topmost collider containing a world point (the one drawn on top), or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 world) => Runtime.Require().Physics.TopmostAtWorld(world);
}

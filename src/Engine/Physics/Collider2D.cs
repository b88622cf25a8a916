// 2D colliders: boxes and circles in world units, scaled by the object's scale (rotation is ignored:
// the stage's shapes are upright). Trigger callbacks carry the other collider, and through it its tag.
namespace MixCrew.Engine;

public abstract class Collider2D : Behaviour
{
    internal int id;
    public Vector2 offset;
    public bool isTrigger = true;

    /// <summary>The collider's centre in world units.</summary>
    public Vector2 WorldCenter => transform.TransformPoint(new Vector3(offset.x, offset.y));

    internal bool IsLive => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    public abstract bool OverlapPoint(Vector2 p);
    internal abstract (Vector2 min, Vector2 max) Bounds();
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    internal override (Vector2 min, Vector2 max) Bounds()
    {
        var c = WorldCenter;
        var s = transform.lossyScale;
        var h = new Vector2(MathF.Abs(size.x * s.x) / 2, MathF.Abs(size.y * s.y) / 2);
        return (c - h, c + h);
    }

    public override bool OverlapPoint(Vector2 p)
    {
        var (min, max) = Bounds();
        return p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float WorldRadius { get { var s = transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)); } }

    internal override (Vector2 min, Vector2 max) Bounds()
    {
        var c = WorldCenter; var r = WorldRadius;
        return (new Vector2(c.x - r, c.y - r), new Vector2(c.x + r, c.y + r));
    }

    public override bool OverlapPoint(Vector2 p) => (p - WorldCenter).sqrMagnitude <= WorldRadius * WorldRadius;
}

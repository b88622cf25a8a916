// DrawnPose: where a sprite is drawn: its transform, laid over the pose of the nearest animator above
// it (or on it) that is dancing. The pose moves, turns and scales the animator's object and carries
// its children along, about the animator object's own position.
namespace MixCrew.Engine;

public readonly record struct DrawnPose(Vector3 position, Vector2 scale, float angle)
{
    public static DrawnPose Of(Transform t)
    {
        var pos = t.position;
        var ls = t.lossyScale;
        var scale = new Vector2(ls.x, ls.y);
        var angle = t.eulerAngles.z;
        Animator? anim = null;
        for (var p = t; p != null; p = p.parent)
        {
            var a = p.gameObject.GetComponent<Animator>();
            if (a != null && a.HasPose) { anim = a; break; }
        }
        if (anim == null) return new DrawnPose(pos, scale, angle);

        var at = anim.transform;
        var pivot = at.position;
        var baseAngle = at.eulerAngles.z * Mathf.Deg2Rad;
        var rel = pos - pivot;
        // Scale along the animator object's own axes, then turn by the pose's angle.
        var cb = MathF.Cos(-baseAngle); var sb = MathF.Sin(-baseAngle);
        var lx = rel.x * cb - rel.y * sb; var ly = rel.x * sb + rel.y * cb;
        lx *= anim.PoseScale.x; ly *= anim.PoseScale.y;
        var turn = baseAngle + anim.PoseRotation * Mathf.Deg2Rad;
        var ct = MathF.Cos(turn); var st = MathF.Sin(turn);
        var drawn = new Vector3(pivot.x + anim.PoseOffset.x + lx * ct - ly * st, pivot.y + anim.PoseOffset.y + lx * st + ly * ct, pos.z);
        return new DrawnPose(drawn, new Vector2(scale.x * anim.PoseScale.x, scale.y * anim.PoseScale.y), angle + anim.PoseRotation);
    }
}

// Parabol: flies Tf from Begin to End on a ballistic arc, again and again. Each flight puts Tf at
// Begin, waits 0.25 s, aims Tf at End and launches it at firingAngle with the speed that lands a shot
// under `gravity` at End's distance; the arc is integrated frame by frame along Tf's own axes (up and
// forward) for the flight time, then the next flight begins.
// The engine's transforms draw only their z rotation; the aim is kept in Tf's x (pitch) and y (yaw)
// angles, read as a 3D orientation here.
using System.Collections;

namespace MixCrew.Game.Kit;

public sealed class Parabol : MonoBehaviour
{
    public Transform? Begin;
    public Transform? End;
    public Transform? Tf;
    public float firingAngle = 45f;
    public float gravity = 20f;

    public override void Start() => Launch();

    void Launch() => StartCoroutine(ie_fly(Launch));

    IEnumerator ie_fly(Action done)
    {
        Tf!.position = Begin!.position;
        yield return new WaitForSeconds(0.25f);

        var distance = Vector3.Distance(Tf.position, End!.position);
        var angle = firingAngle * 0.017453292f;
        var speed = MathF.Sqrt(distance / (MathF.Sin(2f * angle) / gravity));
        var vx = speed * MathF.Cos(angle);
        var vy = speed * MathF.Sin(angle);
        var flightDuration = distance / vx;
        LookAt(Tf, End.position);

        var elapsed = 0f;
        while (elapsed < flightDuration)
        {
            var dt = Time.deltaTime;
            TranslateSelf(Tf, new Vector3(0, (vy - gravity * elapsed) * dt, vx * dt));
            elapsed += dt;
            yield return null;
        }
        done();
    }

    /// <summary>Turns t so that its forward axis points at target, its up axis towards world up.</summary>
    static void LookAt(Transform t, Vector3 target)
    {
        var f = (target - t.position).normalized;
        if (f == Vector3.zero) return;
        var pitch = -MathF.Asin(Mathf.Clamp(f.y, -1f, 1f)) * Mathf.Rad2Deg;
        var yaw = MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg;
        t.eulerAngles = new Vector3(pitch, yaw, 0f);
    }

    /// <summary>Moves t by a step given along its own right, up and forward axes.</summary>
    static void TranslateSelf(Transform t, Vector3 step)
    {
        var e = t.eulerAngles;
        var pitch = e.x * Mathf.Deg2Rad;
        var yaw = e.y * Mathf.Deg2Rad;
        var sp = MathF.Sin(pitch); var cp = MathF.Cos(pitch);
        var sy = MathF.Sin(yaw); var cy = MathF.Cos(yaw);
        var right = new Vector3(cy, 0f, -sy);
        var up = new Vector3(sy * sp, cp, cy * sp);
        var forward = new Vector3(sy * cp, -sp, cy * cp);
        t.position += right * step.x + up * step.y + forward * step.z;
    }
}

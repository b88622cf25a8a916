// Curved: a pooled unit that flies from a start point onto a target along a quadratic Bezier curve
// whose control point sits halfway, at height 7, and whose end follows the target as it moves. The
// path parameter steps by HZ each frame; `model` is scaled by `curve` at that parameter. The done
// action runs on the frame after the parameter passes 1 (the 52nd frame, counting the one that
// started the flight); a unit whose object is disabled stops its flight and never reports done.
using System.Collections;

namespace MixCrew.Game.Kit;

public class Curved : GameUnit
{
    public const float HZ = 0.02f;

    public Transform? model;
    public AnimationCurve? curve;
    public float bodySize;

    public override void OnInit() => throw new NotImplementedException();

    public override void OnDespawn() => throw new NotImplementedException();

    public void SetTarget(Vector3 startPos, Transform target, Action? doneAction)
    {
        model!.localScale = Vector3.one;
        StartCoroutine(ie_fly(startPos, target, tf, doneAction));
    }

    IEnumerator ie_fly(Vector3 p0, Transform target, Transform item, Action? doneAction)
    {
        var start = target.position;
        var p1 = new Vector3((p0.x + start.x) * 0.5f, 7f, (p0.z + start.z) * 0.5f);
        var r = 0f;
        while (true)
        {
            var t = Mathf.Clamp01(r);
            var p2 = target.position;
            var point = Vector3.LerpUnclamped(Vector3.LerpUnclamped(p0, p1, t), Vector3.LerpUnclamped(p1, p2, t), t);
            r += HZ;
            Progress(point, r);
            item.position = point;
            yield return null;
            if (r > 1f)
            {
                doneAction?.Invoke();
                yield break;
            }
        }
    }

    /// <summary>Scales the model uniformly by the curve at the given path parameter.</summary>
    public virtual void Progress(Vector3 target, float ratio)
    {
        var s = curve!.Evaluate(ratio);
        model!.localScale = new Vector3(s, s, s);
    }
}

// CoverView: keeps background pictures covering the camera's whole view, the window's shape at start
// or after any resize, so no bar of the camera's clear colour shows beside or above them. A picture
// is scaled about its own place, never below minScale.

namespace MixCrew.Game.Scenes;

public sealed class CoverView : MonoBehaviour
{
    public SpriteRenderer[] pictures = Array.Empty<SpriteRenderer>();
    public float minScale = 1f;
    float lastHalfHeight, lastAspect;

    public override void Start() => Cover();

    public override void LateUpdate() => Cover();

    void Cover()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var half = cam.viewHalfHeight;
        var aspect = cam.aspect;
        if (half == lastHalfHeight && aspect == lastAspect) return;
        lastHalfHeight = half;
        lastAspect = aspect;
        foreach (var p in pictures)
        {
            if (!p.Exists() || p.sprite == null) continue;
            var size = p.sprite.WorldSize;
            var s = Mathf.Max(minScale, Mathf.Max(2f * half * aspect / size.x, 2f * half / size.y));
            p.transform.localScale = new Vector3(s, s, 1);
        }
    }
}

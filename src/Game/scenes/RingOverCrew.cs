// RingOverCrew: keeps the loop ring (and what is drawn with it) centred over the crew rather than the
// window: on a wide stage the crew stands left of the tray. Placed every frame: the window may have
// been resized, and the camera with it.

namespace MixCrew.Game.Scenes;

public sealed class RingOverCrew : MonoBehaviour
{
    /// <summary>World x of the crew's middle.</summary>
    public float crewX;
    public RectTransform[] widgets = Array.Empty<RectTransform>();

    public override void LateUpdate()
    {
        var cam = Camera.main;
        var canvas = GetComponentInParent<Canvas>();
        if (cam == null || canvas == null) return;
        var x = (cam.WorldToScreenPoint(new Vector3(crewX, 0, 0)).x - Screen.width / 2f) / canvas.scaleFactor;
        foreach (var w in widgets)
            if (w.Exists()) w.anchoredPosition = new Vector2(x, w.anchoredPosition.y);
    }
}

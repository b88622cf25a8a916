// WidgetBetween: keeps a screen widget in the gap between two pictures of the world (the stage's
// speakers), as wide as the gap leaves and as tall as the pictures but below the given widgets (the
// top bar's buttons), so whatever the window's shape it covers neither them nor the pictures. Placed every frame it is shown: the window may
// have been resized, and the camera with it.

namespace MixCrew.Game.Screens;

public sealed class WidgetBetween : MonoBehaviour
{
    public SpriteRenderer left = null!, right = null!;
    /// <summary>Screen pixels kept clear on each side, as a share of the gap's height.</summary>
    public float margin = 0.08f;
    /// <summary>Widgets the top edge stays below.</summary>
    public RectTransform[] stayBelow = Array.Empty<RectTransform>();

    public override void LateUpdate()
    {
        var cam = Camera.main;
        var canvas = GetComponentInParent<Canvas>();
        if (cam == null || canvas == null || !left.Exists() || !right.Exists()) return;
        // The pictures' resting size: their beat pulse must not make the widget breathe.
        var (lMin, lMax) = RestingBounds(left);
        var (rMin, rMax) = RestingBounds(right);
        var topLeft = cam.WorldToScreenPoint(new Vector3(lMax.x, Math.Max(lMax.y, rMax.y), 0));
        var bottomRight = cam.WorldToScreenPoint(new Vector3(rMin.x, Math.Min(lMin.y, rMin.y), 0));
        var pad = (bottomRight.y - topLeft.y) * margin;
        foreach (var w in stayBelow)
        {
            if (!w.Exists() || !w.gameObject.activeInHierarchy) continue;
            var b = w.screenRect;
            if (b.x < bottomRight.x && b.xMax > topLeft.x) topLeft.y = Math.Max(topLeft.y, b.yMax + pad);
        }
        var height = bottomRight.y - topLeft.y;
        var k = canvas.scaleFactor;
        var r = (RectTransform)transform;
        r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
        r.pivot = Vector2.half;
        r.anchoredPosition = new Vector2((topLeft.x + bottomRight.x) / 2f / k, -(topLeft.y + bottomRight.y) / 2f / k);
        r.sizeDelta = new Vector2(Math.Max(0, bottomRight.x - topLeft.x - 2 * pad) / k, Math.Max(0, height) / k);
    }

    static (Vector2 min, Vector2 max) RestingBounds(SpriteRenderer s)
    {
        var size = s.sprite?.WorldSize ?? Vector2.zero;
        var pivot = s.sprite?.pivot ?? Vector2.half;
        var pos = (Vector2)s.transform.position;
        var min = new Vector2(pos.x - size.x * pivot.x, pos.y - size.y * pivot.y);
        return (min, min + size);
    }
}

// UiSystem: lays out screen widgets (RectTransform -> screen rectangle in pixels, y down) and finds
// the widget under the pointer: topmost canvas first, then the last sibling drawn, never one where a
// RectMask2D above it cuts it away (as the render list draws them).
namespace MixCrew.Engine;

internal sealed class UiSystem
{
    readonly Runtime rt;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();

    public UiSystem(Runtime rt) { this.rt = rt; }

    public void Register(Component c)
    {
        if (c is Canvas cv) canvases.Add(cv);
    }

    /// <summary>Live root canvases, bottom first (draw order).</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        canvases.RemoveAll(static c => c.IsDestroyed);
        sorted.Clear();
        foreach (var c in canvases)
            if (c.enabled && c.gameObject.activeInHierarchy && c.transform.parent?.gameObject.GetComponentInParent<Canvas>() == null) sorted.Add(c);
        // Stable by sorting order: equal orders keep the order they were made in.
        for (var i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i]; var j = i - 1;
            while (j >= 0 && sorted[j].sortingOrder > x.sortingOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        return sorted;
    }

    /// <summary>The screen rectangle of a widget in pixels (x, y top-left, y down).</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        var k = canvas?.scaleFactor ?? 1f;
        var (min, max) = CanvasCorners(rt, k);
        return new Rect(min.x * k, Screen.height - max.y * k, (max.x - min.x) * k, (max.y - min.y) * k);
    }

    /// <summary>Lower-left and upper-right corners in canvas units (y up) of the root canvas.</summary>
    static (Vector2 min, Vector2 max) CanvasCorners(RectTransform t, float k)
    {
        var local = LocalRect(t, k);
        var min = new Vector2(local.x, local.y);
        var max = new Vector2(local.x + local.width, local.y + local.height);
        // Apply this widget's scale about its pivot, then each ancestor's.
        for (Transform? cur = t; cur is RectTransform r && r.parent is RectTransform; cur = cur.parent)
        {
            var lr = cur == t ? local : LocalRect(r, k);
            var pivot = new Vector2(lr.x + lr.width * r.pivot.x, lr.y + lr.height * r.pivot.y);
            var s = r.localScale;
            min = pivot + Vector2.Scale(min - pivot, new Vector2(s.x, s.y));
            max = pivot + Vector2.Scale(max - pivot, new Vector2(s.x, s.y));
        }
        if (min.x > max.x) (min.x, max.x) = (max.x, min.x);
        if (min.y > max.y) (min.y, max.y) = (max.y, min.y);
        return (min, max);
    }

    /// <summary>A widget's rectangle (x, y lower-left, y up) in canvas units, before any scale.</summary>
    static Rect LocalRect(RectTransform t, float k)
    {
        if (t.parent is not RectTransform p || t.gameObject.GetComponent<Canvas>() is { } c && c.transform.parent?.GetComponentInParent<Canvas>() == null)
            return new Rect(0, 0, Screen.width / k, Screen.height / k);
        var pr = LocalRect(p, k);
        var aMin = new Vector2(pr.x + pr.width * t.anchorMin.x, pr.y + pr.height * t.anchorMin.y);
        var aMax = new Vector2(pr.x + pr.width * t.anchorMax.x, pr.y + pr.height * t.anchorMax.y);
        var size = aMax - aMin + t.sizeDelta;
        var refPoint = new Vector2(aMin.x + (aMax.x - aMin.x) * t.pivot.x, aMin.y + (aMax.y - aMin.y) * t.pivot.y);
        var pivotPos = refPoint + t.anchoredPosition;
        return new Rect(pivotPos.x - size.x * t.pivot.x, pivotPos.y - size.y * t.pivot.y, size.x, size.y);
    }

    /// <summary>The topmost pointer-taking widget under a screen point, or none.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        var list = CanvasesInDrawOrder();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var hit = HitInTree(list[i].transform, p);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject? HitInTree(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return null;
        // What a mask cuts away is not drawn, so it is not pressed either.
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled && t is RectTransform masked && !ScreenRect(masked).Contains(p)) return null;
        for (var i = t.children.Count - 1; i >= 0; i--)
        {
            var hit = HitInTree(t.children[i], p);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<UiGraphic>();
        if (g != null && g.enabled && g.raycastTarget && t is RectTransform rt && ScreenRect(rt).Contains(p)) return go;
        return null;
    }
}

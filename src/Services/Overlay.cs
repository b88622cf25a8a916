// Overlay: widget helpers for the services' own visible overlays (sample ads, sheets, forms).
// Canvas units of a 1080-wide portrait reference, y up inside each parent.

namespace MixCrew.Services;

/// <summary>
/// Builds the widgets of the consent form and the review sheet in code, each call adding one object
/// under the given parent. Label and Button place themselves through Rect, so a change to its
/// anchoring moves both.
/// </summary>
public static class Overlay
{
    public static GameObject Stretch(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        // With both anchors on one point, sizeDelta is the widget's own size, not a margin against
        // the parent.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
        return go;
    }

    public static Image Image(GameObject go, Color color, bool raycastTarget = true)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 anchor, Vector2 offset, Vector2 box)
    {
        var t = Rect(name, parent, anchor, offset, box).AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, string caption, Action onClick)
    {
        var go = Rect(name, parent, anchor, offset, size);
        // The background sits on the button's own object, where ReviewSheet finds it to recolour a
        // star.
        Image(go, color);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        // The caption colour is picked once from the starting background; recolouring the image
        // later leaves it unchanged.
        Label("Label", go.transform, caption, 44, Color.ReadableOn(color, Color.FromHex("#202124")), Vector2.half, Vector2.zero, size);
        return b;
    }
}

// ShapeSwitch: lays a screen's widgets out again when a resize turns the window from tall to wide or
// back. The builder hands it the placing it did, run again for the new shape; only places and sizes
// change, so what the screen holds (an open dialog, a half-typed field, a page of a list) stays. A
// closed screen is placed when it next opens.

namespace MixCrew.Game.Screens;

public sealed class ShapeSwitch : MonoBehaviour
{
    public Action<bool> place = _ => { };
    public bool wide { get; private set; }

    /// <summary>Places the widgets for the window's shape now, and again whenever the shape turns.</summary>
    public static ShapeSwitch On(GameObject go, Action<bool> place)
    {
        var s = go.AddComponent<ShapeSwitch>();
        s.place = place;
        s.wide = ScreenShape.IsLandscapeNow;
        place(s.wide);
        return s;
    }

    public override void OnEnable() => Follow();

    public override void LateUpdate() => Follow();

    void Follow()
    {
        if (ScreenShape.IsLandscapeNow == wide) return;
        wide = !wide;
        place(wide);
    }

    /// <summary>Moves a widget made by the builders' Rect: its anchor, its offset from it, its size.</summary>
    public static void Put(GameObject go, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
    }

    public static void Put(Component c, Vector2 anchor, Vector2 offset, Vector2 size) => Put(c.gameObject, anchor, offset, size);
}

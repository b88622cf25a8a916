// Widgets: the UI rectangles the pointer, layout, hover and render-list tests build their screens from.
namespace MixCrew.Engine.Tests;

internal static class Widgets
{
    /// <summary>A rectangle of the given size under a parent, moved by an offset from its anchors.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 offset = default)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return rt;
    }
}

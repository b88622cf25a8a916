// PointerSystem: delivers the single pointer. A press goes first to screen widgets (topmost canvas,
// last sibling first); only when no widget takes it does it reach the topmost collider under the
// pointer in the world. The release goes to whatever got the press, wherever the pointer is.
// Hover: after each frame, the object a press at the pointer would reach, when it can be pressed
// (an interactable button, a pointer handler, or a world object that answers presses); a widget
// that only blocks the pointer hides what lies under it.
namespace MixCrew.Engine;

public interface IPointerDownHandler { void OnPointerDown(Vector2 screenPoint); }
public interface IPointerUpHandler { void OnPointerUp(Vector2 screenPoint); }
public interface IPointerClickHandler { void OnPointerClick(Vector2 screenPoint); }

internal sealed class PointerSystem
{
    readonly Runtime rt;
    GameObject? pressedObject;   // world object that got the press
    GameObject? pressedWidget;   // screen widget that got the press

    public PointerSystem(Runtime rt) { this.rt = rt; }

    public GameObject? PressedObject => pressedObject;

    /// <summary>The pressable object under the pointer after the last frame, or none.</summary>
    public GameObject? Hovered { get; private set; }

    public void Step()
    {
        var input = rt.Input;
        var p = input.PointerPosition;
        if (input.PointerWentDown) Press(p);
        else if (input.PointerHeld && pressedObject.Exists() && pressedObject!.activeInHierarchy)
            Broadcast(pressedObject, static b => { if (b.mask.mouseDrag) b.OnMouseDrag(); });
        if (input.PointerWentUp) Release(p);
    }

    /// <summary>Run at the end of a frame, once the frame's changes to the screen are made.</summary>
    public void UpdateHover()
    {
        var target = PressTargetAt(rt.Input.PointerPosition, out _);
        Hovered = target != null && IsPressable(target) ? target : null;
    }

    /// <summary>What a press at a screen point would be delivered to: the handling widget (or the
    /// bare widget that swallows it), else the object of the topmost collider, else none.</summary>
    public GameObject? PressTargetAt(Vector2 p, out bool isWidget)
    {
        var widget = rt.Ui.HitTest(p);
        isWidget = widget != null;
        if (widget != null) return HandlerTarget(widget) ?? widget;
        return rt.Physics.TopmostAt(p)?.gameObject;
    }

    static bool IsPressable(GameObject go)
    {
        if (!go.activeInHierarchy) return false;
        var button = go.GetComponent<Button>();
        if (button != null) return button.IsInteractable();
        if (go.GetComponent<IPointerDownHandler>() != null || go.GetComponent<IPointerClickHandler>() != null
            || go.GetComponent<IPointerUpHandler>() != null) return true;
        foreach (var c in go.components)
            if (c is MonoBehaviour mb && mb.isActiveAndEnabled && mb.mask.mouseButton) return true;
        return false;
    }

    void Press(Vector2 p)
    {
        pressedObject = null; pressedWidget = null;
        var target = PressTargetAt(p, out var isWidget);
        if (isWidget)
        {
            pressedWidget = target!;
            foreach (var h in pressedWidget.GetComponents<IPointerDownHandler>()) Safe(() => h.OnPointerDown(p), "OnPointerDown");
            var button = pressedWidget.GetComponent<Button>();
            if (button != null && button.IsInteractable()) button.pressed = true;
            return;
        }
        if (target == null) return;
        pressedObject = target;
        Broadcast(pressedObject, static b => b.OnMouseDown());
    }

    void Release(Vector2 p)
    {
        if (pressedObject.Exists())
            Broadcast(pressedObject!, static b => b.OnMouseUp());
        if (pressedWidget.Exists())
        {
            var w = pressedWidget!;
            foreach (var h in w.GetComponents<IPointerUpHandler>()) Safe(() => h.OnPointerUp(p), "OnPointerUp");
            var button = w.GetComponent<Button>();
            if (button != null) button.pressed = false;
            var now = rt.Ui.HitTest(p);
            if (now != null && (HandlerTarget(now) ?? now) == w && w.activeInHierarchy)
            {
                foreach (var h in w.GetComponents<IPointerClickHandler>()) Safe(() => h.OnPointerClick(p), "OnPointerClick");
                if (button != null && button.IsInteractable()) button.Click();
            }
        }
        pressedObject = null; pressedWidget = null;
    }

    /// <summary>The nearest object up the tree that handles the pointer (a button or a handler).</summary>
    static GameObject? HandlerTarget(GameObject hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<Button>() != null || go.GetComponent<IPointerDownHandler>() != null
                || go.GetComponent<IPointerClickHandler>() != null || go.GetComponent<IPointerUpHandler>() != null) return go;
        }
        return null;
    }

    void Broadcast(GameObject go, Action<MonoBehaviour> f)
    {
        foreach (var c in go.components.ToArray())
            if (c is MonoBehaviour mb && mb.isActiveAndEnabled && mb.started) rt.Call(mb, f, "pointer handler");
    }

    void Safe(Action a, string what)
    {
        try { a(); } catch (Exception ex) { rt.ReportException(ex, what); }
    }
}

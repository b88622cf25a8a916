// InputState: keys and the single pointer. Hosts queue events; each frame applies them at its start,
// so "went down this frame" holds for exactly one frame. At most one pointer button change is applied
// per frame, so a press and release that arrive together are still seen as two frames. Typed text
// comes apart from the keys, as the characters the keyboard layout made (a text field reads those, not
// key codes), and a held key's repeats count for the keys that edit text. Files dropped on the window
// arrive as one list of paths, seen for one frame.
namespace MixCrew.Engine;

public enum KeyCode
{
    None, Escape, Space, Return, Backspace, Tab, LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Delete, LeftShift, RightShift, F11,
    Home, End, LeftControl, RightControl, LeftSuper, RightSuper,
}

public sealed class InputState
{
    enum Kind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, KeyRepeat, Text, Drop }
    readonly record struct Event(Kind kind, Vector2 pos, KeyCode key, string? text = null, string[]? files = null);

    readonly Queue<Event> queue = new();
    readonly bool[] held = new bool[64], down = new bool[64], up = new bool[64], repeated = new bool[64];
    readonly System.Text.StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;

    public void QueuePointerDown(float x, float y) => queue.Enqueue(new Event(Kind.PointerDown, new Vector2(x, y), KeyCode.None));
    public void QueuePointerMove(float x, float y) => queue.Enqueue(new Event(Kind.PointerMove, new Vector2(x, y), KeyCode.None));
    public void QueuePointerUp(float x, float y) => queue.Enqueue(new Event(Kind.PointerUp, new Vector2(x, y), KeyCode.None));
    public void QueueKeyDown(KeyCode k) => queue.Enqueue(new Event(Kind.KeyDown, default, k));
    public void QueueKeyUp(KeyCode k) => queue.Enqueue(new Event(Kind.KeyUp, default, k));
    /// <summary>A held key's repeat (the system's auto-repeat).</summary>
    public void QueueKeyRepeat(KeyCode k) => queue.Enqueue(new Event(Kind.KeyRepeat, default, k));
    /// <summary>Characters typed, as the keyboard layout made them.</summary>
    public void QueueText(string text)
    {
        if (!string.IsNullOrEmpty(text)) queue.Enqueue(new Event(Kind.Text, default, KeyCode.None, text));
    }

    /// <summary>Files dropped on the window (their full paths, as the system gave them).</summary>
    public void QueueDrop(IEnumerable<string> paths)
    {
        var files = paths.Where(p => !string.IsNullOrEmpty(p)).ToArray();
        if (files.Length > 0) queue.Enqueue(new Event(Kind.Drop, default, KeyCode.None, files: files));
    }

    /// <summary>The files dropped this frame; empty when none were.</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = [];

    /// <summary>The characters typed this frame; empty when none were.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The text field that has the keyboard, if any.</summary>
    public TextField? Focus { get; internal set; }

    /// <summary>The frame on which a focused text field last read the keys: other key handlers leave
    /// that frame's keys to it.</summary>
    internal long keysTakenFrame = -1;

    internal void BeginFrame(Runtime rt)
    {
        Array.Clear(down); Array.Clear(up); Array.Clear(repeated);
        PointerWentDown = PointerWentUp = false;
        typed.Clear();
        DroppedFiles = [];
        var buttonChanged = false;
        while (queue.Count > 0)
        {
            var e = queue.Peek();
            if ((e.kind == Kind.PointerDown || e.kind == Kind.PointerUp) && buttonChanged) break;
            if ((e.kind == Kind.KeyDown && down[(int)e.key]) || (e.kind == Kind.KeyUp && up[(int)e.key])) break;
            // Two drops are two frames, so that a screen reading one list never misses the other.
            if (e.kind == Kind.Drop && DroppedFiles.Count > 0) break;
            queue.Dequeue();
            switch (e.kind)
            {
                case Kind.PointerDown:
                    PointerPosition = e.pos;
                    if (!PointerHeld) { PointerHeld = true; PointerWentDown = true; buttonChanged = true; }
                    break;
                case Kind.PointerMove:
                    PointerPosition = e.pos;
                    break;
                case Kind.PointerUp:
                    PointerPosition = e.pos;
                    if (PointerHeld) { PointerHeld = false; PointerWentUp = true; buttonChanged = true; }
                    break;
                case Kind.KeyDown:
                    if (!held[(int)e.key]) { held[(int)e.key] = true; down[(int)e.key] = true; }
                    break;
                case Kind.KeyUp:
                    if (held[(int)e.key]) { held[(int)e.key] = false; up[(int)e.key] = true; }
                    break;
                case Kind.KeyRepeat:
                    if (held[(int)e.key]) repeated[(int)e.key] = true;
                    break;
                case Kind.Text:
                    typed.Append(e.text);
                    break;
                case Kind.Drop:
                    DroppedFiles = e.files!;
                    break;
            }
        }
        // Only a frame that typed makes a string.
        TypedText = typed.Length == 0 ? "" : typed.ToString();
        if (Focus != null && (Focus.IsDestroyed || !Focus.isActiveAndEnabled)) Focus = null;
        _ = rt;
    }

    public bool GetKey(KeyCode k) => held[(int)k];
    public bool GetKeyDown(KeyCode k) => down[(int)k];
    public bool GetKeyUp(KeyCode k) => up[(int)k];
    /// <summary>Down this frame, or repeating while held.</summary>
    public bool GetKeyDownOrRepeat(KeyCode k) => down[(int)k] || repeated[(int)k];
}

/// <summary>The game's view of keys and the pointer. Screen points are pixels, origin top-left, y down.</summary>
public static class Input
{
    static InputState S => Runtime.Require().Input;

    public static Vector3 mousePosition => S.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerWentDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerWentUp;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static int touchCount => S.PointerHeld ? 1 : 0;
    /// <summary>The characters typed this frame.</summary>
    public static string inputString => S.TypedText;
    /// <summary>The files dropped on the window this frame.</summary>
    public static IReadOnlyList<string> droppedFiles => S.DroppedFiles;

    /// <summary>A text field has the keyboard this frame: keys are its, not shortcuts.</summary>
    public static bool textFieldHasKeys => S.keysTakenFrame == Runtime.Require().FrameCount || S.Focus != null;

    /// <summary>The pressable object under the pointer (a button, an icon), or none: what lightens
    /// and what a window shows a hand cursor over.</summary>
    public static GameObject? hoveredObject => Runtime.Require().Pointer.Hovered;

    /// <summary>How far a hovered object's pictures are drawn towards white (0..1).</summary>
    public const float hoverLighten = 0.22f;

    /// <summary>Whether an object is the hovered one or lies inside it (its pictures lighten).</summary>
    public static bool IsUnderHover(GameObject go)
    {
        var h = hoveredObject;
        if (h == null) return false;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject == h) return true;
        return false;
    }

    /// <summary>Whether a tap at a screen point (by default the object's centre) would reach the object,
    /// not something covering it: keyboard shortcuts that stand for a tap act only then.</summary>
    public static bool TapWouldReach(GameObject go, Vector2? at = null)
    {
        if (!go.activeInHierarchy) return false;
        Vector2 p;
        if (at is { } given) p = given;
        else if (go.transform is RectTransform r && go.GetComponentInParent<Canvas>() != null) p = UiSystem.ScreenRect(r).center;
        else
        {
            var cam = Camera.main;
            if (cam == null) return false;
            p = cam.WorldToScreenPoint(go.transform.position);
        }
        return Runtime.Require().Pointer.PressTargetAt(p, out _) == go;
    }

    public static bool multiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
}

// TextField: one line of text the player types into. It takes the characters the keyboard layout made
// (Input.inputString, so any script, case and accent), not key codes. A press on it gives it the
// keyboard and puts the caret where it landed; a press anywhere else takes the keyboard away. Keys:
// Left/Right/Home/End move the caret (with Shift they select), Backspace/Delete erase, Ctrl (or the
// command key) with A/C/X/V selects all, copies, cuts and pastes through the system clipboard, Return
// confirms, Escape cancels. The caret blinks; the selection is a band behind the text. Positions are
// whole text elements, so a letter with its accent or a surrogate pair is never cut. The length cap
// counts UTF-16 units (as the names it guards are checked) and the field says so when it stops text.
// The line scrolls sideways so the caret stays in view.
namespace MixCrew.Engine;

public sealed class TextField : MonoBehaviour, IPointerDownHandler
{
    /// <summary>How long the cap's note stays up after text was stopped (seconds).</summary>
    public const float LimitNoteSeconds = 2.5f;
    const float BlinkPeriod = 1f;

    public Text label = null!;
    public Image caret = null!;
    public Image selection = null!;
    /// <summary>Shown inside the field's right end while the cap stops text.</summary>
    public Text limitNote = null!;
    public string placeholder = "";
    public int maxLength = 60;
    public Color ink = Color.black;
    public Color placeholderInk = new(0.42f, 0.42f, 0.42f, 1f);
    /// <summary>Canvas units between the field's edges and its text.</summary>
    public float padding = 18;
    public Action? onSubmit;
    /// <summary>Escape: the field has put back the text it had when it got the keyboard.</summary>
    public Action? onCancel;

    string value = "";
    string atFocus = "";
    int caretAt, anchorAt, scroll;
    float editedAt, limitUntil = float.NegativeInfinity;
    long pressedFrame = -1;
    bool dirty = true, caretShown;

    static InputState S => Runtime.Require().Input;

    public string text => value;
    public bool focused => S.Focus == this;
    public int caretIndex => caretAt;
    public int selectionStart => Math.Min(caretAt, anchorAt);
    public int selectionEnd => Math.Max(caretAt, anchorAt);
    public string selectedText => value[selectionStart..selectionEnd];
    /// <summary>The cap stopped text a moment ago and the note says so.</summary>
    public bool limitShown => Time.time < limitUntil;

    /// <summary>Makes the parts a field draws: the text, the selection band behind it, the caret and the
    /// cap's note, all children of the field's own rectangle.</summary>
    public static TextField Build(GameObject go, int fontSize, string placeholder, int maxLength)
    {
        var f = go.AddComponent<TextField>();
        f.placeholder = placeholder;
        f.maxLength = maxLength;
        f.selection = Part(go, "Selection").AddComponent<Image>();
        f.selection.color = new Color(0.55f, 0.75f, 1f, 0.8f);
        f.selection.raycastTarget = false;
        var label = Part(go, "Label");
        var lr = (RectTransform)label.transform;
        lr.Stretch();
        lr.pivot = Vector2.half;
        lr.sizeDelta = new Vector2(-2 * f.padding, 0);
        f.label = label.AddComponent<Text>();
        f.label.fontSize = fontSize;
        f.label.alignment = TextAnchor.MiddleLeft;
        f.caret = Part(go, "Caret").AddComponent<Image>();
        f.caret.color = new Color(0.1f, 0.1f, 0.2f, 1f);
        f.caret.raycastTarget = false;
        var note = Part(go, "LimitNote");
        var nr = (RectTransform)note.transform;
        nr.anchorMin = nr.anchorMax = nr.pivot = new Vector2(1f, 0.5f);
        nr.anchoredPosition = new Vector2(-f.padding, 0);
        f.limitNote = note.AddComponent<Text>();
        f.limitNote.fontSize = Math.Max(1, fontSize * 17 / 20); // a little under the text: 34 beside 40
        f.limitNote.bold = true;
        f.limitNote.alignment = TextAnchor.MiddleRight;
        f.limitNote.color = new Color(0.7f, 0.13f, 0.13f, 1f);
        f.limitNote.text = $"max {maxLength}";
        nr.sizeDelta = new Vector2(f.limitNote.fontSize * 0.6f * f.limitNote.text.Length, fontSize * 1.3f);
        note.SetActive(false);
        f.Show();
        return f;
    }

    static GameObject Part(GameObject parent, string name)
    {
        var go = GameObject.CreateUI(name, parent.transform);
        var r = (RectTransform)go.transform;
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0f, 0.5f);
        r.sizeDelta = Vector2.zero;
        return go;
    }

    /// <summary>Gives the field the keyboard; selectAll marks the whole text, so typing replaces it.</summary>
    public void Focus(bool selectAll = false)
    {
        if (!focused) atFocus = value;
        S.Focus = this;
        caretAt = value.Length;
        anchorAt = selectAll ? 0 : caretAt;
        Edited();
    }

    public void Blur()
    {
        if (focused) S.Focus = null;
        anchorAt = caretAt;
        dirty = true;
    }

    /// <summary>Puts text in the field (cut to the cap), the caret at its end.</summary>
    public void Set(string text)
    {
        value = Clean(text ?? "", maxLength, out _);
        caretAt = anchorAt = value.Length;
        scroll = 0;
        Edited();
    }

    public void OnPointerDown(Vector2 p)
    {
        pressedFrame = Runtime.Require().FrameCount;
        var extend = focused && Shift;
        if (!focused) Focus();
        caretAt = IndexAt(p.x);
        if (!extend) anchorAt = caretAt;
        Edited();
    }

    public override void Update()
    {
        var rt = Runtime.Require();
        if (focused && Input.GetMouseButtonDown(0) && pressedFrame != rt.FrameCount) Blur();
        if (focused) ReadKeys(rt);
        var blink = focused && (Time.time - editedAt) % BlinkPeriod < BlinkPeriod / 2;
        if (limitNote.gameObject.activeSelf != limitShown) dirty = true;
        if (dirty || blink != caretShown)
        {
            caretShown = blink;
            Show();
        }
    }

    public override void OnDisable()
    {
        if (Runtime.Current != null) Blur();
    }

    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
    static bool Command => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
        || Input.GetKey(KeyCode.LeftSuper) || Input.GetKey(KeyCode.RightSuper);
    static bool Pressed(KeyCode k) => S.GetKeyDownOrRepeat(k);

    void ReadKeys(Runtime rt)
    {
        S.keysTakenFrame = rt.FrameCount;
        if (Command)
        {
            // With the command key held the characters typed are not text (the layout may still send them).
            if (Input.GetKeyDown(KeyCode.A)) { anchorAt = 0; caretAt = value.Length; Edited(); }
            if (Input.GetKeyDown(KeyCode.C) && caretAt != anchorAt) Application.clipboardText = selectedText;
            if (Input.GetKeyDown(KeyCode.X) && caretAt != anchorAt) { Application.clipboardText = selectedText; Replace(""); }
            if (Input.GetKeyDown(KeyCode.V)) Replace(Application.clipboardText);
        }
        else if (Input.inputString.Length > 0) Replace(Input.inputString);

        var shift = Shift;
        if (Pressed(KeyCode.LeftArrow)) MoveTo(caretAt != anchorAt && !shift ? selectionStart : Previous(caretAt), shift);
        if (Pressed(KeyCode.RightArrow)) MoveTo(caretAt != anchorAt && !shift ? selectionEnd : Next(caretAt), shift);
        if (Pressed(KeyCode.Home)) MoveTo(0, shift);
        if (Pressed(KeyCode.End)) MoveTo(value.Length, shift);
        if (Pressed(KeyCode.Backspace))
        {
            if (caretAt == anchorAt) anchorAt = Previous(caretAt);
            Replace("");
        }
        if (Pressed(KeyCode.Delete))
        {
            if (caretAt == anchorAt) anchorAt = Next(caretAt);
            Replace("");
        }
        if (Input.GetKeyDown(KeyCode.Return)) onSubmit?.Invoke();
        else if (Input.GetKeyDown(KeyCode.Escape) && focused)
        {
            value = atFocus;
            caretAt = anchorAt = value.Length;
            Blur();
            onCancel?.Invoke();
        }
    }

    void MoveTo(int index, bool extend)
    {
        caretAt = index;
        if (!extend) anchorAt = index;
        Edited();
    }

    /// <summary>Puts text in place of the selection (or at the caret), as much as the cap lets in.</summary>
    void Replace(string insert)
    {
        var start = selectionStart;
        var rest = value.Length - (selectionEnd - start);
        var cleaned = Clean(insert, maxLength - rest, out var stopped);
        if (stopped) limitUntil = Time.time + LimitNoteSeconds;
        value = string.Concat(value.AsSpan(0, start), cleaned, value.AsSpan(selectionEnd));
        caretAt = anchorAt = start + cleaned.Length;
        Edited();
    }

    /// <summary>The text without control characters (line breaks become spaces), cut at a whole text
    /// element to at most room UTF-16 units; stopped tells that something was cut.</summary>
    static string Clean(string s, int room, out bool stopped)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is '\n' or '\r' or '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        var clean = sb.ToString();
        stopped = false;
        if (clean.Length <= Math.Max(0, room)) return clean;
        stopped = true;
        var end = 0;
        while (end < clean.Length)
        {
            var next = end + System.Globalization.StringInfo.GetNextTextElementLength(clean, end);
            if (next > room) break;
            end = next;
        }
        return clean[..end];
    }

    int Previous(int i)
    {
        if (i <= 0) return 0;
        var at = 0;
        while (true)
        {
            var next = at + System.Globalization.StringInfo.GetNextTextElementLength(value, at);
            if (next >= i) return at;
            at = next;
        }
    }

    int Next(int i) => i >= value.Length ? value.Length : i + System.Globalization.StringInfo.GetNextTextElementLength(value, i);

    void Edited()
    {
        editedAt = Time.time;
        dirty = true;
    }

    // Drawing: in screen pixels, then back to the field's canvas units.

    float Px => label.fontSize * PixelsPerUnit;

    float PixelsPerUnit
    {
        get
        {
            var r = (RectTransform)transform;
            var w = UiSystem.ScreenRect(r).width;
            return r.sizeDelta.x > 0 && w > 0 ? w / r.sizeDelta.x : label.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        }
    }

    float Measure(int from, int to) => to <= from ? 0 : Runtime.Require().Platform.TextMeasure.Measure(value[from..to], Px, label.bold);

    /// <summary>The caret position nearest a screen x.</summary>
    int IndexAt(float x)
    {
        var left = UiSystem.ScreenRect((RectTransform)label.transform).x;
        var best = scroll;
        var bestDistance = float.PositiveInfinity;
        for (var i = scroll; i <= value.Length; i = Next(i))
        {
            var d = MathF.Abs(left + Measure(scroll, i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i == value.Length) break;
        }
        return best;
    }

    void Show()
    {
        dirty = false;
        var noteUp = limitShown;
        limitNote.gameObject.SetActive(noteUp);
        var box = UiSystem.ScreenRect((RectTransform)label.transform);
        var k = PixelsPerUnit;
        var room = box.width - (noteUp ? ((RectTransform)limitNote.transform).sizeDelta.x * k : 0);
        // Scroll no further than keeps the field full, and so the caret is in view.
        scroll = Math.Min(scroll, caretAt);
        while (scroll > 0 && Measure(Previous(scroll), value.Length) <= room) scroll = Previous(scroll);
        while (scroll < caretAt && Measure(scroll, caretAt) > room) scroll = Next(scroll);
        var end = scroll;
        while (end < value.Length && Measure(scroll, Next(end)) <= room) end = Next(end);

        if (value.Length == 0)
        {
            label.text = placeholder;
            label.color = placeholderInk;
        }
        else
        {
            label.text = value[scroll..end];
            label.color = ink;
        }
        var pad = ((RectTransform)transform).sizeDelta.x > 0 ? padding : 0;
        var height = label.fontSize * 1.2f;
        var caretRect = (RectTransform)caret.transform;
        caret.gameObject.SetActive(focused && caretShown);
        caretRect.anchoredPosition = new Vector2(pad + Measure(scroll, Math.Min(caretAt, end)) / k - 1.5f, 0);
        caretRect.sizeDelta = new Vector2(Math.Max(3f, 2f / k), height);

        var from = Math.Clamp(selectionStart, scroll, end);
        var to = Math.Clamp(selectionEnd, scroll, end);
        var band = (RectTransform)selection.transform;
        selection.gameObject.SetActive(focused && to > from);
        band.anchoredPosition = new Vector2(pad + Measure(scroll, from) / k, 0);
        band.sizeDelta = new Vector2(Measure(from, to) / k, height);
    }
}

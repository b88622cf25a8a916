// TextField: a line of text typed on the keyboard while the field has the focus (a tap on it gives it
// the focus): letters, digits and spaces; Backspace takes the last character back, Return confirms.
using MixCrew.Engine;

namespace MixCrew.Game.Screens;

public sealed class TextField : MonoBehaviour
{
    public Text label = null!;
    public string text = "";
    public string placeholder = "";
    public int maxLength = 60;
    public bool focused;
    public Action? onSubmit;

    public void Focus() => focused = true;

    public void Set(string value)
    {
        text = value.Length > maxLength ? value[..maxLength] : value;
        Show();
    }

    public override void Update()
    {
        if (!focused) return;
        var changed = false;
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Input.GetKeyDown(k)) { changed |= Add((char)('A' + (k - KeyCode.A))); }
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            if (Input.GetKeyDown(k)) { changed |= Add((char)('0' + (k - KeyCode.Alpha0))); }
        if (Input.GetKeyDown(KeyCode.Space)) changed |= Add(' ');
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) { text = text[..^1]; changed = true; }
        if (changed) Show();
        if (Input.GetKeyDown(KeyCode.Return)) onSubmit?.Invoke();
    }

    bool Add(char c)
    {
        if (text.Length >= maxLength) return false;
        text += c;
        return true;
    }

    void Show()
    {
        label.text = text.Length > 0 ? text : placeholder;
        label.color = text.Length > 0 ? Color.black : new Color(0.5f, 0.5f, 0.5f, 1f);
    }

    public override void Start() => Show();
}

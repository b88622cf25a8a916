// The text field on a headless runtime: what typed characters, the editing keys, Shift, the clipboard
// shortcuts and the cap do to its text, caret and selection; a press placing the caret, a press
// elsewhere taking the keyboard away; Return and Escape; the caret's blink and the cap's note. The
// headless measure is half an em per character, so at 40 px each character is 20 px wide.

namespace MixCrew.Engine.Tests.UI;

public class TextFieldTests
{
    // A 400 x 100 field centred on a 540 x 1170 screen: its text starts 18 px in, at x = 88.
    const float TextLeft = 70 + 18, CharPx = 20, MidY = 585;

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public TextField Field = null!;
        public int submitted, cancelled;

        public Rig(int maxLength = 60)
        {
            Host = new HeadlessHost(new RuntimeOptions { FixedFps = 60, ScreenWidth = 540, ScreenHeight = 1170, LogToConsole = false });
            Host.RegisterScene("S", () =>
            {
                var canvas = GameObject.CreateUI("canvas");
                canvas.AddComponent<Canvas>();
                var go = GameObject.CreateUI("Field", canvas.transform);
                ((RectTransform)go.transform).sizeDelta = new Vector2(400, 100);
                go.AddComponent<Image>().color = Color.white;
                Field = TextField.Build(go, 40, "name", maxLength);
                Field.onSubmit = () => submitted++;
                Field.onCancel = () => cancelled++;
            });
            Host.Start("S");
            Host.StepFrames(1);
        }

        public void Start(string text, bool selectAll)
        {
            Field.Set(text);
            Field.Focus(selectAll);
            Host.StepFrames(1);
        }

        /// <summary>Runs steps: "type:TEXT", a key name ("LeftArrow"), "shift+Left", "ctrl+V", "repeat:Backspace:N".</summary>
        public void Run(string steps)
        {
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (step.StartsWith("type:", StringComparison.Ordinal)) { Host.Type(step[5..].Replace('_', ' ')); continue; }
                if (step.StartsWith("repeat:", StringComparison.Ordinal))
                {
                    var parts = step.Split(':');
                    var key = Enum.Parse<KeyCode>(parts[1]);
                    Host.KeyDown(key); Host.StepFrames(1);
                    for (var i = 0; i < int.Parse(parts[2]); i++) { Host.Runtime.Input.QueueKeyRepeat(key); Host.StepFrames(1); }
                    Host.KeyUp(key); Host.StepFrames(1);
                    continue;
                }
                var plus = step.IndexOf('+');
                var modifier = plus < 0 ? KeyCode.None : step[..plus] == "shift" ? KeyCode.LeftShift : KeyCode.LeftControl;
                var name = step[(plus + 1)..];
                var k = name.Length == 1 ? KeyCode.A + (name[0] - 'A') : Enum.Parse<KeyCode>(name);
                if (modifier != KeyCode.None) Host.KeyDown(modifier);
                Host.PressKey(k);
                if (modifier != KeyCode.None) { Host.KeyUp(modifier); Host.StepFrames(1); }
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // The whole old text selected on opening: typing replaces it, in any case.
    [InlineData("Sunny Park 2027-01-04 20-29", true, "type:my_jam_2", "my jam 2", 8, 8)]
    [InlineData("Sunny Park 2027-01-04 20-29", true, "type:abc", "abc", 3, 3)]
    [InlineData("Sunny Park 2027-01-04 20-29", false, "type:abc", "Sunny Park 2027-01-04 20-29abc", 30, 30)]
    [InlineData("Sunny Park", true, "type:my_jam_2", "my jam 2", 8, 8)]
    [InlineData("Sunny Park", true, "RightArrow type:!", "Sunny Park!", 11, 11)]
    [InlineData("Sunny Park", true, "LeftArrow type:>", ">Sunny Park", 1, 1)]
    [InlineData("abc", false, "LeftArrow LeftArrow type:Łódź", "aŁódźbc", 5, 5)]
    [InlineData("abcdef", false, "Home shift+RightArrow shift+RightArrow shift+RightArrow type:X", "Xdef", 1, 1)]
    [InlineData("abcdef", false, "shift+Home", "abcdef", 0, 6)]
    [InlineData("abcdef", false, "Home Delete End Backspace", "bcde", 4, 4)]
    [InlineData("abcdef", false, "repeat:Backspace:3", "ab", 2, 2)]
    // A letter with its combining accent, or an emoji's surrogate pair, is one step and one erase.
    [InlineData("xe\u0301y", false, "LeftArrow LeftArrow type:_", "x e\u0301y", 2, 2)]
    [InlineData("xe\u0301", false, "Backspace", "x", 1, 1)]
    [InlineData("a\U0001F600b", false, "LeftArrow Backspace", "ab", 1, 1)]
    [InlineData("a\U0001F600b", false, "Home RightArrow Delete", "ab", 1, 1)]
    // Clipboard: cut and paste back, copy leaves the text, paste replaces the selection.
    [InlineData("abc", false, "ctrl+A ctrl+X", "", 0, 0)]
    [InlineData("abc", false, "ctrl+A ctrl+X ctrl+V ctrl+V", "abcabc", 6, 6)]
    [InlineData("hello", false, "shift+LeftArrow shift+LeftArrow ctrl+C End ctrl+V", "hellolo", 7, 7)]
    [InlineData("hello", false, "Home shift+RightArrow ctrl+C ctrl+V ctrl+V", "hhello", 2, 2)]
    // An arrow without Shift drops a selection at its own end.
    [InlineData("abcdef", true, "LeftArrow type:_", " abcdef", 1, 1)]
    public void Typed_text_keys_and_the_clipboard_edit_at_the_caret_or_over_the_selection(string start, bool selectAll, string steps, string text, int selStart, int selEnd)
    {
        using var rig = new Rig();
        rig.Start(start, selectAll);
        rig.Run(steps);
        Assert.Equal(text, rig.Field.text);
        Assert.Equal((selStart, selEnd), (rig.Field.selectionStart, rig.Field.selectionEnd));
        // What shows: the placeholder, the whole text when it fits (18 characters), else a full field of it.
        var shown = rig.Field.label.text;
        if (text.Length == 0) Assert.Equal("name", shown);
        else if (text.Length <= 18) Assert.Equal(text, shown);
        else Assert.True(text.Contains(shown, StringComparison.Ordinal) && shown.Length >= 17, shown);
    }

    [Fact]
    public void Pasted_line_breaks_become_spaces_and_control_characters_are_dropped()
    {
        using var rig = new Rig();
        rig.Start("", false);
        Application.clipboardText = "one\ntwo\u0007\tthree";
        rig.Run("ctrl+V");
        Assert.Equal("one two three", rig.Field.text);
    }

    [Fact]
    public void The_cap_keeps_text_to_its_length_at_a_whole_character_and_says_so_for_a_while()
    {
        using var rig = new Rig(maxLength: 5);
        rig.Start("abc", false);
        Assert.False(rig.Field.limitNote.gameObject.activeSelf);
        rig.Run("type:d\U0001F600");
        // The emoji's two units would pass the cap by one: neither half goes in.
        Assert.Equal("abcd", rig.Field.text);
        Assert.True(rig.Field.limitNote.gameObject.activeSelf);
        Assert.Equal("max 5", rig.Field.limitNote.text);
        rig.Host.StepUntil(() => !rig.Field.limitNote.gameObject.activeSelf, TextField.LimitNoteSeconds + 0.1, "the note goes");
        rig.Run("type:efg");
        Assert.Equal("abcde", rig.Field.text);
        Assert.True(rig.Field.limitNote.gameObject.activeSelf);
        // A paste over the selection has the selection's room.
        Application.clipboardText = "12345678";
        rig.Run("ctrl+A ctrl+V");
        Assert.Equal("12345", rig.Field.text);
    }

    [Fact]
    public void Return_confirms_Escape_puts_back_the_text_it_had_and_leaves_the_key_to_no_one_else()
    {
        using var rig = new Rig();
        rig.Start("old name", true);
        rig.Run("type:new Return");
        Assert.Equal(1, rig.submitted);
        Assert.True(rig.Field.focused, "confirming is the owner's to act on; the field keeps the keyboard");
        rig.Host.KeyDown(KeyCode.Escape);
        rig.Host.StepFrames(1);
        Assert.True(Input.textFieldHasKeys, "a back-key handler sees the Escape as the field's");
        Assert.Equal("old name", rig.Field.text);
        Assert.Equal(1, rig.cancelled);
        Assert.False(rig.Field.focused);
        rig.Host.KeyUp(KeyCode.Escape);
        rig.Host.StepFrames(1);
        rig.Run("type:zzz");
        Assert.Equal("old name", rig.Field.text); // without the keyboard it takes nothing
        Assert.False(Input.textFieldHasKeys);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_gap_shift_press_selects_and_a_press_elsewhere_takes_the_keyboard_away()
    {
        using var rig = new Rig();
        rig.Field.Set("abcdef");
        Assert.Equal(new Rect(88, 535, 364, 100), UiSystem.ScreenRect((RectTransform)rig.Field.label.transform));
        rig.Host.Tap(TextLeft + 2.4f * CharPx, MidY);
        Assert.True(rig.Field.focused);
        Assert.Equal((2, 2), (rig.Field.selectionStart, rig.Field.selectionEnd));
        rig.Host.Tap(TextLeft + 5.6f * CharPx, MidY);
        Assert.Equal(6, rig.Field.caretIndex);
        rig.Host.KeyDown(KeyCode.LeftShift);
        rig.Host.Tap(TextLeft + 0.8f * CharPx, MidY);
        rig.Host.KeyUp(KeyCode.LeftShift);
        Assert.Equal((1, 6), (rig.Field.selectionStart, rig.Field.selectionEnd));
        // A press far right of the text puts the caret at its end.
        rig.Host.Tap(460, MidY);
        Assert.Equal(6, rig.Field.caretIndex);

        rig.Host.Tap(270, 100);
        Assert.False(rig.Field.focused);
    }

    [Fact]
    public void The_caret_blinks_while_focused_shows_at_once_after_an_edit_and_sits_after_the_last_character_typed()
    {
        using var rig = new Rig();
        var caret = rig.Field.caret.gameObject;
        Assert.False(caret.activeSelf);
        rig.Start("", false);
        var seen = new List<bool>();
        for (var i = 0; i < 90; i++) { seen.Add(caret.activeSelf); rig.Host.StepFrames(1); }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        rig.Host.StepUntil(() => !caret.activeSelf, 1, "the caret blinks off");
        rig.Run("type:abc");
        Assert.True(caret.activeSelf);
        var left = UiSystem.ScreenRect((RectTransform)rig.Field.caret.transform).center.x;
        Assert.InRange(left, TextLeft + 3 * CharPx - 3, TextLeft + 3 * CharPx + 1);
    }

    [Fact]
    public void A_line_wider_than_the_field_scrolls_to_keep_the_caret_in_view()
    {
        using var rig = new Rig();
        rig.Start("", false);
        // 364 px of room: 18 characters fit.
        rig.Run("type:abcdefghijklmnopqrstuvwxyz");
        Assert.EndsWith("xyz", rig.Field.label.text);
        Assert.InRange(rig.Field.label.text.Length, 17, 18);
        rig.Run("Home");
        Assert.StartsWith("abc", rig.Field.label.text);
    }
}

/*
 * Moves the pointer over the labelled buttons of a screen in turn and measures label against
 * background as the renderer would draw them. For each hovered button a render list is built, and
 * the button's picture and its label's text are picked out of it by their source object. The
 * picture's colour is lightened by the item's own amount before the ratio is taken, so the hover
 * effect itself is under test.
 */
namespace MixCrew.Game.Tests.Screens;

/// <summary>A hovered button is drawn lighter; its label must still read at 4.5:1 against it, as drawn.</summary>
public class HoverContrastTests
{
    public static TheoryData<UIID> Screens => new() { UIID.UICMainMenu, UIID.UICSetting, UIID.UICQuit, UIID.UICMyMixes };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_hovered_button_label_keeps_its_contrast(UIID screen)
    {
        using var g = new GameHarness().BootToMenu();
        if (screen != UIID.UICMainMenu) UIManager.ins.OpenUI(screen);
        g.Host.StepFrames(2);
        var buttons = UIManager.ins.GetUI(screen)!.GetComponentsInChildren<Button>()
            .Where(b => b.GetComponent<Image>() != null && Label(b) != null).ToList();
        Assert.NotEmpty(buttons);
        var checkedCount = 0;
        foreach (var b in buttons)
        {
            var at = HeadlessHost.ScreenPointOf(b.gameObject);
            g.Host.PointerMove(at.x, at.y);
            g.Host.StepFrames(1);
            // The hover check also keeps the measurement honest: only a button that really has the
            // pointer is measured.
            if (Input.hoveredObject != b.gameObject) continue; // under another widget: never hovered
            var list = new RenderList(new HalfEmTextMeasure());
            list.Build();
            RenderItem? picture = null, text = null;
            foreach (var item in list.Items)
            {
                if (item.Source == b.gameObject && item.Kind == RenderKind.Fan) picture = item;
                if (item.Source == Label(b)!.gameObject && item.Kind == RenderKind.Text) text = item;
            }
            Assert.NotNull(picture);
            Assert.NotNull(text);
            // A button may skip the lightening only when its plain contrast is below 4.8. At 4.6 a
            // Lighten of 0 passes; at 6 it fails.
            Assert.True(picture.Value.Lighten > 0f || Color.ContrastRatio(text.Value.Color, picture.Value.Color) < 4.8f,
                $"{b.name} shows no hover although its label has room for one");
            var drawn = Color.Lerp(picture.Value.Color, Color.white, picture.Value.Lighten);
            var ratio = Color.ContrastRatio(text.Value.Color, drawn);
            Assert.True(ratio >= 4.5f, $"{b.name}'s label hovered: {ratio:0.00}:1");
            checkedCount++;
        }
        Assert.True(checkedCount > 0, "no button could be hovered");
    }

    /// <summary>
    /// Takes only a Text directly under the button, not one nested deeper; null leaves the button
    /// out of the test.
    /// </summary>
    static Text? Label(Button b) =>
        b.GetComponentsInChildren<Text>().FirstOrDefault(t => t.transform.parent == b.transform);
}

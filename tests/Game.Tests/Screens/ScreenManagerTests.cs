/*
 * Checks the bookkeeping of UIManager: which screens are registered, which are open, in what order
 * the back key meets them and which one is in front. Three records are compared: the backCanvas
 * list, the BackActionEvents map and the order of the screens' transforms under their parent. They
 * change separately, so a test often asserts that one moved while another stayed.
 */
using MixCrew.Engine;
using MixCrew.Game.Screens;
using Xunit;

namespace MixCrew.Game.Tests.Screens;

public class ScreenManagerTests
{
    [Fact]
    public void Reopening_keeps_one_entry_the_first_back_action_and_brings_the_screen_to_the_front()
    {
        using var g = new GameHarness().BootToMenu();
        var ui = UIManager.ins;
        var setting = ui.OpenUI(UIID.UICSetting);
        var tut = ui.OpenUI(UIID.UICTut);
        var firstAction = ui.BackActionEvents[setting];
        Assert.Equal(new[] { UIID.UICMainMenu, UIID.UICSetting, UIID.UICTut }, ui.backCanvas.Select(c => c.UI_ID));

        ui.OpenUI(UIID.UICSetting);
        // Reopening leaves the screen's place in the back list alone, although its transform moves
        // to the last child, the front. The two orders differ from here on.
        Assert.Equal(new[] { UIID.UICMainMenu, UIID.UICSetting, UIID.UICTut }, ui.backCanvas.Select(c => c.UI_ID));
        Assert.Same(firstAction, ui.BackActionEvents[setting]);
        var parent = setting.transform.parent!;
        Assert.Same(setting.transform, parent.GetChild(parent.childCount - 1));
        Assert.NotSame(tut.transform, parent.GetChild(parent.childCount - 1));
    }

    [Fact]
    public void A_closed_screen_is_still_opened_but_not_shown_and_closing_again_runs_close()
    {
        using var g = new GameHarness().BootToMenu();
        var ui = UIManager.ins;
        ui.OpenUI(UIID.UICSetting);
        ui.CloseUI(UIID.UICSetting);
        g.Host.Advance(0.5); // the panel shrinks before it closes
        // IsOpened stays true after a close, while IsOpenedUI turns false.
        Assert.True(ui.IsOpened(UIID.UICSetting));
        Assert.False(ui.IsOpenedUI(UIID.UICSetting));
        Assert.DoesNotContain(ui.backCanvas, c => c.UI_ID == UIID.UICSetting);
        ui.CloseUI(UIID.UICSetting);
        g.Host.Advance(0.5);
        Assert.False(ui.IsOpenedUI(UIID.UICSetting));
    }

    [Fact]
    public void Typed_lookup_of_another_class_gives_none_and_clearing_keeps_back_actions()
    {
        using var g = new GameHarness().BootToMenu();
        var ui = UIManager.ins;
        // Asking with the wrong class gives null instead of a cast error.
        Assert.Null(ui.GetUI<CanvasGameplay>(UIID.UICMainMenu));
        Assert.NotNull(ui.GetUI<CanvasMainMenu>(UIID.UICMainMenu));
        var actions = ui.BackActionEvents.Count;
        ui.ClearBackKey();
        Assert.Empty(ui.backCanvas);
        Assert.Equal(actions, ui.BackActionEvents.Count);
    }

    [Fact]
    public void Every_identifier_is_registered_once_and_every_screen_starts_closed()
    {
        // Boot stops short of the menu, so no screen has been opened yet.
        using var g = new GameHarness().Boot();
        g.Host.StepFrames(1);
        var ui = UIManager.ins;
        // Both sides are sorted, so a missing or an extra identifier fails whatever the
        // registration order.
        Assert.Equal(Enum.GetValues<UIID>().OrderBy(v => v), ui.UICanvas.Keys.OrderBy(v => v));
        Assert.All(ui.uICanvas, c => Assert.False(c.gameObject.activeSelf));
        Assert.All(ui.uICanvas, c => Assert.Same(ui.transform, c.transform.parent));
    }

    [Fact]
    public void The_back_key_runs_the_top_screens_back_action_once_per_press_however_long_it_is_held()
    {
        using var g = new GameHarness().BootToMenu();
        var ui = UIManager.ins;
        var top = ui.OpenUI(UIID.UICSetting);
        var runs = 0;
        // Assignment replaces the screen's own action, so the press does not close it and it is
        // still on top for the second press.
        ui.BackActionEvents[top] = () => runs++;
        g.Host.KeyDown(KeyCode.Escape);
        g.Host.StepFrames(3);
        g.Host.KeyUp(KeyCode.Escape);
        g.Host.StepFrames(2);
        Assert.Equal(1, runs);
        g.Host.PressKey(KeyCode.Escape);
        Assert.Equal(2, runs);
    }
}

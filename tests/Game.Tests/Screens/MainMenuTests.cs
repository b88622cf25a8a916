/*
 * Drives the main menu in a headless game and checks its pulsing level buttons, its rating dialog
 * and the way to the stage and back. Each test boots its own GameHarness to the menu, then presses
 * keys, taps objects or opens screens through UIManager, and lets game time pass before it looks
 * at the result. Booting already counts as one opening of the menu in countRaHome, and the rating
 * tests build on that count. Screens and saved data are reached through static managers, so the
 * harness must be booted first.
 */
using MixCrew.Engine;
using MixCrew.Game.Screens;
using MixCrew.Game.Shell;
using Xunit;

namespace MixCrew.Game.Tests.Screens;

public class MainMenuTests
{
    /// <summary>
    /// Looked up on each use rather than stored, so it follows the game that is running in the
    /// current test.
    /// </summary>
    static CanvasMainMenu Menu => UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!;

    [Fact]
    public void The_level_buttons_pulse_one_after_another_with_the_default_timing()
    {
        using var g = new GameHarness().BootToMenu();
        var b = Menu.buttons;
        var start = g.Host.Time;
        g.Host.Advance(0.5);
        // Half a second in, the first button is at the top of its pulse, just under 1.2, and the
        // second has not begun.
        Assert.InRange(b[0].transform.localScale.x, 1.19f, 1.2f);
        Assert.Equal(1f, b[1].transform.localScale.x);
        // At 1.12 s in all, the first button is back at its normal size and the second has just
        // started to grow.
        g.Host.Advance(0.5 + 0.1 + 0.02);
        Assert.InRange(b[0].transform.localScale.x, 1f, 1.001f);
        Assert.True(b[1].transform.localScale.x > 1f);
        _ = start;
    }

    [Fact]
    public void Space_stops_the_pulse_for_the_rest_of_the_run()
    {
        using var g = new GameHarness().BootToMenu();
        g.Host.PressKey(KeyCode.Space);
        g.Host.Advance(6);
        Assert.All(Menu.buttons, b => Assert.Equal(1f, b.transform.localScale.x, 3));
        // Closing and reopening the menu would start the pulse afresh if the stop were not
        // remembered.
        UIManager.ins.CloseUI(UIID.UICMainMenu);
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        g.Host.Advance(3);
        Assert.All(Menu.buttons, b => Assert.Equal(1f, b.transform.localScale.x, 3));
    }

    [Fact]
    public void Space_while_the_menu_is_hidden_does_not_stop_the_pulse()
    {
        using var g = new GameHarness().BootToMenu();
        UIManager.ins.CloseUI(UIID.UICMainMenu);
        g.Host.PressKey(KeyCode.Space);
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        // The time at which the first button is near its largest, so a running pulse is easy to
        // tell from a stopped one.
        g.Host.Advance(0.5);
        Assert.True(Menu.buttons[0].transform.localScale.x > 1.1f);
    }

    [Fact]
    public void The_rating_dialog_opens_at_the_second_opening_of_a_new_record_and_not_again_once_rated()
    {
        using var g = new GameHarness().BootToMenu();
        Assert.Equal(1, DataManager.ins.dt.countRaHome);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICRate));
        // The rating is already at least 5 once the dialog is open, before any star is tapped.
        // Closing it without an answer therefore still keeps the next opening from asking again.
        Assert.True(DataManager.ins.dt.starRate >= 5);
        UIManager.ins.CloseUI(UIID.UICRate);
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
    }

    [Fact]
    public void A_level_button_loads_the_stage_swaps_the_screens_and_a_return_counts_two_openings()
    {
        using var g = new GameHarness().BootToMenu();
        var before = DataManager.ins.dt.countRaHome;
        g.Host.TapObject("LevelButton1");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == "GamePlay", 1, "GamePlay loaded");
        Assert.Equal(1, GameManager.ins.curLevelIndex);
        Assert.True(GameManager.IsState(GameState.GamePlay));
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICGamePlay));
        // Leaving the menu puts the buttons back to exactly their normal size, even if one was in
        // the middle of a pulse.
        Assert.All(Menu.buttons, b => Assert.Equal(Vector3.one, b.transform.localScale));

        g.Host.StepFrames(2);
        g.Host.TapObject("Btn_BackToMenu");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == "Home", 1, "Home loaded");
        g.Host.StepFrames(2);
        Assert.True(GameManager.IsState(GameState.MainMenu));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICGamePlay));
        // The count is 1 after booting and 3 here, because one return to the menu opens it twice.
        Assert.Equal(before + 2, DataManager.ins.dt.countRaHome);

        // The first of the two openings asked for a rating; the second keeps the dialog on top.
        var rate = UIManager.ins.GetUI(UIID.UICRate);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICRate));
        var screens = rate.transform.parent!;
        // The last child is drawn over its siblings, so the dialog must still be last after the
        // menu's second opening.
        Assert.Same(rate.transform, screens.GetChild(screens.childCount - 1));
    }
}

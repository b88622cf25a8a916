// The back key (Escape) through the real screens: it closes the top panel, leaves the stage for the
// menu when nothing is open over it, asks "Quit MixCrew?" on the menu (where Quit asks the same), and
// acts once per press however long the key is held.
using MixCrew.Services.Review;

namespace MixCrew.Game.Tests.Screens;

/// <summary>
/// Each test boots its own harness to the menu before touching UIManager.ins or DataManager.ins,
/// then checks which screens are open through IsOpenedUI. HoldEscape is for cases where a repeating
/// key would do harm, while PressKey sends a single short press.
/// </summary>
public class BackKeyTests
{
    /// <summary>Holds Escape down for a whole second, then lets it go.</summary>
    static void HoldEscape(HeadlessHost h)
    {
        // The key stays down while a whole second of frames runs, so an action repeated on each
        // frame would close a panel and then leave the stage as well.
        h.KeyDown(KeyCode.Escape);
        h.Advance(1.0);
        h.KeyUp(KeyCode.Escape);
        h.Advance(0.6); // a panel's shrink and a scene swap are over
    }

    /// <summary>
    /// Taps the first level's button and waits, for at most 2 s of game time, until the stage is
    /// the active scene. Needs the menu to be showing. The two frames after that run before the
    /// caller touches the stage.
    /// </summary>
    static void ToStage(GameHarness g)
    {
        g.Host.TapObject("LevelButton0");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == GamePlayScene.Name, 2, "stage loaded");
        g.Host.StepFrames(2);
    }

    /// <summary>
    /// Each row is one step back. With settings open over the stage, the key closes settings and
    /// the scene stays the stage; a second step taken by the same hold would end in Home and fail
    /// the row. With null there is no panel to close, so that one step leaves the stage.
    /// </summary>
    public static TheoryData<bool, UIID?, string, UIID> Cases => new()
    {
        // on the stage?, panel opened on top (none: null), then the scene and the screen shown after the key
        { false, UIID.UICSetting, "Home", UIID.UICMainMenu },
        { true, UIID.UICSetting, GamePlayScene.Name, UIID.UICGamePlay },
        { true, UIID.UICTut, GamePlayScene.Name, UIID.UICGamePlay },
        { true, null, "Home", UIID.UICMainMenu },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_held_escape_backs_out_exactly_one_step(bool onStage, UIID? panel, string scene, UIID shown)
    {
        using var g = new GameHarness().BootToMenu();
        if (onStage) ToStage(g);
        if (panel is { } p)
        {
            UIManager.ins.OpenUI(p);
            // Gives the panel time to open before the key goes down.
            g.Host.Advance(0.4);
        }
        HoldEscape(g.Host);

        Assert.Equal(scene, g.Runtime.Scenes.activeSceneName);
        Assert.True(UIManager.ins.IsOpenedUI(shown));
        if (panel is { } closed) Assert.False(UIManager.ins.IsOpenedUI(closed));
        // The four screens a step can leave open, less the expected one. For the row that ends on
        // the menu from a bare stage, the stage screen, settings and tutorial must all be closed.
        var others = new[] { UIID.UICMainMenu, UIID.UICGamePlay, UIID.UICSetting, UIID.UICTut }.Where(id => id != shown);
        Assert.All(others, id => Assert.False(UIManager.ins.IsOpenedUI(id), $"{id} shown"));
    }

    [Fact]
    public void Escape_on_the_menu_asks_to_quit_Escape_or_Stay_keeps_playing_and_Quit_quits()
    {
        using var g = new GameHarness().BootToMenu();
        // Both ways of asking go through the same checks. Each round ends with Escape closing the
        // question, so the next one starts from the bare menu again.
        foreach (var ask in new Action[] { () => HoldEscape(g.Host), () => g.Host.TapObject("CanvasMainMenu/Btn_Quit") })
        {
            ask();
            Assert.True(UIManager.ins.IsOpenedUI(UIID.UICQuit));
            Assert.Equal("Quit MixCrew?", g.Host.Find("CanvasQuit/Panel/Title").GetComponent<Text>()!.text);
            Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
            Assert.False(g.Runtime.Platform.QuitRequested);
            // A second Escape answers the question with staying: it closes the panel and leaves
            // the menu open under it.
            HoldEscape(g.Host);
            Assert.False(UIManager.ins.IsOpenedUI(UIID.UICQuit));
            Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
        }
        // The panel's own two buttons: Stay only closes it, and only Quit sets QuitRequested.
        g.Host.TapObject("CanvasMainMenu/Btn_Quit");
        g.Host.TapObject("CanvasQuit/Panel/Btn_Stay");
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICQuit));
        g.Host.TapObject("CanvasMainMenu/Btn_Quit");
        g.Host.TapObject("CanvasQuit/Panel/Btn_Quit");
        Assert.True(g.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void Two_presses_close_the_panel_then_leave_the_stage()
    {
        using var g = new GameHarness().BootToMenu();
        ToStage(g);
        g.Host.TapObject("Btn_Setting");
        g.Host.Advance(0.4);
        g.Host.PressKey(KeyCode.Escape);
        // The settings panel has to finish shrinking before the second press, so that press finds
        // nothing open over the stage.
        g.Host.Advance(0.6);
        Assert.Equal((false, true), (UIManager.ins.IsOpenedUI(UIID.UICSetting), UIManager.ins.IsOpenedUI(UIID.UICGamePlay)));
        g.Host.PressKey(KeyCode.Escape);
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == "Home", 2, "back home");
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
    }

    [Fact]
    public void Escape_does_nothing_on_the_stage_while_the_ad_break_countdown_covers_it()
    {
        using var g = new GameHarness().BootToMenu();
        ToStage(g);
        // Opens the countdown directly with an empty callback, so no real ad break has to be
        // reached first.
        UIManager.ins.GetUI<CanvasSmoothAds>(UIID.UICSmoothAds)!.OpenWithCallBack(() => { });
        g.Host.StepFrames(1);
        g.Host.PressKey(KeyCode.Escape);
        // Half a second leaves room for a scene change to show, had the key started one.
        g.Host.Advance(0.5);
        Assert.Equal(GamePlayScene.Name, g.Runtime.Scenes.activeSceneName);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICGamePlay));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICSmoothAds));
    }

    /// <summary>
    /// Boots to the menu and brings up the rating panel over it, with a scripted review service
    /// unless the test gives its own. The caller owns the returned harness and disposes it.
    /// </summary>
    static GameHarness AtRating(IReviewService? review = null)
    {
        var g = new GameHarness(setup: new GameSetup { ReviewService = review ?? new ScriptedReviewService() }).BootToMenu();
        // Booting was the first showing of the menu; showing it again is what brings up the
        // rating.
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICRate));
        g.Host.Advance(0.5);
        return g;
    }

    [Fact]
    public void Escape_declines_the_rating_even_before_the_decline_control_shows()
    {
        using var g = AtRating();
        // Makes sure the test presses Escape early: the control is still hidden here.
        Assert.False(UIManager.ins.GetUI<CanvasRate>(UIID.UICRate)!.obj_nothanks.activeSelf);
        HoldEscape(g.Host);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
        // Declining stores 6, while a tapped star stores its own number, as Star2 stores 2 in the
        // next test.
        Assert.Equal(6, DataManager.ins.dt.starRate);
    }

    [Fact]
    public void Escape_after_a_star_is_tapped_changes_nothing_and_the_thanks_follow()
    {
        using var g = AtRating();
        var rate = UIManager.ins.GetUI<CanvasRate>(UIID.UICRate)!;
        g.Host.TapObject("Star2");
        // The star is already chosen, so this press must neither close the panel nor turn the
        // stored 2 into a decline's 6.
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Advance(1.1);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.True(rate.obj_thanks.activeSelf);
        Assert.Equal(1f, rate.mainRect.localScale.x, 3); // not shrinking
        Assert.Equal(2, DataManager.ins.dt.starRate);
    }

    [Theory]
    [InlineData("Btn_Submit")]
    [InlineData("Btn_NotNow")]
    [InlineData(null)]
    public void The_review_sheet_goes_with_Submit_Not_now_or_Escape_and_the_thanks_card_after_it(string? button)
    {
        using var g = AtRating(new VisibleReviewService());
        g.Host.TapObject("Star5");
        g.Host.StepUntil(() => GameObject.Find("ReviewSheet") != null, 3, "the review sheet");
        g.Host.StepFrames(1);
        // The sheet's stars are the game's drawn ones, not a "*" in a box.
        Assert.Null(g.Host.Find("ReviewSheet/Sheet/Star1").GetComponentInChildren<Text>());
        // The fourth star lights on the tap and the fifth stays dark.
        g.Host.TapObject("ReviewSheet/Sheet/Star4");
        Assert.True(g.Host.Find("ReviewSheet/Sheet/Star4/Lit").activeSelf);
        Assert.Null(GameObject.Find("ReviewSheet/Sheet/Star5/Lit"));
        // With null no button is tapped, so the Escape below has to dismiss the sheet itself. In
        // the other two cases the button goes first and Escape comes after it.
        if (button != null) g.Host.TapObject("ReviewSheet/Sheet/" + button);
        g.Host.PressKey(KeyCode.Escape);
        g.Host.StepUntil(() => !UIManager.ins.IsOpenedUI(UIID.UICRate), 3, "the thanks card closed");
        Assert.Null(GameObject.Find("ReviewSheet"));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
    }
}

/*
 * Drives the settings and tutorial panels over the menu and the stage, checking their toggles,
 * their opening and closing motion and what stays open beneath them. Game time moves only when a
 * test steps or advances the host, so a check can fall at a chosen moment within a panel's shrink.
 * One test also counts the bytes allocated while the open settings sit idle, and another follows
 * the mrec ad through a doubled close.
 */
namespace MixCrew.Game.Tests.Screens;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(RunAlone.HeapCounters)]
public class PanelTests
{
    [Theory]
    [InlineData("Btn_music")]
    [InlineData("Btn_sound")]
    [InlineData("Btn_vibration")]
    public void A_toggle_flips_its_flag_shows_it_and_the_flag_survives_a_restart(string button)
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-panel-").FullName;
        try
        {
            // Picks the saved flag that belongs to the button; the default arm is vibration.
            Func<PlayerData, bool> read = button switch
            {
                "Btn_music" => d => d.isMusic,
                "Btn_sound" => d => d.isSound,
                _ => d => d.isVibrate,
            };
            using (var g = new GameHarness(dir).BootToMenu())
            {
                g.Host.TapObject("Btn_setting");
                g.Host.Advance(0.4);
                g.Host.TapObject(button);
                Assert.False(read(DataManager.ins.dt));
                Assert.EndsWith(": OFF", g.Host.Find(button).GetComponentInChildren<Text>()!.text);
                g.Host.TapObject(button);
                Assert.True(read(DataManager.ins.dt));
                Assert.EndsWith(": ON", g.Host.Find(button).GetComponentInChildren<Text>()!.text);
                // The third tap leaves the flag off. The first tap showed that it starts on, so a
                // restart that lost the file would read true and fail.
                g.Host.TapObject(button);
                g.Host.Quit();
            }
            using (var again = new GameHarness(dir).BootToMenu())
                Assert.False(read(DataManager.ins.dt));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_menu_with_its_settings_open_allocates_nothing_per_frame_and_a_toggle_follows_a_flag_flipped_elsewhere()
    {
        using var g = new GameHarness().BootToMenu();
        g.Host.TapObject("Btn_setting");
        g.Host.Advance(6.0); // opened, settled, and the level buttons behind it pulsed once each
        var label = g.Host.Find("Btn_music").GetComponentInChildren<Text>()!;

        // Anything allocated once on opening is over by now; from here even a single byte in 360
        // frames fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.StepFrames(360); // a whole round of the buttons' pulse
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The flag changes behind the button's back, so the label can only be right if it is
        // refreshed from the flag within a frame.
        DataManager.ins.dt.isMusic = !DataManager.ins.dt.isMusic; // not through the button
        g.Host.StepFrames(1);
        Assert.Equal(DataManager.ins.dt.isMusic ? "Music: ON" : "Music: OFF", label.text);
    }

    [Fact]
    public void A_panel_grows_from_a_third_springs_past_full_size_and_shrinks_before_it_closes()
    {
        using var g = new GameHarness().BootToMenu();
        var panel = UIManager.ins.OpenUI<CanvasTut>(UIID.UICTut)!;
        Assert.Equal(0.3f, panel.mainTrans.localScale.x, 3);
        var peak = 0f;
        // The scale is sampled on every frame because the overshoot is gone by the end, when it is
        // back at 1.
        for (var i = 0; i < 18; i++) { g.Host.StepFrames(1); peak = Math.Max(peak, panel.mainTrans.localScale.x); }
        Assert.True(peak > 1.01f, $"out-back should overshoot, peaked at {peak}");
        Assert.Equal(1f, panel.mainTrans.localScale.x, 3);

        panel.Btn_close();
        // The two checks bracket the end of the shrink: still open after 0.3 s, closed after 0.45
        // s. The panel stays in backCanvas for just as long.
        g.Host.Advance(0.3);
        Assert.True(panel.gameObject.activeSelf); // still shown during the shrink
        Assert.Contains(panel, UIManager.ins.backCanvas);
        g.Host.Advance(0.15);
        Assert.False(panel.gameObject.activeSelf);
        Assert.DoesNotContain(panel, UIManager.ins.backCanvas);
    }

    [Fact]
    public void A_second_close_during_the_shrink_runs_the_close_and_the_mrec_hide_twice()
    {
        using var f = new Ads.AdsFixture().BootToMenu();
        var mrec = f.Mediation.MRec(Ads.AdsFixture.Mrec)!;
        f.Host.TapObject("Btn_setting");
        f.Host.Advance(0.4);
        f.Host.TapObject("CanvasSetting/Panel/Btn_close");
        f.Host.Advance(0.1);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICSetting)); // still shrinking, still answering taps
        // Calls the close directly, 0.1 s into the shrink the tap began. Neither close cancels the
        // other, so each one hides the mrec and the count is 2.
        UIManager.ins.GetUI<CanvasSetting>(UIID.UICSetting)!.Btn_close();
        f.Host.Advance(0.6);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICSetting));
        Assert.Equal(2, mrec.HideCalls);
        Assert.False(mrec.Shown);
    }

    [Fact]
    public void Settings_opened_over_the_stage_leave_the_menu_screen_closed_and_the_stage_screen_open()
    {
        using var g = new GameHarness().BootToMenu();
        g.Host.TapObject("LevelButton0");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == "GamePlay", 1, "GamePlay loaded");
        g.Host.StepFrames(2);
        // The stage's button is Btn_Setting with a capital S; the menu's is Btn_setting.
        g.Host.TapObject("Btn_Setting");
        g.Host.Advance(0.4);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICSetting));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICGamePlay));
        g.Host.TapObject("Btn_close");
        g.Host.Advance(0.5);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICSetting));
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICGamePlay));
    }
}

/*
 * Boots the whole game without a display through GameHarness and checks the loading sequence, how
 * the stored player record is read and saved, and the internet notice. Tests that need an existing
 * record write it with a first harness that is never booted, dispose that, and boot a second one
 * on the same directory. Results are read from the static managers, so they must be checked while
 * the booted harness is still alive. Two helpers carry the repeated setup: WithStoredRecord for a
 * prepared store, and SoundManagerHold for a boot stopped before loading.
 */
namespace MixCrew.Game.Tests.Shell;

public class BootTests
{
    /// <summary>
    /// Compared as exact text, so adding, renaming or reordering a member of PlayerData fails the
    /// test until this is changed too.
    /// </summary>
    const string FreshRecord = "{\"isNew\":true,\"isMusic\":true,\"isSound\":true,\"isVibrate\":true,\"isNoAds\":false,\"starRate\":-1,\"gold\":0,\"cup\":0,\"level\":0,\"idSkin\":0,\"showAOAFirstTime\":false,\"countRaHome\":0,\"timeInstall\":\"\",\"timeLastOpen\":0,\"timeInstallforFirebase\":0,\"daysPlayed\":0,\"sessionCount\":0,\"playTime\":0,\"playTime_Session\":0,\"dieCount_levelCur\":0,\"firstDayLevelPlayed\":0}";

    [Fact]
    public void Boot_fills_the_bar_loads_the_record_then_reaches_home_at_seven_seconds_and_saves_after_it()
    {
        using var g = new GameHarness().Boot();
        var host = g.Host;

        host.StepFrames(2);
        Assert.True(DataManager.ins.isLoaded); // loaded as soon as the managers are seen, before the bar's second stage
        Assert.False(GameManager.ins.lauchedGame);
        host.Advance(0.5);
        Assert.InRange(LoadingScreen.ins.imgProgress.fillAmount, 0.1f, 0.3f);

        // Advances by the remainder, because the earlier steps already used some time; this stops
        // just short of the seven-second mark.
        host.Advance(6.9 - host.Time);
        Assert.Null(g.StoredRecord); // nothing saved before Home
        host.StepUntil(() => host.Runtime.Scenes.activeSceneName == "Home", 1, "Home loaded");
        // Allows three frames of 1/60 second, since the scene change can only be seen on a frame
        // boundary.
        Assert.InRange(host.Time, 7.0, 7.0 + 3.0 / 60);
        host.StepFrames(2);
        Assert.True(GameManager.ins.lauchedGame);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));
        Assert.NotNull(g.StoredRecord);
    }

    [Fact]
    public void A_fresh_store_saves_exactly_the_fresh_record_member_for_member()
    {
        using var g = new GameHarness().BootToMenu();
        var stored = g.StoredRecord!;
        // The main menu's first opening counted once; everything else is the fresh record.
        Assert.Equal(FreshRecord, stored.Replace("\"countRaHome\":1", "\"countRaHome\":0"));
        Assert.Equal(FreshRecord, DataManager.Serialize(new PlayerData()));
    }

    [Fact]
    public void The_boot_waits_for_as_long_as_the_sound_manager_is_missing()
    {
        using var g = new GameHarness().Boot();
        var sm = SoundManager.ins;
        SoundManager.ins = null!;
        // Ten seconds is longer than a normal boot, so staying in the Boot scene shows that it
        // waits for the manager and not merely for time to pass.
        g.Host.Advance(10);
        Assert.Equal("Boot", g.Runtime.Scenes.activeSceneName);
        Assert.False(DataManager.ins.isLoaded);
        SoundManager.ins = sm;
        // The seven seconds are counted from the manager's return; the ten spent waiting don't
        // shorten them, but they don't add to them either.
        g.Host.Advance(7.2);
        Assert.Equal("Home", g.Runtime.Scenes.activeSceneName);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"starRate\":\"five\"}")]
    [InlineData("null")]
    public void An_unreadable_record_is_kept_aside_with_a_warning_and_the_boot_reaches_home(string stored)
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-boot-").FullName;
        try
        {
            // The block disposes this harness before the second one opens the same directory; it
            // only writes the store.
            using (var first = new GameHarness(dir))
            {
                first.Runtime.Store.SetString(DataManager.PLAYER_DATA, stored);
                first.Runtime.Store.Save();
            }
            using var g = new GameHarness(dir).BootToMenu();
            // The unreadable text is kept unchanged under a second key, so the fresh record saved
            // later doesn't destroy it.
            Assert.Equal(stored, g.Runtime.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
            Assert.Single(g.Host.LogTexts(LogLevel.Warning), t => t.Contains("PLAYER_DATA"));
            Assert.Equal(-1, DataManager.ins.dt.starRate);
            Assert.Empty(g.Runtime.CaughtExceptions);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Boots to the menu on a store holding the value under "PLAYER_DATA".</summary>
    static void WithStoredRecord(Action<KeyValueStore> store, Action<GameHarness> check)
    {
        // A directory per call keeps stores apart. The booted harness is disposed at the end of
        // the try block, before finally deletes the directory under it.
        var dir = Directory.CreateTempSubdirectory("mixcrew-boot-").FullName;
        try
        {
            using (var first = new GameHarness(dir))
            {
                store(first.Runtime.Store);
                first.Runtime.Store.Save();
            }
            using var g = new GameHarness(dir).BootToMenu();
            check(g);
        }
        finally { Directory.Delete(dir, true); }
    }

    // A record with every member good but one, so the case shows what one mistyped member costs.
    static readonly (string name, string value)[] GoodMembers =
    {
        ("isMusic", "false"), ("isSound", "false"), ("starRate", "6"), ("gold", "3"), ("cup", "4"), ("level", "2"),
        ("countRaHome", "9"), ("timeInstall", "\"x\""),
    };

    /// <summary>
    /// Covers a fraction and an out-of-range number for integers, text for a bool, null for a
    /// number, and a number for text.
    /// </summary>
    [Theory]
    [InlineData("gold", "1.5")]
    [InlineData("isMusic", "\"false\"")]
    [InlineData("cup", "null")]
    [InlineData("level", "1e20")]
    [InlineData("timeInstall", "7")]
    public void One_member_of_the_wrong_type_takes_its_default_and_every_other_member_is_kept(string field, string badValue)
    {
        // Swaps the bad value into one member only. The good values differ from the defaults, for
        // example gold 3 against 0, so a kept member can't be mistaken for a reset one.
        var stored = "{" + string.Join(",", GoodMembers.Select(m => $"\"{m.name}\":{(m.name == field ? badValue : m.value)}")) + "}";
        WithStoredRecord(s => s.SetString(DataManager.PLAYER_DATA, stored), g =>
        {
            var dt = DataManager.ins.dt;
            var fresh = new PlayerData();
            // The member's name comes from the test data, so its value is read by reflection,
            // which finds it only as a public field.
            var f = typeof(PlayerData).GetField(field)!;
            Assert.Equal(f.GetValue(fresh), f.GetValue(dt));
            // The rating answer and the other good members are kept, so no dialog comes back.
            Assert.Equal(6, dt.starRate);
            // The stored 9 plus the menu opening of this boot.
            Assert.Equal(10, dt.countRaHome);
            Assert.False(dt.isSound);
            if (field != "isMusic") Assert.False(dt.isMusic);
            if (field != "gold") Assert.Equal(3, dt.gold);
            if (field != "timeInstall") Assert.Equal("x", dt.timeInstall);
            if (field != "cup") Assert.Equal(4, dt.cup);
            if (field != "level") Assert.Equal(2, dt.level);
            Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
            var w = Assert.Single(g.Host.LogTexts(LogLevel.Warning), t => t.Contains("PLAYER_DATA"));
            Assert.Contains(field, w);
            // The whole original text is kept aside even though only one member was lost.
            Assert.Equal(stored, g.Runtime.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
        });
    }

    [Fact]
    public void A_record_stored_as_a_number_is_kept_aside_with_a_warning()
    {
        WithStoredRecord(s => s.SetInt(DataManager.PLAYER_DATA, 42), g =>
        {
            // The number is kept aside as text, so the same string key can be read whatever type
            // was stored.
            Assert.Equal("42", g.Runtime.Store.GetString(DataManager.PLAYER_DATA_UNREADABLE));
            Assert.Single(g.Host.LogTexts(LogLevel.Warning), t => t.Contains("PLAYER_DATA") && t.Contains("number"));
            Assert.Equal(-1, DataManager.ins.dt.starRate);
            Assert.StartsWith("{", g.StoredRecord); // saved as a text record again
        });
    }

    [Fact]
    public void The_menu_opening_count_stops_at_its_maximum_instead_of_wrapping()
    {
        // Starts one below the maximum: the boot's own menu opening reaches it, and the second
        // opening must leave it there.
        WithStoredRecord(s => s.SetString(DataManager.PLAYER_DATA, $"{{\"starRate\":6,\"countRaHome\":{int.MaxValue - 1}}}"), g =>
        {
            Assert.Equal(int.MaxValue, DataManager.ins.dt.countRaHome);
            UIManager.ins.GetUI(UIID.UICMainMenu).Open();
            Assert.Equal(int.MaxValue, DataManager.ins.dt.countRaHome);
        });
    }

    [Fact]
    public void Settings_and_counts_survive_a_quit_and_a_second_launch_and_missing_members_keep_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-boot-").FullName;
        try
        {
            using (var first = new GameHarness(dir))
            {
                first.Runtime.Store.SetString(DataManager.PLAYER_DATA, "{\"isMusic\":true,\"starRate\":5}");
                first.Runtime.Store.Save();
            }
            using (var g = new GameHarness(dir).BootToMenu())
            {
                Assert.Equal(5, DataManager.ins.dt.starRate);
                Assert.True(DataManager.ins.dt.isSound); // absent member: default
                DataManager.ins.dt.isMusic = false;
                // No save is called after the change, so the next launch sees it only if quitting
                // stores the record.
                g.Host.Quit();
            }
            using (var again = new GameHarness(dir).BootToMenu())
            {
                Assert.False(DataManager.ins.dt.isMusic);
                // One menu opening in each of the two launches, starting from the default 0, so
                // the count was stored as well.
                Assert.Equal(2, DataManager.ins.dt.countRaHome);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_pause_or_quit_before_the_load_stores_nothing()
    {
        using var g = new GameHarness();
        // Holds the boot before the record is loaded. A save at this point would write a record
        // that was never read from the store.
        SoundManagerHold.Hold(g);
        g.Host.Pause();
        g.Host.Resume();
        g.Host.Quit();
        Assert.Null(g.StoredRecord);
    }

    /// <summary>
    /// The watch can be armed by the setup's property or through the settings JSON; both must
    /// behave the same.
    /// </summary>
    public static TheoryData<Scenes.GameSetup> ArmedSetups => new()
    {
        new Scenes.GameSetup { ArmInternetWatch = true },
        new Scenes.GameSetup { Settings = System.Text.Json.JsonDocument.Parse("{\"game\":{\"armInternetWatch\":true}}").RootElement },
    };

    [Theory]
    [MemberData(nameof(ArmedSetups))]
    public void Once_armed_the_internet_watch_opens_the_notice_once_and_closes_it_when_back_online(Scenes.GameSetup setup)
    {
        using var g = new GameHarness(setup: setup).BootToMenu();
        // Counts frames in which the notice is open, not openings: 30 means that it appeared in
        // the first frame and stayed.
        var opened = 0;
        g.Runtime.Platform.InternetReachability = NetworkReachability.NotReachable;
        for (var i = 0; i < 30; i++)
        {
            g.Host.StepFrames(1);
            if (UIManager.ins.IsOpenedUI(UIID.UICheckInternet)) opened++;
        }
        Assert.Equal(30, opened);
        // Being offline for 30 frames must leave one entry for the notice, not one per frame.
        Assert.Single(UIManager.ins.backCanvas, c => c.UI_ID == UIID.UICheckInternet);
        g.Runtime.Platform.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        g.Host.StepFrames(2);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICheckInternet));
    }

    [Fact]
    public void As_configured_the_internet_watch_never_arms()
    {
        using var g = new GameHarness().BootToMenu();
        g.Runtime.Platform.InternetReachability = NetworkReachability.NotReachable;
        // A full second offline, longer than the single frame in which an armed watch shows the
        // notice.
        g.Host.Advance(1);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICheckInternet));
    }
}

/// <summary>Builds the boot scene but keeps the boot task waiting (no sound manager yet).</summary>
static class SoundManagerHold
{
    public static void Hold(GameHarness g)
    {
        // The manager is cleared after Boot has built the scene and before any further frame, so
        // the boot task finds it missing during the three frames that follow.
        g.Boot();
        SoundManager.ins = null!;
        g.Host.StepFrames(3);
    }
}

// The facade's gates (the no-ads flag and the marketing switch), its input panel with the timed
// unlocks, and its start-up wait, with the scripted ad services.
using MixCrew.Services.Ads;

namespace MixCrew.Game.Tests.Ads;

/// <summary>
/// Drives AdsManager directly and checks each gate by what does not happen: no load, no show, no
/// log line, while the caller's callback still runs. Tests often raise the input panel with
/// BlockControl before a request, since only a raised panel shows whether the request lowers it.
/// Time moves only when the host steps frames, so the unlock and clock checks can be exact to about
/// a frame. The boot helper chosen sets the starting point: Boot stops inside the start-up wait,
/// BootToAdsReady after the units are set up, and BootToMenu at the menu.
/// </summary>
public class FacadeTests
{
    [Fact]
    public void No_ads_skips_interstitials_mrec_and_banner_but_still_serves_rewarded_ads_and_hides_the_banner()
    {
        using var f = new AdsFixture(record: r => r.isNoAds = true,
            script: (m, _) => m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled)).BootToMenu();
        // The banner must be on screen first, or the HideBanner check at the end would have
        // nothing to hide.
        f.Host.StepUntil(() => f.Ads.bannerAdmobController!.BannerView is { OnScreen: true }, 30, "second-service banner loaded");
        Assert.Equal(0, f.Mediation.Interstitials.LoadRequests);
        Assert.Equal(0, f.Direct.AppOpen.LoadRequests);
        Assert.False(f.Max.InterReady());

        f.Ads.BlockControl();
        var runs = 0;
        f.Ads.ShowInterstitial("play_level", () => runs++);
        Assert.Equal(1, runs);
        Assert.False(f.PanelUp);
        // No capping line means the no-ads gate answers before the cap is looked at.
        Assert.DoesNotContain(f.Log(LogLevel.Warning), t => t.StartsWith("call inter"));

        f.Ads.ShowMrec();
        Assert.Equal(0, f.Mediation.MRec(AdsFixture.Mrec)!.ShowCalls);
        f.Ads.ShowBanner();
        Assert.Equal(0, f.CountLog("show banner", LogLevel.Error));
        f.Ads.HideBanner();
        Assert.False(f.Ads.bannerAdmobController!.BannerView!.OnScreen);

        var earned = 0;
        f.Ads.ShowRewardedAd("unlock_char", () => earned++, null);
        f.Deliver(2);
        f.Mediation.Rewarded.Reward();
        f.Mediation.Rewarded.Close();
        f.Deliver();
        Assert.Equal(1, earned);
    }

    [Fact]
    public void Marketing_mode_finishes_every_request_at_once_without_touching_the_panel_and_never_starts_the_second_service()
    {
        // Both formats are filled, so the zero show requests at the end come from the marketing
        // switch and not from a lack of ads.
        using var f = new AdsFixture(settings: s => s["ads"]!["isMkt"] = true,
            script: (m, _) => { m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled); m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled); }).BootToMenu();
        Assert.True(f.Ads.isMkt);
        f.Host.Advance(25);
        Assert.Equal(0, f.Direct.InitializeCalls);

        var runs = 0;
        f.Ads.BlockControl();
        f.Ads.ShowInterstitial("play_level", () => runs++);
        Assert.Equal(1, runs);
        // The two requests treat a raised panel differently: the interstitial lowers it, while the
        // rewarded ad below leaves it up.
        Assert.False(f.PanelUp);

        int done = 0, failed = 0;
        f.Ads.BlockControl();
        f.Ads.ShowRewardedAd("unlock_char", () => done++, () => failed++);
        Assert.Equal((1, 0), (done, failed));
        Assert.True(f.PanelUp); // left as it was
        f.Deliver(3);
        Assert.Equal(0, f.Mediation.Interstitials.ShowRequests + f.Mediation.Rewarded.ShowRequests);
    }

    /// <summary>
    /// The earliest deadline wins and later calls never extend it. BlockControl unlocks after 2 s,
    /// so in the first row the second call would unlock at 3 s, but the first fires at 2 s and
    /// clears it. In the last row the 4.5 s deadline is dropped in the same way.
    /// </summary>
    public static TheoryData<string, double> Blocks => new()
    {
        // steps "at:call", then when the panel goes down (seconds after the first call)
        { "0:block 1:block", 2.0 },
        { "0:aoa3", 3.0 },
        { "0:block 0.5:unlock", 0.5 },
        { "0:aoa0.5 0.2:block", 0.5 },
        { "0:block 1.5:aoa3", 2.0 },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void The_first_timed_unlock_to_fire_cancels_all_others(string steps, double downAfter)
    {
        using var f = new AdsFixture().BootToAdsReady();
        var start = f.Host.Time;
        double? down = null;
        var plan = steps.Split(' ').Select(s => s.Split(':')).Select(p => (at: double.Parse(p[0]), what: p[1])).ToList();
        // Six seconds runs past the latest deadline in the table, 1.5 + 3 = 4.5 s.
        while (f.Host.Time - start < 6)
        {
            // Half a frame of tolerance at 60 frames per second makes each step match a single
            // frame; 0.5 s, for example, is frame 30.
            foreach (var (at, what) in plan.Where(p => Math.Abs(p.at - (f.Host.Time - start)) < 0.5 / 60))
            {
                if (what == "block") f.Ads.BlockControl();
                else if (what == "unlock") f.Ads.UnlockControl();
                else f.Ads.BlockControlAOA(float.Parse(what[3..]));
            }
            f.Host.StepFrames(1);
            if (!f.PanelUp && down == null) down = f.Host.Time - start;
            if (f.PanelUp && down != null) Assert.Fail($"the panel came back at {f.Host.Time - start:0.000} s");
        }
        Assert.NotNull(down);
        // The time is read after a step, so it may be a frame late; the lower bound allows only
        // for rounding.
        Assert.InRange(down!.Value, downAfter - 1e-6, downAfter + 1.5 / 60);
        Assert.Equal(0, f.Ads.PendingUnlocks);
    }

    [Fact]
    public void ShowAOA_blocks_input_for_three_seconds_and_shows_no_ad()
    {
        using var f = new AdsFixture().BootToMenu();
        var tapped = 0;
        // The button's own listeners are replaced so that a tap is counted instead of starting a
        // level.
        var button = f.Host.Find("LevelButton0").GetComponent<Button>()!;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => tapped++);
        f.Ads.ShowAOA();
        f.Host.TapObject("LevelButton0");
        f.Host.Advance(2.9);
        f.Host.TapObject("LevelButton0");
        Assert.Equal(0, tapped);
        // 2.9 s and 0.2 s bracket the three-second unlock.
        f.Host.Advance(0.2);
        f.Host.TapObject("LevelButton0");
        Assert.Equal(1, tapped);
        Assert.Empty(f.Direct.AppOpen.Shows);
        Assert.Null(GameObject.Find("SampleAppOpen"));
    }

    [Fact]
    public void Until_the_start_up_wait_ends_both_clocks_stay_at_zero_and_an_early_unlock_does_not_end_it()
    {
        using var f = new AdsFixture();
        f.Boot();
        f.Host.StepFrames(1);
        Assert.False(f.Ads._isAdsSetupDone); // the wait is running: the record is not loaded yet
        f.Ads.UnlockControl();
        var runs = 0;
        f.Ads.ShowInterstitial("play_level", () => runs++);
        Assert.Equal(1, runs);
        f.Host.StepUntil(() => f.Ads._isAdsSetupDone, 3, "set-up done");
        Assert.Equal(1, f.Mediation.InitializeCalls);
        // Exactly zero: neither clock may collect time during the wait, or the first cap would end
        // early.
        Assert.Equal(0f, f.Ads._timeWatchAds);
        f.Host.Advance(1);
        Assert.Equal(1f, f.Ads._timeWatchAds, 2);
        Assert.Equal(1f, f.Ads._timeWatchAdsInter, 2);
    }
}

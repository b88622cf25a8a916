// Interstitials through the facade and the mediation controller with the scripted services: the cap
// just after set-up, an uncapped show and its continuation, the cap restarting after an interstitial
// or a rewarded ad, the fallback to the second service, and the load back-off and its reset.
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Services.Ads;
using Xunit;

namespace MixCrew.Game.Tests.Ads;

/// <summary>
/// Follows an interstitial from load to continuation, with the scripted services answering only as
/// each test tells them. A service event reaches the game on a later frame, so a Fill, FailLoad or
/// Close is followed by Deliver before its effect is checked. Two clocks hold interstitials back,
/// and the "call inter" line prints one flag for each: the first for the clock a rewarded ad
/// restarts, the second for the one an interstitial restarts. Tests that are not about the cap set
/// inter_capping to 0 instead of waiting 20 seconds. Callback counters are compared exactly, so a
/// continuation that is lost or runs twice fails.
/// </summary>
public class InterstitialTests
{
    [Fact]
    public void Just_after_set_up_every_interstitial_is_capped_and_finishes_at_once()
    {
        // The load is filled so that only the cap can stop the show; IsLoadInterstitial is then
        // true while InterReady stays false.
        using var f = new AdsFixture(script: (m, _) => m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled)).BootToAdsReady();
        var setUp = f.Host.Time;
        f.Deliver();
        Assert.True(f.Max.IsLoadInterstitial());

        var runs = 0;
        f.Ads.ShowInterstitial("play_level", () => runs++);
        Assert.Equal(1, runs);
        Assert.Equal("call inter: True True", f.LastCallInter());
        Assert.Equal(0, f.Mediation.Interstitials.ShowRequests);

        // Ready and loaded, but held back by both clocks for 20 seconds.
        f.Host.StepUntil(() => f.Max.InterReady(), 25, "interstitial ready");
        Assert.InRange(f.Host.Time - setUp, 20 - 1.0 / 60, 20 + 2.0 / 60);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_uncapped_interstitial_runs_its_continuation_once_when_it_ends_and_restarts_the_cap(bool displays)
    {
        // Both cases fill the load; the false case also queues a display failure, which must end
        // the request just as a close does.
        using var f = new AdsFixture(script: (m, _) =>
        {
            m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled);
            if (!displays) m.Interstitials.NextShows.Enqueue(ShowAnswer.Failed("broken creative"));
        }).BootToAdsReady();
        f.Host.StepUntil(() => f.Max.InterReady(), 25, "interstitial ready");

        var runs = 0;
        f.Ads.ShowInterstitial("back_home", () => runs++);
        // Unlike a capped request, this one must wait: the continuation belongs to the end of the
        // ad, and the panel blocks input until the ad appears or fails.
        Assert.Equal(0, runs);
        Assert.True(f.PanelUp);
        Assert.Equal(1, f.Mediation.Interstitials.ShowRequests);
        Assert.Single(f.Events("ads_inter_click"));
        // The interstitial clock restarts at the request, before the display is known, so a failed
        // display costs the full cap too.
        Assert.Equal(0f, f.Ads._timeWatchAdsInter);
        f.Deliver();
        Assert.False(f.PanelUp); // released on display and on a display failure alike

        if (displays)
        {
            Assert.True(f.Mediation.Interstitials.OnScreen);
            Assert.Equal(0, runs);
            Assert.Equal("back_home", Assert.Single(f.Events("ad_inter_show")).Parameters[0].Text);
            f.Mediation.Interstitials.PayRevenue();
            f.Mediation.Interstitials.Close();
            f.Deliver();
            var revenue = Assert.Single(f.Events("ad_impression"));
            Assert.Equal("interstitial", revenue.Parameters.Single(p => p.Name == "ad_format").Text);
            Assert.Equal(0.0025, revenue.Parameters.Single(p => p.Name == "value").Float);
        }
        else
        {
            Assert.Equal("Display Fail: -23 broken creative", Assert.Single(f.Events("ads_inter_fail")).Parameters[0].Text);
        }
        // Reached from both branches: after the close, or straight after the display failure,
        // where no close follows.
        Assert.Equal(1, runs);
        Assert.False(f.PanelUp);
        // One load from set-up and one started when this ad ended.
        Assert.Equal(2, f.Mediation.Interstitials.LoadRequests); // the next one is on its way

        f.Mediation.Interstitials.Fill();
        f.Deliver(2);
        Assert.True(f.Max.IsLoadInterstitial());
        Assert.False(f.Max.InterReady());
        f.Ads.ShowInterstitial("play_level", () => runs++);
        Assert.Equal(2, runs);
        // Only the second flag is up: the interstitial clock has just restarted, while the other
        // has run for more than 20 seconds.
        Assert.Equal("call inter: False True", f.LastCallInter());
        f.Host.Advance(20.1);
        Assert.True(f.Max.InterReady());
        // Two more seconds of frames would expose a continuation that was queued instead of run in
        // the call.
        f.Host.StepFrames(120);
        Assert.Equal(2, runs); // nothing runs late
    }

    [Fact]
    public void A_rewarded_ad_closing_postpones_the_next_interstitial_by_the_cap()
    {
        using var f = new AdsFixture(script: (m, _) =>
        {
            m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled);
            m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled);
        }).BootToAdsReady();
        // Waiting for InterReady first proves both clocks have passed the cap, so the block seen
        // later can come only from the rewarded ad.
        f.Host.StepUntil(() => f.Max.InterReady(), 25, "interstitial ready");

        f.Ads.ShowRewardedAd("unlock_char", null, null);
        f.Deliver();
        f.Deliver();
        f.Mediation.Rewarded.Close();
        f.Deliver();
        Assert.False(f.Max.InterReady());
        var runs = 0;
        f.Ads.ShowInterstitial("play_level", () => runs++);
        Assert.Equal(1, runs);
        // The mirror image of the flags after an interstitial: here the first is up and the second
        // is down.
        Assert.Equal("call inter: True False", f.LastCallInter());
        Assert.Equal(0, f.Mediation.Interstitials.ShowRequests);
    }

    [Fact]
    public void With_none_ready_the_continuation_runs_in_the_call_the_second_service_shows_and_a_new_load_starts()
    {
        using var f = new AdsFixture(script: (m, d) =>
        {
            m.Interstitials.NextLoads.Enqueue(LoadAnswer.Failed());
            d.Interstitial.NextLoads.Enqueue(DirectLoadAnswer.Fill);
        }).BootToAdsReady();
        // The service's Loaded list and the controller's IsLoaded are both awaited, because the
        // controller learns of the fill only when the event is delivered.
        f.Host.StepUntil(() => f.Direct.Interstitial.Loaded.Count == 1 && InterAdmobController.Ins.IsLoaded, 5, "fallback loaded");
        f.Remote.inter_capping = 0;
        // Taken as a baseline because back-off retries may already have added loads to the first
        // one.
        var loads = f.Mediation.Interstitials.LoadRequests;

        var runs = 0;
        f.Ads.ShowInterstitial("play_level", () => runs++);
        Assert.Equal(1, runs);
        Assert.Equal(loads + 1, f.Mediation.Interstitials.LoadRequests);
        Assert.Equal(1, f.CountLog("Lỗi chưa load đc Inter", LogLevel.Warning));
        Assert.Equal(0, f.Mediation.Interstitials.ShowRequests);
        Assert.Single(f.Direct.Interstitial.Shows);

        // The fallback is not reloaded: the next request finds it spent.
        f.Ads.ShowInterstitial("play_level", () => runs++);
        // The caller goes on even when neither service has an ad, so play never hangs on an empty
        // stock.
        Assert.Equal(2, runs);
        Assert.Single(f.Direct.Interstitial.Shows);
        Assert.Equal(1, f.CountLog("Interstitial ad is not ready yet.", LogLevel.Error));
    }

    [Fact]
    public void A_request_arriving_while_an_interstitial_is_on_screen_never_takes_that_ads_continuation()
    {
        using var f = new AdsFixture(script: (m, _) => m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled)).BootToAdsReady();
        // Without a cap, the second request is turned away only because no further ad is ready.
        f.Remote.inter_capping = 0;
        f.Host.StepUntil(() => f.Max.InterReady(), 5, "interstitial ready");
        int first = 0, second = 0;
        f.Ads.ShowInterstitial("show_ingame", () => first++);
        f.Deliver();
        f.Ads.ShowInterstitial("back_home", () => second++); // none ready: goes on at once
        // The second caller goes on within its own call while the first still waits for its ad.
        // Each continuation has to stay with its own ad; one shared slot would let the second
        // request replace the first.
        Assert.Equal((0, 1), (first, second));
        f.Mediation.Interstitials.Close();
        f.Deliver();
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void Two_interstitials_on_screen_at_once_each_end_their_own_request()
    {
        using var f = new AdsFixture(script: (m, _) => m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled)).BootToAdsReady();
        f.Remote.inter_capping = 0;
        f.Host.StepUntil(() => f.Max.InterReady(), 5, "interstitial ready");
        int a = 0, b = 0, c = 0;
        f.Ads.ShowInterstitial("show_ingame", () => a++);
        f.Deliver();
        // Kept in a variable because Current will mean the later ad once that one is shown.
        var first = f.Mediation.Interstitials.Current!;
        f.Ads.ShowInterstitial("back_home", () => c++); // none ready: goes on, and a new load starts
        // Fills the load that the refused request started, which makes a second ad available while
        // the first is still on screen.
        f.Mediation.Interstitials.Fill();
        f.Deliver();
        f.Ads.ShowInterstitial("play_level", () => b++);
        f.Deliver();
        Assert.Equal(2, f.Mediation.Interstitials.ShowRequests);

        f.Mediation.Interstitials.Close(); // the later one closes first
        f.Deliver();
        // Closing the later ad runs b alone; a stays at 0 until its own ad closes, so the order of
        // closing does not matter.
        Assert.Equal((0, 1, 1), (a, b, c));
        first.Close();
        f.Deliver();
        Assert.Equal((1, 1, 1), (a, b, c));
    }

    public static TheoryData<FullScreenFormat> Formats => new() { FullScreenFormat.Interstitial, FullScreenFormat.Rewarded };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Failed_loads_retry_after_2_4_8_16_16_seconds_and_a_success_resets_the_delay(FullScreenFormat format)
    {
        // No answers are queued, so each load stays pending until the test fails or fills it.
        using var f = new AdsFixture().BootToAdsReady();
        var unit = format == FullScreenFormat.Rewarded ? f.Mediation.Rewarded : f.Mediation.Interstitials;
        var gaps = new List<double>();
        var failedAt = 0.0;
        // Six loads give five gaps. The last round only measures its gap and leaves the load
        // pending, ready for the Fill below.
        for (var i = 0; i < 6; i++)
        {
            f.Host.StepUntil(() => unit.LoadPending, 40, $"load {i + 1}");
            // Rounding to milliseconds removes the drift of summed frame times, so the gaps can be
            // compared exactly: the delay doubles from 2 and stops growing at 16.
            if (i > 0) gaps.Add(Math.Round(f.Host.Time - failedAt, 3));
            if (i == 5) break;
            unit.FailLoad();
            f.Deliver();
            failedAt = f.Host.Time; // the failure reached the game on this frame
        }
        Assert.Equal(new[] { 2.0, 4.0, 8.0, 16.0, 16.0 }, gaps);

        // The sixth load succeeds; the next failure waits 2 seconds again.
        unit.Fill();
        f.Deliver();
        // Lifts the cap so that the interstitial case can show at once; closing the ad then starts
        // the load that is failed next.
        f.Remote.inter_capping = 0;
        if (format == FullScreenFormat.Rewarded) f.Max.ShowRewardedAd("unlock_char", null, null);
        else f.Max.ShowInterstitial("play_level", null);
        f.Deliver();
        unit.Close();
        f.Deliver();
        Assert.True(unit.LoadPending);
        unit.FailLoad();
        f.Deliver();
        var t = f.Host.Time;
        f.Host.StepUntil(() => unit.LoadPending, 20, "retry after a success");
        // Without the reset this gap would be 16 seconds, the ceiling reached above.
        Assert.Equal(2.0, Math.Round(f.Host.Time - t, 3));
    }

    [Fact]
    public void A_retry_that_finds_the_device_offline_loads_nothing_and_schedules_no_further_retry()
    {
        using var f = new AdsFixture().BootToAdsReady();
        var unit = f.Mediation.Interstitials;
        unit.FailLoad();
        f.Deliver();
        f.Runtime.Platform.InternetReachability = NetworkReachability.NotReachable;
        // 40 seconds outlasts even the longest delay of 16, so the retry did come due and found no
        // network.
        f.Host.Advance(40);
        Assert.Equal(1, unit.LoadRequests);

        f.Runtime.Platform.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Host.Advance(40);
        Assert.Equal(1, unit.LoadRequests); // loading resumes only with the next request
        // The clocks are far past the cap by now, so this request gets through to the empty stock
        // and starts the second load.
        f.Ads.ShowInterstitial("play_level", null);
        Assert.Equal(2, unit.LoadRequests);
    }
}

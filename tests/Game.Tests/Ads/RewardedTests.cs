// Rewarded ads through the facade with the scripted mediation service: every way a show can end, a
// reward that comes after the close, and a locked icon unlocked by watching one.
using MixCrew.Engine;
using MixCrew.Game.Stage;
using MixCrew.Services.Ads;
using Xunit;

namespace MixCrew.Game.Tests.Ads;

/// <summary>
/// The fixture's script decides how loads and shows answer, and Deliver moves queued work on, so a
/// test can place a reward, a close or a second request exactly between two deliveries. The
/// callbacks only count their calls, and the totals are compared at the end.
/// </summary>
public class RewardedTests
{
    public enum End { RewardThenClose, CloseWithoutReward, CloseThenLateReward, DisplayFails, NoneReady }

    /// <summary>
    /// The two numbers are the expected finish and fail counts, and in each row they add up to one.
    /// A reward that arrives after the close still ends as a fail, because the fail callback has
    /// already run by then.
    /// </summary>
    [Theory]
    [InlineData(End.RewardThenClose, 1, 0)]
    [InlineData(End.CloseWithoutReward, 0, 1)]
    [InlineData(End.CloseThenLateReward, 0, 1)]
    [InlineData(End.DisplayFails, 0, 1)]
    [InlineData(End.NoneReady, 0, 1)]
    public void A_rewarded_request_ends_in_exactly_one_callback(End end, int finishes, int fails)
    {
        using var f = new AdsFixture(script: (m, _) =>
        {
            // NoneReady queues no fill, so the request finds no ad and ShowRequests stays at 0.
            // DisplayFails gets its ad filled but the show refused, so ShowRequests still reaches
            // 1.
            if (end != End.NoneReady) m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled);
            if (end == End.DisplayFails) m.Rewarded.NextShows.Enqueue(ShowAnswer.Failed());
        }).BootToAdsReady();
        // Lets the rewarded clock run past 1, so the check near the end can tell an untouched
        // clock (over 1) from one restarted at the close (under 2.5 / 60, about 0.042).
        f.Host.Advance(1);
        int finish = 0, fail = 0;
        f.Ads.ShowRewardedAd("unlock_char", () => finish++, () => fail++);
        Assert.Equal(0, f.Mediation.Rewarded.ShowRequests); // requested from the main-thread queue, not in the call
        f.Deliver();
        Assert.Equal(end == End.NoneReady ? 0 : 1, f.Mediation.Rewarded.ShowRequests);
        f.Deliver();

        var rewarded = f.Mediation.Rewarded;
        switch (end)
        {
            case End.RewardThenClose:
                rewarded.Reward();
                f.Deliver();
                Assert.Equal(0, finish); // the reward counts once the ad has closed
                rewarded.Close();
                break;
            case End.CloseWithoutReward:
                rewarded.Close();
                break;
            case End.CloseThenLateReward:
                rewarded.Close();
                f.Deliver();
                Assert.Equal(1, fail);
                rewarded.Reward();
                break;
        }
        f.Deliver();
        // A show that reached the screen restarts the rewarded clock when it closes; the others leave it.
        if (end is End.NoneReady or End.DisplayFails) Assert.True(f.Ads._timeWatchAds > 1f);
        else Assert.True(f.Ads._timeWatchAds < 2.5f / 60, $"clock {f.Ads._timeWatchAds}");
        // Thirty more frames give a duplicate or delayed callback the chance to show up in the
        // counts.
        f.Host.StepFrames(30);
        Assert.Equal((finishes, fails), (finish, fail));
        Assert.False(f.PanelUp);
        // The late reward is still recorded, logged once and reported as an event, although the
        // caller has already been told that the show failed.
        if (end == End.CloseThenLateReward)
        {
            Assert.True(f.Max.recieveReward);
            Assert.Equal(1, f.CountLog("Rewarded ad received reward"));
            Assert.Equal("unlock_char", Assert.Single(f.Events("ads_reward_complete")).Parameters[0].Text);
        }
        if (end == End.NoneReady) Assert.Equal(1, f.CountLog("Lỗi chưa load đc Video Ads", LogLevel.Warning));
    }

    [Fact]
    public void A_request_that_finds_no_ad_while_another_is_on_screen_leaves_that_shows_reward_alone()
    {
        using var f = new AdsFixture(script: (m, _) => m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled)).BootToAdsReady();
        f.Deliver();
        int firstDone = 0, firstFail = 0, secondDone = 0, secondFail = 0;
        f.Ads.ShowRewardedAd("unlock_char", () => firstDone++, () => firstFail++);
        f.Deliver(2);
        // Rewarded but not yet closed: the first request is still waiting for its outcome when the
        // second arrives and fails. If that failure cleared the earned reward, the first would end
        // as a fail too.
        f.Mediation.Rewarded.Reward();
        f.Deliver();
        f.Ads.ShowRewardedAd("unlock_char", () => secondDone++, () => secondFail++);
        f.Deliver();
        Assert.Equal(1, secondFail);
        f.Mediation.Rewarded.Close();
        f.Deliver();
        Assert.Equal((1, 0, 0, 1), (firstDone, firstFail, secondDone, secondFail));
    }

    [Fact]
    public void Two_rewarded_ads_on_screen_at_once_keep_their_own_rewards()
    {
        using var f = new AdsFixture(script: (m, _) => m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled)).BootToAdsReady();
        f.Deliver();
        int firstDone = 0, firstFail = 0, lastDone = 0, lastFail = 0;
        f.Ads.ShowRewardedAd("unlock_char", () => firstDone++, () => firstFail++);
        f.Deliver(2);
        // Keeps hold of the first show, because once the second is up, Rewarded.Close acts on the
        // later one.
        var first = f.Mediation.Rewarded.Current!;
        first.GrantReward();
        f.Ads.ShowRewardedAd("unlock_char", null, null); // none ready: fails and starts a load
        f.Deliver();
        f.Mediation.Rewarded.Fill();
        f.Deliver();
        f.Ads.ShowRewardedAd("unlock_char", () => lastDone++, () => lastFail++);
        f.Deliver(2);
        Assert.Equal(2, f.Mediation.Rewarded.ShowRequests);

        f.Mediation.Rewarded.Close(); // the later one, closed before its reward
        f.Deliver();
        first.Close();
        f.Deliver();
        Assert.Equal((1, 0, 0, 1), (firstDone, firstFail, lastDone, lastFail));
    }

    [Fact]
    public void A_locked_icon_unlocks_after_its_rewarded_ad_is_watched_to_the_end()
    {
        using var f = new AdsFixture(script: (m, _) => m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled)).BootToMenu();
        f.Play();
        var item = f.Host.Find("Item4").GetComponent<Item>()!;
        Assert.True(item.isAds);
        f.Host.TapObject("Item4");
        f.Deliver(2);
        Assert.Equal(1, f.Mediation.Rewarded.ShowRequests);
        Assert.Equal("04", Assert.Single(f.Events("unlock_char")).Parameters[0].Text);
        f.Mediation.Rewarded.Reward();
        // Reward and close come with no Deliver between them, so a single delivery has to handle
        // both and unlock the icon.
        f.Mediation.Rewarded.Close();
        f.Deliver();
        Assert.False(item.isAds);
        Assert.False(item.obj_ads.activeSelf);
        // One load supplied the ad that was watched; the second shows that another has been
        // requested by the time this one is closed.
        Assert.Equal(2, f.Mediation.Rewarded.LoadRequests);
    }
}

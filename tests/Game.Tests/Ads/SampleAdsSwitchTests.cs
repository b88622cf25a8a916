// The settings panel's "Sample ads" switch: off, it is the player record's no-ads flag (the banner and
// the medium rectangle go at once, an interstitial finishes without showing, a rewarded unlock still
// shows its ad); on again, the panel's medium rectangle and the banner come back. The record is stored
// in its usual form.
using MixCrew.Services.Ads;

namespace MixCrew.Game.Tests.Ads;

public class SampleAdsSwitchTests
{
    [Fact]
    public void Switching_sample_ads_off_hides_them_at_once_skips_interstitials_and_keeps_rewarded_unlocks()
    {
        using var f = new AdsFixture(script: (m, _) =>
        {
            m.Interstitials.NextLoads.Enqueue(LoadAnswer.Filled);
            m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled);
        }, width: 1920, height: 1080).BootToMenu();
        f.Host.StepFrames(3);
        var banner = Assert.Single(f.Direct.Banners);
        var mrec = f.Mediation.MRec(AdsFixture.Mrec)!;
        Assert.True(banner.OnScreen);
        Assert.False(DataManager.ins.dt.isNoAds);

        // On the wide stage the medium rectangle has a free place beside the settings card.
        f.Play();
        f.DragItemTo(0, 0);
        f.Host.TapObject("Btn_Setting");
        f.Host.StepUntil(() => mrec.Shown, 2, "the mrec shown");
        const string Switch = "CanvasSetting/Panel/Btn_sampleAds";
        Assert.Equal("Sample ads: ON", f.Host.Find(Switch + "/Label").GetComponent<Text>()!.text);
        f.Host.TapObject(Switch);
        f.Host.StepFrames(1);
        Assert.True(DataManager.ins.dt.isNoAds);
        Assert.Equal("Sample ads: OFF", f.Host.Find(Switch + "/Label").GetComponent<Text>()!.text);
        Assert.False(mrec.Shown);
        Assert.False(banner.OnScreen);
        Assert.Contains("\"isNoAds\":true,", DataManager.Serialize(DataManager.ins.dt));

        var finished = 0;
        f.Ads.ShowInterstitial("play_level", () => finished++);
        f.Deliver(2);
        Assert.Equal((1, 0), (finished, f.Mediation.Interstitials.ShowRequests));
        var unlocked = 0;
        f.Ads.ShowRewardedAd("unlock_char", () => unlocked++, null);
        f.Deliver(2);
        Assert.Equal(1, f.Mediation.Rewarded.ShowRequests);
        f.Mediation.Rewarded.Reward();
        f.Mediation.Rewarded.Close();
        f.Deliver(2);
        Assert.Equal(1, unlocked);

        f.Host.TapObject(Switch);
        f.Host.StepFrames(1);
        Assert.False(DataManager.ins.dt.isNoAds);
        f.Host.StepUntil(() => mrec.Shown, 2, "the open panel's medium rectangle back");
        Assert.True(banner.OnScreen);
    }
}

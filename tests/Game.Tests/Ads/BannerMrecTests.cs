// The medium rectangle's position on several screens and its show and hide from the panels, the
// mediation banner made hidden on a black background, and the second service's collapsible bottom
// banner loaded by the main menu and again after the boot.
using MixCrew.Services.Ads;

namespace MixCrew.Game.Tests.Ads;

public class BannerMrecTests
{
    [Theory]
    [InlineData(1080, 2400, 440f, 46.36, 550.00)] // density 2.75
    [InlineData(540, 1170, 160f, 120.00, 720.00)]  // density 1
    [InlineData(720, 1600, 320f, 30.00, 450.00)]   // density 2
    public void The_mrec_is_centred_across_with_its_lower_edge_200_pixels_above_the_bottom(int w, int h, float dpi, double x, double y)
    {
        using var f = new AdsFixture(width: w, height: h, dpi: dpi).BootToAdsReady();
        var mrec = f.Mediation.MRec(AdsFixture.Mrec)!;
        Assert.Equal(x, mrec.X, 2);
        Assert.Equal(y, mrec.Y, 2);
        Assert.False(mrec.Shown);
        var d = dpi / 160f;
        Assert.Equal(h - 200, (mrec.Y + 250) * d, 2);
    }

    // Where the medium rectangle (300 x 250 px at 160 dpi, centred, 200 px above the bottom) has room:
    // on the menu it would cover My mixes or the level buttons, on a portrait stage the tray, on the
    // 1280 x 720 stage the settings card; only the wide stage leaves it a free place.
    [Theory]
    [InlineData(540, 1170, false, false)]
    [InlineData(720, 1280, false, false)]
    [InlineData(1280, 720, false, false)]
    [InlineData(1920, 1080, false, false)]
    [InlineData(540, 1170, true, false)]
    [InlineData(720, 1280, true, false)]
    [InlineData(1280, 720, true, false)]
    [InlineData(1920, 1080, true, true)]
    public void The_settings_panel_shows_the_mrec_only_where_it_covers_nothing_of_ours_and_hides_it_when_closed(int w, int h, bool onStage, bool shown)
    {
        using var f = new AdsFixture(width: w, height: h).BootToMenu();
        if (onStage) { f.Play(); f.DragItemTo(0, 0); }
        var mrec = f.Mediation.MRec(AdsFixture.Mrec)!;
        f.Host.TapObject(onStage ? "Btn_Setting" : "Btn_setting");
        Assert.False(mrec.Shown, "not over the panel while it grows in");
        if (shown) f.Host.StepUntil(() => mrec.Shown, 2, "the mrec shown");
        else f.Host.Advance(1); // grown in and settled: it stays hidden
        Assert.Equal(shown, mrec.Shown);
        f.Host.TapObject("CanvasSetting/Panel/Btn_close");
        f.Host.Advance(0.5);
        Assert.False(mrec.Shown);
        Assert.Equal(shown ? 1 : 0, mrec.ShowCalls);
    }

    [Fact]
    public void The_mediation_banner_is_made_hidden_at_the_bottom_on_black_and_follows_the_platform_switch()
    {
        using var f = new AdsFixture(settings: s => s["ads"]!["isIOS"] = true).BootToAdsReady();
        Assert.Null(f.Mediation.Banner(AdsFixture.BannerAndroid));
        var banner = f.Mediation.Banner(AdsFixture.BannerIos)!;
        Assert.Equal(BannerAnchor.BottomCenter, banner.Anchor);
        Assert.Equal(new Color(0, 0, 0, 1), banner.Background);
        Assert.False(banner.Shown);
        Assert.Equal(1, f.Mediation.Interstitials.LoadRequests);
        Assert.True(f.Mediation.IsLoading(FullScreenFormat.Interstitial, AdsFixture.InterIos));
        Assert.True(f.Mediation.IsLoading(FullScreenFormat.Rewarded, AdsFixture.RewardIos));

        f.Max.ShowBanner();
        Assert.True(banner.Shown);
        Assert.Equal(1, f.CountLog("show banner", LogLevel.Error));
        f.Max.HideBanner();
        Assert.False(banner.Shown);
    }

    [Fact]
    public void The_second_services_banner_loads_collapsible_at_the_bottom_from_the_menu_and_again_after_the_boot()
    {
        using var f = new AdsFixture().BootToMenu();
        f.Host.StepFrames(3);
        var view = Assert.Single(f.Direct.Banners);
        Assert.Equal(AdsFixture.Banner2, view.UnitId);
        Assert.Equal(BannerPosition.Bottom, view.Position);
        Assert.Equal(AdSize.Banner, view.Size);
        Assert.Equal("bottom", view.LastRequest!.Extras["collapsible"]);
        Assert.Equal(2, view.Loads); // the menu's first opening and the banner task after the boot
        Assert.True(view.OnScreen); // a loaded banner shows itself

        f.Ads.HideBanner();
        Assert.False(view.OnScreen);
        f.Ads.ShowBanner();
        Assert.True(view.OnScreen);
        UIManager.ins.CloseUI(UIID.UICMainMenu);
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        Assert.Equal(2, view.Loads); // only the first opening loads
    }
}

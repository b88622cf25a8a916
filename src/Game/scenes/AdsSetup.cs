// AdsSetup: the ad block of the boot scene: the ad facade with the input panel and the second
// service's banner and interstitial controllers, the mediation controller and the app-open
// controller, all lasting the whole run, filled from the settings' "ads" section. Settings that
// cannot be used are reported (never quoting a key or identifier) and the run gets the disabled
// services: ads are off and the game goes on as with no fill.
// Uses: ads (AdsManager, AdsSettings, AppOpenAdController, BannerAdmobController and 2 more);
//   content (Palette).
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Content;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Scenes;

public static class AdsSetup
{
    public const int BlockPanelOrder = 500;

    public static void Build(GameSetup setup)
    {
        var cfg = AdsSettings.Read(setup.Settings);
        foreach (var p in cfg.Problems) Debug.LogWarning(p);
        var services = cfg.Usable ? setup.AdServices ?? AdServices.Visible(cfg.Visible) : AdServices.Disabled();

        var go = new GameObject("AdsManager");
        var ads = go.AddComponent<AdsManager>();
        ads.isMkt = cfg.IsMkt;
        ads.AOAWaitTime = cfg.AOAWaitTime;
        ads.panelBlockControl = BuildBlockPanel();
        var banner = go.AddComponent<BannerAdmobController>();
        banner._adUnitId = cfg.DirectBanner;
        banner.direct = services.Direct;
        var inter = go.AddComponent<InterAdmobController>();
        inter._adUnitId = cfg.DirectInterstitial;
        inter.direct = services.Direct;
        ads.bannerAdmobController = banner;
        ads.interAdmobController = inter;

        var max = new GameObject("MaxManager").AddComponent<MaxManager>();
        max.mediation = services.Mediation;
        max.SdkKey = cfg.SdkKey;
        max.isIOS = cfg.IsIOS;
        max.InterstitialAdUnitId = cfg.InterstitialAndroid;
        max.RewardedAdUnitId = cfg.RewardedAndroid;
        max.BannerAdUnitId = cfg.BannerAndroid;
        max.InterstitialAdUnitId_IOS = cfg.InterstitialIos;
        max.RewardedAdUnitId_IOS = cfg.RewardedIos;
        max.BannerAdUnitId_IOS = cfg.BannerIos;
        max.mrecAdUnitId = cfg.Mrec;

        var aoa = new GameObject("AppOpenAdController").AddComponent<AppOpenAdController>();
        aoa._adUnitId = cfg.AppOpen;
        aoa.direct = services.Direct;
        EngineObject.DontDestroyOnLoad(aoa.gameObject);
    }

    /// <summary>The full-screen panel that swallows input while an ad is being opened; hidden at rest,
    /// above every screen and below the ads themselves.</summary>
    static GameObject BuildBlockPanel()
    {
        var canvas = UiBuilder.Canvas("panelBlockControl", BlockPanelOrder);
        EngineObject.DontDestroyOnLoad(canvas);
        var shade = UiBuilder.Stretch("Shade", canvas.transform);
        UiBuilder.Image(shade, null, new Color(0, 0, 0, 0.25f));
        UiBuilder.Label("Hint", canvas.transform, "Loading ad...", 56, Palette.Cream, Vector2.half, Vector2.zero, new Vector2(900, 120));
        canvas.SetActive(false);
        return canvas;
    }
}

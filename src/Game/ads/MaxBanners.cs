// MaxBanners: the mediation service's banner and medium rectangle for MaxManager.
// Uses: services (FirebaseManager).
using MixCrew.Engine;
using MixCrew.Game.Services;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Ads;

/// <summary>
/// Creates the anchored banner and the positioned medium rectangle through MaxManager's mediation
/// service, and shows or hides them on request. MaxManager runs both initialisers once the SDK
/// reports ready, and the show calls do nothing when ads are removed. The banner's visible flag
/// sits on MaxManager. Among the rectangle's events only paid revenue has an effect: it goes to
/// analytics as an impression record.
/// </summary>
internal sealed class MaxBanners(MaxManager max)
{
    MediationService mediation => max.mediation;

    public void InitializeBanner()
    {
        mediation.CreateBanner(max.BannerUnit, BannerAnchor.BottomCenter);
        mediation.SetBannerBackgroundColor(max.BannerUnit, new Color(0, 0, 0, 1));
    }

    public void ShowBanner()
    {
        if (MaxManager.NoAds) return;
        Debug.LogError("show banner");
        mediation.ShowBanner(max.BannerUnit);
        max.isBannerShowing = true;
    }

    /// <summary>
    /// Has no NoAds check, so a banner already on screen can still be taken down after ads are
    /// removed.
    /// </summary>
    public void HideBanner()
    {
        mediation.HideBanner(max.BannerUnit);
        max.isBannerShowing = false;
    }

    public void InitializeMRec()
    {
        var d = mediation.ScreenDensity;
        var safe = Screen.safeArea;
        // MRecOrigin turns safe-area pixels into a corner in points: 1080 x 2340 at density 3
        // gives x = (360 - 300) * 0.5 = 30 and y = 780 - 250 - 66.7 = 463.3.
        var at = MaxManager.MRecOrigin(safe.width, safe.height, d);
        mediation.CreateMRec(max.mrecAdUnitId, at.x, at.y);
        var e = mediation.MRecEvents;
        e.Loaded += OnMRecAdLoadedEvent;
        e.LoadFailed += OnMRecAdLoadFailedEvent;
        e.Clicked += OnMRecAdClickedEvent;
        e.RevenuePaid += OnMRecAdRevenuePaidEvent;
        e.Expanded += OnMRecAdExpandedEvent;
        e.Collapsed += OnMRecAdCollapsedEvent;
    }

    public void ShowMRec()
    {
        if (MaxManager.NoAds) return;
        mediation.ShowMRec(max.mrecAdUnitId);
    }

    public void HideMRec()
    {
        if (MaxManager.NoAds) return;
        mediation.HideMRec(max.mrecAdUnitId);
    }

    void OnMRecAdLoadedEvent(string unit, AdInfo info) { }
    void OnMRecAdLoadFailedEvent(string unit, AdErrorInfo error) { }
    void OnMRecAdClickedEvent(string unit, AdInfo info) { }
    void OnMRecAdRevenuePaidEvent(string unit, AdInfo info) => FirebaseManager.Ins.ADS_RevenuePain(max.Impression(info, "mrec"));
    void OnMRecAdExpandedEvent(string unit, AdInfo info) { }
    void OnMRecAdCollapsedEvent(string unit, AdInfo info) { }
}

// MaxInterstitial: the mediation service's interstitial for MaxManager: keeps one loaded, retrying
// failed loads, shows it when the capping clocks allow (else the second service's interstitial) and
// runs each request's continuation once, bound to the ad it was shown with.
// Uses: services (FirebaseManager, RemoteManager).
using MixCrew.Engine;
using MixCrew.Game.Services;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Ads;

/// <summary>
/// Runs the interstitial cycle: load, wait for a request, display, then load the next when the ad
/// closes or fails to display. Initialize hooks the service's events and starts the first load;
/// from then on the handlers drive the cycle. Show either sends the ready ad to display and leaves
/// the continuation for its closing or failure event, or runs the continuation itself. The retry
/// count, placement and latest continuation live on MaxManager, and the capping clocks on
/// AdsManager.
/// </summary>
internal sealed class MaxInterstitial(MaxManager max)
{
    // The ad the unit holds ready (from its loaded event) and the requests bound to ads on screen.
    AdInfo? readyInter;
    /// <summary>
    /// Keyed by object identity, so two ads with equal details stay apart. An event carrying an
    /// AdInfo not found here falls back to the latest request's continuation on MaxManager.
    /// </summary>
    readonly Dictionary<AdInfo, Action?> interShows = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Read on each use, because MaxManager builds this object in its constructor, before scene
    /// data can replace the service.
    /// </summary>
    MediationService mediation => max.mediation;

    public void Initialize()
    {
        // Handlers go on before the first Load so that its result is heard. A second call would
        // add them again and handle each event twice.
        var e = mediation.InterstitialEvents;
        e.Loaded += OnInterstitialLoadedEvent;
        e.LoadFailed += OnInterstitialLoadFailedEvent;
        e.DisplayFailed += OnInterstitialDisplayFailedEvent;
        e.Hidden += OnInterstitialHiddenEvent;
        e.Clicked += OnInterstitialClickedEvent;
        e.RevenuePaid += OnInterstitialRevenuePaidEvent;
        e.Displayed += OnInterstitialDisplayedEvent;
        Load();
    }

    public void Load()
    {
        if (MaxManager.NoAds || !MaxManager.Online || IsLoaded()) return;
        mediation.LoadInterstitial(max.InterUnit);
    }

    public bool IsLoaded() => mediation.IsInterstitialReady(max.InterUnit);

    public void Show(string placement, Action? OnFinish)
    {
        max.interPlace = placement;
        // The wrapper lets the catch below call finish again even if the exception came after, or
        // from, an earlier call.
        var finish = AdCallbacks.Once(OnFinish);
        try
        {
            float cap = RemoteManager.ins.inter_capping;
            var ads = AdsManager.Ins;
            Debug.LogWarning("call inter: " + (ads._timeWatchAds < cap) + " " + (ads._timeWatchAdsInter < cap));
            // Both clocks must have reached the cap. With a cap of 30 and clocks at 45 and 12, the
            // 12 blocks the ad and the game continues at once; a clock at exactly 30 passes.
            if (MaxManager.NoAds || ads._timeWatchAds < cap || ads._timeWatchAdsInter < cap)
            {
                finish?.Invoke();
                return;
            }
            if (IsLoaded())
            {
                // Stored before ShowInterstitial, so an event raised during that call already
                // finds its continuation.
                max.OnInter_Finish = finish;
                if (readyInter != null) interShows[readyInter] = finish;
                Debug.Log("show inter");
                ads.BlockControl();
                FirebaseManager.Ins.ads_inter_click();
                ads._timeWatchAdsInter = 0;
                mediation.ShowInterstitial(max.InterUnit);
            }
            else
            {
                if (InterAdmobController.Ins.Exists()) InterAdmobController.Ins.ShowAd();
                Debug.LogWarning("Lỗi chưa load đc Inter");
                Load();
                // The continuation is not tied to the second service's ad: it runs as soon as the
                // new load has been requested.
                finish?.Invoke();
            }
        }
        catch (Exception ex)
        {
            Debug.LogWarning("Lỗi Inter: " + ex.Message);
            finish?.Invoke();
        }
    }

    public bool Ready()
    {
        float cap = RemoteManager.ins.inter_capping;
        var ads = AdsManager.Ins;
        // Mirrors the tests in Show, with >= as the opposite of its <; keep the two in step.
        return IsLoaded() && !MaxManager.NoAds && ads._timeWatchAds >= cap && ads._timeWatchAdsInter >= cap;
    }

    /// <summary>The continuation of the request that sent this ad to display.</summary>
    Action? InterFinishOf(AdInfo info) => interShows.Remove(info, out var f) ? f : max.OnInter_Finish;

    void OnInterstitialLoadedEvent(string unit, AdInfo info)
    {
        readyInter = info;
        max.interstitialRetryAttempt = 0;
        Debug.Log("Interstitial loaded");
        FirebaseManager.Ins.ads_inter_load();
    }

    void OnInterstitialLoadFailedEvent(string unit, AdErrorInfo error)
    {
        // Counted before the delay is worked out: the first failure waits 2^1 = 2 seconds, the
        // fourth and later 2^4 = 16. The timer goes through MaxManager by method name, since this
        // class is not a MonoBehaviour.
        max.interstitialRetryAttempt++;
        max.Invoke(nameof(MaxManager.LoadInterstitial), MaxManager.RetryDelay(max.interstitialRetryAttempt));
        Debug.Log("Interstitial failed to load with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_inter_fail("Load Fail: " + error);
    }

    void OnInterstitialDisplayFailedEvent(string unit, AdErrorInfo error, AdInfo info)
    {
        Load();
        InterFinishOf(info)?.Invoke();
        Debug.Log("Interstitial failed to display with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_inter_fail("Display Fail: " + error);
    }

    void OnInterstitialDisplayedEvent(string unit, AdInfo info)
    {
        max.interstitialRetryAttempt = 0;
        Debug.Log("Interstitial Displayed");
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_inter_show();
        FirebaseManager.Ins.ad_inter_show(max.interPlace);
    }

    void OnInterstitialClickedEvent(string unit, AdInfo info) => max.interstitialRetryAttempt = 0;

    void OnInterstitialHiddenEvent(string unit, AdInfo info)
    {
        AdsManager.Ins.UnlockControl();
        // Zeroed at show and again here, so time spent on screen does not count toward the cap.
        AdsManager.Ins._timeWatchAdsInter = 0;
        Load();
        InterFinishOf(info)?.Invoke();
        Debug.Log("Interstitial dismissed");
    }

    void OnInterstitialRevenuePaidEvent(string unit, AdInfo info)
    {
        Debug.Log("Interstitial revenue paid");
        FirebaseManager.Ins.ADS_RevenuePain(max.Impression(info, "interstitial"));
    }
}

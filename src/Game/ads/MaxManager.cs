// MaxManager: drives the mediation ad service. It keeps one interstitial and one rewarded ad loaded,
// retries failed loads after 2, 4, 8, 16 and then 16 seconds, shows an interstitial when the capping
// clocks allow and one is ready (else falls back to the second service's interstitial), shows a
// rewarded ad when one is ready, reports every ad event to analytics and turns paid impressions into
// ImpressionData records. It also creates the mediation banner and the medium rectangle.
//
// Each request's callbacks are bound to that request: an interstitial's continuation runs exactly
// once and a rewarded request ends in at most one of its two callbacks, whatever order the service's
// events arrive in and however requests overlap. Only a request that is sent to display is stored
// for the ad's events, under the ad it was shown with, so a second ad shown while the first is still
// on screen never takes the first one's callbacks or its reward.
using MixCrew.Engine;
using MixCrew.Services.Ads;

namespace MixCrew.Game;

public sealed class MaxManager : MonoBehaviour
{
    public static MaxManager Ins = null!;
    static Runtime? insRuntime;

    // Configuration (settings, never literals): the SDK key and the unit identifiers per platform.
    public string SdkKey = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public string InterstitialAdUnitId_IOS = "";
    public string RewardedAdUnitId_IOS = "";
    public string BannerAdUnitId_IOS = "";
    /// <summary>The mediation service; scene data.</summary>
    public MediationService mediation = new DisabledMediationService();

    public string mrecAdUnitId = "";
    public Action? OnRewardAds_Finish;
    public Action? OnRewardAds_Fail;
    public Action? OnInter_Finish;
    public bool isBannerShowing;
    public bool isMRecShowing;
    public bool isVideoLoaded;
    public bool recieveReward;
    public bool showingVideoAds;
    public bool isIOS;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public string interPlace = "";
    string _rewardPlacement = "";

    // The ad each unit holds ready (from its loaded event) and the requests bound to ads on screen.
    AdInfo? readyInter, readyReward;
    readonly Dictionary<AdInfo, Action?> interShows = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AdInfo, RewardShow> rewardShows = new(ReferenceEqualityComparer.Instance);

    sealed class RewardShow
    {
        public Action? finish, fail;
        public bool rewarded;
    }

    string InterUnit => isIOS ? InterstitialAdUnitId_IOS : InterstitialAdUnitId;
    string RewardUnit => isIOS ? RewardedAdUnitId_IOS : RewardedAdUnitId;
    string BannerUnit => isIOS ? BannerAdUnitId_IOS : BannerAdUnitId;

    static bool NoAds => DataManager.ins.Exists() && DataManager.ins.dt is { isNoAds: true };
    static bool Online => Application.internetReachability != NetworkReachability.NotReachable;

    public override void Awake()
    {
        // One controller per run; a controller left over from an earlier run does not count.
        if (Ins.Exists() && insRuntime == Runtime.Current && Ins != this)
        {
            Destroy(gameObject);
            return;
        }
        Ins = this;
        insRuntime = Runtime.Current;
        DontDestroyOnLoad(gameObject);
    }

    public void Setup()
    {
        mediation.Initialized += OnSdkInitialized;
        mediation.SetSdkKey(SdkKey);
        mediation.InitializeSdk();
    }

    void OnSdkInitialized(MediationConfiguration configuration)
    {
        Debug.Log("MAX SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        InitializeMRecAds();
    }

    static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(4, attempt));

    ImpressionData Impression(AdInfo info, string format) => new()
    {
        CountryCode = mediation.Configuration.CountryCode,
        NetworkName = info.NetworkName,
        AdUnitIdentifier = info.AdUnitIdentifier,
        Placement = info.Placement,
        Revenue = info.Revenue,
        AdFormat = format,
    };

    // Interstitial

    void InitializeInterstitialAds()
    {
        var e = mediation.InterstitialEvents;
        e.Loaded += OnInterstitialLoadedEvent;
        e.LoadFailed += OnInterstitialLoadFailedEvent;
        e.DisplayFailed += OnInterstitialDisplayFailedEvent;
        e.Hidden += OnInterstitialHiddenEvent;
        e.Clicked += OnInterstitialClickedEvent;
        e.RevenuePaid += OnInterstitialRevenuePaidEvent;
        e.Displayed += OnInterstitialDisplayedEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        if (NoAds || !Online || IsLoadInterstitial()) return;
        mediation.LoadInterstitial(InterUnit);
    }

    public bool IsLoadInterstitial() => mediation.IsInterstitialReady(InterUnit);

    public void ShowInterstitial(string placement, Action? OnFinish)
    {
        interPlace = placement;
        var finish = AdCallbacks.Once(OnFinish);
        try
        {
            float cap = RemoteManager.ins.inter_capping;
            var ads = AdsManager.Ins;
            Debug.LogWarning("call inter: " + (ads._timeWatchAds < cap) + " " + (ads._timeWatchAdsInter < cap));
            if (NoAds || ads._timeWatchAds < cap || ads._timeWatchAdsInter < cap)
            {
                finish?.Invoke();
                return;
            }
            if (IsLoadInterstitial())
            {
                OnInter_Finish = finish;
                if (readyInter != null) interShows[readyInter] = finish;
                Debug.Log("show inter");
                ads.BlockControl();
                FirebaseManager.Ins.ads_inter_click();
                ads._timeWatchAdsInter = 0;
                mediation.ShowInterstitial(InterUnit);
            }
            else
            {
                if (InterAdmobController.Ins.Exists()) InterAdmobController.Ins.ShowAd();
                Debug.LogWarning("Lỗi chưa load đc Inter");
                LoadInterstitial();
                finish?.Invoke();
            }
        }
        catch (Exception ex)
        {
            Debug.LogWarning("Lỗi Inter: " + ex.Message);
            finish?.Invoke();
        }
    }

    /// <summary>True when ShowInterstitial would send an interstitial to display right now.</summary>
    public bool InterReady()
    {
        float cap = RemoteManager.ins.inter_capping;
        var ads = AdsManager.Ins;
        return IsLoadInterstitial() && !NoAds && ads._timeWatchAds >= cap && ads._timeWatchAdsInter >= cap;
    }

    /// <summary>The continuation of the request that sent this ad to display.</summary>
    Action? InterFinishOf(AdInfo info) => interShows.Remove(info, out var f) ? f : OnInter_Finish;

    void OnInterstitialLoadedEvent(string unit, AdInfo info)
    {
        readyInter = info;
        interstitialRetryAttempt = 0;
        Debug.Log("Interstitial loaded");
        FirebaseManager.Ins.ads_inter_load();
    }

    void OnInterstitialLoadFailedEvent(string unit, AdErrorInfo error)
    {
        interstitialRetryAttempt++;
        Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
        Debug.Log("Interstitial failed to load with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_inter_fail("Load Fail: " + error);
    }

    void OnInterstitialDisplayFailedEvent(string unit, AdErrorInfo error, AdInfo info)
    {
        LoadInterstitial();
        InterFinishOf(info)?.Invoke();
        Debug.Log("Interstitial failed to display with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_inter_fail("Display Fail: " + error);
    }

    void OnInterstitialDisplayedEvent(string unit, AdInfo info)
    {
        interstitialRetryAttempt = 0;
        Debug.Log("Interstitial Displayed");
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_inter_show();
        FirebaseManager.Ins.ad_inter_show(interPlace);
    }

    void OnInterstitialClickedEvent(string unit, AdInfo info) => interstitialRetryAttempt = 0;

    void OnInterstitialHiddenEvent(string unit, AdInfo info)
    {
        AdsManager.Ins.UnlockControl();
        AdsManager.Ins._timeWatchAdsInter = 0;
        LoadInterstitial();
        InterFinishOf(info)?.Invoke();
        Debug.Log("Interstitial dismissed");
    }

    void OnInterstitialRevenuePaidEvent(string unit, AdInfo info)
    {
        Debug.Log("Interstitial revenue paid");
        FirebaseManager.Ins.ADS_RevenuePain(Impression(info, "interstitial"));
    }

    // Rewarded

    void InitializeRewardedAds()
    {
        var e = mediation.RewardedEvents;
        e.Loaded += OnRewardedAdLoadedEvent;
        e.LoadFailed += OnRewardedAdLoadFailedEvent;
        e.DisplayFailed += OnRewardedAdDisplayFailedEvent;
        e.Displayed += OnRewardedAdDisplayedEvent;
        e.Clicked += OnRewardedAdClickedEvent;
        e.Hidden += OnRewardedAdHiddenEvent;
        e.RewardReceived += OnRewardedAdReceivedRewardEvent;
        e.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        LoadRewardedAd();
    }

    public bool isRewardedVideoAvailable() => mediation.IsRewardedAdReady(RewardUnit);

    public void LoadRewardedAd()
    {
        if (!Online || isRewardedVideoAvailable()) return;
        isVideoLoaded = false;
        mediation.LoadRewardedAd(RewardUnit);
    }

    /// <summary>True when the ad was sent to display. OnFinish runs only when the reward is earned,
    /// OnFail on every other end, and never both.</summary>
    public bool ShowRewardedAd(string placement, Action? OnFinish, Action? OnFail)
    {
        Debug.Log("Call reward");
        _rewardPlacement = placement;
        var (finish, fail) = AdCallbacks.OneOf(OnFinish, OnFail);
        try
        {
            if (isRewardedVideoAvailable())
            {
                OnRewardAds_Finish = finish;
                OnRewardAds_Fail = fail;
                recieveReward = false;
                if (readyReward != null) rewardShows[readyReward] = new RewardShow { finish = finish, fail = fail };
                Debug.Log("Reward show done");
                AdsManager.Ins.BlockControl();
                FirebaseManager.Ins.ads_reward_click(_rewardPlacement);
                showingVideoAds = true;
                mediation.ShowRewardedAd(RewardUnit);
                return true;
            }
            AdsManager.Ins.UnlockControl();
            Debug.LogWarning("Lỗi chưa load đc Video Ads");
            LoadRewardedAd();
            fail?.Invoke();
            return false;
        }
        catch (Exception ex)
        {
            Debug.LogWarning("Lỗi VideoAds: " + ex.Message);
            fail?.Invoke();
            return false;
        }
    }

    void OnRewardedAdLoadedEvent(string unit, AdInfo info)
    {
        readyReward = info;
        Debug.Log("Rewarded ad loaded");
        isVideoLoaded = true;
        rewardedRetryAttempt = 0;
    }

    void OnRewardedAdLoadFailedEvent(string unit, AdErrorInfo error)
    {
        isVideoLoaded = false;
        rewardedRetryAttempt++;
        Invoke(nameof(LoadRewardedAd), RetryDelay(rewardedRetryAttempt));
        Debug.Log("Rewarded ad failed to load with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_fail(_rewardPlacement, "Load Fail: " + error);
    }

    void OnRewardedAdDisplayFailedEvent(string unit, AdErrorInfo error, AdInfo info)
    {
        LoadRewardedAd();
        Action? fail;
        if (rewardShows.Remove(info, out var show)) fail = show.fail;
        else
        {
            fail = OnRewardAds_Fail;
            OnRewardAds_Fail = null;
        }
        fail?.Invoke();
        showingVideoAds = false;
        Debug.Log("Rewarded ad failed to display with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_fail(_rewardPlacement, "Display Fail: " + error);
    }

    void OnRewardedAdDisplayedEvent(string unit, AdInfo info)
    {
        recieveReward = false;
        Debug.Log("Rewarded ad displayed");
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_show(_rewardPlacement);
        FirebaseManager.Ins.ad_reward_show(_rewardPlacement);
    }

    void OnRewardedAdClickedEvent(string unit, AdInfo info) => Debug.Log("Rewarded ad clicked");

    void OnRewardedAdReceivedRewardEvent(string unit, AdReward reward, AdInfo info)
    {
        recieveReward = true;
        // A reward after its ad has closed finds no request any more: it runs no game callback.
        if (rewardShows.TryGetValue(info, out var show)) show.rewarded = true;
        Debug.Log("Rewarded ad received reward");
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_complete(_rewardPlacement);
    }

    void OnRewardedAdHiddenEvent(string unit, AdInfo info)
    {
        AdsManager.Ins.UnlockControl();
        LoadRewardedAd();
        var bound = rewardShows.Remove(info, out var show);
        if (bound ? show!.rewarded : recieveReward)
        {
            recieveReward = false;
            AdsManager.Ins._timeWatchAds = 0;
            showingVideoAds = false;
            Action? finish;
            if (bound) finish = show!.finish;
            else
            {
                finish = OnRewardAds_Finish;
                OnRewardAds_Finish = null;
            }
            finish?.Invoke();
        }
        else
        {
            Action? fail;
            if (bound) fail = show!.fail;
            else
            {
                fail = OnRewardAds_Fail;
                OnRewardAds_Fail = null;
            }
            fail?.Invoke();
            AdsManager.Ins._timeWatchAds = 0;
            showingVideoAds = false;
        }
        Debug.Log("Rewarded ad dismissed");
    }

    void OnRewardedAdRevenuePaidEvent(string unit, AdInfo info)
    {
        FirebaseManager.Ins.ADS_RevenuePain(Impression(info, "video_reward"));
        Debug.Log("Rewarded ad revenue paid");
    }

    // Banner and MREC

    void InitializeBannerAds()
    {
        mediation.CreateBanner(BannerUnit, BannerAnchor.BottomCenter);
        mediation.SetBannerBackgroundColor(BannerUnit, new Color(0, 0, 0, 1));
    }

    public void ShowBanner()
    {
        if (NoAds) return;
        Debug.LogError("show banner");
        mediation.ShowBanner(BannerUnit);
        isBannerShowing = true;
    }

    public void HideBanner()
    {
        mediation.HideBanner(BannerUnit);
        isBannerShowing = false;
    }

    /// <summary>Top-left corner of the 300 x 250 point rectangle, in points: centred across, its lower
    /// edge 200 pixels above the bottom of the safe area's height.</summary>
    public static Vector2 MRecOrigin(float safeWidth, float safeHeight, float density) =>
        new((safeWidth / density - 300) * 0.5f, safeHeight / density - 250 - 200 / density);

    public void InitializeMRecAds()
    {
        var d = mediation.ScreenDensity;
        var safe = Screen.safeArea;
        var at = MRecOrigin(safe.width, safe.height, d);
        mediation.CreateMRec(mrecAdUnitId, at.x, at.y);
        var e = mediation.MRecEvents;
        e.Loaded += OnMRecAdLoadedEvent;
        e.LoadFailed += OnMRecAdLoadFailedEvent;
        e.Clicked += OnMRecAdClickedEvent;
        e.RevenuePaid += OnMRecAdRevenuePaidEvent;
        e.Expanded += OnMRecAdExpandedEvent;
        e.Collapsed += OnMRecAdCollapsedEvent;
    }

    public void ShowMREC()
    {
        if (NoAds) return;
        mediation.ShowMRec(mrecAdUnitId);
    }

    public void HideMREC()
    {
        if (NoAds) return;
        mediation.HideMRec(mrecAdUnitId);
    }

    void OnMRecAdLoadedEvent(string unit, AdInfo info) { }
    void OnMRecAdLoadFailedEvent(string unit, AdErrorInfo error) { }
    void OnMRecAdClickedEvent(string unit, AdInfo info) { }
    void OnMRecAdRevenuePaidEvent(string unit, AdInfo info) => FirebaseManager.Ins.ADS_RevenuePain(Impression(info, "mrec"));
    void OnMRecAdExpandedEvent(string unit, AdInfo info) { }
    void OnMRecAdCollapsedEvent(string unit, AdInfo info) { }
}

/// <summary>Wrappers that keep a request's callbacks to their promise.</summary>
internal static class AdCallbacks
{
    /// <summary>The action, run at most once however often it is called; none for none.</summary>
    public static Action? Once(Action? a)
    {
        if (a == null) return null;
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            a();
        };
    }

    /// <summary>Two actions of which at most one ever runs, and that one once.</summary>
    public static (Action? first, Action? second) OneOf(Action? first, Action? second)
    {
        var done = false;
        Action? Wrap(Action? a) => a == null ? null : () =>
        {
            if (done) return;
            done = true;
            a();
        };
        return (Wrap(first), Wrap(second));
    }
}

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
//
// This class is the facade the game calls and holds the settings and the state the game reads; the
// per-format work lives in MaxInterstitial, MaxRewarded and MaxBanners.
// Uses: shell (DataManager).
using MixCrew.Game.Shell;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Ads;

public sealed class MaxManager : MonoBehaviour
{
    public static MaxManager Ins { get => RuntimeRegistry.Of<MaxManager>()!; set => RuntimeRegistry.Put(value); }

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

    readonly MaxInterstitial interstitial;
    readonly MaxRewarded rewarded;
    readonly MaxBanners banners;

    public MaxManager()
    {
        interstitial = new MaxInterstitial(this);
        rewarded = new MaxRewarded(this);
        banners = new MaxBanners(this);
    }

    internal string InterUnit => isIOS ? InterstitialAdUnitId_IOS : InterstitialAdUnitId;
    internal string RewardUnit => isIOS ? RewardedAdUnitId_IOS : RewardedAdUnitId;
    internal string BannerUnit => isIOS ? BannerAdUnitId_IOS : BannerAdUnitId;

    internal static bool NoAds => DataManager.ins.Exists() && DataManager.ins.dt is { isNoAds: true };
    internal static bool Online => Application.internetReachability != NetworkReachability.NotReachable;

    public override void Awake()
    {
        // One controller per run (the registry is the runtime's, so an earlier run's never counts).
        if (Ins.Exists() && Ins != this)
        {
            Destroy(gameObject);
            return;
        }
        Ins = this;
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
        interstitial.Initialize();
        rewarded.Initialize();
        banners.InitializeBanner();
        InitializeMRecAds();
    }

    internal static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(4, attempt));

    internal ImpressionData Impression(AdInfo info, string format) => new()
    {
        CountryCode = mediation.Configuration.CountryCode,
        NetworkName = info.NetworkName,
        AdUnitIdentifier = info.AdUnitIdentifier,
        Placement = info.Placement,
        Revenue = info.Revenue,
        AdFormat = format,
    };

    public void LoadInterstitial() => interstitial.Load();

    public bool IsLoadInterstitial() => interstitial.IsLoaded();

    public void ShowInterstitial(string placement, Action? OnFinish) => interstitial.Show(placement, OnFinish);

    /// <summary>True when ShowInterstitial would send an interstitial to display right now.</summary>
    public bool InterReady() => interstitial.Ready();

    public bool isRewardedVideoAvailable() => rewarded.IsAvailable();

    public void LoadRewardedAd() => rewarded.Load();

    /// <summary>True when the ad was sent to display. OnFinish runs only when the reward is earned,
    /// OnFail on every other end, and never both.</summary>
    public bool ShowRewardedAd(string placement, Action? OnFinish, Action? OnFail) => rewarded.Show(placement, OnFinish, OnFail);

    public void ShowBanner() => banners.ShowBanner();

    public void HideBanner() => banners.HideBanner();

    /// <summary>Top-left corner of the 300 x 250 point rectangle, in points: centred across, its lower
    /// edge 200 pixels above the bottom of the safe area's height.</summary>
    public static Vector2 MRecOrigin(float safeWidth, float safeHeight, float density) =>
        new((safeWidth / density - 300) * 0.5f, safeHeight / density - 250 - 200 / density);

    public void InitializeMRecAds() => banners.InitializeMRec();

    /// <summary>Where the medium rectangle is drawn, in screen pixels (top-left, y down).</summary>
    public Rect MRecScreenRect()
    {
        var d = mediation.ScreenDensity;
        var safe = Screen.safeArea;
        var at = MRecOrigin(safe.width, safe.height, d);
        return new Rect(at.x * d, at.y * d, 300 * d, 250 * d);
    }

    public void ShowMREC() => banners.ShowMRec();

    public void HideMREC() => banners.HideMRec();
}

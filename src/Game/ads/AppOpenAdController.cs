// AppOpenAdController: app-open ads from the second ad service. Once consent allows ads it starts the
// service, keeps one app-open ad loaded, shows it at launch when it is ready within AOAWaitTime of the
// start and before the boot has finished, shows it when the app comes back to the foreground (both as
// the remote switches allow), reports its revenue straight to the analytics service, and sets off the
// second service's banner and fallback interstitial.
// Uses: kit (Timer); services (FirebaseManager, RemoteManager); shell (DataManager, GameManager).
using System.Collections;
using MixCrew.Engine;
using MixCrew.Game.Services;
using MixCrew.Game.Shell;
using MixCrew.Services.Ads;
using MixCrew.Services.Analytics;
using Timer = MixCrew.Game.Kit.Timer;

namespace MixCrew.Game.Ads;

public sealed class AppOpenAdController : MonoBehaviour
{
    public static AppOpenAdController ins { get => RuntimeRegistry.Of<AppOpenAdController>()!; set => RuntimeRegistry.Put(value); }

    /// <summary>The app-open unit identifier; settings, never a literal.</summary>
    public string _adUnitId = "";
    /// <summary>The second ad service; scene data.</summary>
    public DirectAdService direct = new DisabledDirectAdService();

    public readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);
    DateTime _expireTime;
    AppOpenAd? _appOpenAd;

    /// <summary>The held ad, if any.</summary>
    public AppOpenAd? HeldAd => _appOpenAd;
    public DateTime ExpireTime => _expireTime;

    public override void Awake()
    {
        direct.AppStateChanged += OnAppStateChanged;
        ins = this;
    }

    public override void OnDestroy() => direct.AppStateChanged -= OnAppStateChanged;

    /// <summary>Starts the second ad service unless marketing mode is on; called by the consent flow.</summary>
    public void Setup()
    {
        if (AdsManager.Ins.isMkt) return;
        direct.Initialize(status =>
        {
            if (status == null) return;
            LoadAd();
            StartCoroutine(ie_showBanner());
            if (InterAdmobController.Ins.Exists()) InterAdmobController.Ins.LoadAd();
            StartCoroutine(ie_showWhenOpen());
        });
    }

    public void LoadAd()
    {
        if (_appOpenAd != null) DestroyAd();
        if (DataManager.ins.dt.isNoAds) return;
        Debug.Log("Loading app open ad.");
        direct.LoadAppOpenAd(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                Debug.LogError("App open ad failed to load an ad with error : " + error);
                return;
            }
            if (ad == null)
            {
                Debug.LogError("Unexpected error: App open ad load event fired with  null ad and null error.");
                return;
            }
            Debug.Log("App open ad loaded with response : " + ad.GetResponseInfo());
            _appOpenAd = ad;
            _expireTime = DateTime.Now + TIMEOUT;
            RegisterEventHandlers(ad);
        });
    }

    public void ShowAd()
    {
        Debug.LogError("show aoa ne");
        if (_appOpenAd != null && _appOpenAd.CanShowAd())
        {
            Debug.Log("Showing app open ad.");
            _appOpenAd.Show();
        }
        else Debug.LogError("App open ad is not ready yet.");
    }

    public void ShowWhenOpen() => StartCoroutine(ie_showWhenOpen());

    /// <summary>The launch show: only an ad ready within AOAWaitTime and before the boot has finished.</summary>
    public IEnumerator ie_showWhenOpen()
    {
        var skipAds = false;
        Timer.Schedule(this, AdsManager.Ins.AOAWaitTime, () => skipAds = true);
        yield return new WaitUntil(() => _appOpenAd != null && _appOpenAd.CanShowAd());
        var dt = DataManager.ins.dt;
        var remote = RemoteManager.ins;
        if (!dt.showAOAFirstTime)
        {
            dt.showAOAFirstTime = true;
            if (skipAds || GameManager.ins.lauchedGame) yield break;
            if (remote.AOA_showSessionStart && remote.AOA_showFistTime) ShowAd();
        }
        else if (!skipAds && !GameManager.ins.lauchedGame && remote.AOA_showSessionStart)
        {
            ShowAd();
        }
    }

    public void DestroyAd()
    {
        if (_appOpenAd == null) return;
        Debug.Log("Destroying app open ad.");
        _appOpenAd.Destroy();
        _appOpenAd = null;
    }

    public void LogResponseInfo()
    {
        if (_appOpenAd != null) Debug.Log(_appOpenAd.GetResponseInfo());
    }

    void OnAppStateChanged(AppState state)
    {
        // A notice before the player record is loaded finds no ads to show yet.
        if (!DataManager.ins.Exists() || DataManager.ins.dt == null || DataManager.ins.dt.isNoAds) return;
        Debug.Log("App State changed to : " + state);
        if (state == AppState.Foreground && RemoteManager.ins.AOA_showSwitchApp) ShowAd();
    }

    void RegisterEventHandlers(AppOpenAd ad)
    {
        ad.Paid += value =>
        {
            // The amount is narrowed to 32 bits and scaled in 32-bit arithmetic before it is sent.
            float amount = value.Micros;
            float revenue = amount * 0.000001f;
            FirebaseManager.Ins.analytics.LogEvent("ad_impression",
                new Parameter("ad_source", "admob"),
                new Parameter("ad_format", "app_open_ads"),
                new Parameter("currency", "USD"),
                new Parameter("value", (double)revenue));
            Debug.Log($"App open ad paid {value.Micros} {value.CurrencyCode}.");
        };
        ad.ImpressionRecorded += () => Debug.Log("App open ad recorded an impression.");
        ad.Clicked += () => Debug.Log("App open ad was clicked.");
        ad.FullScreenContentOpened += () => Debug.Log("App open ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            Debug.Log("App open ad full screen content closed.");
            LoadAd();
        };
        ad.FullScreenContentFailed += error =>
        {
            Debug.LogError("App open ad failed to open full screen content with error : " + error);
            LoadAd();
        };
    }

    IEnumerator ie_showBanner()
    {
        yield return new WaitUntil(() => GameManager.ins.lauchedGame);
        AdsManager.Ins.bannerAdmobController?.LoadAd();
    }
}

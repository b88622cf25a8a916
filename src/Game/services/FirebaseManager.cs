// FirebaseManager: the one gateway from the game to the analytics and remote-configuration service.
// Every event the game sends and both user properties go through a named operation here, which fixes
// the event's name and its parameters' names, kinds and order. It also runs the start sequence: the
// service's dependency check, then one remote-configuration fetch per launch copied into RemoteManager.
// The check's and the fetch's completions run on the service's worker threads; the flags they write
// are volatile fields with that one writer, read by the main thread once per frame.
// Uses: ads (AdsManager, ImpressionData); shell (GameManager).
using System.Collections;
using System.Globalization;
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Shell;
using MixCrew.Services.Analytics;
using MixCrew.Services.RemoteConfig;

namespace MixCrew.Game.Services;

public sealed class FirebaseManager : MonoBehaviour
{
    public static FirebaseManager Ins { get => RuntimeRegistry.Of<FirebaseManager>()!; set => RuntimeRegistry.Put(value); }

    volatile bool fireBaseReady;
    volatile bool firebaseIniting = true;
    public volatile bool is_remote_config_done;
    public volatile bool is_remote_config_success;

    /// <summary>The analytics service events go to; given by the scene set-up.</summary>
    public AnalyticsService analytics = null!;
    /// <summary>The service's default remote-configuration instance; given by the scene set-up.</summary>
    public RemoteConfigService remoteConfig = null!;

    internal bool FireBaseReady => fireBaseReady;
    internal bool FirebaseIniting => firebaseIniting;

    public override void Awake()
    {
        if (Ins.Exists() && Ins != this)
        {
            Destroy(gameObject);
            return;
        }
        Ins = this;
        firebaseIniting = true;
    }

    public override void Start()
    {
        if (Ins != this) return; // a copy on its way out
        StartCoroutine(ie_start());
    }

    // Start sequence

    IEnumerator ie_start()
    {
        CheckFireBase();
        while (firebaseIniting) yield return null;
        if (fireBaseReady)
        {
            analytics.LogLevel = ServiceLogLevel.Debug;
            fetch(_ => { });
        }
        else
        {
            Debug.LogError("Ko khởi tạo đc Firebase");
        }
    }

    void CheckFireBase()
    {
        try
        {
            analytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                if (!task.IsCompletedSuccessfully)
                {
                    // No status at all: the same as a check that could not start.
                    var why = task.IsCanceled ? "the dependency check was cancelled" : task.Exception?.Message;
                    firebaseIniting = false;
                    Debug.LogError("Lỗi khởi tạo Firebase:" + why);
                    return;
                }
                var status = task.Result;
                // Ready is written before the answer is announced: the main thread stops waiting as
                // soon as it sees the answer and must then see the ready flag too.
                if (status == DependencyStatus.Available) fireBaseReady = true;
                firebaseIniting = false;
                if (status != DependencyStatus.Available)
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Lỗi dependencies của Firebase: {0}", status));
            });
        }
        catch (Exception ex)
        {
            firebaseIniting = false;
            Debug.LogError("Lỗi khởi tạo Firebase:" + ex.Message);
        }
    }

    /// <summary>Fetches the remote values and copies them into RemoteManager; the handler gets true when
    /// the fetch succeeded, false when it failed, and is not called when the fetch could not start.</summary>
    public void fetch(Action<bool> completionHandler)
    {
        try
        {
            var rc = remoteConfig;
            var settings = rc.Settings;
            _ = rc.SetSettingsAsync(settings); // written back unchanged; not awaited
            rc.FetchAsync(TimeSpan.Zero).ContinueWith(task => FetchComplete(task, completionHandler));
        }
        catch (Exception ex)
        {
            is_remote_config_done = true;
            Debug.Log(ex.Message);
        }
    }

    // Worker thread.
    void FetchComplete(ServiceTask task, Action<bool> completionHandler)
    {
        is_remote_config_done = true;
        if (task.IsCanceled || task.IsFaulted)
        {
            Debug.LogWarning("fetchTask Firebase Fail");
            Debug.Log("remote config fetch failed: " + (task.Exception?.Message ?? "cancelled"));
            is_remote_config_success = false;
            completionHandler(false);
            return;
        }
        Debug.LogWarning("fetchTask Firebase Commplete");
        _ = remoteConfig.ActivateAsync();
        RefrectProperties();
        completionHandler(true);
    }

    void RefrectProperties()
    {
        try
        {
            var rm = RemoteManager.ins;
            var rc = remoteConfig;
            rm.inter_capping = unchecked((int)rc.GetValue("inter_capping").LongValue);
            rm.rating_enable = rc.GetValue("rating_enable").BooleanValue;
            rm.AOA_showFistTime = rc.GetValue("AOA_showFistTime").BooleanValue;
            rm.AOA_showSessionStart = rc.GetValue("AOA_showSessionStart").BooleanValue;
            rm.AOA_showSwitchApp = rc.GetValue("AOA_showSwitchApp").BooleanValue;
            is_remote_config_success = true;
        }
        catch (Exception ex)
        {
            Debug.Log("Error RefrectProperties: " + ex.Message);
        }
    }

    // Event operations

    static bool Gated => Debug.isDebugBuild || Application.isEditor;

    /// <summary>A level number in decimal with at least two digits.</summary>
    internal static string LevelText(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    void Send(string name, params Parameter[] parameters) => analytics.LogEvent(name, parameters);

    /// <summary>Reports the level being entered, once per level number on this device.</summary>
    public void Checkpoint()
    {
        if (Gated) return;
        try
        {
            var n = LevelText(GameManager.ins.curLevelIndex + 1);
            var key = "Checkpoint_" + n;
            if (PlayerPrefs.GetInt(key, 0) != 0) return;
            PlayerPrefs.SetInt(key, 1); // marked before sending; not taken back if sending fails
            Send("Checkpoint", new Parameter("level", n));
        }
        catch (Exception)
        {
            // Dropped without a word: analytics must never get in the way of starting a level.
        }
    }

    public void unlock_char(int index)
    {
        if (Gated) return;
        try
        {
            Send("unlock_char", new Parameter("char", LevelText(index)));
        }
        catch (Exception)
        {
            // As for Checkpoint: dropped.
        }
    }

    public void earn_virtual_currency(string virtual_currency_name, int amount, string source)
    {
        if (Gated) return;
        Send("earn_virtual_currency", new Parameter("virtual_currency_name", virtual_currency_name), new Parameter("value", (long)amount), new Parameter("source", source));
    }

    public void spend_virtual_currency(string virtual_currency_name, int amount, string item_name)
    {
        if (Gated) return;
        Send("spend_virtual_currency", new Parameter("virtual_currency_name", virtual_currency_name), new Parameter("value", (long)amount), new Parameter("item_name", item_name));
    }

    public void ads_reward_offer(string placement, int level)
    {
        if (Gated) return;
        Send("ads_reward_offer", new Parameter("placement", placement), new Parameter("level", (long)level));
    }

    public void ads_reward_click(string placement)
    {
        if (Gated) return;
        Send("ads_reward_click", new Parameter("placement", placement));
    }

    public void ads_reward_show(string placement)
    {
        if (Gated) return;
        Send("ads_reward_show", new Parameter("placement", placement));
    }

    public void ad_reward_show(string placement)
    {
        if (Gated) return;
        Send("ad_reward_show", new Parameter("placement", placement));
    }

    public void ads_reward_fail(string placement, string errormsg)
    {
        if (Gated) return;
        Send("ads_reward_fail", new Parameter("placement", placement), new Parameter("errormsg", errormsg));
    }

    public void ads_reward_complete(string placement)
    {
        if (Gated) return;
        Send("ads_reward_complete", new Parameter("placement", placement));
    }

    public void ads_inter_load()
    {
        if (Gated) return;
        Send("ads_inter_load");
    }

    public void ads_inter_click()
    {
        if (Gated) return;
        Send("ads_inter_click");
    }

    public void ads_inter_show()
    {
        if (Gated) return;
        Send("ads_inter_show");
    }

    public void ad_inter_show(string _placement)
    {
        if (Gated) return;
        Send("ad_inter_show", new Parameter("placement", _placement));
    }

    public void ads_inter_fail(string errormsg)
    {
        if (Gated) return;
        Send("ads_inter_fail", new Parameter("errormsg", errormsg));
    }

    /// <summary>Reports the revenue of one paid impression as "ad_impression".</summary>
    public void ADS_RevenuePain(ImpressionData data)
    {
        if (Gated) return;
        Send("ad_impression",
            new Parameter("ad_platform", "applovin"),
            new Parameter("ad_source", data.NetworkName),
            new Parameter("ad_unit_name", data.AdUnitIdentifier),
            new Parameter("currency", "USD"),
            new Parameter("value", data.Revenue),
            new Parameter("placement", data.Placement),
            new Parameter("country_code", data.CountryCode),
            new Parameter("ad_format", data.AdFormat));
    }

    // User properties

    /// <summary>Sets "retent_type" and "days_played" once the service is ready.</summary>
    public void OnSetUserProperty() => StartCoroutine(ie_setUserProperty());

    IEnumerator ie_setUserProperty()
    {
        while (!fireBaseReady) yield return null;
        if (Gated) yield break;
        try
        {
            var ads = AdsManager.Ins;
            var days = unchecked(ads.timeLastOpen - ads.timeInstall) / 86400;
            OnSetProperty("retent_type", days);
            OnSetProperty("days_played", AdsManager.Ins.daysPlayed);
        }
        catch (Exception ex)
        {
            Debug.LogError("Firebase: (Userproperties) Error: " + ex.Message);
        }
    }

    void OnSetProperty(string key, object value)
    {
        try
        {
            var text = value switch
            {
                null => null,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString(),
            };
            analytics.SetUserProperty(key, text!); // a missing value fails in the service and lands below
        }
        catch (Exception ex)
        {
            Debug.LogError("Lỗi UserProperty của Firebase: " + key + " _ " + ex.Message);
        }
    }
}

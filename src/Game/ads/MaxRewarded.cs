// MaxRewarded: the mediation service's rewarded ad for MaxManager: keeps one loaded, retrying failed
// loads, and ends each request in at most one of its two callbacks, bound to the ad it was shown with,
// so a second ad shown while the first is still on screen never takes the first one's reward.
// Uses: services (FirebaseManager).
using MixCrew.Engine;
using MixCrew.Game.Services;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Ads;

/// <summary>
/// Runs the rewarded ad cycle and decides, when an ad closes, whether its request succeeded. Show
/// binds a callback pair to the ready ad, the reward event only marks that request as earned, and
/// the hidden event picks finish or fail. A display failure ends the request with fail. MaxManager
/// holds the latest pair and reward flag, used when an event's ad has no bound request. Unlike the
/// interstitial, nothing here checks whether ads are removed.
/// </summary>
internal sealed class MaxRewarded(MaxManager max)
{
    AdInfo? readyReward;
    /// <summary>
    /// Requests on screen, keyed by the AdInfo object itself. Show adds an entry; the hidden or
    /// display-failed event removes it.
    /// </summary>
    readonly Dictionary<AdInfo, RewardShow> rewardShows = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Overwritten by every Show call, so analytics events report the latest placement asked for,
    /// not one stored per ad.
    /// </summary>
    string _rewardPlacement = "";

    sealed class RewardShow
    {
        public Action? finish, fail;
        /// <summary>
        /// Set by the reward event and read when the ad closes, separately for each request.
        /// </summary>
        public bool rewarded;
    }

    MediationService mediation => max.mediation;

    public void Initialize()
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
        Load();
    }

    public bool IsAvailable() => mediation.IsRewardedAdReady(max.RewardUnit);

    public void Load()
    {
        // Returns when an ad is already available, so callers may ask freely without starting a
        // second load.
        if (!MaxManager.Online || IsAvailable()) return;
        max.isVideoLoaded = false;
        mediation.LoadRewardedAd(max.RewardUnit);
    }

    public bool Show(string placement, Action? OnFinish, Action? OnFail)
    {
        Debug.Log("Call reward");
        _rewardPlacement = placement;
        var (finish, fail) = AdCallbacks.OneOf(OnFinish, OnFail);
        try
        {
            if (IsAvailable())
            {
                // The slots, the cleared flag and the bound entry must be in place before
                // ShowRewardedAd, because its events read them.
                max.OnRewardAds_Finish = finish;
                max.OnRewardAds_Fail = fail;
                max.recieveReward = false;
                if (readyReward != null) rewardShows[readyReward] = new RewardShow { finish = finish, fail = fail };
                Debug.Log("Reward show done");
                AdsManager.Ins.BlockControl();
                FirebaseManager.Ins.ads_reward_click(_rewardPlacement);
                max.showingVideoAds = true;
                mediation.ShowRewardedAd(max.RewardUnit);
                // True means only that the ad was sent to display; the outcome arrives later
                // through one of the callbacks.
                return true;
            }
            AdsManager.Ins.UnlockControl();
            Debug.LogWarning("Lỗi chưa load đc Video Ads");
            Load();
            // With no ad ready the request ends here, after a load has been asked for to serve a
            // later one.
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
        max.isVideoLoaded = true;
        max.rewardedRetryAttempt = 0;
    }

    void OnRewardedAdLoadFailedEvent(string unit, AdErrorInfo error)
    {
        max.isVideoLoaded = false;
        max.rewardedRetryAttempt++;
        // Waits 2, 4, 8, then 16 seconds as failures add up, and calls Load back through
        // MaxManager; a loaded ad resets the count.
        max.Invoke(nameof(MaxManager.LoadRewardedAd), MaxManager.RetryDelay(max.rewardedRetryAttempt));
        Debug.Log("Rewarded ad failed to load with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_fail(_rewardPlacement, "Load Fail: " + error);
    }

    void OnRewardedAdDisplayFailedEvent(string unit, AdErrorInfo error, AdInfo info)
    {
        Load();
        // A bound request uses its own fail; otherwise the latest one is taken from MaxManager's
        // slot, which is emptied.
        var fail = rewardShows.Remove(info, out var show) ? show.fail : Take(ref max.OnRewardAds_Fail);
        fail?.Invoke();
        max.showingVideoAds = false;
        Debug.Log("Rewarded ad failed to display with error code: " + error);
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_fail(_rewardPlacement, "Display Fail: " + error);
    }

    void OnRewardedAdDisplayedEvent(string unit, AdInfo info)
    {
        max.recieveReward = false;
        Debug.Log("Rewarded ad displayed");
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_show(_rewardPlacement);
        FirebaseManager.Ins.ad_reward_show(_rewardPlacement);
    }

    void OnRewardedAdClickedEvent(string unit, AdInfo info) => Debug.Log("Rewarded ad clicked");

    void OnRewardedAdReceivedRewardEvent(string unit, AdReward reward, AdInfo info)
    {
        // This shared flag decides only for ads without a bound request. No callback runs yet:
        // finish waits until the ad closes.
        max.recieveReward = true;
        // A reward after its ad has closed finds no request any more: it runs no game callback.
        if (rewardShows.TryGetValue(info, out var show)) show.rewarded = true;
        Debug.Log("Rewarded ad received reward");
        AdsManager.Ins.UnlockControl();
        FirebaseManager.Ins.ads_reward_complete(_rewardPlacement);
    }

    void OnRewardedAdHiddenEvent(string unit, AdInfo info)
    {
        AdsManager.Ins.UnlockControl();
        Load();
        var bound = rewardShows.Remove(info, out var show);
        // The bound mark wins over the shared flag. If ad A earns its reward and B is then shown,
        // Show resets the shared flag, yet closing A still runs A's finish; closing B unrewarded
        // runs B's fail.
        if (bound ? show!.rewarded : max.recieveReward)
        {
            max.recieveReward = false;
            // Restarts the clock that interstitials compare with their cap, so none is shown
            // straight after a rewarded ad.
            AdsManager.Ins._timeWatchAds = 0;
            // Cleared before finish runs, so a callback that starts another rewarded ad keeps the
            // value its Show sets.
            max.showingVideoAds = false;
            var finish = bound ? show!.finish : Take(ref max.OnRewardAds_Finish);
            finish?.Invoke();
        }
        else
        {
            var fail = bound ? show!.fail : Take(ref max.OnRewardAds_Fail);
            fail?.Invoke();
            AdsManager.Ins._timeWatchAds = 0;
            max.showingVideoAds = false;
        }
        Debug.Log("Rewarded ad dismissed");
    }

    /// <summary>The callback left by the last request, cleared so it runs once.</summary>
    static Action? Take(ref Action? slot)
    {
        // The slot is emptied before the caller invokes the result, so a new request made inside
        // that callback can fill it without being wiped.
        var a = slot;
        slot = null;
        return a;
    }

    void OnRewardedAdRevenuePaidEvent(string unit, AdInfo info)
    {
        // Impression adds the country code from the service's configuration; the string here
        // becomes the record's AdFormat.
        FirebaseManager.Ins.ADS_RevenuePain(max.Impression(info, "video_reward"));
        Debug.Log("Rewarded ad revenue paid");
    }
}

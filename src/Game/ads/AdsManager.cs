// AdsManager: the one door through which the stage and the screens ask for ads. It gates requests by
// the player's no-ads flag and the marketing switch, keeps the two clocks interstitial capping rests
// on, owns the full-screen panel that swallows input while an ad is being opened, and starts the
// mediation service once every manager the ad code touches exists.
//
// The start-up wait is a task on this object, and UnlockControl cancels the timed unlocks. It cancels
// only those (it keeps their handles), so an unlock that comes early in the boot can never end the
// start-up wait and leave the mediation service unstarted for the run.
// Uses: kit (Timer); services (FirebaseManager); shell (DataManager).
using System.Collections;
using MixCrew.Game.Services;
using MixCrew.Game.Shell;
using Timer = MixCrew.Game.Kit.Timer;

namespace MixCrew.Game.Ads;

public sealed class AdsManager : MonoBehaviour
{
    public static AdsManager Ins { get => RuntimeRegistry.Of<AdsManager>()!; set => RuntimeRegistry.Put(value); }

    public int timeInstall;
    public int timeLastOpen;
    public int daysPlayed;
    public int dayLastOpen;
    public bool isMkt;
    public float AOAWaitTime = 5f;
    public GameObject? panelBlockControl;
    /// <summary>Capping clock: time since set-up finished or since the last rewarded ad closed.</summary>
    public float _timeWatchAds;
    /// <summary>Capping clock: time since set-up finished or since the last interstitial was sent to display or closed.</summary>
    public float _timeWatchAdsInter;
    public bool _isAdsSetupDone;
    public BannerAdmobController? bannerAdmobController;
    public InterAdmobController? interAdmobController;

    readonly List<Coroutine> timedUnlocks = new();

    public override void Awake()
    {
        Ins = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void Start() => StartCoroutine(ie_setupAds());

    IEnumerator ie_setupAds()
    {
        _isAdsSetupDone = false;
        yield return new WaitUntil(() =>
            AppOpenAdController.ins.Exists()
            && bannerAdmobController.Exists() && interAdmobController.Exists()
            && MaxManager.Ins.Exists()
            && DataManager.ins.Exists() && DataManager.ins.isLoaded
            && FirebaseManager.Ins.Exists());
        MaxManager.Ins.Setup();
        _isAdsSetupDone = true;
    }

    public override void Update()
    {
        if (!_isAdsSetupDone) return;
        var dt = Time.deltaTime;
        _timeWatchAds += dt;
        _timeWatchAdsInter += dt;
    }

    static bool NoAds => DataManager.ins.Exists() && DataManager.ins.dt is { isNoAds: true };

    /// <summary>Runs OnFinish exactly once: at once when skipped, capped or not ready, else when the ad ends.</summary>
    public void ShowInterstitial(string placement, Action? OnFinish)
    {
        if (NoAds || isMkt)
        {
            OnFinish?.Invoke();
            UnlockControl();
            return;
        }
        MaxManager.Ins.ShowInterstitial(placement, () =>
        {
            OnFinish?.Invoke();
            UnlockControl();
        });
    }

    /// <summary>OnFinish when the reward is earned (at once in marketing mode), OnFail on every other end.
    /// The request itself runs from the main-thread queue on the next frame.</summary>
    public void ShowRewardedAd(string nameEvent, Action? OnFinish, Action? OnFail)
    {
        if (isMkt)
        {
            OnFinish?.Invoke();
            return;
        }
        Runtime.Require().MainThread.Post(() => MaxManager.Ins.ShowRewardedAd(nameEvent,
            () =>
            {
                OnFinish?.Invoke();
                UnlockControl();
            },
            () =>
            {
                OnFail?.Invoke();
                UnlockControl();
            }));
    }

    public void ShowBanner()
    {
        if (NoAds) return;
        Debug.LogError("show banner");
        bannerAdmobController?.ShowAd();
    }

    public void HideBanner() => bannerAdmobController?.HideAd();

    /// <summary>Asks for the medium rectangle; it shows once it has had room (MrecRoom) for a moment,
    /// so never over a control or a text of ours, nor over a panel still growing in.</summary>
    public void ShowMrec()
    {
        if (NoAds) return;
        mrecWanted = true;
        mrecRoomSince = -1;
    }

    public void HideMrec()
    {
        mrecWanted = mrecShown = false;
        MaxManager.Ins.HideMREC();
    }

    /// <summary>How long the rectangle must have had room before it shows (a panel's grow-in is shorter).</summary>
    public const float MrecSettleSeconds = 0.4f;

    bool mrecWanted, mrecShown;
    float mrecRoomSince = -1;

    // After the frame's screens have moved: a panel grows in, a level page turns, the window resizes.
    public override void LateUpdate()
    {
        if (!mrecWanted) return;
        var max = MaxManager.Ins;
        if (NoAds || !max.Exists()) return;
        var room = MrecRoom.Free(max.MRecScreenRect());
        if (!room)
        {
            mrecRoomSince = -1;
            if (mrecShown) { mrecShown = false; max.HideMREC(); }
            return;
        }
        if (mrecRoomSince < 0) mrecRoomSince = Time.time;
        if (!mrecShown && Time.time - mrecRoomSince >= MrecSettleSeconds) { mrecShown = true; max.ShowMREC(); }
    }

    /// <summary>Blocks input for 3 seconds; it shows no ad.</summary>
    public void ShowAOA() => BlockControlAOA(3);

    public void DropAOA() { }

    public void BlockControlAOA(float time)
    {
        if (panelBlockControl.Exists()) panelBlockControl!.SetActive(true);
        if (Timer.Schedule(this, time, UnlockControl) is { } c) timedUnlocks.Add(c);
    }

    /// <summary>Shows the input panel; it lifts itself after 2 seconds unless an unlock comes first.</summary>
    public void BlockControl()
    {
        if (panelBlockControl.Exists()) panelBlockControl!.SetActive(true);
        if (Timer.Schedule(this, 2, UnlockControl) is { } c) timedUnlocks.Add(c);
    }

    /// <summary>Cancels every pending timed unlock and hides the panel.</summary>
    public void UnlockControl()
    {
        foreach (var c in timedUnlocks) StopCoroutine(c);
        timedUnlocks.Clear();
        if (panelBlockControl.Exists()) panelBlockControl!.SetActive(false);
    }

    /// <summary>How many timed unlocks are pending.</summary>
    internal int PendingUnlocks
    {
        get
        {
            timedUnlocks.RemoveAll(c => !c.IsRunning);
            return timedUnlocks.Count;
        }
    }
}

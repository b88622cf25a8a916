// AdsManager: the one door for ad requests. In this form no ad is ever shown: interstitials run their
// continuation at once and rewarded requests fail.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class AdsManager : MonoBehaviour
{
    public static AdsManager Ins = null!;
    public int timeInstall, timeLastOpen, daysPlayed, dayLastOpen;
    public bool isMkt;
    public float AOAWaitTime = 5f;
    public GameObject? panelBlockControl;
    public BannerAdmobController? bannerAdmobController;

    public override void Awake()
    {
        Ins = this;
        DontDestroyOnLoad(gameObject);
    }

    public void ShowInterstitial(string placement, Action? OnFinish) => OnFinish?.Invoke();

    public void ShowRewardedAd(string placement, Action? onFinish, Action? onFail) => onFail?.Invoke();

    public void ShowMrec() { }
    public void HideMrec() { }
    public void BlockControl() { }
    public void UnlockControl() { }
}

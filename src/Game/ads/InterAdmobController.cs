// InterAdmobController: the second ad service's interstitial, the fallback when the mediation service
// has none ready. It is loaded once the second service has started; a show plays it when it is loaded
// and can be shown, and otherwise only writes its own error line. Nothing reloads it after a show.
using MixCrew.Engine;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Ads;

public sealed class InterAdmobController : MonoBehaviour
{
    public static InterAdmobController Ins { get => RuntimeRegistry.Of<InterAdmobController>()!; set => RuntimeRegistry.Put(value); }

    /// <summary>The interstitial unit identifier; settings, never a literal.</summary>
    public string _adUnitId = "";
    /// <summary>The second ad service; scene data.</summary>
    public DirectAdService direct = new DisabledDirectAdService();

    DirectInterstitialAd? interstitialAd;

    public override void Awake() => Ins = this;

    public bool IsLoaded => interstitialAd != null && interstitialAd.CanShowAd();

    public void LoadAd()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Debug.Log("Loading the interstitial ad.");
        direct.LoadInterstitialAd(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Debug.LogError("Interstitial ad failed to load an ad with error : " + error);
                return;
            }
            Debug.Log("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitialAd = ad;
            ad.FullScreenContentClosed += () => Debug.Log("Interstitial ad full screen content closed.");
            ad.FullScreenContentFailed += e => Debug.LogError("Interstitial ad failed to open full screen content with error : " + e);
        });
    }

    public void ShowAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Debug.Log("Showing interstitial ad.");
            interstitialAd.Show();
        }
        else Debug.LogError("Interstitial ad is not ready yet.");
    }
}

// BannerAdmobController: the second ad service's bottom banner. A load makes the banner view on first
// use (standard size, bottom of the screen) and loads it with a collapsible-bottom request; a loaded
// banner shows itself. Show and hide act on the view once it exists.
using MixCrew.Engine;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Ads;

public sealed class BannerAdmobController : MonoBehaviour
{
    /// <summary>The banner unit identifier; settings, never a literal.</summary>
    public string _adUnitId = "";
    /// <summary>The second ad service; scene data.</summary>
    public DirectAdService direct = new DisabledDirectAdService();

    DirectBannerView? bannerView;

    public DirectBannerView? BannerView => bannerView;

    public void LoadAd()
    {
        bannerView ??= direct.CreateBannerView(_adUnitId, AdSize.Banner, BannerPosition.Bottom);
        var request = new AdRequest();
        request.Extras["collapsible"] = "bottom";
        bannerView.LoadAd(request);
    }

    public void ShowAd() => bannerView?.Show();

    public void HideAd() => bannerView?.Hide();
}

// BannerAdmobController: the second ad service's bottom banner. In this form a load does nothing.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class BannerAdmobController : MonoBehaviour
{
    public void LoadAd() { }
    public void ShowAd() { }
    public void HideAd() { }
}

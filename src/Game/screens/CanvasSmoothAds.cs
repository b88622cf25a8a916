// CanvasSmoothAds: the ad-break countdown during play. Opened with the caller's action, it counts
// "show ads after 2s", "show ads after 1s", then asks for the "show_ingame" interstitial; when that
// is over it runs the caller's action once and closes. It never enters the back-key list.
// Uses: ads (AdsManager); audio (UiSounds); kit (Cache).
using System.Collections;
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Audio;
using MixCrew.Game.Kit;

namespace MixCrew.Game.Screens;

public sealed class CanvasSmoothAds : UICanvas
{
    public Action? callBack;
    public Text txt_countSeconds = null!;

    public void OpenWithCallBack(Action doneAction)
    {
        Open();
        callBack = doneAction;
        StartCoroutine(ie_showInter());
    }

    public override void Open() => base.Open();
    public override void Close() => base.Close();

    IEnumerator ie_showInter()
    {
        var n = 2;
        while (n > 0)
        {
            txt_countSeconds.text = "show ads after " + n + "s";
            UiSounds.Tick();
            yield return Cache.GetWFS(1);
            n--;
        }
        AdsManager.Ins.ShowInterstitial("show_ingame", () =>
        {
            callBack?.Invoke();
            callBack = null;
            Close();
        });
    }
}

// PopupPanel: the grow-in and shrink-out of the settings and tutorial panels, with the medium
// rectangle shown while they are open. The panel keeps answering touches during its shrink.
// Uses: ads (AdsManager).
using MixCrew.Engine;
using MixCrew.Game.Ads;

namespace MixCrew.Game.Screens;

public abstract class PopupPanel : UICanvas
{
    public Transform mainTrans = null!;

    public override void Open()
    {
        base.Open();
        mainTrans.localScale = Vector3.one * 0.3f;
        mainTrans.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
        AdsManager.Ins.ShowMrec();
    }

    public override void Close()
    {
        mainTrans.DOScale(0f, 0.4f).SetEase(Ease.InBack).OnComplete(() =>
        {
            base.Close();
            AdsManager.Ins.HideMrec();
        });
    }

    public void Btn_close() => Close();

    public override void BackKey() => Close();
}

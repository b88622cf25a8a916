// CanvasGameplay: the in-game screen over the stage: the loop ring (moved by the loop engine) and the
// back-to-menu, tutorial, settings and reset buttons.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class CanvasGameplay : UICanvas
{
    public Image img_loop = null!;

    public override void Open() => base.Open();
    public override void Close() => base.Close();

    public void Btn_BackToMenu()
    {
        AdsManager.Ins.ShowInterstitial("back_home", () =>
        {
            SceneManager.LoadSceneAsync("Home");
            GameManager.ChangeState(GameState.MainMenu);
            UIManager.ins.CloseUI(UIID.UICGamePlay);
            UIManager.ins.OpenUI(UIID.UICMainMenu);
        });
    }

    public void Btn_Tut() => UIManager.ins.OpenUI(UIID.UICTut);

    public void Btn_Setting() => UIManager.ins.OpenUI(UIID.UICSetting);

    public void Btn_Reset()
    {
        img_loop.fillAmount = 0;
        IngameManager.ins.ResetAll();
    }
}

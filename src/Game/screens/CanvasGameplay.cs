// CanvasGameplay: the in-game screen over the stage: the loop ring (moved by the loop engine) and the
// back-to-menu, tutorial, settings and reset buttons.
// Uses: ads (AdsManager); shell (GameManager, GameState); stage (IngameManager).
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Shell;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Screens;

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

    // With no panel over the stage, the back key leaves for the menu as the back button does, and
    // only when a tap on that button would reach it (no ad, countdown or input block covers it).
    public override void BackKey()
    {
        var back = ButtonNamed("Btn_BackToMenu");
        if (back != null && Input.TapWouldReach(back.gameObject)) back.Click();
    }

    /// <summary>One of the screen's buttons, found by its handler's name wherever it sits in the layout.</summary>
    public Button? ButtonNamed(string name) => Find(transform, name);

    static Button? Find(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name && c.gameObject.GetComponent<Button>() is { } b) return b;
            if (Find(c, name) is { } inner) return inner;
        }
        return null;
    }

    public void Btn_Tut() => UIManager.ins.OpenUI(UIID.UICTut);

    public void Btn_Setting() => UIManager.ins.OpenUI(UIID.UICSetting);

    public void Btn_Reset()
    {
        img_loop.fillAmount = 0;
        IngameManager.ins.ResetAll();
    }
}

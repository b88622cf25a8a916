// CanvasQuit: "Quit MixCrew?", asked by the menu's Quit button and by Escape on the menu. Quit ends the
// game as closing the window does (with its save); Stay, or Escape again, closes the question.

namespace MixCrew.Game.Screens;

public sealed class CanvasQuit : UICanvas
{
    public override void BackKey() => Btn_Stay();

    public void Btn_Quit()
    {
        Runtime.Require().Log.Info("quit asked from the menu");
        Application.Quit();
    }

    public void Btn_Stay() => UIManager.ins.CloseUI(UI_ID);
}

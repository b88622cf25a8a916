// StageKeys: the stage's keyboard shortcuts. 1-7 tap the mute button of character 1-7, Shift+1-7 its
// solo button, Delete or Backspace with the pointer over a filled character its remove button, R the
// top bar's reset. Each stands for a tap: it acts only when the tap itself would reach that button
// (a filled character's bar is shown, no panel, ad or countdown covers it), and so does the same.
using MixCrew.Engine;

namespace MixCrew.Game.Stage;

public sealed class StageKeys : MonoBehaviour
{
    public override void Update()
    {
        var stage = IngameManager.ins;
        if (!stage.Exists()) return;
        var bars = stage.controlBars;
        var solo = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        for (var i = 0; i < bars.Length && i < 9; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) TapBar(bars[i], solo ? "Solo" : "Mute");

        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace))
        {
            var pointer = (Vector2)Input.mousePosition;
            foreach (var bar in bars)
                if (bar.characterItem.isActive && Input.TapWouldReach(bar.characterItem.gameObject, pointer))
                {
                    TapBar(bar, "Remove");
                    break;
                }
        }

        if (Input.GetKeyDown(KeyCode.R) && stage.canvasGameplay.Exists())
        {
            var reset = stage.canvasGameplay.ButtonNamed("Btn_Reset");
            if (reset != null && Input.TapWouldReach(reset.gameObject)) reset.Click();
        }
    }

    static void TapBar(Controlbar bar, string button)
    {
        var b = bar.transform.Find(button)?.GetComponent<StageButton>();
        if (b != null && Input.TapWouldReach(b.gameObject)) b.onClick.Invoke();
    }
}

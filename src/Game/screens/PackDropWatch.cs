// PackDropWatch: takes sound files dropped on the window to the level maker, opening it over the
// menu. Files dropped while a level plays are not taken (the stage has no room for the maker); the
// log says so.
namespace MixCrew.Game.Screens;

public sealed class PackDropWatch : MonoBehaviour
{
    public override void Update()
    {
        var files = Input.droppedFiles;
        if (files.Count == 0) return;
        var ui = UIManager.ins;
        if (!ui.IsOpenedUI(UIID.UICMainMenu) && !ui.IsOpenedUI(UIID.UICPackMaker))
        {
            Runtime.Require().Log.Info($"packs: {files.Count} file(s) dropped while playing; drop them on the menu to make a level");
            return;
        }
        var maker = ui.IsOpenedUI(UIID.UICPackMaker) ? ui.GetUI<CanvasPackMaker>(UIID.UICPackMaker)! : ui.OpenUI<CanvasPackMaker>(UIID.UICPackMaker)!;
        maker.Take(files);
    }
}

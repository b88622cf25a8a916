// HomeManager: opens the main menu each time the "Home" scene starts, with the menu's music.
// Uses: audio (MusicDirector); screens (UIID, UIManager).
using MixCrew.Engine;
using MixCrew.Game.Audio;
using MixCrew.Game.Screens;

namespace MixCrew.Game.Shell;

public sealed class HomeManager : MonoBehaviour
{
    public override void Start()
    {
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        MusicDirector.ins?.EnterMenu();
    }
}

// HomeManager: opens the main menu each time the "Home" scene starts, with the menu's music.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class HomeManager : MonoBehaviour
{
    public override void Start()
    {
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        MusicDirector.ins?.EnterMenu();
    }
}

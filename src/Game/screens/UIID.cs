// UIID: the identifiers under which screens are registered.
namespace MixCrew.Game.Screens;

public enum UIID
{
    UICGamePlay = 0,
    UICBlockRaycast = 1,
    UICMainMenu = 2,
    UICSetting = 3,
    UICFail = 4,
    UICVictory = 5,
    UICheckInternet = 6,
    UICRate = 7,
    UICSmoothAds = 8,
    UICTut = 9,
    UICMyMixes = 10,
    UICCombos = 11,
    UICQuit = 12,
    UICLeftOutPacks = 13,
    UICPackMaker = 14,
}

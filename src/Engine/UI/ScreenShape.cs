// ScreenShape: the one rule that says whether a window is laid out wide (landscape) or tall (portrait).
// Every layout that differs by shape (the canvases' scale, the stage, the menu and panels) asks it, so
// they always agree. Only a clearly wide window goes landscape: the wide stage needs about 3:2 to hold
// the crew beside the tray, and the tall layouts fit any shape (they scale to fit).
namespace MixCrew.Engine;

public static class ScreenShape
{
    public static bool IsLandscape(int width, int height) => width * 2 >= height * 3;

    public static bool IsLandscapeNow => IsLandscape(Screen.width, Screen.height);

    /// <summary>The canvas units every screen of the game is laid out in: a tall phone's, and a wide
    /// window's 1700 units high, so text grows with the window's height (the smallest, 34 units, stays
    /// over 14 px on a 720-high window) and the tall panels still fit.</summary>
    public static readonly Vector2 PortraitReference = new(1080, 2340), LandscapeReference = new(2400, 1700);
}

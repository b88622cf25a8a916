// Screen: the window or virtual screen in pixels, its safe area and density.
namespace MixCrew.Engine;

public static class Screen
{
    public const int NeverSleep = -1;

    public static int width => Runtime.Current?.Options.ScreenWidth ?? 540;
    public static int height => Runtime.Current?.Options.ScreenHeight ?? 1170;
    public static float dpi => Runtime.Current?.Options.ScreenDpi ?? 160;
    public static Rect safeArea => new(0, 0, width, height);
    public static int sleepTimeout { get => Runtime.Current?.Platform.SleepTimeout ?? 0; set => Runtime.Require().Platform.SleepTimeout = value; }

    /// <summary>Used by hosts when the window is resized.</summary>
    public static void Resize(int w, int h)
    {
        var rt = Runtime.Require();
        rt.Options.ScreenWidth = Math.Max(1, w);
        rt.Options.ScreenHeight = Math.Max(1, h);
    }
}

// Application: game code's view of the platform facts of the running runtime: editor flag, platform,
// reachability, frame-rate wish, data folder, version, identifier, opening URLs and quitting.
namespace MixCrew.Engine;

public static class Application
{
    static PlatformState State => Runtime.Require().Platform;

    public static bool isEditor => Runtime.Current?.Options.IsEditor ?? false;
    public static bool isPlaying => Runtime.Current is { HasQuit: false };
    public static RuntimePlatform platform => State.Platform;
    public static NetworkReachability internetReachability => State.InternetReachability;

    public static int targetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static string persistentDataPath => Runtime.Require().Options.DataDir;
    public static string version => State.Version;
    public static string identifier => State.Identifier;

    /// <summary>Opens an http or https address in the browser; anything else is refused with a warning.</summary>
    public static void OpenURL(string url)
    {
        var rt = Runtime.Require();
        rt.Platform.OpenUrl(url, rt.Log);
    }

    /// <summary>Shows an existing folder in the desktop's file manager (no shell); anything else is refused with a warning.</summary>
    public static void OpenFolder(string path)
    {
        var rt = Runtime.Require();
        rt.Platform.OpenFolder(path, rt.Log);
    }

    /// <summary>The system clipboard's text.</summary>
    public static string clipboardText
    {
        get => State.Clipboard.GetText();
        set => State.Clipboard.SetText(value);
    }

    /// <summary>Asks the host to quit; the quit itself (with its save) happens when the host takes it up.</summary>
    public static void Quit() => State.RequestQuit();

    public static event Action quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }
}

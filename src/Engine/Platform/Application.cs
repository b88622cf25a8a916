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

    /// <summary>Asks the host to quit; the quit itself (with its save) happens when the host takes it up.</summary>
    public static void Quit() => State.RequestQuit();

    public static event Action quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }
}

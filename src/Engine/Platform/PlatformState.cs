// PlatformState: the device facts and notices of one runtime: pause and resume, quit requests,
// network reachability, the platform name, version and identifier, and the URLs asked to be opened.
// Hosts and tests set the facts; game code reads them through Application.
namespace MixCrew.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public sealed class PlatformState
{
    readonly RuntimeOptions options;
    readonly List<string> openedUrls = new();

    /// <summary>What game code asked of the screen's sleep (Screen.sleepTimeout).</summary>
    public int SleepTimeout { get; set; }

    public PlatformState(RuntimeOptions options)
    {
        this.options = options;
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
    }

    public bool IsEditor => options.IsEditor;
    public bool IsHeadless => options.Headless;
    public string DataDir => options.DataDir;

    /// <summary>What the game reads as Application.platform; tests set a phone value to take its branches.</summary>
    public RuntimePlatform Platform { get; set; }

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The frame rate game code asks for; -1 lets the host decide.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "local.mixcrew";

    // Pause and resume

    public bool IsPaused { get; private set; }

    /// <summary>Fires with true when the app loses the foreground, false when it is back.</summary>
    public event Action<bool>? Paused;

    internal void RaisePause(bool paused)
    {
        IsPaused = paused;
        Notify(Paused, h => ((Action<bool>)h)(paused), "pause notice");
    }

    // Quitting

    /// <summary>Set when game code asked to quit; the host reads it and calls Runtime.Quit().</summary>
    public bool QuitRequested { get; private set; }

    public event Action? QuitRequestedChanged;

    /// <summary>Fires once while the runtime quits, after the behaviours heard it and before the store is saved.</summary>
    public event Action? Quitting;

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedChanged?.Invoke();
    }

    internal void RaiseQuitting() => Notify(Quitting, static h => ((Action)h)(), "quitting notice");

    // A failing listener is reported and the others still hear it: the quit must reach its save.
    static void Notify(Delegate? handlers, Action<Delegate> call, string what)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { call(h); }
            catch (Exception ex)
            {
                if (Runtime.Current is { } rt) rt.ReportException(ex, what);
                else throw;
            }
        }
    }

    /// <summary>The system clipboard; a host with a window replaces the one in memory.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>How wide text is drawn: a window host plugs in its fonts; headless, an even half em a
    /// character stands in, so a text field places its caret the same way on every run.</summary>
    public ITextMeasure TextMeasure { get; set; } = new HalfEmTextMeasure();

    /// <summary>The pictures the game is about to draw, for a host that prepares them ahead.</summary>
    public SpriteGroups Sprites { get; } = new();

    // Opening folders

    readonly List<string> openedFolders = new();

    /// <summary>Every folder asked to be shown in the file manager, in order.</summary>
    public IReadOnlyList<string> OpenedFolders => openedFolders;

    internal void OpenFolder(string path, EngineLog log)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            log.Warning($"OpenFolder: refused '{path}': no such folder");
            return;
        }
        openedFolders.Add(full);
        if (options.Headless) return;
        StartOpener("OpenFolder", full, log);
    }

    // Opening URLs

    /// <summary>Every http(s) URL asked to be opened, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Starts the browser process; replaceable in tests so nothing is launched.</summary>
    internal Func<System.Diagnostics.ProcessStartInfo, bool> Launch { get; set; } = LaunchProcess;

    internal void OpenUrl(string url, EngineLog log)
    {
        if (!IsWebAddress(url))
        {
            log.Warning($"OpenURL: refused '{url}': only http and https addresses are opened");
            return;
        }
        openedUrls.Add(url);
        if (options.Headless) return;
        StartOpener("OpenURL", url, log);
    }

    /// <summary>Hands an address or a folder to the desktop's opener.</summary>
    void StartOpener(string what, string target, EngineLog log)
    {
        var opener = OperatingSystem.IsLinux() ? "xdg-open" : OperatingSystem.IsMacOS() ? "open" : null;
        if (opener == null)
        {
            log.Warning($"{what}: no opener on this system for '{target}'");
            return;
        }
        // An argument list and no shell: the target is one argument, never parsed as a command.
        var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(target);
        try
        {
            if (!Launch(psi)) log.Warning($"{what}: {opener} did not start for '{target}'");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"{what}: cannot start {opener} for '{target}': {ex.Message}");
        }
    }

    internal static bool IsWebAddress(string? url) =>
        url != null
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    static bool LaunchProcess(System.Diagnostics.ProcessStartInfo psi)
    {
        using var p = System.Diagnostics.Process.Start(psi);
        return p != null;
    }
}

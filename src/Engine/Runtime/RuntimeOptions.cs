// RuntimeOptions: what a host tells the runtime when it creates it.
// Depends on: nothing.
namespace MixCrew.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder of the key-value store, log.txt and other per-player files.</summary>
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "mixcrew");

    /// <summary>Frames per second of the fixed step the host's clock gives; 0: a window's frames get the real time they took.</summary>
    public int FixedFps { get; set; } = 60;

    /// <summary>The window or virtual screen in pixels.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 1170;
    public float ScreenDpi { get; set; } = 160;

    public int Seed { get; set; }

    /// <summary>No window and no sound device.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>The debug-build flag game code reads as Debug.isDebugBuild.</summary>
    public bool IsDebugBuild { get; set; }

    /// <summary>The authoring-environment flag game code reads as Application.isEditor.</summary>
    public bool IsEditor { get; set; }

    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Longest frame the clock accepts in variable-step mode; a stall does not fast-forward the game.</summary>
    public double MaxFrameSeconds { get; set; } = 0.1;
}

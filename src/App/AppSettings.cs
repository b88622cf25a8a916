// AppSettings: the settings file (`--config`, default content/settings.json). The keys the program
// itself reads are typed here; the whole document stays available to the composition root, so ad and
// service options can be read by whoever needs them. A missing or malformed file, or a value here
// that cannot be used, is a SettingsError naming the file and the field.
// Threads: read once, on the main thread, before the run.
// Depends on: BoundedFile (the size cap) and System.Text.Json.
// Tuning: MaxBytes 4 MB.
using System.Text.Json;

namespace MixCrew.App;

public sealed class AppSettings
{
    public string Title { get; private init; } = "MixCrew";
    /// <summary>The window's frame rate when no fixed step is asked for.</summary>
    public int WindowFps { get; private init; } = 60;
    /// <summary>Off: a window never opens the sound device (the mix is still recorded with --record).</summary>
    public bool Sound { get; private init; } = true;
    public bool DebugBuild { get; private init; }
    public bool Editor { get; private init; }
    public string Path { get; private init; } = "";
    /// <summary>The file as read, for the sections other parts of the program own.</summary>
    public JsonElement Root { get; private init; }

    /// <summary>Largest settings file taken.</summary>
    public const long MaxBytes = 4 * BoundedFile.MB;

    public static AppSettings Load(string path) => Parse(SettingsReader.ReadText(path, path, MaxBytes), path);

    public static AppSettings Parse(string text, string path = "settings.json")
    {
        var root = SettingsReader.ParseObject(text, path);
        var settings = SettingsReader.Failing(root, path);
        var window = settings.Section("window");
        var sound = settings.Section("sound");
        return new AppSettings
        {
            Path = path,
            Root = root,
            Title = window?.NonEmptyText("title") ?? "MixCrew",
            WindowFps = window?.Int("fps", 1, 1000) ?? 60,
            Sound = sound?.Bool("enabled") ?? true,
            DebugBuild = settings.Bool("debugBuild") ?? false,
            Editor = settings.Bool("editor") ?? false,
        };
    }
}

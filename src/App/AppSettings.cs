// AppSettings: the settings file (`--config`, default content/settings.json). The keys the program
// itself reads are typed here; the whole document stays available to the composition root, so ad and
// service options can be read by whoever needs them. A missing or malformed file is a SettingsError
// naming the file and the field.
using System.Text.Json;
using MixCrew.Engine;

namespace MixCrew.App;

public sealed class SettingsError(string message) : Exception(message);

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

    public static AppSettings Load(string path)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsError($"{path}: cannot read the settings: {ex.Message}");
        }
        return Parse(text, path);
    }

    public static AppSettings Parse(string text, string path = "settings.json")
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex) { throw new SettingsError($"{path}: not valid JSON: {ex.Message}"); }
        if (root.ValueKind != JsonValueKind.Object) throw new SettingsError($"{path}: the settings must be a JSON object");

        var window = Section(root, "window", path);
        var sound = Section(root, "sound", path);
        return new AppSettings
        {
            Path = path,
            Root = root,
            Title = Str(window, "title", "window.title", path) ?? "MixCrew",
            WindowFps = Int(window, "fps", "window.fps", path, 1, 1000) ?? 60,
            Sound = Bool(sound, "enabled", "sound.enabled", path) ?? true,
            DebugBuild = Bool(root, "debugBuild", "debugBuild", path) ?? false,
            Editor = Bool(root, "editor", "editor", path) ?? false,
        };
    }

    static JsonElement? Section(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        return e.ValueKind == JsonValueKind.Object ? e : throw new SettingsError($"{path}: \"{name}\" must be an object");
    }

    static string? Str(JsonElement? o, string key, string field, string path)
    {
        if (o is not { } obj || !obj.TryGetProperty(key, out var e)) return null;
        return e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())
            ? e.GetString() : throw new SettingsError($"{path}: \"{field}\" must be a non-empty text");
    }

    static int? Int(JsonElement? o, string key, string field, string path, int min, int max)
    {
        if (o is not { } obj || !obj.TryGetProperty(key, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max) return v;
        throw new SettingsError($"{path}: \"{field}\" must be a whole number within {min}..{max}");
    }

    static bool? Bool(JsonElement? o, string key, string field, string path)
    {
        if (o is not { } obj || !obj.TryGetProperty(key, out var e)) return null;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SettingsError($"{path}: \"{field}\" must be true or false"),
        };
    }
}

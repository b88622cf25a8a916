// ContentPaths: where the content folder and the per-user data folder are. Content is looked for
// beside the executable first (the build copies it there), then in the repository the program runs
// from (the working folder or any folder above the executable holding a content/settings.json).
// Depends on: the file system only.
namespace MixCrew.App;

public static class ContentPaths
{
    public const string SettingsFile = "settings.json";

    /// <summary>The content folder, or null when none is found.</summary>
    public static string? FindContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, SettingsFile))) return candidate;
            }
        }
        return null;
    }

    /// <summary>The per-user data folder: $XDG_DATA_HOME/mixcrew, else ~/.local/share/mixcrew (the
    /// local application data folder elsewhere).</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "mixcrew");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "mixcrew");
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, "mixcrew");
    }
}

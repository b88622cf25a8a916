// AppVersion: what `mixcrew --version` prints. The version comes from the App project file (the SDK
// writes it into the assembly's informational version, with "+COMMIT" appended when the build could
// read the git commit it was built from).
// Depends on: the assembly's informational version attribute.
using System.Reflection;

namespace MixCrew.App;

public static class AppVersion
{
    /// <summary>The informational version of the executable, e.g. "0.1.0+61312a29e7b1...".</summary>
    public static string Informational =>
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>"mixcrew 0.1.0 (commit 61312a29e7b1)", or "mixcrew 0.1.0" when no commit is known.</summary>
    public static string Describe(string informational)
    {
        var plus = informational.IndexOf('+');
        if (plus < 0) return $"mixcrew {informational}";
        var commit = informational[(plus + 1)..];
        // Other build metadata may be joined to the commit with dots; the commit is the first part.
        var dot = commit.IndexOf('.');
        if (dot >= 0) commit = commit[..dot];
        if (commit.Length > 12) commit = commit[..12];
        return commit.Length == 0 ? $"mixcrew {informational[..plus]}" : $"mixcrew {informational[..plus]} (commit {commit})";
    }
}

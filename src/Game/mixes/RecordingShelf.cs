// RecordingShelf: the recordings, the WAV files in the data folder's recordings/: listing, rename and
// delete. Names the player types become file names only through SafeName: no folder, no hidden file,
// no character a file manager would stumble on.

namespace MixCrew.Game.Mixes;

/// <summary>One recording in the folder: its name, level, length in seconds and date.</summary>
public sealed record RecordingInfo(string Path, string Name, string Level, double Seconds, DateTime Date);

public sealed class RecordingShelf
{
    public const string RecordingsFolder = "recordings";
    public const int MaxNameLength = 60;

    readonly IReadOnlyList<string> levelNames;

    public string RecordingsPath { get; }

    public RecordingShelf(string dataDir, IReadOnlyList<string> levelNames)
    {
        RecordingsPath = Path.Combine(dataDir, RecordingsFolder);
        this.levelNames = levelNames;
    }

    /// <summary>The recordings, newest first.</summary>
    public List<RecordingInfo> Recordings()
    {
        if (!Directory.Exists(RecordingsPath)) return new();
        return Directory.GetFiles(RecordingsPath, "*.wav")
            .Select(Describe)
            .OrderByDescending(r => r.Date).ThenBy(r => r.Name, StringComparer.Ordinal)
            .ToList();
    }

    RecordingInfo Describe(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var level = levelNames.FirstOrDefault(l => name.StartsWith(l + " ", StringComparison.Ordinal)) ?? "";
        var bytes = new FileInfo(path).Length;
        var seconds = Math.Max(0, bytes - 44) / 4.0 / AudioMixer.SampleRate;
        return new RecordingInfo(path, name, level, seconds, File.GetLastWriteTime(path));
    }

    /// <summary>The name a typed one becomes, or null (with the reason) when it cannot name a file.</summary>
    public static string? SafeName(string typed, out string reason)
    {
        var s = (typed ?? "").Trim();
        reason = "";
        if (s.Length == 0) { reason = "A name cannot be empty."; return null; }
        if (s.Length > MaxNameLength) { reason = $"A name has at most {MaxNameLength} characters."; return null; }
        foreach (var c in s)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '(' or ')' or ',' or '\''))
            {
                reason = $"A name cannot hold \"{c}\".";
                return null;
            }
        if (s.StartsWith('-')) { reason = "A name cannot begin with \"-\"."; return null; }
        return s;
    }

    /// <summary>Renames a recording; null when done, else the reason it was not.</summary>
    public string? Rename(RecordingInfo r, string typed)
    {
        var name = SafeName(typed, out var reason);
        if (name == null) return reason;
        var target = Path.Combine(RecordingsPath, name + ".wav");
        if (string.Equals(target, r.Path, StringComparison.Ordinal)) return null;
        if (File.Exists(target)) return $"There is already a recording called \"{name}\".";
        try
        {
            File.Move(r.Path, target);
            DurableFile.SyncFolder(RecordingsPath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"Could not rename: {ex.Message}"; }
    }

    /// <summary>Deletes a recording; null when done, else the reason it was not.</summary>
    public string? Delete(RecordingInfo r)
    {
        try
        {
            File.Delete(r.Path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"Could not delete: {ex.Message}"; }
    }
}

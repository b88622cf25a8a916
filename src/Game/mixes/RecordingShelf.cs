// RecordingShelf: the recordings, the WAV files in the data folder's recordings/: listing, rename and
// delete, and at launch the recordings a crash cut off (see Recover). What a recording is comes from
// the file itself (RecordingFile), so a rename or a copy keeps it. Only regular files are listed: a
// pipe or a device named "*.wav" is no recording. Names the player types become file names only
// through SafeName: no folder, no hidden file, no character a file manager would stumble on, and no
// name Windows keeps for its devices, so a recording copied there still opens. Every failure is told
// in the player's words (InPlainWords), naming "your recordings folder", never a full path.
using System.Globalization;
using System.Text;

namespace MixCrew.Game.Mixes;

/// <summary>One recording in the folder: its name, level (empty when unknown), length in seconds and date.
/// Its performance, when kept, is the file beside it (Performance.PathBeside).</summary>
public sealed record RecordingInfo(string Path, string Name, string Level, double Seconds, DateTime Date);

public sealed class RecordingShelf
{
    public const string RecordingsFolder = "recordings";
    public const string Extension = ".wav";
    public const string TempExtension = ".wav.tmp";
    public const int MaxNameLength = 60;
    /// <summary>The name field takes this many characters, so a name too long is said, not cut short.</summary>
    public const int MaxTypedLength = 2 * MaxNameLength;
    /// <summary>The most bytes a name takes in UTF-8: with ".wav" well inside every file system's 255.</summary>
    public const int MaxNameBytes = 240;

    static readonly string[] Reserved = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        .. Enumerable.Range(0, 10).SelectMany(i => new[] { $"COM{i}", $"LPT{i}" })];

    readonly IReadOnlyList<string> levelNames;

    public string RecordingsPath { get; }

    /// <summary>Why the last listing found nothing it could read (the folder is a file, unreadable); null when it could.</summary>
    public string? Problem { get; private set; }

    public RecordingShelf(string dataDir, IReadOnlyList<string> levelNames)
    {
        RecordingsPath = Path.Combine(dataDir, RecordingsFolder);
        this.levelNames = levelNames;
    }

    static EnumerationOptions Matching => new() { MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = false };

    /// <summary>The recordings, newest first.</summary>
    public List<RecordingInfo> Recordings()
    {
        Problem = FolderProblem();
        if (Problem != null || !Directory.Exists(RecordingsPath)) return new();
        try
        {
            return Directory.GetFiles(RecordingsPath, "*" + Extension, Matching)
                .Where(p => p.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) && RecordingFile.Refusal(p) == null)
                .Select(Describe)
                .OrderByDescending(r => r.Date).ThenBy(r => r.Name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = $"Your recordings folder cannot be read: {InPlainWords(ex)}.";
            return new();
        }
    }

    /// <summary>What is wrong with the recordings folder itself, as a sentence for the player; null when
    /// nothing is (a folder not made yet is fine).</summary>
    public string? FolderProblem() => FolderProblemAt(RecordingsPath) is { } p ? char.ToUpperInvariant(p[0]) + p[1..] + "." : null;

    /// <summary>The same, as a clause: "your recordings folder is ...".</summary>
    public static string? FolderProblemAt(string folder)
    {
        if (Directory.Exists(folder)) return null;
        if (File.Exists(folder)) return "your recordings folder is a file, not a folder: move that file away and try again";
        if (new FileInfo(folder).LinkTarget != null) return "your recordings folder is a link to a folder that is not there";
        return null;
    }

    RecordingInfo Describe(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        RecordingHeader? header = null;
        try { header = RecordingFile.ReadHeader(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException) { } // listed; Play says what is wrong
        // Recordings made before their files kept what they are begin with the level's name.
        var level = header?.Tag?.Level
            ?? levelNames.FirstOrDefault(l => name.StartsWith(l + " ", StringComparison.Ordinal)) ?? "";
        var date = header?.Tag is { Made: var made } && made != DateTime.MinValue ? made : File.GetLastWriteTime(path);
        return new RecordingInfo(path, name, level, header?.SecondsThere ?? 0, date);
    }

    /// <summary>At launch: each temporary file a crash left is finished when it holds a whole recording
    /// (one log line each) and removed otherwise. Returns the recordings finished.</summary>
    public List<string> Recover(EngineLog log)
    {
        var finished = new List<string>();
        if (!Directory.Exists(RecordingsPath)) return finished;
        string[] temps;
        try { temps = Directory.GetFiles(RecordingsPath, "*" + TempExtension, Matching); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return finished; }
        var removed = 0;
        foreach (var tmp in temps)
        {
            try
            {
                if (RecordingFile.Refusal(tmp) == null && Whole(tmp))
                {
                    var target = FreePath(RecordingsPath, Path.GetFileName(tmp)[..^TempExtension.Length], _ => false);
                    File.Move(tmp, target, overwrite: false);
                    finished.Add(target);
                    log.Info($"recordings: finished '{Path.GetFileName(target)}', a whole recording a crash had left unnamed");
                }
                else
                {
                    File.Delete(tmp);
                    removed++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"recordings: a recording a crash left behind cannot be finished or removed: {InPlainWords(ex)}");
            }
        }
        if (removed > 0) log.Info($"recordings: removed {removed} unfinished recording{(removed == 1 ? "" : "s")} a crash left behind");
        if (finished.Count + removed > 0)
        {
            try { DurableFile.SyncFolder(RecordingsPath); }
            catch (IOException ex) { log.Warning($"recordings: {InPlainWords(ex)}"); }
        }
        return finished;
    }

    static bool Whole(string path)
    {
        try { return RecordingFile.ReadHeader(path).Whole; }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>A name free in the folder: "Sunny Park 2026-12-24 15-02.wav", then " (2)" and on. Only
    /// finished recordings and the names taken (writes under way) count: a leftover temporary file is
    /// no recording.</summary>
    public static string FreePath(string folder, string baseName, Func<string, bool> taken)
    {
        var path = Path.Combine(folder, baseName + Extension);
        for (var n = 2; File.Exists(path) || taken(path); n++)
            path = Path.Combine(folder, $"{baseName} ({n}){Extension}");
        return path;
    }

    /// <summary>The name a typed one becomes, or null (with the reason) when it cannot name a file here
    /// or on any other system the recording may be copied to.</summary>
    public static string? SafeName(string typed, out string reason)
    {
        var s = (typed ?? "").Trim();
        reason = "";
        if (s.Length == 0) { reason = "A name cannot be empty."; return null; }
        var length = new StringInfo(s).LengthInTextElements;
        if (length > MaxNameLength || Encoding.UTF8.GetByteCount(s) > MaxNameBytes)
        {
            reason = length > MaxNameLength
                ? $"That name is {length} characters long: a name has at most {MaxNameLength}."
                : "That name is too long to be a file name: make it shorter.";
            return null;
        }
        foreach (var r in s.EnumerateRunes())
            if (!(Rune.IsLetterOrDigit(r) || r.Value is ' ' or '-' or '_' or '(' or ')' or ',' or '\''
                  || Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark))
            {
                reason = $"A name cannot hold \"{r}\".";
                return null;
            }
        if (s.StartsWith('-')) { reason = "A name cannot begin with \"-\"."; return null; }
        if (Reserved.Contains(s, StringComparer.OrdinalIgnoreCase))
        {
            reason = $"\"{s}\" is a name Windows keeps for a device: choose another.";
            return null;
        }
        return s;
    }

    /// <summary>Renames a recording; null when done (newPath its new place), else the reason it was not.</summary>
    public string? Rename(RecordingInfo r, string typed, out string newPath)
    {
        newPath = r.Path;
        var name = SafeName(typed, out var reason);
        if (name == null) return reason;
        var target = Path.Combine(RecordingsPath, name + Extension);
        if (string.Equals(target, r.Path, StringComparison.Ordinal)) return null;
        if (FolderProblem() is { } problem) return problem;
        if (!File.Exists(r.Path)) return $"\"{r.Name}\" is no longer in your recordings folder.";
        if (File.Exists(target) || Directory.Exists(target)) return $"There is already a recording called \"{name}\".";
        try
        {
            File.Move(r.Path, target);
            // The performance the recording was made of goes with it (a leftover under the new name is replaced).
            var performance = Performance.PathBeside(r.Path);
            if (File.Exists(performance)) File.Move(performance, Performance.PathBeside(target), overwrite: true);
            DurableFile.SyncFolder(RecordingsPath);
            newPath = target;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"Could not rename \"{r.Name}\": {InPlainWords(ex)}."; }
    }

    /// <summary>Deletes a recording; null when done, else the reason it was not.</summary>
    public string? Delete(RecordingInfo r)
    {
        try
        {
            File.Delete(r.Path);
            File.Delete(Performance.PathBeside(r.Path));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"Could not delete \"{r.Name}\": {InPlainWords(ex)}."; }
    }

    /// <summary>A failure of the disk in the player's words, with no path in it.</summary>
    public static string InPlainWords(Exception ex)
    {
        switch (ex)
        {
            case InvalidDataException: return ex.Message; // made here, already in plain words
            case UnauthorizedAccessException: return "the game is not allowed to use your recordings folder";
            case DirectoryNotFoundException: return "your recordings folder is not there";
            case FileNotFoundException: return "the file is no longer there";
            case PathTooLongException: return "the name is too long for this system";
        }
        var unix = !OperatingSystem.IsWindows();
        switch (ex.HResult)
        {
            case 28 when unix:
            case unchecked((int)0x80070070) or unchecked((int)0x80070027): return "the disk is full";
            case 122 when OperatingSystem.IsLinux():
            case 69 when OperatingSystem.IsMacOS(): return "your disk quota is used up";
            case 30 when unix: return "your recordings folder is on a disk that cannot be written";
            case 13 or 1 when unix: return "the game is not allowed to use your recordings folder";
            case 20 when unix: return "your recordings folder is not a folder";
            case 5 when unix: return "the disk could not be read or written";
            case 17 when unix:
            case unchecked((int)0x800700B7) or unchecked((int)0x80070050): return "something of that name is in the way in your recordings folder";
        }
        // .NET's own text names the file after " : "; the player needs neither it nor the path.
        var text = ex.Message;
        var cut = text.IndexOf(" : '", StringComparison.Ordinal);
        if (cut > 0) text = text[..cut];
        text = text.TrimEnd('.');
        return text.Contains('/') || text.Contains('\\') || text.Length == 0 ? "the disk refused it" : char.ToLowerInvariant(text[0]) + text[1..];
    }
}

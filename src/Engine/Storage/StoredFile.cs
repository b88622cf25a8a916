// StoredFile: the one rule every file the game writes into its data folder is read and written by
// (the player record, the saved mixes, the audio and window settings, what the last run drew).
// Reading: anything but a plain file at the file's, the backup's or a temporary's name (a folder, a
// FIFO, a device) is moved aside with a warning, never opened; a temporary left by a crash is removed;
// the file is read up to its cap and handed to its owner's reader, which says what, if anything, is
// wrong with it. A file that does not read is damaged: it is moved aside (name.damaged-<stamp>) and the
// backup is read by the same reader, all told in one warning naming the problem and what was used. A
// missing file beside a backup starts from the backup.
// Writing: atomically (DurableFile); the content that last read or was written becomes the backup, so
// a file that did not read is never rotated over a good backup.
// Threads: Load and Write must not run at once (the owners load on the main thread before any save,
// and write from one writer at a time).
using System.Globalization;

namespace MixCrew.Engine;

public sealed class StoredFile
{
    /// <summary>Checks a file's bytes: null when they read, else what is wrong (for the warning).</summary>
    public delegate string? Reader(byte[] bytes);

    readonly EngineLog? log;
    readonly string afresh;
    // What the next write rotates into the backup: the content on disk that last read, or the last written.
    byte[]? lastGood;

    /// <param name="label">The warning's prefix ("prefs", "mixes").</param>
    /// <param name="log">Where the warnings go; none: the file is only read or not.</param>
    /// <param name="keepsBackup">False for memories a run rebuilds anyway: no .bak is kept.</param>
    /// <param name="afresh">What starting without the file means, for the warning.</param>
    public StoredFile(string path, string label, long maxBytes, EngineLog? log, bool keepsBackup = true, string afresh = "starting afresh")
    {
        this.afresh = afresh;
        FilePath = Path.GetFullPath(path);
        Label = label;
        MaxBytes = maxBytes;
        KeepsBackup = keepsBackup;
        this.log = log;
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string Label { get; }
    public long MaxBytes { get; }
    public bool KeepsBackup { get; }

    /// <summary>The bytes that read (the file's or the backup's), or null: nothing there, or nothing good.
    /// Never throws for what is on disk.</summary>
    public byte[]? Load(Reader read)
    {
        lastGood = null;
        ClearTheWay(alsoTheFile: false);
        foreach (var p in Temporaries()) if (RegularFile.KindOf(p) == FileKind.Regular) DurableFile.TryDelete(p);

        switch (RegularFile.KindOf(FilePath))
        {
            case FileKind.Missing:
                // A main file deleted by hand must not cost the player the good copy beside it.
                if (KeepsBackup && RegularFile.KindOf(BackupPath) != FileKind.Missing) return FromBackup($"{FilePath} is missing", read);
                return null;
            case FileKind.Regular:
                var problem = TryRead(FilePath, read, out var bytes);
                if (problem == null) return lastGood = bytes;
                return FromBackup($"{FilePath} is damaged ({problem}); {Moved(MoveAside(FilePath))}", read);
            case var kind:
                return FromBackup($"{Stranger(kind)} stood at {FilePath}; {Moved(MoveAside(FilePath))}", read);
        }
    }

    static string Moved((string? path, string? error) aside) =>
        aside.path != null ? $"moved to {Path.GetFileName(aside.path)}" : $"could not be moved aside ({aside.error})";

    static string Stranger(FileKind kind) => RegularFile.Describe(kind);

    /// <summary>Logs the one warning of a file that did not read: what happened, then what stands in.</summary>
    byte[]? FromBackup(string happened, Reader read)
    {
        string fallback;
        byte[]? good = null;
        if (!KeepsBackup || RegularFile.KindOf(BackupPath) == FileKind.Missing) fallback = KeepsBackup ? $"no backup, {afresh}" : afresh;
        else if (TryRead(BackupPath, read, out var backup) is not { } backupProblem)
        {
            good = lastGood = backup;
            fallback = $"starting from the backup {Path.GetFileName(BackupPath)}";
        }
        else
        {
            // Kept for a look, but out of the way: the next save's backup is the file it replaces.
            var backupAside = MoveAside(BackupPath);
            fallback = $"the backup is damaged too ({backupProblem}; {(backupAside.path != null ? "moved to " + Path.GetFileName(backupAside.path) : "left in place")}), {afresh}";
        }
        log?.Warning($"{Label}: {happened}; {fallback}");
        return good;
    }

    string? TryRead(string path, Reader read, out byte[] bytes)
    {
        bytes = [];
        try { bytes = BoundedFile.ReadAllBytes(path, MaxBytes); }
        catch (FileTooLargeException) { return $"larger than {BoundedFile.Describe(MaxBytes)}, the most it may hold"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unreadable: " + ex.Message; }
        try { return read(bytes); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A reader is meant to answer, not throw; whatever it stumbled on, the file is not ours.
            return $"unreadable ({ex.GetType().Name}: {ex.Message})";
        }
    }

    IEnumerable<string> Temporaries() =>
        KeepsBackup ? [DurableFile.TempPathFor(FilePath), DurableFile.TempPathFor(BackupPath)] : [DurableFile.TempPathFor(FilePath)];

    /// <summary>Anything but a plain file where the file, the backup or a temporary belongs would hang a
    /// read or fail every save: it is moved aside, with a warning.</summary>
    void ClearTheWay(bool alsoTheFile)
    {
        IEnumerable<string> all = KeepsBackup ? [BackupPath] : [];
        if (alsoTheFile) all = all.Prepend(FilePath);
        foreach (var p in all.Concat(Temporaries()))
        {
            var kind = RegularFile.KindOf(p);
            if (kind is FileKind.Missing or FileKind.Regular) continue;
            var aside = MoveAside(p);
            log?.Warning(aside.path != null
                ? $"{Label}: {Stranger(kind)} stood at {p}; moved to {Path.GetFileName(aside.path)}"
                : $"{Label}: {Stranger(kind)} stands at {p} and could not be moved aside ({aside.error})");
        }
    }

    /// <summary>Renames a path (file, folder, pipe: whatever it is) to path.damaged-stamp.</summary>
    public static (string? path, string? error) MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; RegularFile.KindOf(target) != FileKind.Missing; n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Folder) Directory.Move(path, target);
            else File.Move(path, target);
            return (target, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>Called with each file's name just before it is written (tests make it throw as a full disk would).</summary>
    internal Action<string>? BeforeWrite { get; set; }

    /// <summary>Writes bytes atomically, the content it replaces kept as the backup when that content
    /// read. Throws IOException or UnauthorizedAccessException; both files are then as they were.</summary>
    public void Write(byte[] bytes)
    {
        if (bytes.Length > MaxBytes) throw new FileTooLargeException($"'{FilePath}' would be larger than {BoundedFile.Describe(MaxBytes)}, the most it may hold");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        ClearTheWay(alsoTheFile: true);
        string? pending = null;
        try
        {
            // The new content is on disk in full before either file changes, so a write that fails
            // (a full disk) leaves the main file and the backup as they were.
            BeforeWrite?.Invoke(DurableFile.TempPathFor(FilePath));
            pending = DurableFile.WriteTemporary(FilePath, bytes);
            if (KeepsBackup && lastGood != null)
            {
                BeforeWrite?.Invoke(DurableFile.TempPathFor(BackupPath));
                DurableFile.WriteAtomically(BackupPath, lastGood);
            }
            DurableFile.Commit(pending, FilePath);
            pending = null;
            lastGood = bytes;
        }
        finally
        {
            if (pending != null) DurableFile.TryDelete(pending);
        }
    }

    /// <summary>A member name a JSON object gives more than once, or null: a reader refuses such an
    /// object, since which copy counts would be the parser's choice.</summary>
    public static string? NameGivenTwice(System.Text.Json.JsonElement o)
    {
        if (o.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in o.EnumerateObject()) if (!seen.Add(m.Name)) return m.Name;
        return null;
    }
}

// KeyValueStore: the player's texts and 32-bit integers under text keys, kept in one JSON file in the
// data folder (prefs.json). Every Save writes the whole file atomically (see DurableFile) and keeps the
// file it replaces as prefs.json.bak. Load never throws: a damaged main file is renamed aside
// (prefs.json.damaged-<stamp>) with one warning, and the store starts from the backup when that is good,
// else empty; a missing main file next to a good backup also starts from the backup. A folder standing
// where one of the store's files belongs is moved aside the same way. A temporary file left by a crash
// is removed. A save that fails (a full disk) leaves both files as they were and logs one warning; the
// values stay in memory for the next save.
// Save takes a copy of the values and returns; the file is written on a pool thread (SaveQueue), so the
// caller never waits for the disk. Flush waits until what was saved is on disk.
//
// File layout (keys sorted, one member per entry, the kind kept so a text "5" never reads as the int 5):
//   {"format": "mixcrew-prefs/1", "values": {"gold": {"int": 5}, "name": {"text": "5"}}}
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace MixCrew.Engine;

public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string FormatTag = "mixcrew-prefs/1";

    readonly record struct Entry(bool IsInt, int Int, string Text);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly EngineLog log;
    readonly SaveQueue<KeyValuePair<string, Entry>[]> writes;
    // The content of the file on disk that the next save replaces: it becomes the backup. Touched only
    // by the write in progress (SaveQueue runs one at a time) and by Load, which flushes first.
    byte[]? lastGood;

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    public KeyValueStore(string path, EngineLog log)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
        writes = new SaveQueue<KeyValuePair<string, Entry>[]>(Write);
    }

    // Reading and writing values

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && !e.IsInt ? e.Text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.IsInt ? e.Int : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values[key] = new Entry(false, 0, value ?? "");
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values[key] = new Entry(true, value, "");
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    // The file

    /// <summary>Replaces what is in memory with the file's content. Never throws.</summary>
    public void Load()
    {
        Flush(FlushLimit);
        lock (gate)
        {
            values.Clear();
            lastGood = null;
            MoveStrayFoldersAside();
            RemoveStrayTemporaries();
            if (!File.Exists(FilePath))
            {
                // A main file deleted by hand must not cost the player the good copy beside it.
                if (File.Exists(BackupPath)) RecoverFromDamage("missing", moveAside: false);
                return;
            }

            string problem;
            try
            {
                var bytes = File.ReadAllBytes(FilePath);
                if (TryParse(bytes, values, out problem))
                {
                    lastGood = bytes;
                    return;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = "cannot be read: " + ex.Message;
            }
            values.Clear();
            RecoverFromDamage(problem, moveAside: true);
        }
    }

    void RecoverFromDamage(string problem, bool moveAside)
    {
        var aside = moveAside ? MoveAside(FilePath) : (null, null);
        string fallback;
        byte[]? backup = null;
        try { if (File.Exists(BackupPath)) backup = File.ReadAllBytes(BackupPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { backup = null; }

        if (backup != null && TryParse(backup, values, out _))
        {
            lastGood = backup;
            fallback = $"starting from the backup {Path.GetFileName(BackupPath)} ({values.Count} keys)";
        }
        else
        {
            values.Clear();
            if (backup == null) fallback = "no backup, starting empty";
            else
            {
                // Kept for a look, but out of the way: the next save's backup is the file it replaces.
                var backupAside = MoveAside(BackupPath);
                fallback = $"the backup is damaged too ({(backupAside.path != null ? "moved to " + Path.GetFileName(backupAside.path) : "left in place")}), starting empty";
            }
        }
        if (!moveAside)
        {
            log.Warning($"prefs: {FilePath} is {problem}; {fallback}");
            return;
        }
        var moved = aside.path != null ? $"moved to {Path.GetFileName(aside.path)}" : $"could not be moved aside ({aside.error})";
        log.Warning($"prefs: {FilePath} is damaged ({problem}); {moved}; {fallback}");
    }

    /// <summary>A folder where the main file, the backup or a temporary file belongs would make every save fail.</summary>
    void MoveStrayFoldersAside()
    {
        foreach (var p in new[] { FilePath, BackupPath, DurableFile.TempPathFor(FilePath), DurableFile.TempPathFor(BackupPath) })
        {
            if (!Directory.Exists(p)) continue;
            var aside = MoveAside(p);
            log.Warning(aside.path != null
                ? $"prefs: a folder stood at {p}; moved to {Path.GetFileName(aside.path)}"
                : $"prefs: a folder stands at {p} and could not be moved aside ({aside.error})");
        }
    }

    static (string? path, string? error) MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return (target, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, ex.Message);
        }
    }

    void RemoveStrayTemporaries()
    {
        foreach (var p in new[] { DurableFile.TempPathFor(FilePath), DurableFile.TempPathFor(BackupPath) })
            if (File.Exists(p)) DurableFile.TryDelete(p);
    }

    /// <summary>How long Flush waits by default, the quit's and the runtime's dispose included: a disk
    /// that takes longer is failing. Tests that read back what a game saved set no limit
    /// (Timeout.InfiniteTimeSpan), so a loaded machine cannot make them read an older file.</summary>
    public TimeSpan FlushLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Copies every value for the file and returns at once; a pool thread writes them, and the
    /// file it replaces becomes the backup. A newer save replaces one not yet begun. Failures are logged
    /// (from that thread: the line reaches the log on the main thread's next frame), not thrown.</summary>
    public void Save()
    {
        KeyValuePair<string, Entry>[] snapshot;
        lock (gate) snapshot = values.ToArray();
        writes.Post(snapshot);
    }

    /// <summary>Waits until every save so far is on disk (or has failed and been logged); false when
    /// the limit ran out first.</summary>
    public bool Flush(TimeSpan limit) => writes.Flush(limit);

    public bool Flush() => Flush(FlushLimit);

    void Write(KeyValuePair<string, Entry>[] snapshot)
    {
        string? pending = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            MoveStrayFoldersAside();
            var bytes = Serialize(snapshot);
            // The new content is on disk in full before either file changes, so a write that fails
            // (a full disk) leaves the main file and the backup as they were.
            BeforeWrite?.Invoke(DurableFile.TempPathFor(FilePath));
            pending = DurableFile.WriteTemporary(FilePath, bytes);
            if (lastGood != null)
            {
                BeforeWrite?.Invoke(DurableFile.TempPathFor(BackupPath));
                DurableFile.WriteAtomically(BackupPath, lastGood);
            }
            DurableFile.Commit(pending, FilePath);
            pending = null;
            lastGood = bytes;
            if (failing)
            {
                failing = false;
                log.Info($"prefs: {FilePath} saved again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (pending != null) DurableFile.TryDelete(pending);
            // One line per run of failures: a full disk fails every save until space comes back.
            if (failing) return;
            failing = true;
            log.Warning($"prefs: cannot save {FilePath}: {ex.Message}; the previous save is kept and the game plays on");
        }
        catch (Exception ex)
        {
            // On a pool thread an exception would end the process; the caller used to see it reported.
            if (pending != null) DurableFile.TryDelete(pending);
            log.Error($"prefs: saving {FilePath} failed: {ex}");
        }
    }

    bool failing;

    /// <summary>Called with each file's name just before it is written (tests make it throw as a full disk would).</summary>
    internal Action<string>? BeforeWrite { get; set; }

    static byte[] Serialize(KeyValuePair<string, Entry>[] snapshot)
    {
        Array.Sort(snapshot, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatTag);
            w.WriteStartObject("values");
            foreach (var (key, e) in snapshot)
            {
                w.WriteStartObject(key);
                if (e.IsInt) w.WriteNumber("int", e.Int); else w.WriteString("text", e.Text);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a whole file; false with a reason when any part of it is not ours.</summary>
    static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string problem)
    {
        into.Clear();
        if (bytes.Length == 0) { problem = "the file is empty"; return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException ex) { problem = "not JSON: " + ex.Message; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = $"the top level is {root.ValueKind}, not an object"; return false; }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatTag)
            {
                problem = $"no \"format\": \"{FormatTag}\" member";
                return false;
            }
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                problem = "no \"values\" object";
                return false;
            }
            foreach (var member in list.EnumerateObject())
            {
                if (!TryReadEntry(member.Value, out var entry))
                {
                    problem = $"the value of \"{member.Name}\" is neither {{\"int\": <32-bit integer>}} nor {{\"text\": <string>}}";
                    into.Clear();
                    return false;
                }
                into[member.Name] = entry;
            }
        }
        problem = "";
        return true;
    }

    static bool TryReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        var count = 0;
        foreach (var _ in v.EnumerateObject()) count++;
        if (count != 1) return false;
        if (v.TryGetProperty("int", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out var n)) return false;
            entry = new Entry(true, n, "");
            return true;
        }
        if (v.TryGetProperty("text", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) return false;
            entry = new Entry(false, 0, t.GetString()!);
            return true;
        }
        return false;
    }
}

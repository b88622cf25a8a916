// KeyValueStore: the player's texts and 32-bit integers under text keys, kept in one JSON file in the
// data folder (prefs.json; the saved mixes keep a store of their own). The file is read and written
// through StoredFile: capped, plain files only, a damaged file moved aside with one warning and the
// backup (prefs.json.bak) used, the file a save replaces kept as the backup only when it read. An owner
// can ask more of the values than the layout (check): a value that does not pass damages the file the
// same way. A save that fails (a full disk) leaves both files as they were and logs one warning; the
// values stay in memory for the next save.
// Save takes a copy of the values and returns; the file is written on a pool thread (SaveQueue), so the
// caller never waits for the disk. Flush waits until what was saved is on disk.
//
// File layout (keys sorted, one member per entry, the kind kept so a text "5" never reads as the int 5):
//   {"format": "mixcrew-prefs/1", "values": {"gold": {"int": 5}, "name": {"text": "5"}}}
using System.Buffers;
using System.Text.Json;

namespace MixCrew.Engine;

/// <summary>One stored value: a 32-bit integer or a text.</summary>
public readonly record struct StoredValue(bool IsInt, int Int, string Text);

public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string FormatTag = "mixcrew-prefs/1";

        readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    /// <summary>The most a store's file may hold: far above what the game stores (a full list of saved
    /// mixes is about 100 KB), far below what would strain the memory.</summary>
    public const long MaxFileBytes = 4 * BoundedFile.MB;

    readonly EngineLog log;
    readonly SaveQueue<KeyValuePair<string, StoredValue>[]> writes;
    // Touched only by the write in progress (SaveQueue runs one at a time) and by Load, which flushes first.
    readonly StoredFile file;
    readonly Func<IReadOnlyDictionary<string, StoredValue>, string?>? check;

    public string FilePath => file.FilePath;
    public string BackupPath => file.BackupPath;

    /// <param name="label">The warnings' prefix.</param>
    /// <param name="check">What the owner asks of the values beyond the store's own layout (a text
    /// that must itself read): null when they do, else the problem, and the file counts as damaged.</param>
    public KeyValueStore(string path, EngineLog log, string label = "prefs", Func<IReadOnlyDictionary<string, StoredValue>, string?>? check = null)
    {
        file = new StoredFile(path, label, MaxFileBytes, log);
        this.log = log;
        this.check = check;
        writes = new SaveQueue<KeyValuePair<string, StoredValue>[]>(Write);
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
        lock (gate) values[key] = new StoredValue(false, 0, value ?? "");
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values[key] = new StoredValue(true, value, "");
    }

    /// <summary>Whether the key holds a 32-bit integer (not a text).</summary>
    public bool IsInt(string key)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.IsInt;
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

    /// <summary>Replaces what is in memory with the file's content (or its backup's, see StoredFile). Never throws.</summary>
    public void Load()
    {
        Flush(FlushLimit);
        lock (gate)
        {
            values.Clear();
            var read = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            var bytes = file.Load(b => TryParse(b, read, out var problem) ? check?.Invoke(read) : problem);
            if (bytes == null) return;
            foreach (var (k, v) in read) values[k] = v;
        }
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
        KeyValuePair<string, StoredValue>[] snapshot;
        lock (gate) snapshot = values.ToArray();
        writes.Post(snapshot);
    }

    /// <summary>Waits until every save so far is on disk (or has failed and been logged); false when
    /// the limit ran out first.</summary>
    public bool Flush(TimeSpan limit) => writes.Flush(limit);

    public bool Flush() => Flush(FlushLimit);

    void Write(KeyValuePair<string, StoredValue>[] snapshot)
    {
        try
        {
            file.Write(Serialize(snapshot));
            if (failing)
            {
                failing = false;
                log.Info($"{file.Label}: {FilePath} saved again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures: a full disk fails every save until space comes back.
            if (failing) return;
            failing = true;
            log.Warning($"{file.Label}: cannot save {FilePath}: {ex.Message}; the previous save is kept and the game plays on");
        }
        catch (Exception ex)
        {
            // On a pool thread an exception would end the process; the caller used to see it reported.
            log.Error($"{file.Label}: saving {FilePath} failed: {ex}");
        }
    }

    bool failing;

    /// <summary>Called with each file's name just before it is written (tests make it throw as a full disk would).</summary>
    internal Action<string>? BeforeWrite { get => file.BeforeWrite; set => file.BeforeWrite = value; }

    static byte[] Serialize(KeyValuePair<string, StoredValue>[] snapshot)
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
    static bool TryParse(byte[] bytes, Dictionary<string, StoredValue> into, out string problem)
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
            if ((StoredFile.NameGivenTwice(root) ?? (root.TryGetProperty("values", out var v) ? StoredFile.NameGivenTwice(v) : null)) is { } twice)
            {
                problem = $"\"{twice}\" is given twice";
                return false;
            }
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
                if (!TryReadValue(member.Value, out var entry))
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

    /// <summary>Exactly one member: "int" with a 32-bit integer or "text" with a string.</summary>
    static bool TryReadValue(JsonElement v, out StoredValue entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        JsonProperty only = default;
        var count = 0;
        foreach (var m in v.EnumerateObject()) { only = m; count++; }
        if (count != 1) return false;
        var value = only.Value;
        switch (only.Name)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n):
                entry = new StoredValue(true, n, "");
                return true;
            case "text" when value.ValueKind == JsonValueKind.String:
                entry = new StoredValue(false, 0, value.GetString()!);
                return true;
            default:
                return false;
        }
    }
}

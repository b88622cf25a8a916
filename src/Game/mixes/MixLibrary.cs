// MixLibrary: what the player keeps. Saved mixes live in mixes.json in the data folder, a store of its
// own read and written like the player record (StoredFile: atomically, the previous good file kept as
// mixes.json.bak), as one JSON list under "SAVED_MIXES", at most MaxSavedMixes of them. The list is
// read member by member as part of the file: a list that does not read is a damaged file.
// Recordings are kept by RecordingShelf.

using System.Text.Json;

namespace MixCrew.Game.Mixes;

[Serializable]
public sealed class SavedMix
{
    public string name = "";
    public string code = "";
    public string saved = "";
}

[Serializable]
public sealed class SavedMixList
{
    public List<SavedMix> mixes = new();
}

public sealed class MixLibrary
{
    public const string FileName = "mixes.json";
    public const string Key = "SAVED_MIXES";
    public const int MaxNameLength = 60;
    /// <summary>The most saved mixes kept: a list far longer than anyone pages through, and a file that stays small.</summary>
    public const int MaxSavedMixes = 500;
    /// <summary>Far above any code the game makes (a full stage is under 40 characters).</summary>
    public const int MaxCodeLength = 200;

    readonly KeyValueStore store;
    SavedMixList list = new();

    /// <param name="flushLimit">How long a save may take before the tap returns without it; the player
    /// record's store's limit, so a game under test waits for its mixes as it waits for its record.</param>
    public MixLibrary(string dataDir, EngineLog log, TimeSpan? flushLimit = null)
    {
        // The list is read as part of the file: a list that does not read damages the file, so the
        // backup is used and the next save does not rotate the damaged file over it.
        SavedMixList? read = null;
        store = new KeyValueStore(Path.Combine(dataDir, FileName), log, "mixes", values =>
        {
            read = null;
            if (!values.TryGetValue(Key, out var v)) return null;
            if (v.IsInt) return $"\"{Key}\" holds a number, not the list";
            read = ReadList(v.Text, out var problem);
            return problem;
        });
        if (flushLimit is { } limit) store.FlushLimit = limit;
        store.Load();
        list = read ?? new();
    }

    public IReadOnlyList<SavedMix> Saved => list.mixes;

    /// <summary>Keeps a mix; null (nothing kept) when MaxSavedMixes are kept already.</summary>
    public SavedMix? Save(string name, string code, DateTime when)
    {
        if (list.mixes.Count >= MaxSavedMixes) return null;
        var m = new SavedMix
        {
            name = name.Length > MaxNameLength ? name[..MaxNameLength] : name,
            code = code,
            saved = when.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
        };
        list.mixes.Add(m);
        Write();
        return m;
    }

    public void DeleteSaved(SavedMix m)
    {
        if (list.mixes.Remove(m)) Write();
    }

    void Write()
    {
        store.SetString(Key, JsonUtility.ToJson(list, MixesJson.Default));
        store.Save();
        store.Flush(); // nothing waits for this store at quit: a kept mix is on disk when the tap returns
    }

    /// <summary>The stored list, read member by member; null with the problem when any of it is not a
    /// list of mixes the game could have saved.</summary>
    internal static SavedMixList? ReadList(string text, out string? problem)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { problem = $"the list is not JSON ({ex.Message})"; return null; }
        using (doc)
        {
            var root = doc.RootElement;
            problem = Problem(root);
            if (problem != null) return null;
            var read = new SavedMixList();
            foreach (var e in root.GetProperty("mixes").EnumerateArray())
                read.mixes.Add(new SavedMix { name = e.GetProperty("name").GetString()!, code = e.GetProperty("code").GetString()!, saved = e.GetProperty("saved").GetString()! });
            return read;
        }
    }

    static string? Problem(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"the list is {root.ValueKind}, not an object";
        if (StoredFile.NameGivenTwice(root) is { } t) return $"\"{t}\" is given twice";
        if (!root.TryGetProperty("mixes", out var mixes) || mixes.ValueKind != JsonValueKind.Array)
            return $"\"mixes\" is {(mixes.ValueKind == default ? "missing" : mixes.ValueKind.ToString())}, not a list";
        var n = mixes.GetArrayLength();
        if (n > MaxSavedMixes) return $"it holds {n} mixes, more than the {MaxSavedMixes} kept";
        var i = 0;
        foreach (var e in mixes.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) return $"mix {i} is {e.ValueKind}, not an object";
            if (StoredFile.NameGivenTwice(e) is { } twice) return $"mix {i} gives \"{twice}\" twice";
            foreach (var (member, cap) in new[] { ("name", MaxNameLength), ("code", MaxCodeLength), ("saved", 40) })
            {
                if (!e.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.String)
                    return $"the {member} of mix {i} is {(v.ValueKind == default ? "missing" : v.ValueKind.ToString())}, not a text";
                if (v.GetString()!.Length > cap) return $"the {member} of mix {i} is longer than {cap} characters";
            }
            i++;
        }
        return null;
    }
}

// MixLibrary: what the player keeps. Saved mixes live in mixes.json in the data folder, a store of its
// own written like the player record (atomically, forced to disk, the previous file kept as
// mixes.json.bak), as one JSON list under "SAVED_MIXES". Recordings are kept by RecordingShelf.
// Uses: shell (GameJson).

using MixCrew.Game.Shell;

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

    readonly KeyValueStore store;
    SavedMixList list = new();

    public MixLibrary(string dataDir, EngineLog log)
    {
        store = new KeyValueStore(Path.Combine(dataDir, FileName), log);
        store.Load();
        var text = store.GetString(Key);
        if (text.Length == 0) return;
        try { list = JsonUtility.FromJson<SavedMixList>(text, GameJson.Default) ?? new(); }
        catch (ArgumentException ex) { log.Warning($"mixes: the saved mixes cannot be read ({ex.Message}); starting with none"); }
    }

    public IReadOnlyList<SavedMix> Saved => list.mixes;

    public SavedMix Save(string name, string code, DateTime when)
    {
        var m = new SavedMix { name = name, code = code, saved = when.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) };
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
        store.SetString(Key, JsonUtility.ToJson(list, GameJson.Default));
        store.Save();
        store.Flush(); // nothing waits for this store at quit: a kept mix is on disk when the tap returns
    }
}

// Stub: replaced by the key-value store.
namespace MixCrew.Engine;

public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public KeyValueStore(string path, EngineLog log) { _ = path; _ = log; }
    public void Load() { }
    public void Save() { }
}

// PlayerPrefs: game code's view of the running runtime's key-value store.
namespace MixCrew.Engine;

/// <summary>
/// Forwards each call to the store of the runtime that Runtime.Require returns at that moment, so
/// no values are held here.
/// </summary>
public static class PlayerPrefs
{
    static KeyValueStore Store => Runtime.Require().Store;

    /// <summary>
    /// The kinds do not convert: after SetInt("gold", 5), GetString("gold") gives defaultValue, not
    /// "5".
    /// </summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool IsInt(string key) => Store.IsInt(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Sets and deletes change memory alone until a save; this returns before the file is written.
    /// </summary>
    public static void Save() => Store.Save();
}

// ComboBook: the combos the player has found, per level, stored under their own key beside the player
// record ("PLAYER_DATA" stays exactly as it is). The stored text is a JSON object from level key to
// the names found there, in the order found: {"level0":["..."],"pack:rain":["..."]}. It is saved at
// once, so a find survives a crash; an unreadable text is kept under "FOUND_COMBOS_unreadable" and
// counts as nothing found.
using System.Text.Json;

namespace MixCrew.Game.Stage;

public static class ComboBook
{
    public const string FOUND_COMBOS = "FOUND_COMBOS";
    public const string FOUND_COMBOS_UNREADABLE = "FOUND_COMBOS_unreadable";

    public static Dictionary<string, List<string>> Load()
    {
        var text = PlayerPrefs.GetString(FOUND_COMBOS, "");
        if (text.Length == 0) return new();
        try { return JsonSerializer.Deserialize(text, StageJson.Default.DictionaryStringListString) ?? new(); }
        catch (JsonException e)
        {
            PlayerPrefs.SetString(FOUND_COMBOS_UNREADABLE, text);
            PlayerPrefs.DeleteKey(FOUND_COMBOS);
            PlayerPrefs.Save();
            Debug.LogWarning($"found combos under \"{FOUND_COMBOS}\" are unreadable ({e.Message}); kept under \"{FOUND_COMBOS_UNREADABLE}\", starting from none");
            return new();
        }
    }

    public static bool IsFound(string levelKey, string combo) =>
        Load().TryGetValue(levelKey, out var names) && names.Contains(combo);

    /// <summary>Records a find; true when it is new.</summary>
    public static bool Add(string levelKey, string combo)
    {
        var all = Load();
        if (!all.TryGetValue(levelKey, out var names)) all[levelKey] = names = new List<string>();
        if (names.Contains(combo)) return false;
        names.Add(combo);
        PlayerPrefs.SetString(FOUND_COMBOS, JsonSerializer.Serialize(all, StageJson.Default.DictionaryStringListString));
        PlayerPrefs.Save();
        return true;
    }
}

// DataManager: loads the player record from the key-value store at boot and writes it back on pause,
// resume, quit and at the end of the boot. The record is read member by member: a member that does
// not read as its field's type takes the field's default and the rest is kept, so one bad value does
// not bring back the consent form and the rating dialog. Whenever anything is not read (one member, a
// text that is not a JSON object, a record stored as a number), the stored original is kept under
// "PLAYER_DATA_unreadable" (nothing is lost) with one warning naming what was not read.
using System.Text.Json;

namespace MixCrew.Game.Shell;

public sealed class DataManager : MonoBehaviour
{
    public static DataManager ins { get => RuntimeRegistry.Of<DataManager>()!; set => RuntimeRegistry.Put(value); }
    public bool isLoaded;
    public PlayerData dt = null!;
    public const string PLAYER_DATA = "PLAYER_DATA";
    public const string PLAYER_DATA_UNREADABLE = "PLAYER_DATA_unreadable";

    public override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
        // The serializer's first use costs about 10 ms of start-up (JIT, caches) that would fall on the
        // frame that loads "Home", the first save; one throwaway record on a worker pays it during the
        // boot (after the first run in a process it costs next to nothing).
        Task.Run(() => Serialize(new PlayerData()));
    }

    public void LoadData()
    {
        if (PlayerPrefs.IsInt(PLAYER_DATA))
        {
            // Kept aside like any record that does not read.
            KeepAside(PlayerPrefs.GetInt(PLAYER_DATA).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "is stored as a number, not a text; starting from defaults");
            dt = new PlayerData();
        }
        else
        {
            var text = PlayerPrefs.GetString(PLAYER_DATA, "");
            dt = text.Length == 0 ? new PlayerData() : Parse(text);
        }
        isLoaded = true;
    }

    static PlayerData Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex)
        {
            KeepAside(text, $"is unreadable ({ex.Message}); starting from defaults");
            return new PlayerData();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside(text, $"is {doc.RootElement.ValueKind}, not a record; starting from defaults");
                return new PlayerData();
            }
            var d = new PlayerData();
            var bad = new List<string>();
            foreach (var field in typeof(PlayerData).GetFields())
            {
                if (!doc.RootElement.TryGetProperty(field.Name, out var v)) continue; // absent: the default
                object? value = field.FieldType == typeof(bool) ? (v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null)
                    : field.FieldType == typeof(int) ? (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null)
                    : field.FieldType == typeof(string) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : null)
                    : null;
                if (value is null) bad.Add(field.Name);
                else field.SetValue(d, value);
            }
            if (bad.Count > 0)
                KeepAside(text, $"has members that do not read as their type ({string.Join(", ", bad)}); those take their defaults, the others are kept");
            return d;
        }
    }

    static void KeepAside(string original, string problem)
    {
        PlayerPrefs.SetString(PLAYER_DATA_UNREADABLE, original);
        PlayerPrefs.Save();
        Debug.LogWarning($"player record under \"{PLAYER_DATA}\" {problem}; the original is kept under \"{PLAYER_DATA_UNREADABLE}\"");
    }

    /// <summary>The record's stored form: compact JSON, one member per field in declaration order.</summary>
    public static string Serialize(PlayerData d) => JsonSerializer.Serialize(d, PlayerDataJson.Default.PlayerData);

    public void SaveData()
    {
        if (!isLoaded) return;
        PlayerPrefs.SetString(PLAYER_DATA, Serialize(dt));
        PlayerPrefs.Save();
    }

    public override void OnApplicationPause(bool paused) => SaveData();
    public override void OnApplicationQuit() => SaveData();
}

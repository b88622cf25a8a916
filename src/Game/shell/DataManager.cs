// DataManager: loads the player record from the key-value store at boot and writes it back on pause,
// resume, quit and at the end of the boot. A stored text that cannot be read as the record is kept
// under "PLAYER_DATA_unreadable" (nothing is lost) and the game starts from the defaults.
using System.Text.Json;
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class DataManager : MonoBehaviour
{
    public static DataManager ins = null!;
    public bool isLoaded;
    public PlayerData dt = null!;
    public const string PLAYER_DATA = "PLAYER_DATA";
    public const string PLAYER_DATA_UNREADABLE = "PLAYER_DATA_unreadable";

    static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    public override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
    }

    public void LoadData()
    {
        var text = PlayerPrefs.GetString(PLAYER_DATA, "");
        dt = text.Length == 0 ? new PlayerData() : Parse(text);
        isLoaded = true;
    }

    static PlayerData Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<PlayerData>(text, json) ?? throw new JsonException("the stored record is null");
        }
        catch (JsonException ex)
        {
            PlayerPrefs.SetString(PLAYER_DATA_UNREADABLE, text);
            PlayerPrefs.Save();
            Debug.LogWarning($"player record under \"{PLAYER_DATA}\" is unreadable ({ex.Message}); kept under \"{PLAYER_DATA_UNREADABLE}\", starting from defaults");
            return new PlayerData();
        }
    }

    /// <summary>The record's stored form: compact JSON, one member per field in declaration order.</summary>
    public static string Serialize(PlayerData d) => JsonSerializer.Serialize(d, json);

    public void SaveData()
    {
        if (!isLoaded) return;
        PlayerPrefs.SetString(PLAYER_DATA, Serialize(dt));
        PlayerPrefs.Save();
    }

    public override void OnApplicationPause(bool paused) => SaveData();
    public override void OnApplicationQuit() => SaveData();
}

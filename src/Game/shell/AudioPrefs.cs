// AudioPrefs: the player's master volume between launches, in audio.json in the data folder (beside
// the store and the window settings, not in the player record, which is the game's own format).
// Written atomically like the store; a missing file means full volume, a damaged one is ignored with
// one warning.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MixCrew.Game.Shell;

public sealed class AudioPrefs
{
    public const string FileName = "audio.json";

    /// <summary>0..1: scales everything the game plays.</summary>
    [JsonPropertyName("masterVolume")]
    public float masterVolume { get; set; } = 1f;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The stored preferences of the current run's data folder, or the defaults.</summary>
    public static AudioPrefs Load()
    {
        var rt = Runtime.Require();
        var path = PathIn(rt.Options.DataDir);
        if (!File.Exists(path)) return new AudioPrefs();
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllBytes(path), GameJson.Default.AudioPrefs) ?? throw new JsonException("it holds null");
            if (!float.IsFinite(p.masterVolume) || p.masterVolume is < 0f or > 1f)
                throw new JsonException($"masterVolume {p.masterVolume} is outside 0..1");
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"{FileName}: ignored, the volume is back at 100 % ({e.Message})");
            return new AudioPrefs();
        }
    }

    /// <summary>Keeps the preferences; a failure to write is a warning, never an error of the run.</summary>
    public void Save()
    {
        var rt = Runtime.Require();
        try
        {
            Directory.CreateDirectory(rt.Options.DataDir);
            DurableFile.WriteAtomically(PathIn(rt.Options.DataDir), JsonSerializer.SerializeToUtf8Bytes(this, GameJson.Default.AudioPrefs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"{FileName}: the volume could not be kept ({e.Message})");
        }
    }
}

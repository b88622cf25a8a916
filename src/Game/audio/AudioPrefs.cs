// AudioPrefs: the player's master volume between launches, in audio.json in the data folder (beside
// the store and the window settings, not in the player record, which is the game's own format). Read
// and written through StoredFile like every store (capped, plain files only, a damaged file moved
// aside); a missing file means full volume. The file is read member by member: a volume that is no
// number takes full volume, one outside 0..1 is clamped to it, each with one warning.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MixCrew.Game.Audio;

public sealed class AudioPrefs
{
    public const string FileName = "audio.json";
    /// <summary>A few bytes are all it holds.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>0..1: scales everything the game plays.</summary>
    [JsonPropertyName("masterVolume")]
    public float masterVolume { get; set; } = 1f;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    static StoredFile FileOf(Runtime rt) =>
        new(PathIn(rt.Options.DataDir), FileName, MaxBytes, rt.Log, keepsBackup: false, afresh: "the volume is back at 100 %");

    /// <summary>The stored preferences of the current run's data folder, or the defaults.</summary>
    public static AudioPrefs Load()
    {
        var rt = Runtime.Require();
        var prefs = new AudioPrefs();
        string? note = null;
        FileOf(rt).Load(bytes => Read(bytes, prefs, out note));
        if (note != null) rt.Log.Warning($"{FileName}: {note}");
        return prefs;
    }

    /// <summary>Reads the file's members into prefs: null when it is an object, else the problem;
    /// <paramref name="note"/> says what value was not taken as it stood.</summary>
    internal static string? Read(byte[] bytes, AudioPrefs prefs, out string? note)
    {
        note = null;
        prefs.masterVolume = 1f;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return "not JSON: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"the top level is {root.ValueKind}, not an object";
            if (!root.TryGetProperty("masterVolume", out var v)) return null;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                note = "masterVolume is not a number; the volume is back at 100 %";
                return null;
            }
            var clamped = Math.Clamp(d, 0, 1);
            if (clamped != d) note = string.Create(CultureInfo.InvariantCulture, $"masterVolume {d:R} is outside 0..1; {clamped * 100:0} % is used");
            prefs.masterVolume = (float)clamped;
            return null;
        }
    }

    /// <summary>Keeps the preferences; a failure to write is a warning, never an error of the run.</summary>
    public void Save()
    {
        var rt = Runtime.Require();
        try { FileOf(rt).Write(JsonSerializer.SerializeToUtf8Bytes(this, AudioJson.Default.AudioPrefs)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"{FileName}: the volume could not be kept ({e.Message})");
        }
    }
}

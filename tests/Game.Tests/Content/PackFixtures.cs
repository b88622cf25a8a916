// Helpers for the sound-pack tests: a scratch content folder with one small built-in level, a packs
// folder beside it, and a small valid pack (240 BPM, 2 bars of 4/4: a 2 s loop of 0.25 s beats) with
// one recorded sound, two recipes and one combo, which a test can then spoil.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

internal sealed class ScratchPacks : IDisposable
{
    public const int BeatSamples = 12000;

    readonly ContentFixtures.ScratchContent scratch = new();
    public string Root => scratch.Root;
    public string Content => scratch.Content;
    public string Packs => Path.Combine(Root, "packs");

    public ScratchPacks() => scratch.WriteLevel("level0.json", ContentFixtures.SmallLevel());

    public static JsonObject SmallPack(string name = "Small Pack") => new()
    {
        ["name"] = name, ["style"] = "park", ["tempo"] = 240, ["beatsPerBar"] = 4, ["bars"] = 2,
        ["sounds"] = new JsonArray(
            new JsonObject { ["name"] = "Beat", ["family"] = "beats", ["file"] = "sounds/beat.wav", ["playAfter"] = 2.0 },
            new JsonObject
            {
                ["name"] = "Bell", ["family"] = "melodies", ["playAfter"] = 1.0,
                ["synth"] = new JsonObject { ["instrument"] = "bell", ["bars"] = 1, ["pattern"] = "s1 . s3 . s5 . s8 .", ["level"] = -12 },
            },
            new JsonObject
            {
                ["name"] = "Hum", ["family"] = "voices", ["playAfter"] = 1.0,
                ["synth"] = new JsonObject { ["instrument"] = "hum", ["bars"] = 1, ["pattern"] = "c0 - - -", ["level"] = -14 },
            }),
        ["combos"] = new JsonArray(new JsonObject
        {
            ["name"] = "Trio", ["sounds"] = new JsonArray(0, 1, 2),
            ["stinger"] = new JsonObject { ["instrument"] = "bell", ["bars"] = 1, ["pattern"] = "s8 . . .", ["level"] = -12 },
        }),
    };

    /// <summary>A decaying 200 Hz tone of the given length, as 16-bit mono at 48 kHz.</summary>
    public static byte[] Tone(double seconds, int rate = 48000, int channels = 1, double hz = 200)
    {
        int n = (int)Math.Round(seconds * rate);
        var frames = new float[n][];
        for (int i = 0; i < n; i++)
        {
            var x = (float)(0.4 * Math.Sin(2 * Math.PI * hz * i / rate) * Math.Exp(-3.0 * i / n));
            frames[i] = Enumerable.Repeat(x, channels).ToArray();
        }
        return SoundFileTests.Wav(1, 16, rate, frames);
    }

    /// <summary>Writes a pack folder: its pack.json and, unless given otherwise, a one-beat sounds/beat.wav.</summary>
    public string WritePack(string folder, JsonObject pack, byte[]? beat = null)
    {
        var dir = Path.Combine(Packs, folder);
        Directory.CreateDirectory(Path.Combine(dir, "sounds"));
        File.WriteAllText(Path.Combine(dir, PackReader.PackFileName), pack.ToJsonString());
        File.WriteAllBytes(Path.Combine(dir, "sounds", "beat.wav"), beat ?? Tone(0.25));
        return dir;
    }

    public GameContent Load(string? cacheDir = null) => ContentLoader.Load(Content, cacheDir, PackReader.Discover(Packs));

    public void Dispose() => scratch.Dispose();
}

// A folder of files as a player drops them on the game: sounds of several kinds, rates and levels
// (WAV of 8, 16 and 24 bits at 11 to 96 kHz, OGG named .oga and .ogg), and three that cannot be used
// (text named .wav, a FLAC header, a sound longer than any loop).
namespace MixCrew.Game.Tests.Content;

internal sealed class DroppedSounds : IDisposable
{
    /// <summary>A decaying tone of the given length at the given rate and peak.</summary>
    public static float[][] Tone(double seconds, int rate, int channels, double peak) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i =>
        {
            var x = (float)(peak * Math.Sin(2 * Math.PI * 330 * i / rate) * Math.Exp(-2.0 * i / (seconds * rate)));
            return Enumerable.Repeat(x, channels).ToArray();
        }).ToArray();

    public readonly string Dir = Directory.CreateTempSubdirectory("mixcrew-drop-").FullName;
    public string this[string name] => Path.Combine(Dir, name);

    public DroppedSounds()
    {
        File.WriteAllBytes(this["drum loop.wav"], SoundFileTests.Wav(1, 16, 44100, Tone(2.0, 44100, 2, 0.5)));
        File.WriteAllBytes(this["tick.wav"], SoundFileTests.Wav(1, 8, 11025, Tone(0.4, 11025, 1, 0.3)));
        File.WriteAllBytes(this["pad.wav"], SoundFileTests.Wav(1, 24, 96000, Tone(1.0, 96000, 1, 0.01)));
        File.Copy(ContentFixtures.Fixture("theme-bell.oga"), this["theme-bell.oga"]);
        File.Copy(ContentFixtures.Fixture("theme-knock.ogg"), this["theme-knock.ogg"]);
        File.WriteAllText(this["notes.wav"], "not a sound at all");
        File.WriteAllBytes(this["song.flac"], "fLaC\0\0\0\"more"u8.ToArray());
        File.WriteAllBytes(this["long.wav"], SoundFileTests.Wav(1, 16, 8000, Tone(50, 8000, 1, 0.2)));
    }

    public string[] All => Directory.GetFiles(Dir).OrderBy(f => f, StringComparer.Ordinal).ToArray();
    public string[] Sounds => All.Where(f => !f.EndsWith("notes.wav") && !f.EndsWith(".flac") && !f.EndsWith("long.wav")).ToArray();
    public Dictionary<string, string> Hashes() => All.ToDictionary(f => f, f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

// audio.json under hostile content: a volume outside 0..1 is clamped and one that is no number takes
// full volume, each with one warning; a file that is not a JSON object, too large, a folder, a pipe or
// a link to a device is moved aside with one warning and never blocks the load.
namespace MixCrew.Game.Tests.Audio;

public sealed class AudioPrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-audio-{Guid.NewGuid():N}");

    public AudioPrefsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    string FilePath => Path.Combine(dir, AudioPrefs.FileName);

    public static TheoryData<string, string, float, string?> Contents() => new()
    {
        { "a volume inside the range", "{\"masterVolume\": 0.4}", 0.4f, null },
        { "a huge volume", "{\"masterVolume\": 1e308}", 1f, "masterVolume 1E+308 is outside 0..1; 100 % is used" },
        { "a negative volume", "{\"masterVolume\": -5}", 0f, "masterVolume -5 is outside 0..1; 0 % is used" },
        { "a volume past double", "{\"masterVolume\": 1e400}", 1f, "masterVolume is not a number" },
        { "a volume given as text", "{\"masterVolume\": \"NaN\"}", 1f, "masterVolume is not a number" },
        { "a bare NaN", "{\"masterVolume\": NaN}", 1f, "is damaged (not JSON" },
        { "a list", "[0.5]", 1f, "is damaged (the top level is Array" },
        { "more than the cap", "{\"masterVolume\": 0.5" + new string(' ', (int)AudioPrefs.MaxBytes) + "}", 1f, "is damaged (larger than 64 KB" },
        { "a folder", "folder", 1f, "a folder stood at" },
        { "a pipe", "fifo", 1f, "not a plain file" },
        { "a link to /dev/zero", "zero", 1f, "not a plain file" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void The_volume_read_is_in_range_with_at_most_one_warning_and_the_load_never_blocks(string what, string content, float volume, string? warning)
    {
        switch (content)
        {
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "fifo" or "zero" when !NonPlainFiles.Supported: return;
            case "fifo" or "zero": NonPlainFiles.Make(content, FilePath); break;
            default: File.WriteAllText(FilePath, content); break;
        }
        using var h = HeadlessHost.InFolder(dir);
        var prefs = NonPlainFiles.Unblocked(AudioPrefs.Load, what);
        Assert.Equal(volume, prefs.masterVolume);
        h.StepFrames(1); // the load's lines, written off the main thread, reach the log on the next frame
        var warnings = h.LogTexts(LogLevel.Warning).ToArray();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));

        // Whatever stood there, the next save is a plain file that reads back.
        new AudioPrefs { masterVolume = 0.3f }.Save();
        Assert.Equal(0.3f, AudioPrefs.Load().masterVolume);
    }
}

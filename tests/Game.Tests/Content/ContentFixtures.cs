// Helpers for the content tests: where the shipped content folder is, and a small valid level file
// (fast tempo, short clips) written into a scratch content folder that a test can then spoil.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

internal static class ContentFixtures
{
    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string ShippedContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "MixCrew.sln")))
                    return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("no MixCrew.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// A valid level at 240 BPM: 2 bars of 4/4 make a 2 s loop; every icon has a one-bar hat clip
    /// (short: it starts again at mid-loop) with its own noise seed, a dance and a look.
    /// </summary>
    public static JsonObject SmallLevel(int index = 0)
    {
        var sounds = new JsonArray();
        for (int icon = 0; icon < 20; icon++)
            sounds.Add(new JsonObject
            {
                ["icon"] = icon,
                ["name"] = $"sound {icon}",
                ["synth"] = new JsonObject { ["instrument"] = "hat", ["bars"] = 1, ["pattern"] = "x . x .", ["level"] = -12, ["seed"] = icon },
                ["playAfter"] = 1.0,
                ["timeDelay"] = 0,
                ["dance"] = new JsonObject { ["kind"] = "bob", ["amplitude"] = 0.1, ["period"] = 0.5 },
                ["look"] = new JsonObject { ["color"] = "#336699", ["accessory"] = "cap" },
            });
        return new JsonObject
        {
            ["index"] = index, ["name"] = $"Test {index}", ["style"] = "bright", ["tempo"] = 240, ["beatsPerBar"] = 4,
            ["bars"] = 2, ["loopTime"] = 2.0, ["key"] = "C major", ["chords"] = new JsonArray("C", "G"), ["chordBeats"] = 2,
            ["sounds"] = sounds,
        };
    }

    /// <summary>A file of the test fixtures (tests/Game.Tests/Content/Fixtures).</summary>
    public static string Fixture(string name) =>
        Path.Combine(Path.GetDirectoryName(ShippedContent)!, "tests", "Game.Tests", "Content", "Fixtures", name);

    /// <summary>A scratch content folder with a levels subfolder; deleted on dispose.</summary>
    public sealed class ScratchContent : IDisposable
    {
        public string Root { get; }
        public string Content => Path.Combine(Root, "content");
        public string Levels => Path.Combine(Content, "levels");

        public ScratchContent()
        {
            Root = Path.Combine(Path.GetTempPath(), "mixcrew-content-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Levels);
        }

        public string WriteLevel(string fileName, string text)
        {
            var path = Path.Combine(Levels, fileName);
            File.WriteAllText(path, text);
            return path;
        }

        public string WriteLevel(string fileName, JsonObject level) => WriteLevel(fileName, level.ToJsonString());

        /// <summary>Writes a file inside the content folder (e.g. "sounds/x.wav").</summary>
        public string WriteContentFile(string relative, byte[] bytes)
        {
            var path = Path.Combine(Content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return path;
        }

        public void Dispose()
        {
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}

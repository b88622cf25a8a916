// The composition root: the game comes up headless from the shipped content and settings, and content
// faults stop a run before it starts with one message naming the file.

namespace MixCrew.App.Tests;

/// <summary>
/// Drives the start-up path for real, from Composition.Prepare through Register to
/// HeadlessHost.Start, and the command-line path through Program, judged by its exit codes and the
/// text it writes. Tests that start the game make the host first, because Prepare takes its data
/// folder, and then step it until the Home scene is active. Tests that need broken or extra content
/// build it in a temporary folder with a GUID in its name, so runs do not collide, and delete it in
/// a finally block.
/// </summary>
public class CompositionTests
{
    static readonly string Content = ContentPaths.FindContent() ?? throw new InvalidOperationException("no content folder beside the tests");

    [Fact]
    public void The_game_boots_headless_to_home_from_the_shipped_content()
    {
        var settings = AppSettings.Load(Path.Combine(Content, ContentPaths.SettingsFile));
        using var host = new HeadlessHost();
        var composition = Composition.Prepare(settings, Content, host.DataDir);
        host.Start(composition.Register(host.Runtime));
        host.StepUntil(() => host.Runtime.Scenes.activeSceneName == "Home", 9.0, "scene Home");
        // Reaching Home is not enough: exceptions the runtime caught on the way would otherwise go
        // unseen here.
        Assert.Empty(host.Runtime.CaughtExceptions);
    }

    [Fact]
    public void A_faulty_level_file_stops_check_content_with_one_message_and_exit_code_2()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mixcrew-content-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            // The JSON breaks off after the colon, so the file cannot be parsed at all.
            File.WriteAllText(Path.Combine(dir, "levels", "level0.json"), "{ \"name\": ");
            var stderr = new StringWriter();
            Assert.Equal(2, Program.CheckContent(dir, TextWriter.Null, stderr));
            // Dropping empty entries removes the piece after the final newline, so Single counts
            // just the lines with text.
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("mixcrew: ", line);
            Assert.Contains("level0.json", line);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_content_fault_stops_the_game_start_before_the_run()
    {
        var settings = AppSettings.Parse("{}");
        // The folder is never created, so there is nothing to delete afterwards. Throws wants
        // exactly ContentException; a derived type would fail.
        var e = Assert.Throws<MixCrew.Game.Content.ContentException>(() => Composition.Prepare(settings, Path.Combine(Path.GetTempPath(), "mixcrew-none-" + Guid.NewGuid().ToString("N")), Path.GetTempPath()));
        Assert.Contains("does not exist", e.Message);
    }

    [Fact]
    public void Packs_come_from_the_data_folder_and_from_packs_dir_and_a_faulty_one_is_a_logged_warning()
    {
        var root = Path.Combine(Path.GetTempPath(), "mixcrew-packs-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var example = Path.Combine(Content, "packs", "example");
            CopyFolder(example, Path.Combine(root, "data", "packs", "example"));
            // This folder holds packs directly, while the data folder keeps them under "packs".
            CopyFolder(example, Path.Combine(root, "more", "rain"));
            Directory.CreateDirectory(Path.Combine(root, "more", "broken"));
            // Valid JSON with no tempo, so the pack fails on the missing field and not on parsing.
            File.WriteAllText(Path.Combine(root, "more", "broken", "pack.json"), "{ \"name\": \"Broken\", \"style\": \"park\" }");

            var settings = AppSettings.Load(Path.Combine(Content, ContentPaths.SettingsFile));
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it uses.
            using var host = HeadlessHost.InFolder(Path.Combine(root, "data"));
            var composition = Composition.Prepare(settings, Content, host.DataDir, Path.Combine(root, "more"));
            host.Start(composition.Register(host.Runtime));
            var warning = Assert.Single(host.LogTexts(LogLevel.Warning), t => t.StartsWith("sound pack", StringComparison.Ordinal));
            Assert.Equal("sound pack \"broken\" left out: more/broken/pack.json: tempo: missing: give \"tempo\", like \"tempo\": 120", warning);
            host.StepUntil(() => host.Runtime.Scenes.activeSceneName == "Home", 9.0, "scene Home");
            // The built-in three, then the data folder's pack, then the one from --packs.
            Assert.Equal(["Level3_Rainy Rooftop", "Level4_Rainy Rooftop"], MixCrew.Game.Shell.GameManager.ins.levels.Skip(3).Select(l => l.gameObject.name));

            // The content check covers them too, and fails on the broken one.
            var stderr = new StringWriter();
            Assert.Equal(2, Program.Run(["--check-content", "--data-dir", Path.Combine(root, "data"), "--packs", Path.Combine(root, "more")], TextWriter.Null, stderr));
            Assert.Contains("mixcrew: sound pack \"broken\" left out: more/broken/pack.json: tempo: missing: give \"tempo\", like \"tempo\": 120", stderr.ToString());
            // The "none" folder does not exist, so even a run without --check-content ends with
            // code 2.
            Assert.Equal(2, Program.Run(["--packs", Path.Combine(root, "none")], TextWriter.Null, stderr));
            Assert.Contains("--packs:", stderr.ToString());
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Copies files with their subfolders, so from/a/b lands at to/a/b; empty folders are left out,
    /// and an existing target file makes File.Copy throw.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            // File.Copy does not create missing folders, so the target's folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Fact]
    public void The_shipped_content_passes_its_check()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.CheckContent(Content, stdout, TextWriter.Null));
        Assert.Contains("content ok", stdout.ToString());
    }
}

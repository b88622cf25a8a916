// A run of the real program headless: the time limit is a normal quit with its save, scene dumps
// and the recording come out where asked, and every failure before the run is one message and
// exit code 2.
using System.Text.Json;

namespace MixCrew.App.Tests;

/// <summary>
/// Drives Program.Run in-process, the way a command line would, and judges a run by its exit code,
/// its captured output and the files it leaves. Each test builds its own temporary folder, names
/// paths in it through P, writes fixtures there and hands an argument list to Run. The tests cover
/// a complete headless run, failures before it starts, a data folder already held, a recording that
/// breaks midway, and the content check. Where a run takes place, its log and saved prefs under the
/// data folder show how far it got. Since xUnit makes a new instance for each test case, the folder
/// is never shared between cases.
/// </summary>
public sealed class RunTests : IDisposable
{
    /// <summary>
    /// Ten hex digits of a new Guid keep test cases running side by side out of each other's files.
    /// The folder's own name also appears in output, where the content check prints a pack's path.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-run-" + Guid.NewGuid().ToString("N")[..10]);

    public RunTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still held open does not turn a passed test
        // into a failure; the folder then stays behind in the temporary directory.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string P(string name) => Path.Combine(dir, name);

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        // The program writes to these two writers instead of the console, so tests can read its
        // messages without redirecting output for the whole process.
        var o = new StringWriter(); var e = new StringWriter();
        var code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_headless_run_of_the_boot_dumps_where_asked_records_its_length_and_quits_with_its_save()
    {
        // The run covers 1.5 s of game time, so the dump asked for at 0.55 s falls inside it and
        // the one at 9 s can never come due.
        var (code, _, stderr) = Run("--headless", "--seconds", "1.5", "--data-dir", P("data"),
            "--record", P("out.wav"), "--dump-scene", P("d1.json") + "@0.55", "--dump-scene", P("late.json") + "@9");
        Assert.True(code == 0, stderr);

        var log = File.ReadAllLines(P("data/log.txt"));
        Assert.Contains(log, l => l.Contains("late.json") && l.Contains("not written: the run ended at 1.500 s"));
        // The notice about the late dump is set aside first, because it may stand after the quit;
        // of the remaining lines the last must be the quit.
        Assert.EndsWith("quit", log.Last(l => !l.Contains("not written")));
        Assert.True(File.Exists(P("data/prefs.json")), "the quit saves the store");

        // The dump at 0.55 s comes from frame 33 (0.55 s exactly): the loading bar is on its way to 35 %.
        using var dump = JsonDocument.Parse(File.ReadAllText(P("d1.json")));
        Assert.Equal(33 / 60.0, dump.RootElement.GetProperty("time").GetDouble(), 6);
        var bar = dump.RootElement.GetProperty("nodes").EnumerateArray().Single(n => n.GetProperty("path").GetString() == "LoadingScreen/BarFrame/Bar");
        var fill = bar.GetProperty("fields").GetProperty("Image").GetProperty("fillAmount").GetDouble();
        Assert.InRange(fill, 0.1, 0.35);
        Assert.False(File.Exists(P("late.json")));

        // 1.5 s of 48 kHz stereo 16-bit, silent: nothing sounds during the boot.
        var wav = File.ReadAllBytes(P("out.wav"));
        // 1.5 s at 48,000 frames a second is 72,000 frames of two 16-bit samples, 4 bytes each.
        // With the 44-byte WAV header that makes 288,044 bytes.
        Assert.Equal(44 + 72000 * 4, wav.Length);
        // Steps through the file a whole frame at a time and reads the first of the frame's two
        // samples.
        Assert.All(Enumerable.Range(0, 72000), f => Assert.Equal(0, BitConverter.ToInt16(wav, 44 + f * 4)));
    }

    [Theory]
    [InlineData("bad-input")]
    [InlineData("bad-config")]
    [InlineData("bad-record")]
    [InlineData("bad-data-dir")]
    [InlineData("dump-under-a-file")]
    [InlineData("dump-is-a-folder")]
    [InlineData("endless-config")]
    [InlineData("endless-input")]
    [InlineData("pipe-config")]
    [InlineData("pipe-input")]
    [InlineData("long-input-line")]
    public void A_failure_before_the_run_is_one_message_and_exit_code_2(string what)
    {
        // Every fixture is written for every case, and the case name then picks the arguments that
        // point at one of them. The 5000 letters alone take this line past the 4096-character
        // limit.
        File.WriteAllText(P("long.jsonl"), "{\"t\":1,\"app\":\"" + new string('x', 5000) + "\"}\n");
        Directory.CreateDirectory(P("adir"));
        File.WriteAllText(P("in.jsonl"), "{\"t\":1,\"pointer\":\"tap\",\"x\":1,\"y\":1}\n");
        File.WriteAllText(P("cfg.json"), "{\"window\": {\"fps\": \"fast\"}}");
        File.WriteAllText(P("afile"), "x");
        if (what.StartsWith("pipe-"))
        {
            // Where named pipes are not supported, the two pipe cases return here and pass without
            // checking anything.
            if (!NonPlainFiles.Supported) return;
            NonPlainFiles.MakeFifo(P("pipe"));
        }
        // The fallback arm here serves bad-data-dir, whose folder cannot be created because its
        // parent is a file. In the switch of expected messages the fallback serves long-input-line
        // instead, so a new case needs an arm in both or it silently takes another case's values.
        string[] args = what switch
        {
            "bad-input" => ["--headless", "--input", P("in.jsonl")],
            "bad-config" => ["--headless", "--config", P("cfg.json")],
            "bad-record" => ["--headless", "--record", P("afile/x.wav")],
            "dump-under-a-file" => ["--headless", "--dump-scene", P("afile/x.json") + "@1"],
            "dump-is-a-folder" => ["--headless", "--dump-scene", P("adir") + "@1"],
            "endless-config" => ["--headless", "--config", "/dev/zero"],
            "endless-input" => ["--headless", "--input", "/dev/zero"],
            "pipe-config" => ["--headless", "--config", P("pipe")],
            "pipe-input" => ["--headless", "--input", P("pipe")],
            "long-input-line" => ["--headless", "--input", P("long.jsonl")],
            _ => ["--headless", "--data-dir", P("afile/sub")],
        };
        // The time limit keeps the run short should a bad argument be accepted after all. A good
        // data folder is added to every case except bad-data-dir, which already names its own.
        var (code, _, stderr) = NonPlainFiles.Unblocked(() => Run([.. args, "--seconds", "0.1", .. (what == "bad-data-dir" ? Array.Empty<string>() : ["--data-dir", P("data")])]), what);
        Assert.Equal(2, code);
        // Assert.Single rejects an empty stderr as well as a second line, such as a stack trace
        // after the message.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("mixcrew: ", line);
        Assert.Contains(what switch
        {
            "bad-input" => "in.jsonl:1:", "bad-config" => "window.fps", "bad-record" => "--record", "bad-data-dir" => "--data-dir",
            "dump-under-a-file" => $"--dump-scene: cannot write '{P("afile/x.json")}': '{P("afile")}' is a file",
            "dump-is-a-folder" => "it is a folder",
            "endless-config" or "endless-input" => "/dev/zero' is something that is not a plain file",
            "pipe-config" or "pipe-input" => $"{P("pipe")}' is something that is not a plain file",
            _ => "long.jsonl:1: the line is longer than 4096 characters",
        }, line);
        // The data folder itself may exist after a failure; what must be absent is the saved
        // store, which a completed run writes as it quits.
        Assert.False(Directory.Exists(P("data")) && File.Exists(P("data/prefs.json")), "nothing ran");
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_in_one_line_exits_1_and_touches_nothing()
    {
        Directory.CreateDirectory(P("data"));
        File.WriteAllText(P("data/log.txt"), "the first game's log");
        // The test itself plays the first game by holding the lock, which is why the expected
        // message carries this process's own id. The lock must therefore also refuse a second
        // taker within one process.
        using (DataFolderLock.TryTake(P("data"), out _))
        {
            var (code, _, stderr) = Run("--headless", "--seconds", "0.1", "--data-dir", P("data"));
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"mixcrew: the data folder {P("data")} is in use by another game (process {Environment.ProcessId}); close that one first, or start this one with another --data-dir", line);
            // The old text survives only if the refusal comes before the log is opened for
            // writing.
            Assert.Equal("the first game's log", File.ReadAllText(P("data/log.txt")));
            Assert.False(File.Exists(P("data/prefs.json")));
        }
        // This run has to stand after the using block, whose end releases the lock.
        var (after, _, _) = Run("--headless", "--seconds", "0.1", "--data-dir", P("data"));
        Assert.Equal(0, after); // the folder is free again once its game lets go
    }

    [Fact]
    public void A_recording_that_fails_mid_run_is_one_error_line_and_the_run_ends_with_its_quit_and_save()
    {
        // On a system without this device the test fails with this message; it does not skip.
        Assert.True(File.Exists("/dev/full"), "needs /dev/full, whose every write fails with no space left");
        var (code, _, stderr) = Run("--headless", "--seconds", "2", "--data-dir", P("data"), "--record", "/dev/full");
        Assert.True(code == 0, stderr);
        var log = File.ReadAllLines(P("data/log.txt"));
        // One line in total, so writes attempted after the first failure must not each report an
        // error again.
        var error = Assert.Single(log, l => l.Contains("ERROR"));
        Assert.Contains("failed and was closed: No space left on device", error);
        Assert.Contains(log, l => l.EndsWith("INFO  quit"));
        Assert.True(File.Exists(P("data/prefs.json")), "the quit saves the store");
    }

    [Fact]
    public void Check_content_checks_the_folder_it_is_given()
    {
        var mine = P("mine");
        // Works on a copy because a level file is damaged further down, and the content the other
        // tests read must stay whole.
        CopyFolder(ContentPaths.FindContent()!, mine);
        var (ok, stdout, okErr) = Run("--check-content", mine);
        Assert.True(ok == 0, okErr);
        // The three levels and the example sound pack under the folder's packs/.
        Assert.Contains("content ok: 4 levels", stdout);
        Assert.Contains("pack level 3 \"Rainy Rooftop\" (packs/example/pack.json", stdout);

        var level = Path.Combine(mine, "levels", "level1-moonlit-graveyard.json");
        // Matching the quotes too renames just the exact key, so the file stays valid JSON and the
        // check has to object to its content, not its syntax.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"tempo\"", "\"tempox\""));
        var (code, _, stderr) = Run("--check-content", mine);
        Assert.Equal(2, code);
        Assert.Contains("mine/levels/level1-moonlit-graveyard.json", stderr);

        Assert.Equal(2, Run("--check-content", P("nowhere")).code);
    }

    [Fact]
    public void Check_content_on_a_pack_folder_or_a_folder_of_packs_checks_them_as_packs()
    {
        // One example pack is laid out in both accepted shapes: desk is itself a pack, while shelf
        // is a folder holding packs, one good (rain) and one whose name has the wrong type (bad).
        var example = Path.Combine(ContentPaths.FindContent()!, "packs", "example");
        CopyFolder(example, P("desk"));
        CopyFolder(example, P("shelf/rain"));
        Directory.CreateDirectory(P("shelf/bad"));
        File.WriteAllText(P("shelf/bad/pack.json"), "{ \"name\": 5 }");
        Directory.CreateDirectory(P("empty"));

        var (code, stdout, stderr) = Run("--check-content", P("desk"));
        Assert.True(code == 0, stderr);
        Assert.Contains($"pack level 3 \"Rainy Rooftop\" ({Path.GetFileName(dir)}/desk/pack.json, dark)", stdout);
        Assert.Contains("  levelled within -28 to -20 dBFS; loudness as made and the change given:", stdout);
        Assert.Contains("content ok: 4 levels", stdout); // the game's three and this pack, not the example beside the content

        (code, _, stderr) = Run("--check-content", P("shelf"));
        // The good pack beside it does not help: one pack left out is enough for exit code 2.
        Assert.Equal(2, code);
        Assert.Contains("mixcrew: sound pack \"bad\" left out: shelf/bad/pack.json: name: found the number 5, but \"name\" is a text in double quotes", stderr);

        (code, _, stderr) = Run("--check-content", P("empty"));
        Assert.Equal(2, code);
        Assert.Contains("holds neither a levels folder (a content folder) nor a pack.json (a sound pack, or a folder of packs)", stderr);
    }

    static void CopyFolder(string from, string to)
    {
        // Subfolders come first because File.Copy does not create missing parents. Target paths
        // are made by replacing the text of from with to in each listed path. File.Copy refuses to
        // overwrite, so the target must not already hold the same files.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    [Fact]
    public void Application_quit_ends_a_headless_run_without_a_time_limit()
    {
        // With no --seconds given, this input event is what ends the run; if it were ignored, the
        // test would hang.
        File.WriteAllLines(P("in.jsonl"), ["""{"t":0.25,"app":"quit"}"""]);
        var (code, _, stderr) = Run("--headless", "--data-dir", P("data"), "--input", P("in.jsonl"));
        Assert.True(code == 0, stderr);
        var last = File.ReadAllLines(P("data/log.txt")).Last();
        // The quit must be the last line and carry the event's own time: 0.25 s is exactly frame
        // 15 at 60 frames a second.
        Assert.Equal("[    0.250] INFO  quit", last);
    }
}

// The --input file: each line's event, the errors that name the line, and replay by game time.

namespace MixCrew.App.Tests;

/// <summary>
/// Feeds JSON lines to InputScript and checks the events, the errors and the order that come out.
/// Most tests parse lines given in the code, while two go through Load with a path on disk, one
/// present and one missing. The replay test hands a parsed script to RunDirector, whose headless
/// loop drives a HeadlessHost; a Probe component in the scene records what Input shows on each
/// frame, so script times can be checked against frame numbers at 60 frames a second.
/// </summary>
public class InputScriptTests
{
    /// <summary>
    /// The cases also fix what a line may vary: "t" can stand last, key names ignore case
    /// ("escape"), coordinates can be negative or fractional, and JSON escapes in a text are
    /// decoded. A pointer event at 0, 0 equals one built without coordinates, as those are the
    /// defaults.
    /// </summary>
    public static TheoryData<string, InputEvent> Lines => new()
    {
        { """{"t":8.0,"pointer":"down","x":270,"y":600}""", new InputEvent(8, InputKind.PointerDown, 270, 600) },
        { """{"t":1,"pointer":"move","x":1.5,"y":-2}""", new InputEvent(1, InputKind.PointerMove, 1.5f, -2) },
        { """{"pointer":"up","x":0,"y":0,"t":0}""", new InputEvent(0, InputKind.PointerUp) },
        { """{"t":9,"key":"Space","action":"down"}""", new InputEvent(9, InputKind.KeyDown, Key: KeyCode.Space) },
        { """{"t":9,"key":"escape","action":"up"}""", new InputEvent(9, InputKind.KeyUp, Key: KeyCode.Escape) },
        { """{"t":3,"text":"my jam 2"}""", new InputEvent(3, InputKind.Text, Text: "my jam 2") },
        { """{"t":3,"text":"\u0141\u00F3d\u017A"}""", new InputEvent(3, InputKind.Text, Text: "Łódź") },
        { """{"t":12,"app":"pause"}""", new InputEvent(12, InputKind.Pause) },
        { """{"t":13,"app":"resume"}""", new InputEvent(13, InputKind.Resume) },
        { """{"t":14,"app":"quit"}""", new InputEvent(14, InputKind.Quit) },
    };

    [Theory, MemberData(nameof(Lines))]
    public void A_line_is_one_event(string line, InputEvent expected)
    {
        // Single fails on no event as well as on two, so a line can neither be dropped nor split.
        Assert.Equal(expected, Assert.Single(InputScript.Parse([line]).Events));
    }

    [Fact]
    public void A_drop_line_holds_full_paths_a_relative_one_taken_from_the_input_files_folder()
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-input-").FullName;
        try
        {
            var path = Path.Combine(dir, "input.jsonl");
            // Neither sound file is created, so Load must accept paths without looking for the
            // files.
            File.WriteAllText(path, """{"t":2,"drop":["/sounds/a b.wav","drop/c.oga"]}""");
            var e = Assert.Single(InputScript.Load(path).Events);
            Assert.Equal((2.0, InputKind.Drop), (e.Time, e.Kind));
            // The relative path must resolve against the script's folder, not the working
            // directory. GetFullPath on the expected side adds the drive on Windows, where
            // "/sounds" alone is not a full path.
            Assert.Equal([Path.GetFullPath("/sounds/a b.wav"), Path.Combine(dir, "drop", "c.oga")], e.Files!);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The second value is only a fragment of the message. The cases cover broken JSON, a missing,
    /// negative or quoted time, none or several event kinds on one line, and wrong values within a
    /// kind; "None" and "7" are refused as keys just like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("""{"t":1,"pointer":"down","x":1""", "not a JSON object")]
    [InlineData("""[1,2]""", "must be a JSON object")]
    [InlineData("""{"pointer":"down","x":1,"y":2}""", "\"t\" must be")]
    [InlineData("""{"t":-1,"app":"pause"}""", "\"t\" must be")]
    [InlineData("""{"t":"1","app":"pause"}""", "\"t\" must be")]
    [InlineData("""{"t":1}""", "exactly one of")]
    [InlineData("""{"t":1,"app":"pause","key":"A","action":"down"}""", "exactly one of")]
    [InlineData("""{"t":1,"pointer":"click","x":1,"y":2}""", "use down, move or up")]
    [InlineData("""{"t":1,"pointer":"down","x":1}""", "number \"y\"")]
    [InlineData("""{"t":1,"pointer":"down","x":"1","y":2}""", "number \"x\"")]
    [InlineData("""{"t":1,"key":"Hyper","action":"down"}""", "unknown key \"Hyper\"")]
    [InlineData("""{"t":1,"key":"None","action":"down"}""", "unknown key")]
    [InlineData("""{"t":1,"key":"7","action":"down"}""", "unknown key")]
    [InlineData("""{"t":1,"key":"A"}""", "needs \"action\"")]
    [InlineData("""{"t":1,"key":"A","action":"press"}""", "use down or up")]
    [InlineData("""{"t":1,"app":"sleep"}""", "use pause, resume or quit")]
    [InlineData("""{"t":1,"text":""}""", "at least one character")]
    [InlineData("""{"t":1,"text":5}""", "\"text\" must be a text")]
    [InlineData("""{"t":1,"text":"a","key":"A","action":"down"}""", "exactly one of")]
    [InlineData("""{"t":1,"drop":"a.wav"}""", "\"drop\" must be a list of one or more file paths")]
    [InlineData("""{"t":1,"drop":[]}""", "\"drop\" must be a list of one or more file paths")]
    [InlineData("""{"t":1,"drop":["a.wav",3]}""", "\"drop\" must be a text")]
    [InlineData("""{"t":1,"drop":[""]}""", "\"drop\" holds an empty path")]
    [InlineData("""{"t":1,"drop":["a.wav"],"text":"a"}""", "exactly one of")]
    public void A_bad_line_is_reported_with_its_file_and_line_number(string bad, string message)
    {
        // The bad line comes fourth, after a comment, a blank line and a good event. The expected
        // ":4:" therefore shows that skipped lines are counted too and that numbering starts at 1.
        string[] lines = ["# a comment", "", """{"t":0,"app":"pause"}""", bad];
        var e = Assert.Throws<InputScriptError>(() => InputScript.Parse(lines, "in.jsonl"));
        Assert.StartsWith("in.jsonl:4: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Events_are_ordered_by_time_keeping_file_order_for_equal_times()
    {
        // Sorting must be stable: the file order B, down, A, up becomes down, up, B, A. If equal
        // times could swap, a pointer might be released before it was pressed.
        var s = InputScript.Parse([
            """{"t":2,"key":"B","action":"down"}""",
            """{"t":1,"pointer":"down","x":1,"y":1}""",
            """{"t":2,"key":"A","action":"down"}""",
            """{"t":1,"pointer":"up","x":1,"y":1}""",
        ]);
        Assert.Equal([InputKind.PointerDown, InputKind.PointerUp, InputKind.KeyDown, InputKind.KeyDown], s.Events.Select(e => e.Kind));
        // Both key events have the same kind, so the check above cannot tell them apart; their
        // keys show that B stayed ahead of A.
        Assert.Equal([KeyCode.B, KeyCode.A], s.Events.Where(e => e.Kind == InputKind.KeyDown).Select(e => e.Key));
    }

    [Fact]
    public void A_missing_file_is_an_input_error_naming_it()
    {
        // The GUID makes the name unique, so the file cannot exist by chance. Load must report it
        // as InputScriptError, the same type as a bad line, so one catch covers both.
        var path = Path.Combine(Path.GetTempPath(), "mixcrew-no-such-" + Guid.NewGuid().ToString("N") + ".jsonl");
        var e = Assert.Throws<InputScriptError>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>Counts the frames on which a key went down and where the pointer was pressed.</summary>
    sealed class Probe : MonoBehaviour
    {
        public readonly List<(long frame, double time)> spaceDown = new();
        public readonly List<(double time, Vector2 at)> pressed = new();
        /// <summary>
        /// Filled by the engine's callback and not by Update, so the time is that of the last frame
        /// run before the notice.
        /// </summary>
        public readonly List<(double time, bool paused)> pauses = new();
        public readonly List<(long frame, string text)> typed = new();
        public readonly List<(long frame, string[] files)> dropped = new();

        public override void Update()
        {
            // Each check adds an entry only on a frame where Input shows something, so an event
            // still visible a frame later would give a second entry and fail the test.
            if (Input.GetKeyDown(KeyCode.Space)) spaceDown.Add((Time.frameCount, Time.timeAsDouble));
            if (Input.GetMouseButtonDown(0)) pressed.Add((Time.timeAsDouble, (Vector2)Input.mousePosition));
            if (Input.inputString.Length > 0) typed.Add((Time.frameCount, Input.inputString));
            // ToArray keeps this frame's paths whatever Input does with its list afterwards.
            if (Input.droppedFiles.Count > 0) dropped.Add((Time.frameCount, Input.droppedFiles.ToArray()));
        }

        public override void OnApplicationPause(bool paused) => pauses.Add((Time.timeAsDouble, paused));
    }

    [Fact]
    public void Replay_delivers_each_event_on_the_first_frame_that_reaches_its_time()
    {
        using var host = new HeadlessHost();
        Probe? probe = null;
        // The probe exists only once the scene's builder has run, hence the nullable local.
        host.RegisterScene("S", () => probe = new GameObject("probe").AddComponent<Probe>());
        host.Start("S");
        // The three Space events are 0.01 s apart, less than a frame of about 0.0167 s, yet each
        // must reach a frame of its own: 0.51 s is 30.6 frames and goes to 31, 0.52 s is 31.2 and
        // goes to 32.
        var script = InputScript.Parse([
            """{"t":0.5,"key":"Space","action":"down"}""",
            """{"t":0.51,"key":"Space","action":"up"}""",
            """{"t":0.52,"key":"Space","action":"down"}""",
            """{"t":1.0,"pointer":"down","x":10,"y":20}""",
            """{"t":1.1,"text":"my "}""",
            """{"t":1.1,"text":"jam"}""",
            """{"t":1.2,"app":"pause"}""",
            """{"t":1.3,"app":"resume"}""",
            """{"t":1.5,"drop":["/a.wav"]}""",
            """{"t":1.5,"drop":["/b.oga","/c.ogg"]}""",
        ]);
        new RunDirector(script, [], []).HeadlessLoop(host.Runtime, 2).Run();

        // 0.5 s is frame 30 exactly; 0.51 and 0.52 fall on frames 31 (up) and 32 (down again).
        Assert.Equal([(30L, 0.5), (32L, 32 / 60.0)], probe!.spaceDown);
        var press = Assert.Single(probe.pressed);
        // Nine decimals leave room for rounding in the frame time; 1.0 s is frame 60.
        Assert.Equal(1.0, press.time, 9);
        // The script's coordinates reach the game unchanged, neither scaled nor flipped.
        Assert.Equal(new Vector2(10, 20), press.at);
        // Text due on the same frame arrives as one string, in file order, on that frame only.
        Assert.Equal([(66L, "my jam")], probe.typed);
        // App events happen before the frame that reaches them (frame 72 = 1.2 s, frame 78 = 1.3 s).
        Assert.Equal([(Math.Round(71 / 60.0, 6), true), (Math.Round(77 / 60.0, 6), false)], probe.pauses.Select(p => (Math.Round(p.time, 6), p.paused)));
        // Two drops due together are two lists, on two frames (1.5 s is frame 90).
        Assert.Equal([(90L, "/a.wav"), (91L, "/b.oga|/c.ogg")], probe.dropped.Select(d => (d.frame, string.Join('|', d.files))));
        // The script holds no quit event, so the quit must come from the loop reaching its limit
        // of 2 s, which is 120 frames.
        Assert.True(host.Runtime.HasQuit);
        Assert.Equal(2.0, host.Time, 9);
    }
}

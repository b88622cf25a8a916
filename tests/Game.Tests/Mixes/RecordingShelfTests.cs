// The recordings shelf under hostile and unlucky use: typed names (reserved by Windows, too long,
// Unicode, spaces) and a rename's outcome; a recording keeps its level through a rename or a copy, on
// the next launch; temporary files a crash left are finished when whole and removed when not; Play on
// a pipe, a device link or a cut-short file says why it cannot, in the player's words, and never
// blocks; an unusable recordings folder is said on screen.
using MixCrew.Game.Tests.Stage;

namespace MixCrew.Game.Tests.Mixes;

/// <summary>
/// A refused name comes back as null with its reason in the out argument, an accepted one with an
/// empty reason, so a row pins both halves of the answer.
/// </summary>
public class RecordingNameTests
{
    /// <summary>
    /// Length goes by letters as a reader sees them, not by chars or code points: the 60 four-byte
    /// letters are 120 chars and pass, while 30 letters of "a" with eight marks are 270 code points
    /// and still do not get the 60-character message. Those 30 take 30 × 17 = 510 bytes in UTF-8,
    /// so it is the limit on a file name's size that refuses them.
    /// </summary>
    public static TheoryData<string, string?, string> Names => new()
    {
        { "  Best take  ", "Best take", "" },
        { "Take (2), Anna's", "Take (2), Anna's", "" },
        { "Café Noël 日本語", "Café Noël 日本語", "" },
        { "Cafe\u0301", "Cafe\u0301", "" }, // an accent typed as a mark of its own
        { new string('x', 60), new string('x', 60), "" },
        { string.Concat(Enumerable.Repeat("\U0001D49C", 60)), string.Concat(Enumerable.Repeat("\U0001D49C", 60)), "" }, // 60 letters of 4 bytes
        { "COM10", "COM10", "" },
        { "CON 1", "CON 1", "" },
        { "", null, "A name cannot be empty." },
        { "    ", null, "A name cannot be empty." },
        { "CON", null, "\"CON\" is a name Windows keeps for a device: choose another." },
        { "nul", null, "\"nul\" is a name Windows keeps for a device: choose another." },
        { "  COM1  ", null, "\"COM1\" is a name Windows keeps for a device: choose another." },
        { "Lpt9", null, "\"Lpt9\" is a name Windows keeps for a device: choose another." },
        { "aux", null, "\"aux\" is a name Windows keeps for a device: choose another." },
        { "Take.", null, "A name cannot hold \".\"." },
        { "Take .", null, "A name cannot hold \".\"." },
        { new string('x', 70), null, "That name is 70 characters long: a name has at most 60." },
        { string.Concat(Enumerable.Repeat("a\u0301\u0302\u0303\u0304\u0306\u0307\u0308\u030A", 30)), null, "That name is too long to be a file name: make it shorter." },
        { "\U0001F3B5 song", null, "A name cannot hold \"\U0001F3B5\"." },
        { "../../prefs", null, "A name cannot hold \".\"." },
        { "a/b", null, "A name cannot hold \"/\"." },
        { "a\\b", null, "A name cannot hold \"\\\"." },
        { ".hidden", null, "A name cannot hold \".\"." },
        { "-rf", null, "A name cannot begin with \"-\"." },
        { "x\ny", null, "A name cannot hold \"\n\"." },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_name_becomes_a_file_name_only_when_it_names_a_file_here_and_on_Windows(string typed, string? name, string reason)
    {
        // Spaces are trimmed before the checks, so "  COM1  " is refused as COM1 and quoted
        // without them. The device rule looks at the whole name, which lets COM10 and "CON 1"
        // through. With several bad characters the first is blamed: "../../prefs" fails on its
        // dot, not its slash.
        Assert.Equal(name, RecordingShelf.SafeName(typed, out var why));
        Assert.Equal(reason, why);
    }
}

/// <summary>Recordings written the way the game writes them, in a folder of the test's own.</summary>
public sealed class ShelfFolder : IDisposable
{
    /// <summary>
    /// The Guid gives each instance a folder of its own, so tests running side by side do not see
    /// one another's files.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), $"mixcrew-shelf-{Guid.NewGuid():N}");
    /// <summary>
    /// The shelf and the game are handed Dir and find this folder below it. A path directly in Dir
    /// is therefore outside the shelf, which the link-to-nothing case uses for its target.
    /// </summary>
    public string Folder => Path.Combine(Dir, RecordingShelf.RecordingsFolder);
    /// <summary>
    /// A fixed time rather than the clock's, because expected rows spell it out as 2026-12-24
    /// 15:02.
    /// </summary>
    public static readonly DateTime Made = new(2026, 12, 24, 15, 2, 0);

    public ShelfFolder() => Directory.CreateDirectory(Folder);

    public void Dispose()
    {
        // A folder that is already gone is no failure here; any other error still fails the test.
        try { Directory.Delete(Dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Playing time is loops × loopSeconds: with the default 0.75, two loops last 1.5 s and three
    /// last 2.25 s, and the panel shows both as 0:02.
    /// </summary>
    public static RecordingTag Tag(string level, int loops, double loopSeconds = 0.75) => new(level, false, 120, loops, loopSeconds, Made);

    /// <summary>Writes a recording of tag's loops (or the given frames) under the file name given.</summary>
    public string Write(string fileName, RecordingTag tag, long? frames = null)
    {
        var path = Path.Combine(Folder, fileName);
        // Passing fewer frames than the tag promises gives a file whose header matches its size
        // but whose loops are not all there.
        var n = frames ?? tag.WholeFrames;
        // Two samples per frame, one for each channel, hence n * 2; the quiet sine keeps the sound
        // from being plain silence.
        var samples = Enumerable.Range(0, (int)n * 2).Select(i => 0.2f * MathF.Sin(i * 0.01f)).ToArray();
        // Create replaces a file of the same name, and the stream is closed on return, so a caller
        // can reopen the path at once to cut or patch it.
        using var f = new FileStream(path, FileMode.Create);
        RecordingFile.Write(f, samples, tag);
        return path;
    }
}

public sealed class RecordingKindTests : IDisposable
{
    readonly ShelfFolder f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void No_pipe_device_socket_folder_or_dangling_link_passes_for_a_recording_and_each_is_named()
    {
        // Where such files cannot be made the test returns early and counts as passed.
        if (!NonPlainFiles.Supported) return;
        var at = (string name) => Path.Combine(f.Folder, name);
        NonPlainFiles.MakeFifo(at("pipe.wav"));
        File.CreateSymbolicLink(at("zero.wav"), "/dev/zero");
        // The target is never created, which sets this link apart from "never.wav" below, where
        // there is no entry at all: the two get different refusals.
        File.CreateSymbolicLink(at("gone.wav"), at("nothing-here.wav"));
        Directory.CreateDirectory(at("folder.wav"));
        // Held until the test ends, so the socket is still open while its path is examined.
        using var socket = NonPlainFiles.MakeSocket(at("socket.wav"));
        f.Write("good.wav", ShelfFolder.Tag("Sunny", 1));
        // A link is judged by what it leads to: this one reaches a plain file and is accepted,
        // while the link to /dev/zero is refused as a device.
        File.CreateSymbolicLink(at("link.wav"), at("good.wav"));
        // Null means the file may be played. Opening a pipe with no writer would block and
        // /dev/zero has no end, so the answer has to come from the kind of file, not from reading
        // it.
        foreach (var (name, refusal) in new (string, string?)[]
        {
            ("pipe.wav", "it is a pipe, not a sound file"),
            ("zero.wav", "it is a device, not a sound file"),
            ("socket.wav", "it is a socket, not a sound file"),
            ("gone.wav", "it is a link to nothing"),
            ("never.wav", "it is no longer there"),
            ("folder.wav", "it is a folder"),
            ("good.wav", null),
            ("link.wav", null),
        })
            Assert.True(refusal == RecordingFile.Refusal(at(name)), $"{name}: {RecordingFile.Refusal(at(name))}");
    }
}

public sealed class RecordingRenameTests : IDisposable
{
    readonly ShelfFolder f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_rename_is_refused_with_its_reason_or_done_and_the_file_keeps_its_level()
    {
        var a = f.Write("a.wav", ShelfFolder.Tag("Spooky", 2));
        f.Write("b.wav", ShelfFolder.Tag("Sunny", 1));
        var shelf = new RecordingShelf(f.Dir, new[] { "Sunny", "Spooky" });
        // Listed afresh on each call, and Single throws if "a.wav" is missing, so every refused
        // attempt is also followed by a check that the shelf still lists it.
        RecordingInfo A() => shelf.Recordings().Single(r => r.Path == a);
        foreach (var (typed, message) in new (string, string)[]
        {
            ("b", "There is already a recording called \"b\"."),
            ("CON", "\"CON\" is a name Windows keeps for a device: choose another."),
            ("  COM1  ", "\"COM1\" is a name Windows keeps for a device: choose another."),
            (new string('y', 70), "That name is 70 characters long: a name has at most 60."),
            ("x:y", "A name cannot hold \":\"."),
        })
        {
            // Rename returns the message for the player, or null when it is done; the out path
            // tells where the recording is now, which after a refusal is the old path.
            Assert.Equal(message, shelf.Rename(A(), typed, out var stays));
            Assert.Equal(a, stays);
            // The whole folder is compared, so a refusal that left a half-done copy behind would
            // show up too.
            Assert.Equal(new[] { "a.wav", "b.wav" }, Directory.GetFiles(f.Folder).Select(Path.GetFileName).Order());
        }

        Assert.Null(shelf.Rename(A(), "  Über take  ", out var moved));
        Assert.Equal(Path.Combine(f.Folder, "Über take.wav"), moved);
        Assert.False(File.Exists(a));
        // A new shelf has nothing in memory from the first, and "Über take" does not mention a
        // level, so "Spooky" can only come from inside the file.
        var renamed = Assert.Single(new RecordingShelf(f.Dir, new[] { "Sunny", "Spooky" }).Recordings(), r => r.Name == "Über take");
        Assert.Equal(("Spooky", ShelfFolder.Made, 1.5), (renamed.Level, renamed.Date, renamed.Seconds));

        File.Delete(moved);
        // The info in hand was read before the file was deleted; Rename has to notice that and
        // answer with a message instead of throwing.
        Assert.Equal("\"Über take\" is no longer in your recordings folder.", shelf.Rename(renamed, "again", out _));
    }
}

public sealed class RecordingShelfGameTests : IDisposable
{
    readonly ShelfFolder folder = new();
    const string Panel = "CanvasMyMixes/Panel";

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Looked up on each use, because a test may launch the game twice and an instance kept from
    /// the first launch would be stale. It needs a running game.
    /// </summary>
    static CanvasMyMixes Mixes => UIManager.ins.GetUI<CanvasMyMixes>(UIID.UICMyMixes)!;

    /// <summary>
    /// Each launch gets the same data folder, so a second one reads what the first left on disk.
    /// </summary>
    StageFixture Launch() => new(dataDir: folder.Dir);

    static string Row(int i) => Mixes.recordingRows[i].label.text;

    [Fact]
    public void A_renamed_or_copied_recording_still_shows_its_level_and_date_on_the_next_launch()
    {
        var original = folder.Write("Spooky 2026-12-24 15-02.wav", ShelfFolder.Tag("Spooky", 2));
        // The block ends the first game before the copy is made and the next launch begins.
        using (var f = Launch())
        {
            UIManager.ins.OpenUI(UIID.UICMyMixes);
            f.Host.TapObject($"{Panel}/Recording0/Btn_Rename");
            // The field takes a name too long, so the panel can say so rather than cut it short.
            foreach (var (typed, said) in new[]
            {
                (new string('n', 70), "That name is 70 characters long: a name has at most 60."),
                ("  COM1  ", "\"COM1\" is a name Windows keeps for a device: choose another."),
            })
            {
                Mixes.nameField.Set(typed);
                f.Host.TapObject($"{Panel}/obj_ask/Btn_Yes");
                Assert.Equal(said, Mixes.txt_status.text);
                Assert.True(Mixes.obj_ask.activeSelf, "the question stays open for another name");
            }
            Assert.True(File.Exists(original));
            Mixes.nameField.Set("night take");
            f.Host.TapObject($"{Panel}/obj_ask/Btn_Yes");
            Assert.Equal("Renamed.", Mixes.txt_status.text);
        }
        Assert.False(File.Exists(original));
        var copy = Path.Combine(folder.Folder, "from a friend.wav");
        File.Copy(Path.Combine(folder.Folder, "night take.wav"), copy);
        // The copy's file time is set to another day, so the row below can show 2026-12-24 only if
        // the date comes from the recording's own tag.
        File.SetLastWriteTime(copy, new DateTime(2027, 1, 2, 8, 0, 0));

        using (var f = Launch())
        {
            UIManager.ins.OpenUI(UIID.UICMyMixes);
            // Sorted because both recordings carry the same date, so which one comes first is not
            // part of this test.
            var rows = new[] { Row(0), Row(1) }.Order().ToArray();
            Assert.Equal(new[] { "from a friend\nSpooky · 0:02 · 2026-12-24 15:02", "night take\nSpooky · 0:02 · 2026-12-24 15:02" }, rows);
        }
    }

    [Fact]
    public void At_launch_a_whole_recording_a_crash_left_unnamed_is_finished_and_every_other_temporary_file_removed()
    {
        var made = ShelfFolder.Tag("Sunny", 3);
        folder.Write("Sunny 2026-12-24 15-02.wav.tmp", made);                       // whole: finished
        folder.Write("Groovy 2026-12-24 15-03.wav", ShelfFolder.Tag("Groovy", 1));
        folder.Write("Groovy 2026-12-24 15-03.wav.tmp", ShelfFolder.Tag("Groovy", 2)); // whole, its name taken since
        var cut = folder.Write("cut.wav.tmp", made);                                  // killed mid-write
        // Half the bytes are gone but the header still claims the full length.
        using (var s = new FileStream(cut, FileMode.Open)) s.SetLength(s.Length / 2);
        folder.Write("part.wav.tmp", made, made.WholeFrames - 4800);                  // header and size agree, loops do not
        File.WriteAllText(Path.Combine(folder.Folder, "junk.wav.tmp"), "not a recording");
        // A pipe with a temporary file's name must be removed without being opened for reading, or
        // the launch would hang.
        NonPlainFiles.MakeFifo(Path.Combine(folder.Folder, "pipe.wav.tmp"));

        using var f = Launch();
        // File system entries rather than files, so a leftover of any kind would fail the
        // comparison. In ordinal order the space before "(2)" sorts ahead of the dot of ".wav".
        Assert.Equal(new[] { "Groovy 2026-12-24 15-03 (2).wav", "Groovy 2026-12-24 15-03.wav", "Sunny 2026-12-24 15-02.wav" },
            Directory.GetFileSystemEntries(folder.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var lines = f.Host.LogLines.Select(l => l.Text).Where(t => t.StartsWith("recordings: ")).ToList();
        // Finished recordings get a line each, removed ones a single count: cut, part, junk and
        // pipe make 4.
        Assert.Equal(new[]
        {
            "recordings: finished 'Groovy 2026-12-24 15-03 (2).wav', a whole recording a crash had left unnamed",
            "recordings: finished 'Sunny 2026-12-24 15-02.wav', a whole recording a crash had left unnamed",
            "recordings: removed 4 unfinished recordings a crash left behind",
        }, lines.Order(StringComparer.Ordinal));
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        // Listed on the panel: the newest first, so on its second page.
        Mixes.Btn_RecordingPage(1);
        Assert.Contains(Mixes.recordingRows.Select(r => r.label.text), t => t.StartsWith("Sunny 2026-12-24 15-02\nSunny · 0:02 ·"));
        Assert.True(RecordingFile.ReadHeader(Path.Combine(folder.Folder, "Sunny 2026-12-24 15-02.wav")).Whole);
    }

    [Fact]
    public void Play_on_what_is_no_recording_says_why_in_plain_words_and_plays_nothing()
    {
        var good = ShelfFolder.Tag("Sunny", 2);
        var path = Path.Combine(folder.Folder, "x.wav");
        // The making is kept as an action because all cases share one path and each must wait
        // until the row has been listed.
        var cases = new (string what, Action make, string message)[]
        {
            ("a pipe", () => NonPlainFiles.MakeFifo(path), "Cannot play \"x\": it is a pipe, not a sound file."),
            ("a link to a device", () => File.CreateSymbolicLink(path, "/dev/zero"), "Cannot play \"x\": it is a device, not a sound file."),
            ("a link to nothing", () => File.CreateSymbolicLink(path, Path.Combine(folder.Dir, "gone.wav")), "Cannot play \"x\": it is a link to nothing."),
            ("a folder", () => Directory.CreateDirectory(path), "Cannot play \"x\": it is a folder."),
            ("a cut-short file", () =>
            {
                folder.Write("x.wav", good);
                using var s = new FileStream(path, FileMode.Open);
                // The 96,000 bytes are half a second of sound, the gap between the 1.5 s promised
                // and the 1.0 s in the message.
                s.SetLength(s.Length - 96000); // one of its 1.5 s lost
            }, "Cannot play \"x\": it is cut short: it holds 1.0 s of the 1.5 s it should."),
            ("a header claiming 4 GB", () =>
            {
                folder.Write("x.wav", good);
                var bytes = File.ReadAllBytes(path);
                var data = bytes.AsSpan().IndexOf("data"u8);
                // The size of a WAV chunk follows its four-letter id, hence + 4. The claim of
                // 4,294,967,280 bytes is at 192,000 bytes a second over six hours; the file is
                // also far shorter than that, yet the length limit is what gets reported.
                BitConverter.GetBytes(0xFFFFFFF0u).CopyTo(bytes, data + 4);
                File.WriteAllBytes(path, bytes);
            }, "Cannot play \"x\": it is longer than 15 minutes, more than any recording."),
            ("text", () => File.WriteAllText(path, "hello, this is no sound"), "Cannot play \"x\": it is not a WAV file."),
        };
        using var f = Launch();
        var music = SoundManager.ins.backgroundSound;
        foreach (var (what, make, message) in cases)
        {
            // Listed while it was a recording; swapped for something else before Play.
            folder.Write("x.wav", good);
            UIManager.ins.OpenUI(UIID.UICMyMixes);
            Mixes.Refresh();
            Assert.StartsWith("x\n", Row(0));
            // File.Delete removes a link itself and not its target, so /dev/zero is untouched.
            if (Directory.Exists(path)) Directory.Delete(path); else File.Delete(path);
            make();
            f.Host.TapObject($"{Panel}/Recording0/Btn_Play");
            Assert.Equal(message, Mixes.txt_status.text);
            Assert.False(music.isPlaying, what);
            Assert.Equal("", Mixes.playing);
            // The three cases left out are still plain files, so their kind alone does not keep
            // them off the list.
            if (what != "a cut-short file" && what != "a header claiming 4 GB" && what != "text")
            {
                Mixes.Refresh();
                Assert.False(Mixes.recordingRows[0].root.activeSelf, $"{what} is not listed");
            }
            // The path must be free again before the next case writes its good recording there.
            if (Directory.Exists(path)) Directory.Delete(path); else File.Delete(path);
            UIManager.ins.CloseUI(UIID.UICMyMixes);
        }
    }

    [Fact]
    public void A_recording_padded_to_five_gigabytes_plays_what_its_header_says_and_nothing_more()
    {
        var path = folder.Write("padded.wav", ShelfFolder.Tag("Sunny", 2));
        // The L matters: 5 << 30 in 32 bits would wrap to 1 GiB, while 5L << 30 is 5,368,709,120
        // bytes, more than a 32-bit size can hold.
        using (var s = new FileStream(path, FileMode.Open)) s.SetLength(5L << 30); // sparse: no disk used
        using var f = Launch();
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        Assert.StartsWith("padded\nSunny · 0:02 ·", Row(0));
        f.Host.TapObject($"{Panel}/Recording0/Btn_Play");
        var music = SoundManager.ins.backgroundSound;
        Assert.True(music.isPlaying, Mixes.txt_status.text);
        // The clip's length equals the tag's frames, so the padding was not loaded as sound.
        Assert.Equal(ShelfFolder.Tag("Sunny", 2).WholeFrames, music.clip!.samples);
    }

    [Fact]
    public void A_recordings_folder_that_is_a_file_is_said_on_screen_and_Show_in_folder_opens_nothing()
    {
        // Works without the recursive flag because nothing has been written to the folder yet.
        Directory.Delete(folder.Folder);
        File.WriteAllText(folder.Folder, "in the way");
        using var f = Launch();
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        const string said = "Your recordings folder is a file, not a folder: move that file away and try again.";
        Assert.Equal(said, Mixes.txt_status.text);
        // Cleared so that the same text below can only come from the tap on the folder button.
        Mixes.txt_status.text = "";
        f.Host.TapObject($"{Panel}/Btn_Folder");
        Assert.Equal(said, Mixes.txt_status.text);
        Assert.Empty(f.Runtime.Platform.OpenedFolders);
        Assert.DoesNotContain(f.Host.LogLines, l => l.Text.Contains("Exception"));
    }
}

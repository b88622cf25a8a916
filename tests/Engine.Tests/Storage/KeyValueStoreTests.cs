// The key-value store through PlayerPrefs and the runtime: values and their kinds across runs, defaults,
// the atomic file with its backup, recovery from damaged and stray files, and save failures.
using System.Text;
using System.Text.Json;

namespace MixCrew.Engine.Tests.Storage;

/// <summary>
/// Drives the store from outside, through real files in a temporary folder. Most tests follow one
/// path: a host opens on the folder and sets values, a save or quit puts them on disk, the test
/// damages or replaces a file, and another host opens to show what was recovered. PlayerPrefs is
/// static and works on the running host's store, so a host has to be open before it is used, and
/// the tests close one host before opening the next. Results are checked in three places: the
/// values read back, the host's log, and the files themselves.
/// </summary>
public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows get separate folders too and
    /// no row sees files another one left.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-kv-" + Guid.NewGuid().ToString("N")[..12]);

    public KeyValueStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passing test into a failing one, so an
        // IOException here is dropped.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The theory rows further down spell this name out as prefs.json and add suffixes to it, so a
    /// change to KeyValueStore.FileName has to be carried into them.
    /// </summary>
    string MainPath => Path.Combine(dir, KeyValueStore.FileName);
    string BackupPath => MainPath + ".bak";
    string TempPath => MainPath + ".tmp";

    HeadlessHost Open() => HeadlessHost.InFolder(dir);

    static string[] Warnings(HeadlessHost h) => h.LogTexts(LogLevel.Warning).ToArray();

    /// <summary>A save the test then reads from disk: the file is written off the calling thread.</summary>
    static void SaveNow()
    {
        PlayerPrefs.Save();
        // True means the writer has finished, not that the file was written: the full disk test
        // gets true here while each of its writes fails. Without this wait a test could read the
        // file from before the save.
        Assert.True(Runtime.Require().Store.Flush());
    }

    /// <summary>Runs one session that sets values and quits (the quit saves).</summary>
    void Session(Action body)
    {
        using var h = Open();
        body();
        // Quit comes before the dispose at the end of the method. If the body throws, the quit is
        // skipped and the exception reaches the test.
        h.Quit();
    }

    [Fact]
    public void Values_and_their_kinds_survive_a_quit_and_a_new_run()
    {
        Session(() =>
        {
            PlayerPrefs.SetString("asText", "5");
            PlayerPrefs.SetInt("asInt", 5);
            PlayerPrefs.SetInt("min", int.MinValue);
            PlayerPrefs.SetInt("max", int.MaxValue);
            // The key has a slash and spaces, the value quotes, a line break, a backslash and a
            // character outside ASCII: whatever the JSON writer escapes has to come back
            // unchanged.
            PlayerPrefs.SetString("CDPR/CCPA text", "Detech location lau qua \"quoted\"\nline\\two ☃");
            PlayerPrefs.SetString("empty", "");
            PlayerPrefs.SetString("switched", "was text");
            PlayerPrefs.SetInt("switched", 3);
        });

        using var h = Open();
        Assert.Empty(Warnings(h));
        Assert.Equal("5", PlayerPrefs.GetString("asText"));
        Assert.Equal(-1, PlayerPrefs.GetInt("asText", -1)); // a text "5" is not the int 5
        Assert.Equal(5, PlayerPrefs.GetInt("asInt"));
        Assert.Equal("none", PlayerPrefs.GetString("asInt", "none"));
        // IsInt answers false both for a key held as text and for a key that does not exist;
        // "switched" counts as an int because its later SetInt replaced the text.
        Assert.Equal([true, false, false, true], new[] { "asInt", "asText", "nothing", "switched" }.Select(PlayerPrefs.IsInt));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("max"));
        Assert.Equal("Detech location lau qua \"quoted\"\nline\\two ☃", PlayerPrefs.GetString("CDPR/CCPA text"));
        // An empty text is a stored value: the key exists, and the default passed in is not used.
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.Equal(3, PlayerPrefs.GetInt("switched"));
        // A key holds one kind at a time. After SetInt the old text is gone, so reading it as text
        // gives the default and neither "was text" nor "3".
        Assert.Equal("gone", PlayerPrefs.GetString("switched", "gone"));
    }

    [Fact]
    public void Missing_and_deleted_keys_read_as_the_defaults_also_after_a_save()
    {
        Session(() =>
        {
            Assert.Equal("", PlayerPrefs.GetString("nothing"));
            Assert.Equal("fallback", PlayerPrefs.GetString("nothing", "fallback"));
            Assert.Equal(0, PlayerPrefs.GetInt("nothing"));
            Assert.Equal(-7, PlayerPrefs.GetInt("nothing", -7));
            Assert.False(PlayerPrefs.HasKey("nothing"));

            PlayerPrefs.SetInt("keep", 1);
            PlayerPrefs.SetInt("drop", 2);
            PlayerPrefs.DeleteKey("drop");
            // Deleting a key that was never set has to pass without an exception.
            PlayerPrefs.DeleteKey("never there");
            Assert.False(PlayerPrefs.HasKey("drop"));
            Assert.Equal(9, PlayerPrefs.GetInt("drop", 9));
        });
        using (var h = Open())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("keep"));
            Assert.False(PlayerPrefs.HasKey("drop"));
            PlayerPrefs.DeleteAll();
            Assert.False(PlayerPrefs.HasKey("keep"));
            h.Quit();
        }
        // The save at the last quit wrote a store without keys, while the file it replaced still
        // held "keep". An empty but well-formed main file must therefore load as it is and not
        // send the store to its backup.
        using (Open())
            Assert.False(PlayerPrefs.HasKey("keep"));
    }

    [Fact]
    public void Each_save_keeps_the_file_it_replaces_as_the_backup_and_leaves_no_temporary_file()
    {
        using var h = Open();
        PlayerPrefs.SetInt("gold", 1);
        // Flushing after each value makes three separate writes. The first leaves main 1 and no
        // backup, the second main 2 and backup 1, the third main 3 and backup 2.
        SaveNow();
        Assert.False(File.Exists(BackupPath)); // nothing came before the first save
        PlayerPrefs.SetInt("gold", 2);
        SaveNow();
        PlayerPrefs.SetInt("gold", 3);
        SaveNow();

        Assert.Equal(3, GoldIn(MainPath));
        Assert.Equal(2, GoldIn(BackupPath));
        Assert.False(File.Exists(TempPath));
        Assert.Empty(h.LogTexts(LogLevel.Error));
    }

    static int GoldIn(string path)
    {
        // Reads the file without going through the store, which pins the layout on disk: a
        // "format" tag beside "values", where gold is {"int": n}. A missing property throws and
        // fails the calling test.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(KeyValueStore.FormatTag, doc.RootElement.GetProperty("format").GetString());
        return doc.RootElement.GetProperty("values").GetProperty("gold").GetProperty("int").GetInt32();
    }

    [Fact]
    public void A_stray_temporary_file_from_a_crashed_save_is_removed_and_the_main_file_wins()
    {
        Session(() => PlayerPrefs.SetString("PLAYER_DATA", "{\"gold\":10}"));
        var good = File.ReadAllBytes(MainPath);
        // Planted after the session has ended, so it is the next start that finds it. Half of a
        // good file cannot be read as a whole one.
        File.WriteAllBytes(TempPath, good.AsSpan(0, good.Length / 2).ToArray()); // the crash hit mid-write

        using var h = Open();
        Assert.Equal("{\"gold\":10}", PlayerPrefs.GetString("PLAYER_DATA"));
        Assert.False(File.Exists(TempPath));
        // Clearing away a leftover temporary file is routine while the main file is good, so it
        // gives no warning.
        Assert.Empty(Warnings(h));
    }

    [Fact]
    public void A_truncated_main_file_next_to_a_stray_temporary_file_falls_back_to_the_backup()
    {
        using (Open())
        {
            PlayerPrefs.SetInt("gold", 1);
            SaveNow();
            PlayerPrefs.SetInt("gold", 2);
            SaveNow(); // main holds 2, the backup 1
        }
        var main = File.ReadAllBytes(MainPath);
        // Losing the last six bytes takes the closing of the JSON with them, so the main file no
        // longer parses although its beginning is intact.
        File.WriteAllBytes(MainPath, main.AsSpan(0, main.Length - 6).ToArray());
        File.WriteAllText(TempPath, "{\"format\": \"mixc");

        using (var h = Open())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("gold"));
            // One line has to name both the damaged file and the backup that took its place; the
            // half-written temporary file adds no second warning.
            var w = Assert.Single(Warnings(h));
            Assert.Contains(MainPath, w);
            Assert.Contains("backup", w);
            Assert.False(File.Exists(TempPath));

            // The recovered state saves normally and the damaged file stays aside for a look.
            PlayerPrefs.SetInt("gold", 5);
            h.Quit();
        }
        using var again = Open();
        Assert.Equal(5, PlayerPrefs.GetInt("gold"));
        // The damaged file was moved out of the way in the run before, so this start finds a good
        // main file and does not warn again.
        Assert.Empty(Warnings(again));
        Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".damaged-*"));
    }

    /// <summary>
    /// Each row pairs a label with the bytes of a main file that must be refused as a whole. Many
    /// are valid JSON of the wrong shape, so parsing alone is not enough to accept a file:
    /// 3000000000 is a proper JSON number but lies above int.MaxValue, 2147483647, and a repeated
    /// key is refused instead of letting one of the two values win.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        var garbage = new byte[300];
        // The fixed seed gives the same bytes in each run, and the zero set as first byte below
        // cannot begin a JSON text, so this row can never turn out valid by chance.
        new System.Random(7).NextBytes(garbage);
        garbage[0] = 0;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"gold\": {\"int\": 1") },
            { "binary garbage", garbage },
            { "foreign JSON object", U("{\"gold\": 5, \"name\": \"x\"}") },
            { "another format", U("{\"format\": \"mixcrew-prefs/2\", \"values\": {}}") },
            { "top level array", U("[{\"format\": \"mixcrew-prefs/1\"}]") },
            { "top level null", U("null") },
            { "values is a list", U("{\"format\": \"mixcrew-prefs/1\", \"values\": []}") },
            { "int held as text", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"gold\": {\"int\": \"5\"}}}") },
            { "int with a fraction", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"gold\": {\"int\": 1.5}}}") },
            { "int past 32 bits", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"gold\": {\"int\": 3000000000}}}") },
            { "text held as number", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"name\": {\"text\": 5}}}") },
            { "both kinds at once", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"k\": {\"int\": 1, \"text\": \"a\"}}}") },
            { "bare value", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"gold\": 5}}") },
            { "format is a number", U("{\"format\": 1, \"values\": {}}") },
            { "an entry of an unknown kind", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"name\": {\"texts\": \"a\"}}}") },
            { "values given twice", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {}, \"values\": {\"gold\": {\"int\": 1}}}") },
            { "a key given twice", U("{\"format\": \"mixcrew-prefs/1\", \"values\": {\"gold\": {\"int\": 1}, \"gold\": {\"int\": 2}}}") },
            { "nested past any depth", U(new string('[', 100_000) + new string(']', 100_000)) },
        };
    }

    /// <summary>
    /// No backup exists here, so the store has nothing to fall back on and starts empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string damage, byte[] content)
    {
        File.WriteAllBytes(MainPath, content);

        using var h = Open(); // must not throw
        var w = Assert.Single(Warnings(h));
        Assert.Contains(MainPath, w);
        Assert.Empty(h.LogTexts(LogLevel.Error));
        Assert.Empty(h.Runtime.Store.Keys);
        // Opening moves the damaged file away but writes no new one; the main file is back only
        // after the save below. The label is passed as the message so that a failure names its
        // row.
        Assert.False(File.Exists(MainPath), damage);
        var aside = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        PlayerPrefs.SetInt("gold", 4);
        SaveNow();
        Assert.Equal(4, GoldIn(MainPath));
    }

    [Fact]
    public void A_damaged_backup_does_not_stand_in_for_a_damaged_main_file_and_is_kept_aside()
    {
        File.WriteAllText(MainPath, "{");
        // This backup parses as JSON but holds text where an int belongs, so it has to pass the
        // same checks as a main file before it may stand in.
        const string damagedBackup = "{\"format\": \"mixcrew-prefs/1\", \"values\": {\"gold\": {\"int\": \"x\"}}}";
        File.WriteAllText(BackupPath, damagedBackup);

        using var h = Open();
        var w = Assert.Single(Warnings(h));
        Assert.Contains("backup is damaged", w);
        Assert.Empty(h.Runtime.Store.Keys);

        // The next save has nothing to keep as its backup; the damaged one waits aside for a look.
        PlayerPrefs.SetInt("gold", 1);
        SaveNow();
        Assert.False(File.Exists(BackupPath));
        var aside = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".bak.damaged-*"));
        Assert.Equal(damagedBackup, File.ReadAllText(aside));
    }

    /// <summary>Two sessions: the main file holds gold 2, the backup gold 1.</summary>
    void TwoSaves()
    {
        // The flush between the two saves puts gold 1 on disk as a file of its own, which the
        // second save then turns into the backup.
        using var h = Open();
        PlayerPrefs.SetInt("gold", 1);
        SaveNow();
        PlayerPrefs.SetInt("gold", 2);
        SaveNow();
    }

    [Theory]
    [InlineData(".tmp")]     // the new main file cannot be written
    [InlineData(".bak.tmp")] // the new backup cannot be written
    public void Saves_on_a_full_disk_leave_both_files_as_they_were_warn_once_and_the_next_save_after_space_returns_is_right(string failingSuffix)
    {
        TwoSaves();
        var main = File.ReadAllBytes(MainPath);
        var backup = File.ReadAllBytes(BackupPath);

        using var h = Open();
        var full = true;
        // The hook is given the path about to be written, and throwing from it acts as the full
        // disk. It runs on the writer's thread; "full" is changed only after a flush, when no
        // write is under way.
        h.Runtime.Store.BeforeWrite = p =>
        {
            if (full && p == MainPath + failingSuffix) throw new IOException("No space left on device : '" + p + "'");
        };
        for (var gold = 3; gold <= 5; gold++)
        {
            PlayerPrefs.SetInt("gold", gold);
            SaveNow(); // must not throw
        }
        // With .bak.tmp failing, the main file could still have been written, yet it must stay at
        // 2: a save that cannot keep its backup does not replace the main file either.
        Assert.Equal(main, File.ReadAllBytes(MainPath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.False(File.Exists(TempPath));
        Assert.False(File.Exists(BackupPath + ".tmp"));
        h.StepFrames(1); // the writer's warning reaches the log on the main thread's next frame
        var w = Assert.Single(Warnings(h));
        Assert.Contains("No space left on device", w);
        Assert.Empty(h.LogTexts(LogLevel.Error));

        full = false;
        PlayerPrefs.SetInt("gold", 6);
        SaveNow();
        // Golds 3 to 5 never reached the disk, so the save of 6 replaces the file holding 2, and
        // that is what the backup must hold.
        Assert.Equal(6, GoldIn(MainPath));
        Assert.Equal(2, GoldIn(BackupPath)); // the file that save replaced
    }

    /// <summary>
    /// A missing main file is not taken for a first run while a backup exists. As the next save has
    /// no main file to replace, the backup stays at 1.
    /// </summary>
    [Fact]
    public void A_deleted_main_file_next_to_a_good_backup_loads_the_backup_with_a_warning_and_the_save_keeps_it()
    {
        TwoSaves();
        File.Delete(MainPath);

        using (var h = Open())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("gold"));
            var w = Assert.Single(Warnings(h));
            Assert.Contains(MainPath, w);
            Assert.Contains("backup", w);
            PlayerPrefs.SetInt("gold", 7);
            h.Quit();
        }
        Assert.Equal(7, GoldIn(MainPath));
        Assert.Equal(1, GoldIn(BackupPath)); // the last good copy is never removed
    }

    [Theory]
    [InlineData("prefs.json", 1)]     // the main file replaced by a folder: the backup stands in
    [InlineData("prefs.json.bak", 2)]
    [InlineData("prefs.json.tmp", 2)]
    [InlineData("prefs.json.bak.tmp", 2)]
    public void A_folder_standing_where_a_store_file_belongs_is_moved_aside_with_a_warning_and_saving_works(string name, int goldLoaded)
    {
        TwoSaves();
        var at = Path.Combine(dir, name);
        if (File.Exists(at)) File.Delete(at);
        // The inner folder makes the obstacle non-empty, so it cannot be cleared with a plain
        // delete, and its content must survive the move.
        Directory.CreateDirectory(Path.Combine(at, "inside"));

        using (var h = Open())
        {
            Assert.Equal(goldLoaded, PlayerPrefs.GetInt("gold"));
            Assert.Contains(Warnings(h), w => w.Contains("a folder stood at " + at));
            PlayerPrefs.SetInt("gold", 9);
            h.Quit();
            Assert.Empty(h.LogTexts(LogLevel.Error));
            Assert.DoesNotContain(h.LogTexts(LogLevel.Warning), w => w.Contains("cannot save"));
        }
        Assert.Equal(9, GoldIn(MainPath));
        // With the main file gone the backup keeps its 1. In the other rows main still holds 2,
        // and the save of 9 turns that file into the backup.
        Assert.Equal(goldLoaded, GoldIn(BackupPath));
        Assert.True(Directory.Exists(Assert.Single(Directory.GetDirectories(dir, name + ".damaged-*"))));
    }

    [Theory]
    [InlineData("prefs.json", "fifo", 1)]
    [InlineData("prefs.json", "zero", 1)]
    [InlineData("prefs.json", "huge", 1)]
    [InlineData("prefs.json.bak", "fifo", 2)]
    [InlineData("prefs.json.bak", "zero", 2)]
    [InlineData("log.txt", "fifo", 2)]
    [InlineData("log.txt", "zero", 2)]
    public void A_pipe_a_device_or_a_huge_file_in_place_of_a_store_file_or_the_log_never_blocks_and_is_moved_aside_with_one_warning(string name, string kind, int goldLoaded)
    {
        // The huge file needs no special kind of file, so its row runs on all platforms; the
        // others end here where such files cannot be made.
        if (kind != "huge" && !NonPlainFiles.Supported) return;
        TwoSaves();
        var at = Path.Combine(dir, name);
        File.Delete(at);
        if (kind == "huge")
        {
            using var f = File.Create(at);
            // SetLength makes the file one byte larger than the limit without any content being
            // written by the test.
            f.SetLength(KeyValueStore.MaxFileBytes + 1);
        }
        else NonPlainFiles.Make(kind, at);

        // Opening a pipe that has no writer can wait forever and a zero device has no end, so the
        // host is opened through NonPlainFiles.Unblocked and not directly.
        using (var h = NonPlainFiles.Unblocked(Open, name))
        {
            Assert.Equal(goldLoaded, h.Runtime.Store.GetInt("gold"));
            var w = Assert.Single(Warnings(h));
            Assert.Contains(at, w);
            Assert.Contains(kind == "huge" ? "larger than 4 MB" : "not a plain file", w);
            h.Runtime.Store.SetInt("gold", 9);
            h.Quit();
        }
        Assert.Equal(9, GoldIn(MainPath));
        Assert.Equal(goldLoaded, GoldIn(BackupPath));
        // By the end a plain file stands there again: the new main file, the replaced main file as
        // backup, or a fresh log, depending on the row.
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(at));
    }
}

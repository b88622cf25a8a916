// The saved-mixes file under damage: a file whose list does not read (a wrong shape, a duplicate, a
// nesting no parser takes, more than the game keeps) falls back to the backup with one warning naming
// what was wrong, is kept aside, and the next save does not rotate it over the good backup.
using System.Text;
using System.Text.Json;
using MixCrew.Engine;

namespace MixCrew.Game.Tests.Mixes;

public sealed class SavedMixFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every damaged file gets a folder and a
    /// log of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-mixfile-{Guid.NewGuid():N}");
    readonly HeadlessHost host;

    public SavedMixFileTests()
    {
        Directory.CreateDirectory(dir);
        host = HeadlessHost.InFolder(dir);
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folder when that is deleted.
        host.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    string MainPath => Path.Combine(dir, MixLibrary.FileName);
    string BackupPath => MainPath + ".bak";
    MixLibrary Open() => new(dir, host.Runtime.Log, Timeout.InfiniteTimeSpan); // a loaded machine cannot make a read come first
    /// <summary>
    /// Gathers the warnings of the host's whole life, so a test that opens the library several
    /// times counts them all together.
    /// </summary>
    string[] Warnings() => host.LogTexts(LogLevel.Warning).ToArray();

    /// <summary>The store's layout around one value of the saved-mixes key.</summary>
    static string Store(string value) => $"{{\"format\": \"mixcrew-prefs/1\", \"values\": {{\"{MixLibrary.Key}\": {value}}}}}";
    /// <summary>
    /// The list is stored as a string inside the store's JSON, so it is serialized once more.
    /// Damage in it leaves the outer file readable and is found only when the inner text is parsed.
    /// </summary>
    static string AsText(string list) => Store($"{{\"text\": {JsonSerializer.Serialize(list)}}}");
    /// <summary>
    /// The name is raw JSON and the caller brings the quotes, which is what lets a row put an
    /// object where the text belongs.
    /// </summary>
    static string Mix(string name) => $"{{\"name\": {name}, \"code\": \"S-1-2\", \"saved\": \"2026-01-01 10:00\"}}";

    public static TheoryData<string, string, string> Damaged()
    {
        // One more than the cap, the smallest list that must be refused.
        var many = string.Join(",", Enumerable.Repeat(Mix("\"m\""), MixLibrary.MaxSavedMixes + 1));
        var deep = new string('[', 100_000) + new string(']', 100_000);
        // The last column is a part of the expected warning. The duplicated "values" row cuts the
        // store's closing brace with [..^1] and appends a second member with a new brace. Mixes
        // are numbered from 0, so a null after one good mix is "mix 1".
        return new TheoryData<string, string, string>
        {
            { "the list is a number", AsText("{\"mixes\": 5}"), "\"mixes\" is Number" },
            { "the list is null", AsText("{\"mixes\": null}"), "\"mixes\" is Null" },
            { "the list is a bare array", AsText("[1,2,null]"), "the list is Array" },
            { "a mix is null", AsText("{\"mixes\": [" + Mix("\"a\"") + ", null]}"), "mix 1 is Null" },
            { "a name is an object", AsText("{\"mixes\": [" + Mix("{\"x\": 1}") + "]}"), "the name of mix 0 is Object" },
            { "a name is missing", AsText("{\"mixes\": [{\"code\": \"S-1\", \"saved\": \"x\"}]}"), "the name of mix 0 is missing" },
            { "a name past the cap", AsText("{\"mixes\": [" + Mix(JsonSerializer.Serialize(new string('n', MixLibrary.MaxNameLength + 1))) + "]}"), "longer than" },
            { "more mixes than kept", AsText("{\"mixes\": [" + many + "]}"), $"more than the {MixLibrary.MaxSavedMixes}" },
            { "a duplicated mixes member", AsText("{\"mixes\": [], \"mixes\": []}"), "\"mixes\" is given twice" },
            { "the list stored as a number", Store("{\"int\": 5}"), "holds a number" },
            { "an entry with an unknown member", Store("{\"texts\": \"x\"}"), "neither" },
            { "a duplicated values member", AsText("{\"mixes\": []}")[..^1] + ", \"values\": {}}", "\"values\" is given twice" },
            { "a format that is a number", "{\"format\": 1, \"values\": {}}", "no \"format\"" },
            { "the list nested 100,000 deep", AsText(deep), "not JSON" },
            { "the file nested 100,000 deep", deep, "not JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_list_that_does_not_read_falls_back_to_the_backup_with_one_warning_and_the_next_save_keeps_that_backup(string damage, string content, string problem)
    {
        var first = Open();
        first.Save("kept one", "S-1", DateTime.UnixEpoch);
        first.Save("kept two", "S-2", DateTime.UnixEpoch);
        // Copied by hand so that the backup holds both mixes, whatever the two saves left there.
        File.Copy(MainPath, BackupPath, overwrite: true);
        var good = File.ReadAllBytes(BackupPath);
        File.WriteAllText(MainPath, content);

        var lib = Open();
        Assert.True(lib.Saved.Select(m => m.name).SequenceEqual(["kept one", "kept two"]), damage);
        // One warning in total, although the library was opened twice: the healthy first open adds
        // none.
        var w = Assert.Single(Warnings());
        Assert.Contains(MainPath, w);
        Assert.Contains(problem, w);
        Assert.Contains("starting from the backup", w);
        var aside = Assert.Single(Directory.GetFiles(dir, MixLibrary.FileName + ".damaged-*"));
        // The damaged text is kept unchanged, so the player's data could still be looked at.
        Assert.Equal(content, File.ReadAllText(aside));

        Assert.NotNull(lib.Save("after", "S-3", DateTime.UnixEpoch));
        // A save that first moved the main file over the backup would replace the last good copy;
        // byte equality shows this one did not.
        Assert.Equal(good, File.ReadAllBytes(BackupPath));
        // Read anew from disk: the backup has two mixes, so "after" shows that the main file was
        // written and reads again.
        Assert.Equal(["kept one", "kept two", "after"], Open().Saved.Select(m => m.name));
    }

    [Fact]
    public void A_null_list_without_a_backup_starts_with_none_and_saving_works()
    {
        File.WriteAllText(MainPath, AsText("{\"mixes\": null}"));
        var lib = Open();
        // With nothing to fall back on, the library starts empty instead of throwing, and the one
        // warning says there was no backup.
        Assert.Empty(lib.Saved);
        Assert.Contains("no backup", Assert.Single(Warnings()));
        Assert.NotNull(lib.Save("one", "S-1", DateTime.UnixEpoch));
        Assert.Equal(["one"], Open().Saved.Select(m => m.name));
    }

    [Fact]
    public void No_more_than_the_cap_are_kept_and_a_long_name_is_cut_to_the_cap()
    {
        var lib = Open();
        // Every save uses the same name and still succeeds: names need not be unique, and one that
        // is 5 characters too long is no reason to refuse.
        for (var i = 0; i < MixLibrary.MaxSavedMixes; i++) Assert.NotNull(lib.Save(new string('x', MixLibrary.MaxNameLength + 5), "S-" + i, DateTime.UnixEpoch));
        // A full library answers null and drops the new mix rather than an old one.
        Assert.Null(lib.Save("one too many", "S-x", DateTime.UnixEpoch));
        var reread = Open();
        // The reader treats a name past the cap as damage, so a silent reread proves the names
        // were cut before they were written.
        Assert.Empty(Warnings());
        Assert.Equal(MixLibrary.MaxSavedMixes, reread.Saved.Count);
        Assert.All(reread.Saved, m => Assert.Equal(MixLibrary.MaxNameLength, m.name.Length));
    }
}

// The semicolon table reader and the unit-stats self-test that logs its rows.
using System.Globalization;

namespace MixCrew.Game.Tests.Kit;

/// <summary>
/// Checks how CSVReader turns semicolon-separated text into one dictionary per data row, and what
/// TestReadData logs when it reads such tables in its Start. The parsing tests call the reader
/// through Read and compare the rows with expected text by way of Show. The self-test cases go
/// through RunSelfTest, which hosts the component in a scene and hands back the lines and
/// exceptions of its first frame. Reader calls run inside KeepingCulture, because the changed
/// cultures would otherwise leak into later work on the same thread.
/// </summary>
public class CsvReaderTests
{
    /// <summary>Runs f, then puts the thread's cultures back: the reader changes them for good.</summary>
    static T KeepingCulture<T>(Func<T> f)
    {
        var culture = CultureInfo.CurrentCulture;
        var ui = CultureInfo.CurrentUICulture;
        // The finally restores the cultures even when an assertion inside f throws.
        try { return f(); }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = ui;
        }
    }

    static List<Dictionary<string, string>> Read(string text) => KeepingCulture(() => CSVReader.Read(new TextAsset("t", text)));

    /// <summary>Rows written as "k=v,k=v" per row, "|" between rows.</summary>
    static string Show(List<Dictionary<string, string>> rows) =>
        string.Join("|", rows.Select(r => string.Join(",", r.Select(kv => kv.Key + "=" + kv.Value))));

    /// <summary>
    /// Any of \n, \r\n and \r ends a line, and blank lines are skipped. Surplus cells are dropped,
    /// missing cells leave their column out of the row, and an empty first cell drops the whole
    /// row. Quotes are trimmed from the ends of cells but stay in the header, and they do not
    /// protect a semicolon: "x;y";z splits in three, so A=x, B=y and z is lost. Of two columns with
    /// one name the last cell wins.
    /// </summary>
    [Theory]
    [InlineData("INDEX;HP\n1;\"10\"\n", "INDEX=1,HP=10")]
    [InlineData("INDEX;HP\r\n1;2\r\n3;4\r\n", "INDEX=1,HP=2|INDEX=3,HP=4")]
    [InlineData("INDEX;HP\r1;2\r3;4", "INDEX=1,HP=2|INDEX=3,HP=4")]
    [InlineData("A;B\n\n\n1;2\n\n", "A=1,B=2")]
    [InlineData("A;B\n1;2;3;4", "A=1,B=2")]
    [InlineData("A;B;C\n1;2", "A=1,B=2")]
    [InlineData("A;B\n;2\n3;4", "A=3,B=4")]
    [InlineData("A;B\n\"x;y\";z", "A=x,B=y")]
    [InlineData("A;B\n\"\"5\"\";\"a\"b\"", "A=5,B=a\"b")]
    [InlineData("\"A\";B\n1;2", "\"A\"=1,B=2")]
    [InlineData("A;A\n1;2", "A=2")]
    [InlineData("A; B\n 1 ;2", "A= 1 , B=2")]
    [InlineData("A;B\n1.5;x y", "A=1.5,B=x y")]
    public void Reads_rows_by_column_name(string text, string expected)
    {
        Assert.Equal(expected, Show(Read(text)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("INDEX;HP")]
    [InlineData("INDEX;HP\n")]
    public void A_table_without_data_lines_has_no_rows(string text)
    {
        Assert.Empty(Read(text));
    }

    [Fact]
    public void A_missing_asset_gives_an_empty_table()
    {
        Assert.Empty(KeepingCulture(() => CSVReader.Read(null)));
    }

    [Fact]
    public void Reading_sets_the_threads_cultures_to_US_English_and_leaves_them_so()
    {
        // Calls CSVReader.Read directly, since the Read helper would restore the cultures before
        // they could be checked.
        KeepingCulture(() =>
        {
            // Both starting cultures differ from en-US, so neither check can pass on the starting
            // state; under vi-VN the number below would print as 1,5.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("vi-VN");
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");

            // The switch happens even without an asset to read.
            CSVReader.Read(null);

            Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
            Assert.Equal("en-US", CultureInfo.CurrentUICulture.Name);
            Assert.Equal("1.5", 1.5f.ToString());
            return 0;
        });
    }

    // The self-test

    const string MinerHeader = "INDEX;UNIT_ID;STANDING_GROUP;HP;MOVE_SPEED;FIND_TARGET_TYPE;PRICE;BODY_SIZE;SPACE;SPAWN_TIME;PRODUCTION;CAPACITY;MINING_CAPACITY";
    const string SoldierHeader = "INDEX;UNIT_ID;STANDING_GROUP;HP;MOVE_SPEED;FIND_TARGET_TYPE;PRICE;BODY_SIZE;SPACE;SPAWN_TIME;DAMAGE;ATTACK_SPEED;ATTACK_RANGE;TRIGGER_DAMAGE;VIEW_RANGE";

    /// <summary>A row whose cells are the prefix and the column number, so the logged line shows their order.</summary>
    static string Row(string prefix, int columns, string separator = ";") =>
        string.Join(separator, Enumerable.Range(0, columns).Select(i => prefix + i));

    static (List<(LogLevel level, string text)> lines, List<string> failures) RunSelfTest(params TextAsset?[] assets)
    {
        using var host = new HeadlessHost();
        // The assets are set after AddComponent but before the first frame, which is when Start
        // reads them.
        host.RegisterScene("S", () => new GameObject("Reader").AddComponent<TestReadData>().assets = assets);
        var before = 0;
        KeepingCulture(() =>
        {
            host.Start("S");
            // Lines logged while the scene is starting are left out of the result.
            before = host.LogLines.Count;
            host.StepFrames(1);
            return 0;
        });
        // Copied into lists so that the results outlive the host, which is disposed on return.
        var lines = host.LogLines.Skip(before).Select(l => (l.Level, l.Text)).ToList();
        return (lines, host.Runtime.CaughtExceptions.ToList());
    }

    [Fact]
    public void Logs_the_miner_rows_then_each_soldier_table_after_its_index()
    {
        // Row("m", 13) gives m0;m1;...;m12 and the log is expected to read m0m1...m12, so a
        // swapped or skipped column shows.
        var miner = new TextAsset("miner", MinerHeader + "\n" + Row("m", 13) + "\n" + Row("n", 13));
        // Columns in another order than logged, and an extra column the log leaves out.
        var soldierText = "EXTRA;" + string.Join(";", SoldierHeader.Split(';').Reverse()) + "\n"
            + "x;" + string.Join(";", Enumerable.Range(0, 15).Reverse().Select(i => "s" + i));
        var soldier1 = new TextAsset("soldier1", soldierText);
        var soldier2 = new TextAsset("soldier2", SoldierHeader + "\r\n" + Row("t", 15) + "\r\n");

        var (lines, failures) = RunSelfTest(miner, soldier1, soldier2);

        Assert.Empty(failures);
        Assert.Equal(new (LogLevel, string)[]
        {
            (LogLevel.Info, Row("m", 13, "")),
            (LogLevel.Info, Row("n", 13, "")),
            (LogLevel.Error, "1"),
            (LogLevel.Info, Row("s", 15, "")),
            (LogLevel.Error, "2"),
            (LogLevel.Info, Row("t", 15, "")),
        }, lines);
    }

    /// <summary>
    /// The five cells fill INDEX to MOVE_SPEED, so the lookup of a later column throws and ends
    /// Start. Neither the third miner row nor the soldier table, index line included, is reached.
    /// </summary>
    [Fact]
    public void A_short_row_stops_the_run_at_that_row()
    {
        var miner = new TextAsset("miner", MinerHeader + "\n" + Row("m", 13) + "\n" + Row("short", 5) + "\n" + Row("n", 13));
        var soldier = new TextAsset("soldier", SoldierHeader + "\n" + Row("s", 15));

        var (lines, failures) = RunSelfTest(miner, soldier);

        Assert.Equal(new[] { (LogLevel.Info, Row("m", 13, "")) }, lines.Where(l => l.level == LogLevel.Info));
        Assert.DoesNotContain((LogLevel.Error, "1"), lines);
        Assert.Contains(failures, f => f.Contains("KeyNotFoundException") && f.Contains("Start of TestReadData"));
    }

    /// <summary>
    /// A null asset reads as an empty table, so a missing soldier table still logs its index, while
    /// a missing miner table logs nothing.
    /// </summary>
    [Fact]
    public void A_missing_asset_logs_no_rows_and_the_run_goes_on()
    {
        var soldier = new TextAsset("soldier", SoldierHeader + "\n" + Row("s", 15));

        var (lines, failures) = RunSelfTest(null, null, soldier);

        Assert.Empty(failures);
        Assert.Equal(new[] { (LogLevel.Error, "1"), (LogLevel.Error, "2"), (LogLevel.Info, Row("s", 15, "")) }, lines);
    }

    [Fact]
    public void No_assets_fails_at_the_first_step()
    {
        var (lines, failures) = RunSelfTest();

        Assert.Contains(failures, f => f.Contains("IndexOutOfRangeException") && f.Contains("Start of TestReadData"));
        Assert.DoesNotContain(lines, l => l.level == LogLevel.Info);
    }
}

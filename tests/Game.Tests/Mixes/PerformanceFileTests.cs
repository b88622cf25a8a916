// Performance files: what is written reads back as it was, and every file that is not a whole
// performance of this format (missing, a folder, a pipe, a device, too large, cut short, damaged,
// from a newer version) is refused with a named fault and a message saying what is wrong; a file of
// the first format, whose moves have no frame times, still reads.

namespace MixCrew.Game.Tests.Mixes;

/// <summary>
/// Starts from one valid Sample, turns it into text and spoils that text in one place per case, so
/// a refusal can be traced to a single fault. BadFiles pairs a kind with the fault and message
/// expected, and Make writes the file for that kind. xUnit builds a new instance per test case, so
/// the temporary folder is not shared between cases.
/// </summary>
public sealed class PerformanceFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mixcrew-perffile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static readonly Performance Sample = new(
        new PerformanceHeader("1.2.3", "Neon \"Arcade\"", "DESK.BELLS", 7, 118, 8.135, 2, 3, 120),
        [
            new(-1, 0.75, new StageMove(StageMoveKind.Drop, 0, 4), 3.1 + 1e-7, 1.0 / 60),
            new(0, 1.0 / 3, new StageMove(StageMoveKind.Mute, 0), 4.85 + 1.0 / 3, 0.0173),
            new(0, 5.5, new StageMove(StageMoveKind.Solo, 6), 10.35, 0.0089),
            new(1, 0.1, new StageMove(StageMoveKind.Remove, 0), 12.9, 0.1),
            new(1, 0.1, new StageMove(StageMoveKind.Reset, -1), 12.9, 0.1),
        ], 4, 8.135, 45.2);

    [Fact]
    public void A_written_performance_reads_back_as_it_was()
    {
        var path = Path.Combine(dir, "a" + Performance.Extension);
        File.WriteAllText(path, Sample.ToText());
        var back = Performance.Read(path);
        Assert.Equal(Sample.Header, back.Header);
        Assert.Equal(Sample.Moves, back.Moves);
        Assert.Equal(Sample.End, back.End);
        Assert.Equal(Sample.ToText(), back.ToText());
        // Seconds comes from the end's loop and position, 4 loops of 8.135 s plus 8.135 s, about
        // 40.675, and not from the end's time of 45.2.
        Assert.Equal(4 * 8.135 + 8.135, back.Seconds, 9);
        // Pins the exact spelling of the header, which the version replacements in the other tests
        // search for.
        Assert.StartsWith("{\"format\":\"mixcrew-performance\",\"version\":2,", Sample.ToText());
        Assert.True(back.Timed);
    }

    [Fact]
    public void A_first_format_file_reads_with_its_moves_placed_by_the_loop_alone()
    {
        // Cuts the time and step out of the lines and lowers the version to 1. The last character
        // class stops before a closing brace, so a line that ends with its step stays valid JSON.
        var first = string.Join('\n', GoodLines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, ",\"time\":[^,]+,\"step\":[^,}]+", ""))).Replace("\"version\":2", "\"version\":1") + "\n";
        Assert.DoesNotContain("time", first);
        var back = Performance.Parse(first, "old.performance.jsonl");
        Assert.Equal(Sample.Moves.Select(m => (m.Loop, m.At, m.Move)), back.Moves.Select(m => (m.Loop, m.At, m.Move)));
        Assert.All(back.Moves, m => Assert.False(m.Timed));
        Assert.False(back.Timed);
    }

    static string Good => Sample.ToText();
    /// <summary>
    /// The final newline is trimmed before splitting; otherwise the last entry would be an empty
    /// string and lines[^1] would not be the end line.
    /// </summary>
    static string[] GoodLines => Good.TrimEnd('\n').Split('\n');

    /// <summary>
    /// The first value must match a case label in Make. A kind without a case writes nothing, so
    /// the read would meet a missing file. The last value is a part of the message, not the whole
    /// of it.
    /// </summary>
    public static TheoryData<string, PerformanceFault, string> BadFiles => new()
    {
        { "missing", PerformanceFault.Missing, "is not there" },
        { "folder", PerformanceFault.NotAFile, "is not a plain file" },
        { "huge", PerformanceFault.TooLarge, "is larger than 1 MB" },
        { "cut in a line", PerformanceFault.CutShort, "was cut short" },
        { "no end line", PerformanceFault.CutShort, "was cut short" },
        { "newer version", PerformanceFault.NewerVersion, "made by a newer version of the game (performance format 3; this one reads format 2)" },
        { "empty", PerformanceFault.Damaged, "is damaged: it is empty" },
        { "a WAV", PerformanceFault.Damaged, "its first line is not JSON" },
        { "other JSON", PerformanceFault.Damaged, "it is not a performance" },
        { "unknown move", PerformanceFault.Damaged, "line 3 has no move this game knows" },
        { "slot out of range", PerformanceFault.Damaged, "line 2 has no whole number \"slot\" from 0 to 6" },
        { "out of order", PerformanceFault.Damaged, "line 4 comes before the move above it" },
        { "time out of order", PerformanceFault.Damaged, "line 4 comes before the move above it" },
        { "time not a number", PerformanceFault.Damaged, "line 3 has no number \"time\"" },
        { "past the end", PerformanceFault.Damaged, "ends the performance but more follows" },
        { "garbled line", PerformanceFault.Damaged, "line 2 is not JSON" },
    };

    void Make(string kind, string path)
    {
        var lines = GoodLines;
        string Join(IEnumerable<string> l) => string.Join('\n', l) + "\n";
        switch (kind)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            // The padding alone is MaxBytes long, so together with the valid text the file is over
            // the limit by the length of that text.
            case "huge": File.WriteAllText(path, Good + new string(' ', (int)Performance.MaxBytes)); break;
            case "cut in a line": File.WriteAllText(path, Good[..(Good.Length - 10)]); break;
            case "no end line": File.WriteAllText(path, Join(lines[..^1])); break;
            case "newer version": File.WriteAllText(path, Good.Replace("\"version\":2", "\"version\":3")); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "a WAV": File.WriteAllBytes(path, [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E']); break;
            case "other JSON": File.WriteAllText(path, "{\"levels\":[]}\n"); break;
            case "unknown move": File.WriteAllText(path, Join(lines.Select((l, i) => i == 2 ? l.Replace("\"mute\"", "\"jump\"") : l))); break;
            case "slot out of range": File.WriteAllText(path, Join(lines.Select((l, i) => i == 1 ? l.Replace("\"slot\":0", "\"slot\":7") : l))); break;
            // A loop of -1 is valid in itself, as the first move has it; it is wrong here because
            // the mute above is in loop 0.
            case "out of order": File.WriteAllText(path, Join(lines.Select((l, i) => i == 3 ? l.Replace("\"loop\":0", "\"loop\":-1") : l))); break;
            // Loop and position stay in order and the time alone goes back: 4 comes after the
            // mute's 4.85 + 1/3, about 5.18.
            case "time out of order": File.WriteAllText(path, Join(lines.Select((l, i) => i == 3 ? l.Replace("\"time\":10.35", "\"time\":4") : l))); break;
            case "time not a number": File.WriteAllText(path, Join(lines.Select((l, i) => i == 2 ? System.Text.RegularExpressions.Regex.Replace(l, "\"time\":[^,]+", "\"time\":\"soon\"") : l))); break;
            case "past the end": File.WriteAllText(path, Join(lines.Append(lines[^1]))); break;
            // Swaps one character for a raw NUL, which JSON does not allow, and keeps the length
            // of the line.
            case "garbled line": File.WriteAllText(path, Join(lines.Select((l, i) => i == 1 ? l[..5] + "\u0000" + l[6..] : l))); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_whole_performance_is_refused_with_what_is_wrong(string kind, PerformanceFault fault, string says)
    {
        var path = Path.Combine(dir, "take" + Performance.Extension);
        Make(kind, path);
        var e = Assert.Throws<PerformanceFileException>(() => Performance.Read(path));
        Assert.Equal(fault, e.Fault);
        Assert.Contains(says, e.Message);
        Assert.StartsWith("\"take.performance.jsonl\" ", e.Message); // names the file, not the path
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void A_pipe_or_a_device_is_refused_without_being_opened(string kind)
    {
        // Where such files cannot be made the test returns early and passes without checking
        // anything.
        if (!NonPlainFiles.Supported) return;
        var path = Path.Combine(dir, "take" + Performance.Extension);
        NonPlainFiles.Make(kind, path);
        // Opening a pipe for reading can block until a writer appears, so the read is run through
        // Unblocked instead of directly.
        var e = NonPlainFiles.Unblocked(() => Assert.Throws<PerformanceFileException>(() => Performance.Read(path)), "reading a performance");
        Assert.Equal(PerformanceFault.NotAFile, e.Fault);
    }
}

/*
 * Runs the analytics service against a real folder and reads back what it wrote. The test class
 * makes a temporary folder in its constructor and deletes it in Dispose; xunit builds a new
 * instance for each case, so no case sees another's file. Service creates a service on that
 * folder, and Lines returns the file's lines, which the tests parse as JSON. Events and user
 * properties share one file and one run of sequence numbers, and many checks on order and loss
 * rest on that. The full-disk tests point the file at /dev/full through a symbolic link, so they
 * need a system that has that device.
 */
using System.Text.Json;
using MixCrew.Services.Analytics;

namespace MixCrew.Services.Tests.Analytics;

public class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// The longest WaitIdle may take before it counts as a failure; the tests assert its result
    /// instead of sleeping.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Ten hex digits of a new Guid keep the folders of separate cases apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-analytics-" + Guid.NewGuid().ToString("N")[..10]);

    public AnalyticsServiceTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted should not fail a test that has passed. Where the file
        // is a symbolic link, the delete removes the link and not its target.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    AnalyticsService Service(Action<AnalyticsOptions>? tune = null)
    {
        var o = new AnalyticsOptions { DataDir = dir };
        // Runs after DataDir is set, so a test can change any option, the folder included.
        tune?.Invoke(o);
        return new AnalyticsService(o);
    }

    /// <summary>
    /// Throws when the file does not exist, so tests that expect no file use File.Exists instead.
    /// </summary>
    string[] Lines() => File.ReadAllLines(Path.Combine(dir, AnalyticsService.FileName));

    [Theory]
    [InlineData(DependencyStatus.Available, 0)]
    [InlineData(DependencyStatus.UnavailableMissing, 0)]
    [InlineData(DependencyStatus.UnavailableOutdated, 120)]
    public void The_dependency_check_answers_the_chosen_status_on_a_worker_thread_even_when_attached_late(DependencyStatus status, int delayMs)
    {
        var s = Service(o => { o.Status = status; o.CheckDelay = TimeSpan.FromMilliseconds(delayMs); });
        var task = s.CheckAndFixDependenciesAsync();
        // Also waits out a delayed check, such as the one of 120 ms, because timed work counts as
        // pending.
        Assert.True(s.Worker.WaitIdle(Wait));
        Assert.True(task.IsCompletedSuccessfully);

        // Attached after completion: still not run inline on the caller's thread.
        var caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's own id, so the NotEqual below holds only if the continuation ran,
        // and ran on another thread.
        int ranOn = caller;
        // Set to -1 so that a continuation that never ran cannot pass for one that saw a real
        // status.
        DependencyStatus seen = (DependencyStatus)(-1);
        task.ContinueWith(t => { ranOn = Environment.CurrentManagedThreadId; seen = t.Result; });
        Assert.Equal(caller, ranOn); // nothing ran yet, not even inline
        Assert.True(s.Worker.WaitIdle(Wait));
        Assert.NotEqual(caller, ranOn);
        Assert.Equal(status, seen);
        // Attaching a continuation must not start a second check.
        Assert.Equal(1, s.DependencyChecks);
    }

    [Fact]
    public void A_check_that_cannot_start_throws_at_once_and_one_that_never_answers_stays_open()
    {
        var broken = Service(o => o.CheckCannotStart = true);
        // The exception comes out of the call itself and not through a task that failed, so a
        // caller has to guard the call too.
        Assert.Throws<InvalidOperationException>(() => broken.CheckAndFixDependenciesAsync());

        var hung = Service(o => o.CheckNeverAnswers = true);
        var task = hung.CheckAndFixDependenciesAsync();
        var ran = false;
        task.ContinueWith(_ => ran = true);
        // Idle means no work is queued or timed on the worker, so nothing is left that could answer.
        Assert.True(hung.Worker.WaitIdle(Wait));
        Assert.Equal(0, hung.Worker.Pending);
        Assert.False(task.IsCompleted);
        Assert.False(ran);
        // Reading the result of an open check throws instead of blocking, which is why this line
        // cannot hang the test.
        Assert.Throws<InvalidOperationException>(() => task.Result);
    }

    [Fact]
    public void Events_and_properties_become_one_json_line_each_with_kinds_order_and_exact_text()
    {
        var s = Service();
        // The values cover what could break a line or lose its type: a quote, a backslash and a
        // raw newline, text outside ASCII, a fraction, a whole number and a null. The cast on the
        // null picks the string overload.
        s.LogEvent("ad_impression",
            new Parameter("ad_source", "Quote \" and \\ back\nslash"),
            new Parameter("value", 0.0015),
            new Parameter("level", 7L),
            new Parameter("note", "Lỗi ☃"),
            new Parameter("nothing", (string?)null));
        s.LogEvent("ads_inter_load");
        s.SetUserProperty("retent_type", "1");
        s.LogEvent("odd", new Parameter("nan", double.NaN), new Parameter("up", double.PositiveInfinity), new Parameter("down", double.NegativeInfinity));

        var lines = Lines();
        // Four calls make four lines, although one value contains a newline; it must be escaped,
        // or that record would be split in two.
        Assert.Equal(4, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            var r = first.RootElement;
            Assert.Equal(1, r.GetProperty("seq").GetInt64());
            Assert.Equal("ad_impression", r.GetProperty("event").GetString());
            var p = r.GetProperty("params").EnumerateArray().ToArray();
            Assert.Equal(new[] { "ad_source", "value", "level", "note", "nothing" }, p.Select(x => x.GetProperty("name").GetString()));
            Assert.Equal("Quote \" and \\ back\nslash", p[0].GetProperty("text").GetString());
            Assert.Equal(JsonValueKind.Number, p[1].GetProperty("float").ValueKind);
            Assert.Equal(0.0015, p[1].GetProperty("float").GetDouble());
            Assert.Equal(7, p[2].GetProperty("integer").GetInt64());
            // A whole number is stored under "integer" alone, so a reader can tell 7 from 7.0 by
            // the key.
            Assert.False(p[2].TryGetProperty("float", out _));
            Assert.Equal("Lỗi ☃", p[3].GetProperty("text").GetString());
            Assert.Equal(JsonValueKind.Null, p[4].GetProperty("text").ValueKind);
        }
        using (var second = JsonDocument.Parse(lines[1]))
            Assert.Equal(0, second.RootElement.GetProperty("params").GetArrayLength()); // an empty list, present
        using (var third = JsonDocument.Parse(lines[2]))
        {
            Assert.Equal("retent_type", third.RootElement.GetProperty("user_property").GetString());
            Assert.Equal("1", third.RootElement.GetProperty("value").GetString());
        }
        using (var fourth = JsonDocument.Parse(lines[3]))
        {
            var p = fourth.RootElement.GetProperty("params").EnumerateArray().Select(x => x.GetProperty("float").GetString()).ToArray();
            // JSON has no number literals for these three, so they are written as strings under
            // the same "float" key.
            Assert.Equal(new[] { "NaN", "Infinity", "-Infinity" }, p);
        }
        // The user property took number 3, and Events lists events only, hence the gap.
        Assert.Equal(new long[] { 1, 2, 4 }, s.Events.Select(e => e.Sequence));
        Assert.Equal("1", s.UserProperties["retent_type"]);
    }

    [Fact]
    public void A_new_service_appends_after_the_lines_of_an_earlier_launch_without_touching_them()
    {
        var earlier = Service();
        earlier.LogEvent("Checkpoint", new Parameter("level", "01"));
        earlier.LogEvent("unlock_char", new Parameter("char", "03"));
        // Taken as raw bytes, so the comparison below also notices a rewrite that would leave the
        // parsed content equal.
        var before = File.ReadAllBytes(Path.Combine(dir, AnalyticsService.FileName));

        // A second service on the same folder stands for the next launch.
        var later = Service();
        later.LogEvent("Checkpoint", new Parameter("level", "02"));
        var after = File.ReadAllBytes(Path.Combine(dir, AnalyticsService.FileName));

        Assert.True(after.AsSpan().StartsWith(before));
        Assert.Equal(3, Lines().Length);
        Assert.Contains("\"02\"", Lines()[2]);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the call to try and the exception type
    /// expected. The cast to Parameter[] passes the list itself as null rather than a list with one
    /// null in it, and default(Parameter) is a parameter without a name.
    /// </summary>
    public static IEnumerable<object[]> RefusedEvents => new[]
    {
        new object[] { "null name", (Action<AnalyticsService>)(s => s.LogEvent(null!, new Parameter("a", "b"))), typeof(ArgumentNullException) },
        new object[] { "empty name", (Action<AnalyticsService>)(s => s.LogEvent("", new Parameter("a", "b"))), typeof(ArgumentException) },
        new object[] { "missing list", (Action<AnalyticsService>)(s => s.LogEvent("e", (Parameter[])null!)), typeof(ArgumentNullException) },
        new object[] { "unnamed parameter", (Action<AnalyticsService>)(s => s.LogEvent("e", default(Parameter))), typeof(ArgumentException) },
        new object[] { "property without value", (Action<AnalyticsService>)(s => s.SetUserProperty("days_played", null!)), typeof(ArgumentNullException) },
        new object[] { "property without name", (Action<AnalyticsService>)(s => s.SetUserProperty(null!, "1")), typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(RefusedEvents))]
    public void Malformed_events_and_properties_are_refused_and_leave_no_trace(string what, Action<AnalyticsService> call, Type failure)
    {
        var s = Service();
        var ex = Record.Exception(() => call(s));
        // IsInstanceOfType also accepts subclasses, so an ArgumentNullException satisfies a row
        // that asks for ArgumentException.
        Assert.True(ex != null && failure.IsInstanceOfType(ex), $"{what}: {ex?.GetType().Name ?? "nothing thrown"}");
        Assert.Empty(s.Events);
        Assert.Empty(s.UserPropertyWrites);
        // The refusal must come before anything is written, as even an empty file would fail here.
        Assert.False(File.Exists(Path.Combine(dir, AnalyticsService.FileName)));
    }

    [Fact]
    public void When_the_file_cannot_be_written_the_events_are_still_kept_in_memory()
    {
        // An ordinary file stands where the service expects its folder, so no log can be opened
        // beneath it.
        var blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where a folder should be");
        var s = new AnalyticsService(new AnalyticsOptions { DataDir = blocked });
        s.LogEvent("a");
        s.LogEvent("b");
        Assert.Equal(new[] { "a", "b" }, s.Events.Select(e => e.Name));

        // This service keeps the usable folder, so a missing file shows that the option was obeyed
        // and not that writing failed.
        var memoryOnly = Service(o => o.WriteFile = false);
        memoryOnly.LogEvent("c");
        Assert.Null(memoryOnly.FilePath);
        Assert.False(File.Exists(Path.Combine(dir, AnalyticsService.FileName)));
    }

    [Fact]
    public void Events_from_many_threads_each_get_one_whole_line()
    {
        var s = Service();
        // The padding makes each record over 300 characters long, so writes that mixed with each
        // other would show up as lines that do not parse.
        Parallel.For(0, 400, i => s.LogEvent("e" + i, new Parameter("i", (long)i), new Parameter("pad", new string('x', 300))));
        var lines = Lines();
        Assert.Equal(400, lines.Length);
        var seen = new HashSet<long>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            seen.Add(doc.RootElement.GetProperty("params")[0].GetProperty("integer").GetInt64());
        }
        // With exactly 400 lines, 400 different values mean that no event was lost or written
        // twice.
        Assert.Equal(400, seen.Count);
        // The numbers must run 1 to 400 in list order, so numbering an event and adding it have to
        // happen as one step. The value of i need not match the number, since the threads arrive
        // in any order.
        Assert.Equal(Enumerable.Range(1, 400).Select(i => (long)i), s.Events.Select(e => e.Sequence));
    }

    [Fact]
    public void Lines_a_full_disk_refuses_wait_with_one_warning_and_reach_the_file_in_order_once_space_is_back()
    {
        Assert.True(File.Exists("/dev/full"), "needs /dev/full, whose every write fails with no space left");
        // Collects the log, from which the warnings are counted below.
        using var host = new MixCrew.Engine.HeadlessHost();
        var file = Path.Combine(dir, AnalyticsService.FileName);
        // Opening the link works and only the writes fail, as on a disk that has run full.
        File.CreateSymbolicLink(file, "/dev/full");
        var s = Service();
        s.LogEvent("lost_1");
        s.SetUserProperty("lost", "2"); // must not throw
        // Removes only the link; the next write then creates an ordinary file under the same name.
        File.Delete(file); // the space is back
        s.LogEvent("kept_3");

        Assert.Equal(new[] { "lost_1", "kept_3" }, s.Events.Select(e => e.Name));
        // Two writes were refused, yet only one warning may appear, so a full disk does not flood
        // the log.
        var warning = Assert.Single(host.LogTexts(MixCrew.Engine.LogLevel.Warning));
        Assert.Contains("analytics: cannot write " + file, warning);
        var lines = Lines();
        Assert.Equal(3, lines.Length);
        // The waiting lines go out before the new one. The sequence numbers 1, 2, 3 in file order
        // show that nothing was lost, repeated or overtaken.
        for (var i = 0; i < 3; i++) Assert.Contains($"\"seq\":{i + 1},", lines[i]);
        Assert.Contains("\"event\":\"lost_1\"", lines[0]);
        Assert.Contains("\"user_property\":\"lost\"", lines[1]);
        Assert.Contains("\"event\":\"kept_3\"", lines[2]);
    }

    [Fact]
    public void A_disk_full_for_longer_than_memory_holds_drops_the_oldest_lines_and_says_how_many()
    {
        Assert.True(File.Exists("/dev/full"), "needs /dev/full, whose every write fails with no space left");
        using var host = new MixCrew.Engine.HeadlessHost();
        var file = Path.Combine(dir, AnalyticsService.FileName);
        File.CreateSymbolicLink(file, "/dev/full");
        var s = Service();
        var big = new string('x', 1000);
        // Each line is longer than its value of 1000 characters, so at most MaxWaitingBytes / 1000
        // lines fit in memory and at least 50 of the n must be dropped.
        var n = (int)(AnalyticsService.MaxWaitingBytes / 1000) + 50;
        for (var i = 0; i < n; i++) s.SetUserProperty("p", big);
        File.Delete(file);
        s.LogEvent("after");

        var lines = Lines();
        // The first line in the file is not a record but a note of how many were dropped.
        var dropped = JsonDocument.Parse(lines[0]).RootElement.GetProperty("dropped_lines").GetInt64();
        Assert.InRange(dropped, 50, n);
        // There were n properties and one event, and the note is an extra line. If n were 150 and
        // 60 were dropped, 91 records would follow the note, the first of them with number 61.
        Assert.Equal(n + 1 - dropped, lines.Length - 1);
        Assert.Contains("\"event\":\"after\"", lines[^1]);
        Assert.Contains($"\"seq\":{dropped + 1},", lines[1]); // the oldest went, the rest are in order
    }
}

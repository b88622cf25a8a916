// Saves written off the caller's thread: order, a waiting snapshot replaced by a newer one, the wait at
// quit and at dispose with its bound, and failures reported from the writer.
namespace MixCrew.Engine.Tests.Storage;

public sealed class SaveQueueTests : IDisposable
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-save-" + Guid.NewGuid().ToString("N")[..12]);

    public SaveQueueTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A write that records what it wrote and can be held at its start until released.</summary>
    sealed class HeldWriter : IDisposable
    {
        public readonly List<int> Written = new();
        public readonly ManualResetEventSlim Started = new(), Release = new(true);

        public void Write(int[] snapshot)
        {
            Started.Set();
            Release.Wait(Long); // no assert here: this is a pool thread; a stuck write fails the test's flush
            lock (Written) Written.Add(snapshot[0]);
        }

        public void Dispose() { Started.Dispose(); Release.Dispose(); }
    }

    [Theory]
    [InlineData(0, new[] { 1 })]
    [InlineData(1, new[] { 1, 2 })]
    [InlineData(4, new[] { 1, 5 })] // 2 to 4 were waiting when 5 came: only 5 is written after 1
    public void Snapshots_posted_during_a_write_are_written_after_it_and_only_the_newest(int postedDuring, int[] expected)
    {
        using var w = new HeldWriter();
        var q = new SaveQueue<int[]>(w.Write);
        w.Release.Reset();
        q.Post([1]);
        Assert.True(w.Started.Wait(Long));
        for (var i = 2; i <= postedDuring + 1; i++) q.Post([i]); // Post returns while the disk is busy
        w.Release.Set();

        Assert.True(q.Flush(Long));
        Assert.Equal(expected, w.Written);
        Assert.Equal((postedDuring + 1L, expected.Length), q.Counts);
    }

    [Fact]
    public void Writes_never_go_back_to_an_older_snapshot_and_the_last_one_posted_is_written()
    {
        var written = new List<int>();
        var random = new System.Random(3);
        var q = new SaveQueue<int[]>(s =>
        {
            Thread.SpinWait(random.Next(20_000));
            lock (written) written.Add(s[0]);
        });
        for (var i = 1; i <= 2000; i++)
        {
            q.Post([i]);
            if (i % 97 == 0) Assert.True(q.Flush(Long)); // a flush now and then lets the writer go idle and start again
        }
        Assert.True(q.Flush(Long));
        Assert.Equal(2000, written[^1]);
        Assert.Equal(written.OrderBy(x => x).Distinct(), written);
    }

    [Fact]
    public void A_flush_gives_up_at_its_bound_while_a_write_is_stuck_and_succeeds_once_it_ends()
    {
        using var w = new HeldWriter();
        var q = new SaveQueue<int[]>(w.Write);
        Assert.True(q.Flush(TimeSpan.Zero)); // nothing posted
        w.Release.Reset();
        q.Post([1]);
        Assert.True(w.Started.Wait(Long));
        Assert.False(q.Flush(TimeSpan.FromMilliseconds(50)));
        w.Release.Set();
        Assert.True(q.Flush(Long));
        Assert.Equal([1], w.Written);
    }

    string MainPath => Path.Combine(dir, KeyValueStore.FileName);

    static int? GoldIn(string path) =>
        File.Exists(path) ? System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path)).RootElement
            .GetProperty("values").GetProperty("gold").GetProperty("int").GetInt32() : null;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_save_returns_before_the_disk_and_the_host_waits_for_it_at_quit_or_dispose(bool quit)
    {
        using var release = new ManualResetEventSlim();
        using (var h = HeadlessHost.InFolder(dir))
        {
            // Slow enough that a host that did not wait would be gone before the file is there.
            h.Runtime.Store.BeforeWrite = _ => { release.Wait(Long); Thread.Sleep(100); };
            PlayerPrefs.SetInt("gold", 1);
            PlayerPrefs.Save(); // the writer is held: a save on this thread would never return
            Assert.Null(GoldIn(MainPath));
            PlayerPrefs.SetInt("gold", 2);
            release.Set();
            if (quit)
            {
                h.Quit(); // the quit saves 2 and waits for it
                Assert.Equal(2, GoldIn(MainPath));
            }
            else PlayerPrefs.Save();
        }
        Assert.Equal(2, GoldIn(MainPath));
    }

    [Fact]
    public void A_quit_whose_save_is_stuck_waits_only_its_bound_and_says_so()
    {
        using var release = new ManualResetEventSlim();
        using var h = HeadlessHost.InFolder(dir);
        h.Runtime.Store.FlushLimit = TimeSpan.FromMilliseconds(100);
        h.Runtime.Store.BeforeWrite = _ => release.Wait(Long);
        PlayerPrefs.SetInt("gold", 1);
        h.Quit();
        Assert.Contains(h.LogTexts(LogLevel.Warning), t => t.Contains("still being written") && t.Contains(MainPath));
        release.Set();
        Assert.True(h.Runtime.Store.Flush(Long));
        Assert.Equal(1, GoldIn(MainPath));
    }

    public static TheoryData<string, Exception, LogLevel, string> Failures() => new()
    {
        { "full disk", new IOException("No space left on device"), LogLevel.Warning, "cannot save" },
        { "no permission", new UnauthorizedAccessException("Access denied"), LogLevel.Warning, "cannot save" },
        { "a fault of ours", new InvalidOperationException("broken"), LogLevel.Error, "failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_on_the_writer_is_logged_on_the_next_frame_and_the_game_plays_on(string what, Exception thrown, LogLevel level, string said)
    {
        using var h = HeadlessHost.InFolder(dir);
        h.Runtime.Store.BeforeWrite = _ => throw thrown;
        PlayerPrefs.SetInt("gold", 1);
        PlayerPrefs.Save();
        Assert.True(h.Runtime.Store.Flush(Long), what);
        h.StepFrames(1);
        var line = Assert.Single(h.LogTexts(level), t => t.StartsWith("prefs:"));
        Assert.Contains(said, line);
        Assert.Contains(thrown.Message, line);
        Assert.False(File.Exists(MainPath));

        h.Runtime.Store.BeforeWrite = null;
        PlayerPrefs.Save();
        Assert.True(h.Runtime.Store.Flush(Long));
        Assert.Equal(1, GoldIn(MainPath));
    }
}

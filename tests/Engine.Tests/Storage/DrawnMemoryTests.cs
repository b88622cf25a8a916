// What the last run drew (fonts.txt, sprites.txt): its lines come back; a file that does not read (too
// large, not UTF-8, a pipe, a device, a folder) is moved aside with one warning and never blocks; a
// memory that did not change is not rewritten, and an empty one reads as a memory of nothing.
namespace MixCrew.Engine.Tests.Storage;

public sealed class DrawnMemoryTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-drawn-" + Guid.NewGuid().ToString("N")[..12]);
    readonly HeadlessHost host;

    public DrawnMemoryTests()
    {
        Directory.CreateDirectory(dir);
        host = HeadlessHost.InFolder(dir);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("fonts.txt", "huge", "larger than 1 MB")]
    [InlineData("fonts.txt", "latin1", "not UTF-8 text")]
    [InlineData("fonts.txt", "fifo", "not a plain file")]
    [InlineData("sprites.txt", "zero", "not a plain file")]
    [InlineData("sprites.txt", "folder", "a folder stood at")]
    public void A_memory_that_does_not_read_is_moved_aside_with_one_warning_and_the_next_write_mends_it(string name, string kind, string problem)
    {
        var path = Path.Combine(dir, name);
        switch (kind)
        {
            case "huge": File.WriteAllText(path, string.Concat(Enumerable.Repeat("r 20\n", (int)(DrawnMemory.MaxBytes / 5) + 1))); break;
            case "latin1": File.WriteAllBytes(path, [(byte)'r', (byte)' ', 0xE9, (byte)'\n']); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo" or "zero" when !NonPlainFiles.Supported: return;
            default: NonPlainFiles.Make(kind, path); break;
        }
        Assert.Null(NonPlainFiles.Unblocked(() => DrawnMemory.ReadLines(path, host.Runtime.Log), name));
        host.StepFrames(1); // lines written off the main thread reach the log on the next frame
        var w = Assert.Single(host.LogTexts(LogLevel.Warning));
        Assert.Contains(problem, w);
        Assert.Contains(path, w);

        DrawnMemory.Write(path, "r 20\nb 44 full\n", host.Runtime.Log, "the font sizes");
        Assert.Equal(["r 20", "b 44 full"], DrawnMemory.ReadLines(path, host.Runtime.Log)!);
    }

    [Fact]
    public void An_unchanged_memory_is_not_rewritten_and_an_empty_one_is_a_memory_of_nothing()
    {
        var path = Path.Combine(dir, "fonts.txt");
        DrawnMemory.Write(path, "r 20\n", host.Runtime.Log, "the font sizes");
        var written = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, written.AddDays(-1));
        DrawnMemory.Write(path, "r 20\n", host.Runtime.Log, "the font sizes");
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(path));
        DrawnMemory.Write(path, "", host.Runtime.Log, "the font sizes");
        Assert.Equal([], DrawnMemory.ReadLines(path, host.Runtime.Log)!);
        Assert.Empty(host.LogTexts(LogLevel.Warning));
    }
}

/*
 * Checks the runtime's log from two sides: how many lines it keeps in memory against what it
 * writes to its file, and how it behaves while the file cannot be written. Each test takes the log
 * from a fresh HeadlessHost, and the second makes writes fail through the BeforeWrite hook.
 * Console.Error is shared by the whole process, so that test swaps it and puts it back in a
 * finally block.
 */
using MixCrew.Engine;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Engine.Tests.Core;

[Collection(RunAlone.Console)]
public class LogTests
{
    [Fact]
    public void Memory_keeps_only_the_latest_lines_while_the_file_keeps_every_one()
    {
        using var host = new HeadlessHost();
        var log = host.Runtime.Log;
        log.MaxKeptLines = 100;
        for (var i = 0; i < 1000; i++) log.Info($"line {i}");
        var kept = log.Lines;
        // The 25 lines of slack mean trimming need not happen on every write; the newest line must
        // still be last.
        Assert.InRange(kept.Count, 100, 125);
        Assert.Equal("line 999", kept[^1].Text);
        Assert.Equal(1000, File.ReadAllLines(log.FilePath).Count(l => l.Contains("INFO  line ")));

        var taken = log.TakeLines();
        Assert.Equal(kept.Count, taken.Count);
        Assert.Empty(log.Lines);
        log.Warning("after");
        Assert.Equal("after", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void Lines_the_file_cannot_take_are_dropped_with_one_warning_and_writing_resumes_when_it_can()
    {
        using var host = new HeadlessHost();
        var log = host.Runtime.Log;
        var full = true;
        log.BeforeWrite = p => { if (full) throw new IOException("No space left on device : '" + p + "'"); };
        var stderr = new StringWriter();
        var saved = Console.Error;
        Console.SetError(stderr);
        try
        {
            for (var i = 0; i < 5; i++) log.Info($"lost {i}"); // must not throw
            full = false;
            log.Info("back");
        }
        finally { Console.SetError(saved); }

        // Five writes fail, yet only one matching line may reach stderr.
        var warnings = stderr.ToString().Split('\n').Where(l => l.Contains("log: cannot write " + log.FilePath)).ToArray();
        Assert.Contains("No space left on device", Assert.Single(warnings));
        var file = File.ReadAllLines(log.FilePath);
        Assert.DoesNotContain(file, l => l.Contains("lost "));
        Assert.Contains(file, l => l.Contains("5 lines could not be written"));
        Assert.EndsWith("INFO  back", file[^1]);
        Assert.Equal(6, log.Lines.Count(l => l.Text.StartsWith("lost ") || l.Text == "back")); // memory keeps them all
    }
}

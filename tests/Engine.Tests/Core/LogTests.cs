using MixCrew.Engine;
using Xunit;

namespace MixCrew.Engine.Tests.Core;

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
        Assert.InRange(kept.Count, 100, 125);
        Assert.Equal("line 999", kept[^1].Text);
        Assert.Equal(1000, File.ReadAllLines(log.FilePath).Count(l => l.Contains("INFO  line ")));

        var taken = log.TakeLines();
        Assert.Equal(kept.Count, taken.Count);
        Assert.Empty(log.Lines);
        log.Warning("after");
        Assert.Equal("after", Assert.Single(log.Lines).Text);
    }
}

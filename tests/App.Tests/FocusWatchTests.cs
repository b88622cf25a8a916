// Window focus as pause and resume notices.
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public class FocusWatchTests
{
    // Each case: the focus read on successive frames, and the notices expected ("P" pause, "R" resume).
    [Theory]
    [InlineData("1111", "")]
    [InlineData("1101", "PR")]
    [InlineData("110011", "PR")]            // one notice per change, not per frame
    [InlineData("10101", "PRPR")]
    [InlineData("0000", "")]                // never focused (Xvfb): never paused
    [InlineData("0011", "")]                // focus given late at start: no resume without a pause
    [InlineData("00110", "P")]
    [InlineData("001101", "PR")]
    public void Focus_changes_become_one_notice_each(string frames, string notices)
    {
        var w = new FocusWatch();
        var got = "";
        foreach (var f in frames)
            if (w.Observe(f == '1') is { } paused) got += paused ? "P" : "R";
        Assert.Equal(notices, got);
    }
}

// How often a window nobody looks at draws: never while minimised or hidden, at once when it shows
// again, a few pictures a second after it lost the focus, every frame otherwise.
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public class DrawThrottleTests
{
    // Each case: frames 1/60 s apart, one letter each: "F" focused, "L" focus lost, "H" minimised or
    // hidden; and which frames draw ("1") or not ("0").
    [Theory]
    [InlineData("FFFF", "1111")]
    [InlineData("HHHHFF", "000011")]
    [InlineData("FFHHF", "11001")]                      // shown again: drawn on that frame
    [InlineData("LLLLLLLLLLLLLLL", "100000100000100")]  // 0.1 s apart: every sixth frame
    [InlineData("LLLHHLLL", "10000100")]                // back from hidden, still unfocused
    [InlineData("LLFFF", "10111")]                      // focus back: every frame again
    public void A_window_draws_at_the_rate_of_how_it_is_seen(string frames, string draws)
    {
        var t = new DrawThrottle();
        var got = "";
        for (var i = 0; i < frames.Length; i++)
            got += t.ShouldDraw(i / 60.0 + 1e-6 * i, shown: frames[i] != 'H', focusLost: frames[i] == 'L') ? "1" : "0";
        Assert.Equal(draws, got);
    }
}

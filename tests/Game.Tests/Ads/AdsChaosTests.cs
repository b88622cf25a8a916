// A long headless session against the visible ad services at 50 % fill with random display failures,
// late rewards and closes at any moment, while random taps hit icons, level buttons, back, reset, the
// settings panel, the rating dialog and the sample ads, and the app goes to the background and back. Every frame it
// checks that the input panel never stays up for more than 2 s without an ad on screen, that the
// countdown never outlives its break, and that the loop never stays held once its break is over;
// every request made through the facade must end its callbacks as promised.
//
// It runs 30 minutes of game time by default. MIXCREW_CHAOS_MINUTES sets another length and
// MIXCREW_CHAOS_SEED another seed, e.g. MIXCREW_CHAOS_MINUTES=240 MIXCREW_CHAOS_SEED=7.
using Xunit.Abstractions;

namespace MixCrew.Game.Tests.Ads;

public class AdsChaosTests(ITestOutputHelper output)
{
    [Fact]
    public void A_long_session_of_random_play_keeps_every_ad_promise()
    {
        var minutes = RandomSession.EnvInt("MIXCREW_CHAOS_MINUTES", 30);
        var seed = RandomSession.EnvInt("MIXCREW_CHAOS_SEED", 20240601);
        var session = RandomSession.Start(seed);
        using var f = session.f;
        var rng = session.rng;
        var unlocks = 0;

        // Weights out of 100; leaving the stage is rare enough for loops to reach their breaks.
        (int, Action)[] moves =
        [
            (18, () => { if (session.InPlay) session.Drag("Item" + rng.Next(20), "Pos" + rng.Next(7)); }),
            (28, () => { if (session.InPlay && session.TapNamed("Item" + (rng.Next(4) * 5 + 4))) unlocks++; }),
            (33, () => { if (session.InPlay) session.TapNamed("Item" + rng.Next(20)); }),
            (41, () => session.TapNamed("LevelButton" + rng.Next(3))),
            (43, () => session.TapNamed("Btn_BackToMenu")),
            (45, () => session.TapNamed("Btn_Reset")),
            (49, () =>
            {
                if (session.TapNamed(rng.Next(2) == 0 ? "Btn_Setting" : "Btn_setting")) session.Steps(15);
                session.TapNamed("Btn_close");
            }),
            (64, session.CloseAd),
            (68, () => session.TapNamed("AdBody")),
            (71, session.RequestInterstitial),
            (78, session.RequestRewarded),
            (81, session.PauseAndResume),
            (86, () => session.TapNamed("Star" + rng.Next(1, 6))), // the rating dialog, when the menu brings it up
        ];
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (f.Host.Time < minutes * 60) session.Act(moves);
        session.Drain();
        output.WriteLine($"{minutes} min (seed {seed}) in {wall.Elapsed.TotalSeconds:0.0} s: {session.Frames} frames ({session.PlayFrames} on the stage), {session.Breaks} breaks, " +
            $"{session.Interstitials} interstitial and {session.Rewarded} rewarded requests ({session.RewardRuns.Ended(0)} rewarded), " +
            $"{session.AdsClosed} ads closed, {unlocks} locked-icon taps, {session.Pauses} pauses; " +
            $"{f.CountLog("Interstitial Displayed")} interstitials and {f.CountLog("Rewarded ad displayed")} rewarded ads displayed, " +
            $"{f.Log().Count(t => t.StartsWith("Interstitial failed to display") || t.StartsWith("Rewarded ad failed to display"))} display failures, " +
            $"{f.CountLog("Showing app open ad.")} app-open shows");

        Assert.Equal((0, 0), (session.InterRuns.Open, session.InterRuns.Repeats));
        Assert.Equal((0, 0), (session.RewardRuns.Open, session.RewardRuns.Repeats));
        Assert.False(f.PanelUp);
        Assert.Empty(f.Runtime.CaughtExceptions);
        // The session did reach every kind of ad moment it is meant to stress.
        Assert.True(session.Breaks > 0 && session.AdsClosed > 10 && session.RewardRuns.Ended(0) > 0 && session.RewardRuns.Ended(1) > 0,
            $"breaks {session.Breaks}, closes {session.AdsClosed}, rewarded {session.Rewarded}");
        Assert.Contains(f.Log(), t => t == "Rewarded ad received reward");
        Assert.Contains(f.Log(), t => t.StartsWith("Interstitial failed to display"));
    }
}

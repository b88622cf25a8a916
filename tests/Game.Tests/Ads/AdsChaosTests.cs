// A long headless session against the visible ad services at 50 % fill with random display failures,
// late rewards and closes at any moment, while random taps hit icons, level buttons, back, reset, the
// settings panel, the rating dialog and the sample ads, and the app goes to the background and back. Every frame it
// checks that the input panel never stays up for more than 2 s without an ad on screen, that the
// countdown never outlives its break, and that the loop never stays held once its break is over;
// every request made through the facade must end its callbacks as promised.
//
// It runs 30 minutes of game time by default. MIXCREW_CHAOS_MINUTES sets another length and
// MIXCREW_CHAOS_SEED another seed, e.g. MIXCREW_CHAOS_MINUTES=240 MIXCREW_CHAOS_SEED=7.
using System.Text.Json.Nodes;
using MixCrew.Engine;
using MixCrew.Game.Screens;
using MixCrew.Game.Services;
using MixCrew.Game.Stage;
using Xunit;
using Xunit.Abstractions;

namespace MixCrew.Game.Tests.Ads;

public class AdsChaosTests(ITestOutputHelper output)
{
    static readonly string[] FullScreenAds = { "SampleInterstitial", "SampleRewarded", "SampleAppOpen", "SampleDirectInterstitial" };

    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    sealed class Session
    {
        readonly AdsFixture f;
        readonly System.Random rng;
        public readonly List<int> interRuns = new();
        public readonly List<(int finish, int fail)> rewardRuns = new();
        double panelUpSince = -1, countdownAlone = -1, loopQuiet = 0;
        object? lastTween1, lastTween2;
        bool lastActive1, lastActive2;
        public int Frames, AdsClosed, Breaks, Unlocks, Interstitials, Rewarded, Pauses, PlayFrames;
        bool countdownWasOpen;

        public Session(AdsFixture f, int seed) { this.f = f; rng = new System.Random(seed); }

        static bool AnyAdOnScreen() => FullScreenAds.Any(n => GameObject.Find(n) != null);
        static bool CountdownOpen => UIManager.ins.IsOpenedUI(UIID.UICSmoothAds);

        /// <summary>One frame, then every invariant.</summary>
        public void Step()
        {
            f.Host.StepFrames(1);
            Frames++;
            if (f.Runtime.Scenes.activeSceneName == "GamePlay") PlayFrames++;
            var now = f.Host.Time;
            var dt = 1.0 / f.Host.Fps;
            if (f.Runtime.CaughtExceptions.Count > 0) Assert.Fail("exception at " + now.ToString("0.00") + ": " + f.Runtime.CaughtExceptions[0]);

            if (f.PanelUp && !AnyAdOnScreen())
            {
                if (panelUpSince < 0) panelUpSince = now;
                else if (now - panelUpSince > 2 + 1.5 * dt) Assert.Fail($"input panel up for {now - panelUpSince:0.000} s without an ad, at {now:0.00}");
            }
            else panelUpSince = -1;

            var open = CountdownOpen;
            if (open && !countdownWasOpen) Breaks++;
            countdownWasOpen = open;
            if (open && !AnyAdOnScreen())
            {
                if (countdownAlone < 0) countdownAlone = now;
                else if (now - countdownAlone > 2 + 1.5 * dt) Assert.Fail($"countdown open {now - countdownAlone:0.000} s with no ad, at {now:0.00}");
            }
            else countdownAlone = -1;

            // A running loop starts a new half (a new or restarted ring tween) at least every half loop plus the lead-in;
            // the only pause allowed is the break itself.
            var stage = IngameManager.ins;
            if (stage.Exists() && stage.hasLoop && !open && f.Runtime.Scenes.activeSceneName == "GamePlay")
            {
                if (HalfStarted(stage.tween1, lastTween1, lastActive1) || HalfStarted(stage.tween2, lastTween2, lastActive2)) loopQuiet = 0;
                else loopQuiet += dt;
                if (loopQuiet > stage.curLevel.loopTime / 2 + 1 + 2 * dt) Assert.Fail($"loop held {loopQuiet:0.000} s after its break, at {now:0.00}");
            }
            else loopQuiet = 0;
            if (stage.Exists())
            {
                lastTween1 = stage.tween1; lastTween2 = stage.tween2;
                lastActive1 = stage.tween1?.IsActive() ?? false; lastActive2 = stage.tween2?.IsActive() ?? false;
            }

            foreach (var n in interRuns) Assert.InRange(n, 0, 1);
            foreach (var (a, b) in rewardRuns) Assert.InRange(a + b, 0, 1);
        }

        // A half begins with a new ring tween, or with last loop's tween playing again.
        static bool HalfStarted(Tween? now, object? last, bool wasActive)
            => !ReferenceEquals(now, last) || (now != null && now.IsActive() && !wasActive);

        public void Steps(int n) { for (var i = 0; i < n; i++) Step(); }

        void Tap(Vector2 p)
        {
            f.Host.PointerDown(p.x, p.y); Step();
            f.Host.PointerUp(p.x, p.y); Step();
        }

        bool TapNamed(string name)
        {
            var go = GameObject.Find(name);
            if (go == null) return false;
            Tap(HeadlessHost.ScreenPointOf(go));
            return true;
        }

        void Drag(string item, string pos)
        {
            var a = GameObject.Find(item);
            var b = GameObject.Find(pos);
            if (a == null || b == null || Camera.main == null) return;
            var from = HeadlessHost.ScreenPointOf(a);
            var to = (Vector2)Camera.main.WorldToScreenPoint(b.transform.position);
            f.Host.PointerDown(from.x, from.y); Step();
            for (var i = 1; i <= 5; i++)
            {
                var p = Vector2.Lerp(from, to, i / 5f);
                f.Host.PointerMove(p.x, p.y); Step();
            }
            Steps(8);
            f.Host.PointerUp(to.x, to.y); Step();
        }

        public void Act()
        {
            var inPlay = f.Runtime.Scenes.activeSceneName == "GamePlay" && IngameManager.ins.Exists();
            // Weights out of 100; leaving the stage is rare enough for loops to reach their breaks.
            switch (rng.Next(100))
            {
                case < 18:
                    if (inPlay) Drag("Item" + rng.Next(20), "Pos" + rng.Next(7));
                    break;
                case < 28:
                    if (inPlay && TapNamed("Item" + (rng.Next(4) * 5 + 4))) Unlocks++;
                    break;
                case < 33:
                    if (inPlay) TapNamed("Item" + rng.Next(20));
                    break;
                case < 41:
                    TapNamed("LevelButton" + rng.Next(3));
                    break;
                case < 43:
                    TapNamed("Btn_BackToMenu");
                    break;
                case < 45:
                    TapNamed("Btn_Reset");
                    break;
                case < 49:
                    if (TapNamed(rng.Next(2) == 0 ? "Btn_Setting" : "Btn_setting")) Steps(15);
                    TapNamed("Btn_close");
                    break;
                case < 64:
                    if (TapNamed("AdClose")) AdsClosed++;
                    break;
                case < 68:
                    TapNamed("AdBody");
                    break;
                case < 71:
                {
                    var i = interRuns.Count;
                    interRuns.Add(0);
                    Interstitials++;
                    f.Ads.ShowInterstitial(rng.Next(2) == 0 ? "play_level" : "back_home", () => interRuns[i]++);
                    break;
                }
                case < 78:
                {
                    var i = rewardRuns.Count;
                    rewardRuns.Add((0, 0));
                    Rewarded++;
                    f.Ads.ShowRewardedAd("unlock_char",
                        () => rewardRuns[i] = (rewardRuns[i].finish + 1, rewardRuns[i].fail),
                        () => rewardRuns[i] = (rewardRuns[i].finish, rewardRuns[i].fail + 1));
                    break;
                }
                case < 81:
                    Pauses++;
                    f.Host.Pause(); Steps(rng.Next(1, 15)); f.Host.Resume();
                    break;
                case < 86:
                    TapNamed("Star" + rng.Next(1, 6)); // the rating dialog, when the menu brings it up
                    break;
            }
            Steps(rng.Next(3, 45));
        }

        /// <summary>Closes every ad still on screen and lets everything settle.</summary>
        public void Drain()
        {
            for (var i = 0; i < 200; i++)
            {
                Steps(45);
                if (!TapNamed("AdClose") && !AnyAdOnScreen() && !CountdownOpen && !f.PanelUp) break;
            }
            Steps(300);
        }
    }

    [Fact]
    public void A_long_session_of_random_play_keeps_every_ad_promise()
    {
        var minutes = EnvInt("MIXCREW_CHAOS_MINUTES", 30);
        var seed = EnvInt("MIXCREW_CHAOS_SEED", 20240601);
        // 30 frames a second: half the frames of a phone for the same game time, so the default run
        // stays well under a minute.
        using var f = new AdsFixture(visibleAds: true, seed: seed, fps: 30, settings: s => s["ads"]!["visible"] = new JsonObject
        {
            ["fillRate"] = 0.5,
            ["loadDelay"] = 0.8,
            ["initDelay"] = 0.3,
            ["displayFailureRate"] = 0.25,
            ["closeAfter"] = 1,
            ["rewardSeconds"] = 3,
            ["lateRewardRate"] = 0.3,
        }).Boot();
        var session = new Session(f, seed);
        f.Host.StepUntil(() => RemoteManager.ins.Exists(), 1, "remote values");
        RemoteManager.ins.inter_capping = 5;

        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (f.Host.Time < minutes * 60) session.Act();
        session.Drain();
        output.WriteLine($"{minutes} min (seed {seed}) in {wall.Elapsed.TotalSeconds:0.0} s: {session.Frames} frames ({session.PlayFrames} on the stage), {session.Breaks} breaks, " +
            $"{session.Interstitials} interstitial and {session.Rewarded} rewarded requests ({session.rewardRuns.Count(r => r.finish == 1)} rewarded), " +
            $"{session.AdsClosed} ads closed, {session.Unlocks} locked-icon taps, {session.Pauses} pauses; " +
            $"{f.CountLog("Interstitial Displayed")} interstitials and {f.CountLog("Rewarded ad displayed")} rewarded ads displayed, " +
            $"{f.Log().Count(t => t.StartsWith("Interstitial failed to display") || t.StartsWith("Rewarded ad failed to display"))} display failures, " +
            $"{f.CountLog("Showing app open ad.")} app-open shows");

        Assert.All(session.interRuns, n => Assert.Equal(1, n));
        Assert.All(session.rewardRuns, r => Assert.Equal(1, r.finish + r.fail));
        Assert.False(f.PanelUp);
        Assert.Empty(f.Runtime.CaughtExceptions);
        // The session did reach every kind of ad moment it is meant to stress.
        Assert.True(session.Breaks > 0 && session.AdsClosed > 10 && session.rewardRuns.Any(r => r.finish == 1) && session.rewardRuns.Any(r => r.fail == 1),
            $"breaks {session.Breaks}, closes {session.AdsClosed}, rewarded {session.Rewarded}");
        Assert.Contains(f.Log(), t => t == "Rewarded ad received reward");
        Assert.Contains(f.Log(), t => t.StartsWith("Interstitial failed to display"));
    }
}

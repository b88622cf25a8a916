// A soak of the whole game: hours of game time headless, random taps, drags, settings, ratings, pauses
// and ad requests against the visible ad services at 50 % fill with display failures and late rewards.
// Every frame it holds the ad rules (each interstitial continuation runs once, each rewarded request
// ends in one finish or one fail, the input panel is never up for more than 2 s without an ad, the loop
// is never held after its break); at the end it checks that nothing was thrown, that no error line was
// logged but the ad services' own, that the managed heap after a full collection is within 10 % of
// its size at the 10-minute mark, and that the record saved at the last pause is the record in memory.
//
// It runs 20 minutes of game time by default. MIXCREW_SOAK_MINUTES sets another length (120 for the
// full two hours) and MIXCREW_SOAK_SEED another seed.
using System.Text.Json.Nodes;
using MixCrew.Engine;
using MixCrew.Game.Screens;
using MixCrew.Game.Services;
using MixCrew.Game.Shell;
using MixCrew.Game.Stage;
using MixCrew.Game.Tests.Ads;
using Xunit;
using Xunit.Abstractions;

namespace MixCrew.Game.Soak;

public class SoakTests(ITestOutputHelper output)
{
    static readonly string[] FullScreenAds = { "SampleInterstitial", "SampleRewarded", "SampleAppOpen", "SampleDirectInterstitial" };

    // What the ad code logs at error level on purpose: no fill, a failed display, a unit not ready,
    // and two trace lines of the original code. Anything else at error level is a fault.
    static readonly string[] ExpectedErrorPrefixes =
    {
        "App open ad failed to load an ad with error",
        "App open ad failed to open full screen content with error",
        "App open ad is not ready yet.",
        "show aoa ne",
        "show banner",
        "Interstitial ad failed to load an ad with error",
        "Interstitial ad failed to open full screen content with error",
        "Interstitial ad is not ready yet.",
    };

    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    /// <summary>The managed heap after a full collection, finalisers included.</summary>
    static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// The engine keeps every log line in memory and the analytics service every event, by design
    /// (tests and dumps read them), so over hours they grow with the session however sound the game
    /// is. The soak reads them in batches, keeps only what it checks (error lines, a few counts) and
    /// empties them before each heap reading, so the reading is the game's own memory.
    /// </summary>
    sealed class History(AdsFixture f)
    {
        // Only the unexpected error lines are kept: the soak's own bookkeeping must not grow the heap it reads.
        public readonly List<LogLine> Unexpected = new();
        public int Lines, ErrorLines, InterstitialsShown, RewardedShown, Rewards, DisplayFailures;
        public long Retained;

        public void Drain()
        {
            var before = SettledHeap();
            foreach (var l in f.Runtime.Log.TakeLines())
            {
                Lines++;
                if (l.Level == LogLevel.Error)
                {
                    ErrorLines++;
                    if (!ExpectedErrorPrefixes.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal))) Unexpected.Add(l);
                }
                if (l.Text == "Interstitial Displayed") InterstitialsShown++;
                else if (l.Text == "Rewarded ad displayed") RewardedShown++;
                else if (l.Text == "Rewarded ad received reward") Rewards++;
                else if (l.Text.StartsWith("Interstitial failed to display", StringComparison.Ordinal) || l.Text.StartsWith("Rewarded ad failed to display", StringComparison.Ordinal)) DisplayFailures++;
            }
            f.Analytics.ForgetKept();
            Retained += before - SettledHeap();
        }
    }

    sealed class Session
    {
        readonly AdsFixture f;
        readonly System.Random rng;
        public readonly List<int> InterRuns = new();
        public readonly List<(int finish, int fail)> RewardRuns = new();
        double panelUpSince = -1, countdownAlone = -1, loopQuiet;
        object? lastTween1, lastTween2;
        bool lastActive1, lastActive2;
        bool countdownWasOpen;
        public int Frames, Taps, Drags, AdsClosed, Breaks, Interstitials, Rewarded, Pauses;

        public Session(AdsFixture f, int seed) { this.f = f; rng = new System.Random(seed); }

        static bool AnyAdOnScreen() => FullScreenAds.Any(n => GameObject.Find(n) != null);
        static bool CountdownOpen => UIManager.ins.IsOpenedUI(UIID.UICSmoothAds);

        public void Step()
        {
            f.Host.StepFrames(1);
            Frames++;
            var now = f.Host.Time;
            var dt = 1.0 / f.Host.Fps;
            if (f.Runtime.CaughtExceptions.Count > 0) Assert.Fail($"exception at {now:0.00}: {f.Runtime.CaughtExceptions[0]}");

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

            // A running loop starts a new half (a new or restarted ring tween) at least every half loop plus the
            // lead-in; the break is the only pause it may take.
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

            // Checked as they happen so a second run names the moment; the end checks "exactly once".
            foreach (var n in InterRuns) if (n > 1) Assert.Fail($"an interstitial continuation ran {n} times, at {now:0.00}");
            foreach (var (a, b) in RewardRuns) if (a + b > 1) Assert.Fail($"a rewarded request ended {a + b} times, at {now:0.00}");
        }

        // A half begins with a new ring tween, or with last loop's tween playing again.
        static bool HalfStarted(Tween? now, object? last, bool wasActive)
            => !ReferenceEquals(now, last) || (now != null && now.IsActive() && !wasActive);

        public void Steps(int n) { for (var i = 0; i < n; i++) Step(); }

        void TapAt(Vector2 p)
        {
            Taps++;
            f.Host.PointerDown(p.x, p.y); Step();
            f.Host.PointerUp(p.x, p.y); Step();
        }

        bool TapNamed(string name)
        {
            var go = GameObject.Find(name);
            if (go == null) return false;
            TapAt(HeadlessHost.ScreenPointOf(go));
            return true;
        }

        void Drag(string item, string pos)
        {
            var a = GameObject.Find(item);
            var b = GameObject.Find(pos);
            if (a == null || b == null || Camera.main == null) return;
            Drags++;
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
                case < 16:
                    if (inPlay) Drag("Item" + rng.Next(20), "Pos" + rng.Next(7));
                    break;
                case < 24:
                    if (inPlay) TapNamed("Item" + rng.Next(20));
                    break;
                case < 30:
                    // Mute, solo and remove under the filled characters, wherever the pointer lands.
                    if (inPlay) TapAt(new Vector2(rng.Next(f.Host.Runtime.Options.ScreenWidth), rng.Next(f.Host.Runtime.Options.ScreenHeight)));
                    break;
                case < 38:
                    TapNamed("LevelButton" + rng.Next(3));
                    break;
                case < 40:
                    TapNamed("Btn_BackToMenu");
                    break;
                case < 42:
                    TapNamed("Btn_Reset");
                    break;
                case < 46:
                    if (TapNamed(rng.Next(2) == 0 ? "Btn_Setting" : "Btn_setting"))
                    {
                        Steps(15);
                        // Flip one of the settings toggles now and then, so the saved record moves.
                        if (rng.Next(2) == 0) TapNamed(rng.Next(3) switch { 0 => "Btn_music", 1 => "Btn_sound", _ => "Btn_vibration" });
                    }
                    TapNamed("Btn_close");
                    break;
                case < 61:
                    if (TapNamed("AdClose")) AdsClosed++;
                    break;
                case < 64:
                    TapNamed("AdBody");
                    break;
                case < 67:
                {
                    var i = InterRuns.Count;
                    InterRuns.Add(0);
                    Interstitials++;
                    f.Ads.ShowInterstitial(rng.Next(2) == 0 ? "play_level" : "back_home", () => InterRuns[i]++);
                    break;
                }
                case < 74:
                {
                    var i = RewardRuns.Count;
                    RewardRuns.Add((0, 0));
                    Rewarded++;
                    f.Ads.ShowRewardedAd("unlock_char",
                        () => RewardRuns[i] = (RewardRuns[i].finish + 1, RewardRuns[i].fail),
                        () => RewardRuns[i] = (RewardRuns[i].finish, RewardRuns[i].fail + 1));
                    break;
                }
                case < 77:
                    Pauses++;
                    f.Host.Pause(); Steps(rng.Next(1, 15)); f.Host.Resume();
                    break;
                case < 81:
                    TapNamed("Star" + rng.Next(1, 6));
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
    public void Long_random_play_keeps_every_rule_a_flat_heap_and_the_saved_record()
    {
        var minutes = EnvInt("MIXCREW_SOAK_MINUTES", 20);
        var seed = EnvInt("MIXCREW_SOAK_SEED", 4242);
        var dataDir = Path.Combine(Path.GetTempPath(), "mixcrew-soak-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Run(minutes, seed, dataDir);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    void Run(int minutes, int seed, string dataDir)
    {
        // 30 frames a second keeps the default run within a minute of wall time.
        using var f = new AdsFixture(visibleAds: true, seed: seed, fps: 30, dataDir: dataDir, settings: s => s["ads"]!["visible"] = new JsonObject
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

        var history = new History(f);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long heapAt10 = -1, rawAt10 = -1;
        var markAt = Math.Min(10, minutes / 2.0) * 60;
        var nextDrain = 300.0;
        while (f.Host.Time < minutes * 60)
        {
            session.Act();
            if (heapAt10 < 0 && f.Host.Time >= markAt)
            {
                rawAt10 = SettledHeap();
                history.Drain();
                heapAt10 = SettledHeap();
            }
            if (f.Host.Time >= nextDrain) { history.Drain(); nextDrain += 300; }
        }
        session.Drain();

        // The last pause saves the record; what the store holds, in memory and on disk, is the record.
        f.Host.Pause();
        f.Host.StepFrames(1);
        var inMemory = DataManager.Serialize(DataManager.ins.dt);
        var stored = f.Runtime.Store.GetString(DataManager.PLAYER_DATA);
        var onDisk = new KeyValueStore(Path.Combine(dataDir, KeyValueStore.FileName), f.Runtime.Log);
        onDisk.Load();
        var saved = onDisk.GetString(DataManager.PLAYER_DATA);
        f.Host.Resume();
        f.Host.StepFrames(1);

        var rawEnd = SettledHeap();
        history.Drain();
        var heapEnd = SettledHeap();
        var unexpected = history.Unexpected;
        var rewarded = session.RewardRuns.Count(r => r.finish == 1);
        static string MiB(long b) => (b / 1024.0 / 1024).ToString("0.00") + " MiB";
        output.WriteLine($"{minutes} min of game time (seed {seed}) in {wall.Elapsed.TotalSeconds:0.0} s of wall time: {session.Frames} frames, " +
            $"{session.Taps} taps, {session.Drags} drags, {session.Pauses} pauses, {session.Breaks} breaks, " +
            $"{session.Interstitials} interstitial and {session.Rewarded} rewarded requests ({rewarded} rewarded), {session.AdsClosed} ads closed, " +
            $"{history.InterstitialsShown} interstitials and {history.RewardedShown} rewarded ads displayed, {history.DisplayFailures} display failures, " +
            $"{history.ErrorLines} error lines ({unexpected.Count} unexpected), {history.Lines} log lines; " +
            $"heap at {markAt / 60:0} min {MiB(heapAt10)}, at the end {MiB(heapEnd)} ({100.0 * (heapEnd - heapAt10) / heapAt10:+0.0;-0.0} %); " +
            $"with the in-memory log and analytics history {MiB(rawAt10)} and {MiB(rawEnd)}, {MiB(history.Retained)} of history released in all");

        Assert.Empty(f.Runtime.CaughtExceptions);
        Assert.True(unexpected.Count == 0, "error lines: " + string.Join(" | ", unexpected.Take(5).Select(l => l.ToString())));
        Assert.All(session.InterRuns, n => Assert.Equal(1, n));
        Assert.All(session.RewardRuns, r => Assert.Equal(1, r.finish + r.fail));
        Assert.False(f.PanelUp);
        Assert.Equal(inMemory, stored);
        Assert.Equal(inMemory, saved);
        Assert.InRange(heapEnd, heapAt10 * 0.9, heapAt10 * 1.1);
        // The session reached every kind of moment it is meant to stress.
        Assert.True(session.Breaks > 0 && session.AdsClosed > 10 && session.Pauses > 10 && rewarded > 0 && session.RewardRuns.Any(r => r.fail == 1)
            && history.Rewards > 0 && history.DisplayFailures > 0,
            $"breaks {session.Breaks}, closes {session.AdsClosed}, pauses {session.Pauses}, rewarded {rewarded}, display failures {history.DisplayFailures}");
    }
}

// RandomSession: the driver of the long random sessions (the ad chaos test and the soak). It boots the
// game against the visible ad services at 50 % fill with display failures and late rewards, offers
// the moves a player makes (taps, drags, ad requests through the facade, pauses), and after every
// frame checks the rules no session may break: nothing thrown, the input panel never up for more
// than 2 s without an ad, the countdown never outliving its break, the loop never held after its
// break, each interstitial continuation run at most once and each rewarded request ended at most once.
// Each test draws its own mix of moves from the session's seeded source.
using System.Text.Json.Nodes;
using MixCrew.Game.Screens;
using MixCrew.Game.Services;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Tests.Ads;

public sealed class RandomSession
{
    static readonly string[] FullScreenAds = { "SampleInterstitial", "SampleRewarded", "SampleAppOpen", "SampleDirectInterstitial" };

    public readonly AdsFixture f;
    public readonly System.Random rng;
    /// <summary>Interstitial requests; their one outcome is the continuation.</summary>
    public readonly OnceLedger InterRuns = new();
    /// <summary>Rewarded requests; outcome 0 is the finish, 1 the fail.</summary>
    public readonly OnceLedger RewardRuns = new(2);
    double panelUpSince = -1, countdownAlone = -1, loopQuiet;
    object? lastTween1, lastTween2;
    bool lastActive1, lastActive2;
    bool countdownWasOpen;
    public int Frames, PlayFrames, Taps, Drags, AdsClosed, Breaks, Interstitials, Rewarded, Pauses;

    RandomSession(AdsFixture f, int seed) { this.f = f; rng = new System.Random(seed); }

    /// <summary>A positive whole number from the environment, else the fallback.</summary>
    public static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    /// <summary>Boots the game at 30 frames a second (half a phone's frames for the same game time, so a
    /// default run stays within a minute of wall time) against the visible ad services, with an
    /// interstitial capping of 5 s so breaks come often. The caller disposes the fixture.</summary>
    public static RandomSession Start(int seed, string? dataDir = null)
    {
        var f = new AdsFixture(visibleAds: true, seed: seed, fps: 30, dataDir: dataDir, settings: s => s["ads"]!["visible"] = new JsonObject
        {
            ["fillRate"] = 0.5,
            ["loadDelay"] = 0.8,
            ["initDelay"] = 0.3,
            ["displayFailureRate"] = 0.25,
            ["closeAfter"] = 1,
            ["rewardSeconds"] = 3,
            ["lateRewardRate"] = 0.3,
        });
        try
        {
            f.Boot();
            var session = new RandomSession(f, seed);
            f.Host.StepUntil(() => RemoteManager.ins.Exists(), 1, "remote values");
            RemoteManager.ins.inter_capping = 5;
            return session;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    public bool InPlay => f.Runtime.Scenes.activeSceneName == "GamePlay" && IngameManager.ins.Exists();
    static bool AnyAdOnScreen() => FullScreenAds.Any(n => GameObject.Find(n) != null);
    static bool CountdownOpen => UIManager.ins.IsOpenedUI(UIID.UICSmoothAds);

    /// <summary>One frame, then every rule.</summary>
    public void Step()
    {
        f.Host.StepFrames(1);
        Frames++;
        if (f.Runtime.Scenes.activeSceneName == "GamePlay") PlayFrames++;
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

        // Checked as they happen so a second run names the moment; the tests check "exactly once" at the end.
        if (InterRuns.Repeats > 0) Assert.Fail($"an interstitial continuation ran more than once, at {now:0.00}");
        if (RewardRuns.Repeats > 0) Assert.Fail($"a rewarded request ended more than once, at {now:0.00}");
    }

    // A half begins with a new ring tween, or with last loop's tween playing again.
    static bool HalfStarted(Tween? now, object? last, bool wasActive)
        => !ReferenceEquals(now, last) || (now != null && now.IsActive() && !wasActive);

    public void Steps(int n) { for (var i = 0; i < n; i++) Step(); }

    public void TapAt(Vector2 p)
    {
        Taps++;
        f.Host.PointerDown(p.x, p.y); Step();
        f.Host.PointerUp(p.x, p.y); Step();
    }

    /// <summary>Taps the named object when it is there.</summary>
    public bool TapNamed(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) return false;
        TapAt(HeadlessHost.ScreenPointOf(go));
        return true;
    }

    /// <summary>Drags one object onto another's place in five moves and holds it there before the release.</summary>
    public void Drag(string item, string pos)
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

    public void CloseAd() { if (TapNamed("AdClose")) AdsClosed++; }

    /// <summary>Asks the facade for an interstitial and counts how often its continuation runs.</summary>
    public void RequestInterstitial()
    {
        var i = InterRuns.Begin();
        Interstitials++;
        f.Ads.ShowInterstitial(rng.Next(2) == 0 ? "play_level" : "back_home", () => InterRuns.End(i));
    }

    /// <summary>Asks the facade for a rewarded ad and counts how it ends.</summary>
    public void RequestRewarded()
    {
        var i = RewardRuns.Begin();
        Rewarded++;
        f.Ads.ShowRewardedAd("unlock_char", () => RewardRuns.End(i, 0), () => RewardRuns.End(i, 1));
    }

    /// <summary>Sends the app to the background for a few frames and back.</summary>
    public void PauseAndResume()
    {
        Pauses++;
        f.Host.Pause(); Steps(rng.Next(1, 15)); f.Host.Resume();
    }

    /// <summary>One move drawn from the table (each entry's bound out of 100, in rising order), then a
    /// random wait of 3 to 44 frames.</summary>
    public void Act((int below, Action move)[] table)
    {
        var roll = rng.Next(100);
        foreach (var (below, move) in table)
        {
            if (roll >= below) continue;
            move();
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

using System.Diagnostics;
using MixCrew.Engine;
using MixCrew.Game.Services;
using MixCrew.Services.Geo;
using MixCrew.Tests.Shared;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Services;

/// <summary>The privacy popup against a real geolocation server on 127.0.0.1. While a request may be in
/// flight the game is stepped no faster than the wall clock, so the 3-second time-out means 3 real seconds.</summary>
[Collection(RunAlone.WallClock)]
public class PrivacyPopupTests
{
    const string Policy = "https://mixcrew.example/ct-policy.html";

    static string Answer(string regionName) =>
        "{\"status\":\"success\",\"country\":\"United States\",\"countryCode\":\"US\",\"region\":\"XX\",\"regionName\":\"" + regionName +
        "\",\"city\":\"Somewhere\",\"zip\":\"00000\",\"lat\":37.77,\"lon\":-122.41,\"timezone\":\"America/Los_Angeles\",\"isp\":\"Sample ISP\",\"org\":\"Sample Org\",\"as\":\"AS0 Sample\",\"query\":\"192.0.2.1\"}";

    static GameServices Services(string geoAddress, int requestTimeout = 10, string policy = Policy)
    {
        var s = GameServices.With();
        return new GameServices(s.Analytics, s.RemoteConfig, s.Consent)
        {
            PrivacyPopup = true,
            Geolocation = new GeoEndpoint(geoAddress, requestTimeout),
            PrivacyPolicyUrl = policy,
        };
    }

    static CDPR_CCPA Popup => CDPR_CCPA.Ins;

    /// <summary>Steps until the condition holds or the game time is reached, never ahead of the wall clock.</summary>
    static void Paced(ServiceRun run, Func<bool> until, double gameTime)
    {
        var wall = Stopwatch.StartNew();
        var t0 = run.Host.Time;
        while (!until() && run.Host.Time < gameTime)
        {
            var ahead = run.Host.Time - t0 - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            run.Host.StepFrames(1);
        }
    }

    static (bool gdpr, bool ccpa) Panels() => (Popup.GDPR.activeSelf, Popup.CCPA.activeSelf);

    static double[] TimeoutWarnings(ServiceRun run) =>
        run.Host.LogLines.Where(l => l.Level == LogLevel.Warning && l.Text == "Detech location lau qua").Select(l => l.Time).ToArray();

    [Theory]
    [InlineData("California", true)]
    [InlineData("Baja California", true)]
    [InlineData("california", false)]
    [InlineData("Texas", false)]
    [InlineData("", false)]
    public void The_region_name_chooses_the_panel_as_soon_as_the_answer_is_in(string regionName, bool california)
    {
        using var server = new LoopbackServer(Reply.Ok(Answer(regionName)), maxRequests: 2, lifetimeSeconds: 20);
        using var run = new ServiceRun(Services(server.Address));
        Paced(run, () => Popup.IsDetectCountryDone, 3);
        Assert.True(Popup.IsDetectCountryDone);
        Assert.True(run.Host.Time < 3, $"answered at {run.Host.Time:0.000} s");
        run.Host.StepFrames(2);

        Assert.Equal((!california, california), Panels());
        Assert.Equal(california, Popup.isCalifornia);
        Assert.False(Popup.isComplete);
        Assert.Same(california ? Popup.toggleAgeCCPA : Popup.toggleAgeGDPR, Popup.ToggleAge);
        Assert.Equal(california ? 1 : 0, run.Game.Runtime.Store.GetInt(CDPR_CCPA.CaliforniaKey, -1));
        Assert.Equal(new Vector2(0, -1000), (california ? Popup.transContentCCPA : Popup.transContentGDPR).anchoredPosition);
        var seen = Assert.Single(server.Seen);
        Assert.Equal(("POST", "/json", ""), seen);

        // The age box flips on a tap, on its own panel only.
        run.Host.TapObject("Toggle_Age");
        Assert.True((california ? Popup.toggleAgeCCPA : Popup.toggleAgeGDPR).isOn);
        Assert.False((california ? Popup.toggleAgeGDPR : Popup.toggleAgeCCPA).isOn);

        // The time-out still fires at 3 s and changes nothing.
        run.Host.Advance(3.2 - run.Host.Time);
        var warning = Assert.Single(TimeoutWarnings(run));
        Assert.InRange(warning, 3.0, 3.0 + 3.0 / 60);
        Assert.Equal((!california, california), Panels());
    }

    public static IEnumerable<object[]> Failures()
    {
        yield return new object[] { "HTTP 500", new Reply(500, "{\"regionName\":\"California\"}"), true };
        yield return new object[] { "refused", null!, true };
        yield return new object[] { "not JSON", Reply.Ok("<html>California</html>"), false };
        yield return new object[] { "no regionName", Reply.Ok("{\"status\":\"fail\",\"message\":\"reserved range\"}"), false };
        yield return new object[] { "regionName of the wrong type", Reply.Ok("{\"regionName\":{\"name\":\"California\"}}"), false };
        yield return new object[] { "never answers", new Reply(200, "", Hang: true), false };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_or_unreadable_answer_gives_the_gdpr_panel_at_once_or_at_the_time_out(string what, Reply? reply, bool failsAtOnce)
    {
        using var server = reply == null ? null : new LoopbackServer(reply, maxRequests: 2, lifetimeSeconds: 10);
        var address = server?.Address ?? $"http://127.0.0.1:{LoopbackServer.FreePort()}";
        using var run = new ServiceRun(Services(address, requestTimeout: 5));
        if (failsAtOnce)
        {
            Paced(run, () => Popup.IsDetectCountryDone, 3);
            Assert.True(run.Host.Time < 3, $"{what}: detection ended at {run.Host.Time:0.000} s");
            run.Host.StepFrames(2);
            Assert.Equal((true, false), Panels());
            Assert.Contains(run.Log(LogLevel.Info), t => what == "refused" ? t.StartsWith("Cannot connect", StringComparison.Ordinal) : t.Contains("500", StringComparison.Ordinal));
        }
        else
        {
            Paced(run, () => false, 2.9);
            Assert.Equal((false, false), Panels()); // still waiting: nothing shown before the time-out
            run.Host.Advance(3.1 - run.Host.Time);
            Assert.Equal((true, false), Panels());
            Assert.False(Popup.IsDetectCountryDone, what);
            Assert.InRange(Assert.Single(TimeoutWarnings(run)), 3.0, 3.0 + 3.0 / 60);
            // An answer that came but could not be used says so; a request still waiting says nothing.
            var readLine = run.Log(LogLevel.Info).Any(t => t.StartsWith("Detect location: ", StringComparison.Ordinal));
            Assert.Equal(reply is { Hang: false }, readLine);
        }
        Assert.False(Popup.isCalifornia);
        Assert.False(Popup.isComplete);
        Assert.Equal(0, run.Game.Runtime.Store.GetInt(CDPR_CCPA.CaliforniaKey, -1));
        Assert.Empty(run.Game.Runtime.CaughtExceptions);
    }

    [Fact]
    public void An_answer_after_the_time_out_updates_the_region_but_not_the_panel_or_the_stored_flag()
    {
        using var server = new LoopbackServer(new Reply(200, Answer("California"), Delay: TimeSpan.FromSeconds(3.6)), maxRequests: 2, lifetimeSeconds: 15);
        using var run = new ServiceRun(Services(server.Address));
        Paced(run, () => Panels() != (false, false), 3.3);
        Assert.Equal((true, false), Panels());
        Assert.Equal(0, run.Game.Runtime.Store.GetInt(CDPR_CCPA.CaliforniaKey, -1));
        Paced(run, () => Popup.IsDetectCountryDone, 8);
        Assert.True(Popup.IsDetectCountryDone);
        Assert.True(Popup.isCalifornia);
        run.Host.StepFrames(2);
        Assert.Equal((true, false), Panels());
        Assert.Equal(0, run.Game.Runtime.Store.GetInt(CDPR_CCPA.CaliforniaKey, -1));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void An_answer_from_an_earlier_launch_shows_no_panel_yet_the_region_is_still_detected_and_stored(int stored, bool agree)
    {
        using var server = new LoopbackServer(Reply.Ok(Answer("California")), maxRequests: 2, lifetimeSeconds: 20);
        using var run = new ServiceRun(Services(server.Address), beforeBoot: rt => rt.Store.SetInt(CDPR_CCPA.AnswerKey, stored));
        Paced(run, () => Popup.IsDetectCountryDone, 3);
        run.Host.StepFrames(2);
        Assert.Equal((false, false), Panels());
        Assert.True(Popup.isComplete);
        Assert.Equal(agree, Popup.isAgree);
        Assert.Equal(1, server.Requests);
        Assert.Equal(1, run.Game.Runtime.Store.GetInt(CDPR_CCPA.CaliforniaKey, -1));
        Assert.Equal(stored, run.Game.Runtime.Store.GetInt(CDPR_CCPA.AnswerKey, -1));
    }

    [Theory]
    [InlineData("Btn_Agree", 1, true)]
    [InlineData("BtnNoThanks", 0, false)]
    public void An_answer_hides_the_popup_is_stored_and_holds_in_the_next_launch(string button, int stored, bool agree)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mixcrew-popup-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using var server = new LoopbackServer(Reply.Ok(Answer("Texas")), maxRequests: 4, lifetimeSeconds: 30);
            using (var run = new ServiceRun(Services(server.Address), dataDir: dir))
            {
                Paced(run, () => Popup.GDPR.activeSelf, 3.5);
                Assert.False(Popup.toggleAgeGDPR.isOn); // the age box is left unticked
                run.Host.TapObject(button);
                Assert.False(Popup.transform.GetChild(0).gameObject.activeSelf);
                Assert.True(Popup.isComplete);
                Assert.Equal(agree, Popup.isAgree);
                Assert.Equal(stored, run.Game.Runtime.Store.GetInt(CDPR_CCPA.AnswerKey, -1));
                run.Host.Quit();
            }
            using (var again = new ServiceRun(Services(server.Address), dataDir: dir))
            {
                Paced(again, () => Popup.isComplete, 3.5);
                again.Host.StepFrames(2);
                Assert.Equal((false, false), Panels());
                Assert.Equal(agree, Popup.isAgree);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(Policy, true)]
    [InlineData("https://mixcrew.example/legal/ct-policy.html", true)]
    [InlineData("http://mixcrew.example/ct-policy.html", false)]
    [InlineData("https://mixcrew.example/policy.html", false)]
    [InlineData("https://user:secret@mixcrew.example/ct-policy.html", false)]
    [InlineData("file:///etc/ct-policy.html", false)]
    [InlineData("", false)]
    public void The_policy_link_opens_only_an_https_policy_page_and_changes_nothing_else(string url, bool opens)
    {
        using var server = new LoopbackServer(Reply.Ok(Answer("Texas")), maxRequests: 2, lifetimeSeconds: 20);
        using var run = new ServiceRun(Services(server.Address, policy: url));
        Paced(run, () => Popup.GDPR.activeSelf, 3.5);
        run.Host.TapObject("Btn_Ruler2");
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), run.Game.Runtime.Platform.OpenedUrls);
        if (!opens) Assert.Contains(run.Log(LogLevel.Warning), t => t.StartsWith("privacy policy:", StringComparison.Ordinal));
        Assert.Equal((true, false), Panels());
        Assert.False(Popup.isComplete);
        Assert.False(run.Game.Runtime.Store.HasKey(CDPR_CCPA.AnswerKey));
    }

    [Fact]
    public void Every_setup_run_detects_again_and_warns_three_seconds_after_its_own_start()
    {
        using var server = new LoopbackServer(i => Reply.Ok(Answer(i == 0 ? "Texas" : "California")), maxRequests: 3, lifetimeSeconds: 20);
        using var run = new ServiceRun(Services(server.Address));
        Paced(run, () => Popup.GDPR.activeSelf, 3);
        run.Host.Advance(1.0 - run.Host.Time);
        var second = run.Host.Time;
        Popup.Setup();
        Paced(run, () => Popup.CCPA.activeSelf, 3.9);
        Assert.Equal((false, true), Panels());
        Assert.Equal(2, server.Requests);
        run.Host.Advance(4.5 - run.Host.Time);
        var warnings = TimeoutWarnings(run);
        Assert.Equal(2, warnings.Length);
        Assert.InRange(warnings[0], 3.0, 3.0 + 3.0 / 60);
        Assert.InRange(warnings[1], second + 3.0, second + 3.0 + 3.0 / 60);
    }
}

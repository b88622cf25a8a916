/*
 * Checks how the "services" section of the game settings becomes a GameServices object and how the
 * booted game behaves with it. The parsing tests pass a JSON element to GameServices.FromSettings
 * while a HeadlessHost is alive, then compare the chosen services and the warnings in that host's
 * log. Another test boots the game against a file and then a loopback server, and the last two
 * read the settings.json located by FindRepo. Booted games are observed through static instances
 * such as FirebaseManager.Ins, so each harness is disposed before the next one is made.
 */
using System.Text.Json;
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Services;
using MixCrew.Services.Analytics;
using MixCrew.Services.Consent;
using MixCrew.Services.RemoteConfig;
using MixCrew.Tests.Shared;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests share static instances and one paces itself by a Stopwatch.
/// </summary>
[Collection(RunAlone.WallClock)]
public class ServiceSettingsTests
{
    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays readable although nothing
    /// keeps the document.
    /// </summary>
    static JsonElement Root(string servicesJson) => JsonDocument.Parse("{\"services\":" + servicesJson + "}").RootElement.Clone();

    static GameServices Read(string servicesJson, out string[] warnings)
    {
        // The host has to exist before the settings are read, because the warnings are taken from
        // its log. ToArray copies them out before the host is disposed on return.
        using var host = new HeadlessHost();
        var s = GameServices.FromSettings(Root(servicesJson));
        warnings = host.LogTexts(LogLevel.Warning).ToArray();
        return s;
    }

    [Fact]
    public void A_full_section_chooses_each_service()
    {
        var s = Read("""
            {
              "analytics": { "dependencyStatus": "UnavailableMissing" },
              "remoteConfig": { "source": "http://127.0.0.1:9/remote.json", "fetchTimeoutSeconds": 7 },
              "consentForm": "visible",
              "privacyPopup": true,
              "geolocation": { "address": "http://127.0.0.1:8080/", "timeoutSeconds": 4 },
              "privacyPolicyUrl": "https://mixcrew.example/ct-policy.html"
            }
            """, out var warnings);
        Assert.Empty(warnings);
        Assert.Equal(DependencyStatus.UnavailableMissing, s.Analytics.Options.Status);
        Assert.Equal("http://127.0.0.1:9/remote.json", Assert.IsType<HttpConfigSource>(s.RemoteConfig.Source).Address.ToString());
        Assert.Equal(TimeSpan.FromSeconds(7), s.RemoteConfig.Settings.FetchTimeout);
        Assert.IsType<VisibleConsentService>(s.Consent);
        Assert.True(s.PrivacyPopup);
        // The answer URL is the configured address with "json" joined on, without doubling the
        // slash the setting already ends in.
        Assert.Equal("http://127.0.0.1:8080/json", s.Geolocation.AnswerUrl);
        Assert.Equal(4, s.Geolocation.TimeoutSeconds);
        Assert.Equal("https://mixcrew.example/ct-policy.html", s.PrivacyPolicyUrl);
    }

    /// <summary>
    /// Each row breaks one setting and gives the path its warning must name. A digit string is
    /// refused as a status just like an unknown name, 0 and 600 seconds are both out of range, and
    /// the policy address fails either for plain http or for a page other than ct-policy.html. The
    /// last row makes the whole section an array, so the path is only "services".
    /// </summary>
    [Theory]
    [InlineData("{\"analytics\":{\"dependencyStatus\":\"Fine\"}}", "services.analytics.dependencyStatus")]
    [InlineData("{\"analytics\":{\"dependencyStatus\":\"3\"}}", "services.analytics.dependencyStatus")]
    [InlineData("{\"analytics\":[]}", "services.analytics")]
    [InlineData("{\"remoteConfig\":{\"source\":45}}", "services.remoteConfig.source")]
    [InlineData("{\"remoteConfig\":{\"fetchTimeoutSeconds\":0}}", "services.remoteConfig.fetchTimeoutSeconds")]
    [InlineData("{\"consentForm\":\"popup\"}", "services.consentForm")]
    [InlineData("{\"privacyPopup\":\"yes\"}", "services.privacyPopup")]
    [InlineData("{\"geolocation\":{\"address\":\"ftp://geo.example\"}}", "services.geolocation.address")]
    [InlineData("{\"geolocation\":{\"address\":\"http://geo.example\",\"timeoutSeconds\":600}}", "services.geolocation.timeoutSeconds")]
    [InlineData("{\"privacyPolicyUrl\":\"http://mixcrew.example/ct-policy.html\"}", "services.privacyPolicyUrl")]
    [InlineData("{\"privacyPolicyUrl\":\"https://mixcrew.example/terms.html\"}", "services.privacyPolicyUrl")]
    [InlineData("[]", "services")]
    public void A_bad_value_is_reported_by_its_setting_and_the_default_is_used(string section, string field)
    {
        var s = Read(section, out var warnings);
        // Exactly one warning per bad value: a second one, or one under a parent's path, fails the
        // row.
        var w = Assert.Single(warnings);
        Assert.StartsWith($"settings: {field}: ", w);
        // The same defaults are expected for every row, so a bad value in one setting must not
        // disturb the other services.
        Assert.Equal(DependencyStatus.Available, s.Analytics.Options.Status);
        Assert.False(s.PrivacyPopup);
        Assert.Equal("", s.PrivacyPolicyUrl);
        Assert.IsType<ScriptedConsentService>(s.Consent);
    }

    [Fact]
    public void Without_a_section_the_services_are_quiet()
    {
        using var host = new HeadlessHost();
        // The default JsonElement has the kind Undefined and stands for no settings at all, while
        // "{}" is a settings object without the section. One host spans both passes, so the
        // warning check after the loop covers both.
        foreach (var root in new[] { default, JsonDocument.Parse("{}").RootElement.Clone() })
        {
            var s = GameServices.FromSettings(root);
            Assert.Null(s.RemoteConfig.Source);
            Assert.False(s.PrivacyPopup);
            Assert.IsType<ScriptedConsentService>(s.Consent);
            Assert.Equal(DependencyStatus.Available, s.Analytics.Options.Status);
        }
        Assert.Empty(host.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void The_game_fetches_from_the_file_the_settings_name_and_from_a_loopback_address()
    {
        // The random part of the name keeps runs that overlap from writing to or deleting each
        // other's file.
        var file = Path.Combine(Path.GetTempPath(), "mixcrew-remote-" + Guid.NewGuid().ToString("N")[..10] + ".json");
        File.WriteAllText(file, "{\"inter_capping\":45,\"rating_enable\":true,\"AOA_showFistTime\":true,\"AOA_showSessionStart\":false,\"AOA_showSwitchApp\":true}");
        using var server = new LoopbackServer(Reply.Ok("{\"inter_capping\":90,\"rating_enable\":false,\"AOA_showFistTime\":false,\"AOA_showSessionStart\":true,\"AOA_showSwitchApp\":false}"), maxRequests: 2, lifetimeSeconds: 20);
        try
        {
            // The two sources hold opposite values, 45 and true against 90 and false, so neither a
            // built-in default nor a value left from the first pass could satisfy both.
            foreach (var (source, capping, switchApp) in new[] { (file, 45, true), (server.Address + "/remote", 90, false) })
            {
                // Serialize adds the quotes and escapes the text; the backslashes of a Windows
                // path would otherwise make the JSON invalid.
                using var g = new GameHarness(setup: new GameSetup { Settings = Root("{\"remoteConfig\":{\"source\":" + JsonSerializer.Serialize(source) + "}}") });
                g.Boot();
                var analytics = FirebaseManager.Ins.analytics;
                // The same stepping as ServiceRun.Settle, written out because this harness is
                // built from Settings and not from a GameServices object.
                for (var i = 0; i < 6; i++)
                {
                    g.Host.StepFrames(1);
                    Assert.True(analytics.Worker.WaitIdle(TimeSpan.FromSeconds(10)));
                }
                Assert.True(FirebaseManager.Ins.is_remote_config_success, source);
                Assert.Equal(capping, RemoteManager.ins.inter_capping);
                Assert.Equal(switchApp, RemoteManager.ins.AOA_showSwitchApp);
            }
            // The file pass must not touch the server and the address pass must ask just once,
            // although the server would answer two requests.
            Assert.Single(server.Seen);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_shipped_settings_and_remote_values_read_without_a_warning()
    {
        var repo = FindRepo();
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(repo, "content", "settings.json"))).RootElement.Clone();
        using var host = new HeadlessHost();
        var s = GameServices.FromSettings(root);
        Assert.Empty(host.LogTexts(LogLevel.Warning));
        var values = ConfigDocument.Parse(File.ReadAllText(Path.Combine(repo, "content", "remote_config.json")));
        // Adding, removing or renaming a key in remote_config.json fails here until this list is
        // changed with it.
        Assert.Equal(new[] { "inter_capping", "rating_enable", "AOA_showFistTime", "AOA_showSessionStart", "AOA_showSwitchApp" }, values.Keys);
        Assert.True(CDPR_CCPA.IsPolicyAddress(s.PrivacyPolicyUrl));
    }

    [Fact]
    public void With_the_shipped_settings_a_first_launch_asks_both_questions_and_the_game_goes_on_after_them()
    {
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(FindRepo(), "content", "settings.json"))).RootElement.Clone();
        // Kept in a variable so that InitializeCalls can be read before and after the consent
        // answer.
        var direct = new MixCrew.Services.Ads.ScriptedDirectAdService();
        var setup = new GameSetup { Settings = root, AdServices = new MixCrew.Services.Ads.AdServices(new MixCrew.Services.Ads.ScriptedMediationService(), direct) };
        using var g = new GameHarness(setup: setup).Boot();
        // No geolocation address ships, so the request fails at once and the GDPR panel follows; the
        // failure comes from a worker thread, so frames are not run ahead of the wall clock.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Runs on to at least 1 s even if the panel opens sooner, and gives up at 3.5 s. That
        // limit lies above the 3 s asserted below, so a panel that comes only with the time-out is
        // still seen and its time reported.
        while (!(CDPR_CCPA.Ins.GDPR.activeSelf && g.Host.Time >= 1) && g.Host.Time < 3.5)
        {
            // If 0.5 s of game time took only 0.1 s of real time, the thread sleeps for the
            // remaining 0.4 s.
            var ahead = g.Host.Time - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            g.Host.StepFrames(1);
        }
        Assert.True(CDPR_CCPA.Ins.GDPR.activeSelf);
        Assert.True(g.Host.Time < 3, $"the panel came only with the time-out, at {g.Host.Time:0.00} s");
        Assert.NotNull(GameObject.Find("ConsentForm"));
        // The ad service must stay uninitialized until its consent form is answered; the tap on
        // ConsentAccept then brings the count to exactly 1.
        Assert.Equal(0, direct.InitializeCalls);
        g.Host.TapObject("ConsentAccept"); // the ad service's form lies above the popup
        g.Host.StepFrames(2);
        Assert.Equal(1, direct.InitializeCalls);
        g.Host.TapObject("Btn_Agree");
        Assert.False(CDPR_CCPA.Ins.transform.GetChild(0).gameObject.activeSelf);
        GameUnderTest.WaitForMenu(g.Host, 10);
        g.Host.TapObject("LevelButton0");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == "GamePlay", 3, "level started");
        // The fallback of -1 tells an answer that was never stored from the stored 1.
        Assert.Equal(1, g.Runtime.Store.GetInt(CDPR_CCPA.AnswerKey, -1));
        Assert.Equal(1, g.Runtime.Store.GetInt(ConsentService.AnswerKey, -1));
    }

    static string FindRepo()
    {
        // Walks up from the test binaries until one folder holds both files, so a folder with a
        // copy of the content but no solution file is passed over. Parent is null at the root,
        // which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "settings.json")) && File.Exists(Path.Combine(d.FullName, "MixCrew.sln"))) return d.FullName;
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }
}

// The "ads" settings: every malformed or missing key or identifier is named in a message that never
// quotes the value, and the game then runs with ads off; a valid section fills the managers; the SDK
// key and the unit identifiers never reach the log.
using System.Text.Json.Nodes;
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Stage;
using MixCrew.Services.Ads;
using Xunit;

namespace MixCrew.Game.Tests.Ads;

/// <summary>
/// Tests AdsSettings.Read on its own, then the whole game started from edited settings. Most
/// parsing tests change the tree from AdsFixture.ValidSettings, turn it into a JsonElement with
/// AdsFixture.Parse and inspect Usable, Problems and the values read; one reads the shipped file
/// instead. The tests that start the game hand their edit or script to the fixture, which applies
/// it before the boot, and then look at the services the managers hold and at the log. Message
/// texts are compared literally, so rewording one in the reader means changing it here too.
/// </summary>
public class AdsSettingsTests
{
    static JsonObject Units(JsonObject s) => s["ads"]!["units"]!.AsObject();

    /// <summary>
    /// Each row pairs the dotted path the message must name with the edit that causes the fault.
    /// Several are near misses: the made-up SDK key has 86 characters, so [..85] drops just one;
    /// replacing 'A' turns one hyphen into three, and replacing '-' leaves none. The unit rows try
    /// an uppercase digit, 15 digits instead of 16, a hyphen in place of the slash and a leading
    /// space.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Faults => new()
    {
        { "ads", s => s.Remove("ads") },
        { "ads", s => s["ads"] = "on" },
        { "ads.sdkKey", s => s["ads"]!.AsObject().Remove("sdkKey") },
        { "ads.sdkKey", s => s["ads"]!["sdkKey"] = AdsFixture.SdkKey[..85] },
        { "ads.sdkKey", s => s["ads"]!["sdkKey"] = AdsFixture.SdkKey.Replace('A', '-') },
        { "ads.sdkKey", s => s["ads"]!["sdkKey"] = AdsFixture.SdkKey.Replace('-', 'q') },
        { "ads.sdkKey", s => s["ads"]!["sdkKey"] = 42 },
        { "ads.units", s => s["ads"]!.AsObject().Remove("units") },
        { "ads.units.android", s => Units(s)["android"] = new JsonArray() },
        { "ads.units.android.interstitial", s => Units(s)["android"]!["interstitial"] = "00000000000000A1" },
        { "ads.units.android.rewarded", s => Units(s)["android"]!["rewarded"] = "0000000000000a2" },
        { "ads.units.ios.banner", s => Units(s)["ios"]!.AsObject().Remove("banner") },
        { "ads.units.mrec", s => Units(s)["mrec"] = 123 },
        { "ads.units.appOpen", s => Units(s)["appOpen"] = "ca-app-pub-1111111111111111-2222222222" },
        { "ads.units.banner2", s => Units(s)["banner2"] = "ca-app-pub-111111111111111/2222222222" },
        { "ads.units.interstitial2", s => Units(s)["interstitial2"] = " ca-app-pub-1111111111111111/4444444444" },
        { "ads.isMkt", s => s["ads"]!["isMkt"] = "yes" },
        { "ads.AOAWaitTime", s => s["ads"]!["AOAWaitTime"] = -1 },
        { "ads.visible.fillRate", s => s["ads"]!["visible"] = new JsonObject { ["fillRate"] = 1.5 } },
        { "ads.visible.revenue.rewarded", s => s["ads"]!["visible"] = new JsonObject { ["revenue"] = new JsonObject { ["rewarded"] = "a lot" } } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_named_without_its_value_and_turns_the_ads_off(string field, Action<JsonObject> fault)
    {
        // ValidSettings builds a new tree on each call, so one row's edit cannot leak into the
        // next.
        var json = AdsFixture.ValidSettings();
        fault(json);
        var s = AdsSettings.Read(AdsFixture.Parse(json));
        Assert.False(s.Usable);
        // Single also demands one message per fault: removing the whole units object must not add
        // a line for each identifier inside it.
        var line = Assert.Single(s.Problems);
        Assert.StartsWith($"settings: {field}: ", line);
        // The pattern below runs only on the text after the field name, because "interstitial"
        // alone has 12 letters and would match it.
        Assert.EndsWith("; ads are off", line);
        // No key or identifier, good or bad, is quoted: no long run of digits or letters appears.
        Assert.DoesNotMatch("[0-9A-Za-z]{12,}", line[$"settings: {field}: ".Length..]);
    }

    [Fact]
    public void A_valid_section_is_read_whole()
    {
        var json = AdsFixture.ValidSettings();
        // 0.5 and 0.25 have exact float values, so the last assertion needs no tolerance; the 5
        // seconds it expects come from the fixture's AOAWaitTime.
        json["ads"]!["visible"] = new JsonObject { ["fillRate"] = 0.5, ["lateRewardRate"] = 0.25, ["revenue"] = new JsonObject { ["directMicros"] = 2500 } };
        var s = AdsSettings.Read(AdsFixture.Parse(json));
        Assert.True(s.Usable, string.Join("\n", s.Problems));
        // The identifiers all differ and the arrays compare in order, so two swapped fields fail
        // here.
        Assert.Equal(
            new[] { AdsFixture.SdkKey, AdsFixture.InterAndroid, AdsFixture.RewardAndroid, AdsFixture.BannerAndroid, AdsFixture.InterIos, AdsFixture.RewardIos, AdsFixture.BannerIos, AdsFixture.Mrec, AdsFixture.AppOpenUnit, AdsFixture.Banner2, AdsFixture.Inter2 },
            new[] { s.SdkKey, s.InterstitialAndroid, s.RewardedAndroid, s.BannerAndroid, s.InterstitialIos, s.RewardedIos, s.BannerIos, s.Mrec, s.AppOpen, s.DirectBanner, s.DirectInterstitial });
        Assert.Equal((0.5f, 0.25f, 2500L, 5f), (s.Visible.FillRate, s.Visible.LateRewardRate, s.Visible.DirectRevenueMicros, s.AOAWaitTime));
    }

    [Fact]
    public void The_shipped_settings_file_has_a_usable_ads_section()
    {
        // Five steps up lead from bin/<configuration>/<framework> through the project and tests
        // folders to the repository root; another output layout would break this path.
        var path = Path.Combine(AppContext.BaseDirectory, "../../../../../content/settings.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var s = AdsSettings.Read(doc.RootElement);
        Assert.True(s.Usable, string.Join("\n", s.Problems));
    }

    [Fact]
    public void With_a_broken_identifier_the_game_warns_and_plays_on_with_ads_off()
    {
        using var f = new AdsFixture(settings: s => Units(s)["android"]!["interstitial"] = "not-an-id").BootToMenu();
        Assert.Contains("settings: ads.units.android.interstitial: must be 16 lowercase hexadecimal digits; ads are off", f.Log(LogLevel.Warning));
        // The fixture did offer scripted services, so finding the disabled ones, and no Initialize
        // call on the scripted pair, shows that the settings decided.
        Assert.IsType<DisabledMediationService>(f.Max.mediation);
        Assert.IsType<DisabledDirectAdService>(f.Aoa.direct);
        Assert.Equal(0, f.Mediation.InitializeCalls + f.Direct.InitializeCalls);

        // Level buttons, a locked icon and the way back all still work.
        f.Host.Advance(25);
        f.Host.TapObject("LevelButton0");
        f.Host.StepUntil(() => f.Runtime.Scenes.activeSceneName == "GamePlay", 3, "level started");
        f.Host.StepFrames(2);
        f.Host.TapObject("Item4");
        f.Host.StepFrames(3);
        // With ads off the tap must leave the icon locked rather than give it away.
        Assert.True(f.Host.Find("Item4").GetComponent<Item>()!.isAds);
        f.Host.TapObject("Btn_BackToMenu");
        f.Host.StepUntil(() => f.Runtime.Scenes.activeSceneName == "Home", 3, "back home");
        Assert.Empty(f.Runtime.CaughtExceptions);
    }

    [Fact]
    public void With_no_settings_at_all_ads_are_off_without_a_word()
    {
        // A default JsonElement is a value, not null, so the fixture's ?? keeps it; passing null
        // would bring back the valid settings.
        using var f = new AdsFixture(rawSettings: default(System.Text.Json.JsonElement)).BootToMenu();
        Assert.IsType<DisabledMediationService>(f.Max.mediation);
        Assert.DoesNotContain(f.Log(), t => t.Contains("; ads are off"));
        Assert.Empty(f.Runtime.CaughtExceptions);
    }

    [Fact]
    public void Neither_the_sdk_key_nor_any_unit_identifier_reaches_the_log()
    {
        // The answers are queued before the boot so that the first loads use them: one fails and
        // three fill, which brings both outcomes into the log.
        using var f = new AdsFixture(script: (m, d) =>
        {
            m.Interstitials.NextLoads.Enqueue(LoadAnswer.Failed());
            m.Rewarded.NextLoads.Enqueue(LoadAnswer.Filled);
            d.AppOpen.NextLoads.Enqueue(DirectLoadAnswer.Fill);
            d.Interstitial.NextLoads.Enqueue(DirectLoadAnswer.Fill);
        }).BootToMenu();
        f.Host.Advance(25);
        f.Ads.ShowInterstitial("play_level", null);
        f.Ads.ShowRewardedAd("unlock_char", null, null);
        f.Deliver(2);
        f.Mediation.Rewarded.PayRevenue();
        f.Mediation.Rewarded.Close();
        f.Aoa.ShowAd();
        f.Aoa.LogResponseInfo();
        f.Deliver(2);
        f.Max.ShowBanner();
        f.Ads.ShowMrec();
        f.Host.Advance(20);

        // The log is read from memory and from log.txt, so a leak into either one is caught.
        var log = string.Join("\n", f.Log()) + File.ReadAllText(Path.Combine(f.Host.DataDir, "log.txt"));
        // An empty log would pass the search below without proving anything.
        Assert.True(f.Log().Count() > 20);
        foreach (var secret in AdsFixture.Secrets) Assert.DoesNotContain(secret, log);
    }
}

/*
 * Checks what FirebaseManager's event methods hand to the analytics service: names, parameters
 * with their kinds and order, and the cases where nothing may be sent. A ServiceRun boots a game
 * with the services and collects what they receive in Events; some tests also read the file the
 * service writes or the marks kept in the game's store. Operations is the shared table, used once
 * to compare each event and once to show that debug and editor runs stay silent. Checkpoint and
 * unlock_char have tests of their own because they format a number, and Checkpoint also remembers
 * what it sent.
 */
using System.Text.Json;
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Screens;
using MixCrew.Game.Services;
using MixCrew.Game.Shell;
using MixCrew.Services.Analytics;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Services;

/// <summary>
/// Tests that share this collection name do not run in parallel with one another.
/// </summary>
[Collection(RunAlone.WallClock)]
public class AnalyticsEventTests
{
    static Parameter T(string name, string value) => new(name, value);
    static Parameter I(string name, long value) => new(name, value);
    static Parameter F(string name, double value) => new(name, value);

    /// <summary>
    /// These values come back in the expected rows under other names: NetworkName as ad_source,
    /// AdUnitIdentifier as ad_unit_name and Revenue as value.
    /// </summary>
    static ImpressionData Impression(string placement) => new()
    {
        CountryCode = "VN",
        NetworkName = "SampleNetwork",
        AdUnitIdentifier = "unit-7",
        Placement = placement,
        Revenue = 0.0125,
        AdFormat = "interstitial",
    };

    /// <summary>
    /// The leading parameters shared by both ad_impression rows. The platform and the currency are
    /// not in the impression data; the operation adds them.
    /// </summary>
    static readonly Parameter[] ImpressionStart = { T("ad_platform", "applovin"), T("ad_source", "SampleNetwork"), T("ad_unit_name", "unit-7"), T("currency", "USD"), F("value", 0.0125) };

    /// <summary>
    /// Each row holds the event name, the call and the expected parameters, in the order of the
    /// theory's arguments. The debug test casts the element at index 1, so the call has to stay
    /// there.
    /// </summary>
    public static IEnumerable<object[]> Operations()
    {
        // With no trailing arguments, params gives an empty array and not null, which is what the
        // parameterless events are compared with.
        object[] Row(string name, Action<FirebaseManager> call, params Parameter[] expected) => new object[] { name, call, expected };
        yield return Row("earn_virtual_currency", f => f.earn_virtual_currency("gold", 25, "daily"), T("virtual_currency_name", "gold"), I("value", 25), T("source", "daily"));
        // A negative amount goes through unchanged.
        yield return Row("spend_virtual_currency", f => f.spend_virtual_currency("gold", -3, "skin"), T("virtual_currency_name", "gold"), I("value", -3), T("item_name", "skin"));
        yield return Row("ads_reward_offer", f => f.ads_reward_offer("unlock_char", 2), T("placement", "unlock_char"), I("level", 2));
        yield return Row("ads_reward_click", f => f.ads_reward_click("unlock_char"), T("placement", "unlock_char"));
        yield return Row("ads_reward_show", f => f.ads_reward_show("unlock_char"), T("placement", "unlock_char"));
        // A separate event from ads_reward_show above, one letter apart. The same goes for
        // ad_inter_show and ads_inter_show, where only the first carries a placement.
        yield return Row("ad_reward_show", f => f.ad_reward_show("unlock_char"), T("placement", "unlock_char"));
        yield return Row("ads_reward_fail", f => f.ads_reward_fail("unlock_char", "Load Fail: no fill"), T("placement", "unlock_char"), T("errormsg", "Load Fail: no fill"));
        yield return Row("ads_reward_complete", f => f.ads_reward_complete("unlock_char"), T("placement", "unlock_char"));
        yield return Row("ads_inter_load", f => f.ads_inter_load());
        yield return Row("ads_inter_click", f => f.ads_inter_click());
        yield return Row("ads_inter_show", f => f.ads_inter_show());
        yield return Row("ad_inter_show", f => f.ad_inter_show("back_home"), T("placement", "back_home"));
        yield return Row("ads_inter_fail", f => f.ads_inter_fail("Display Fail: closed"), T("errormsg", "Display Fail: closed"));
        yield return Row("ad_impression", f => f.ADS_RevenuePain(Impression("play_level")),
            ImpressionStart.Concat(new[] { T("placement", "play_level"), T("country_code", "VN"), T("ad_format", "interstitial") }).ToArray());
        // An empty placement is still sent, as an empty text in its usual position.
        yield return Row("ad_impression", f => f.ADS_RevenuePain(Impression("")),
            ImpressionStart.Concat(new[] { T("placement", ""), T("country_code", "VN"), T("ad_format", "interstitial") }).ToArray());
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_event_with_parameter_names_kinds_and_order(string name, Action<FirebaseManager> call, Parameter[] expected)
    {
        using var run = new ServiceRun(GameServices.With());
        run.Settle(2);
        call(run.Firebase);
        // Single also shows that booting and settling sent no event of their own.
        var e = Assert.Single(run.Events);
        Assert.Equal(name, e.Name);
        Assert.Equal(expected, e.Parameters); // Parameter equality includes the kind
        Assert.NotNull(e.Parameters); // an empty list for the parameterless ones, never a missing one
    }

    [Fact]
    public void The_revenue_value_reaches_the_file_as_a_float_beside_seven_texts()
    {
        using var run = new ServiceRun(GameServices.With());
        run.Settle(2);
        run.Firebase.ADS_RevenuePain(Impression(""));
        // The file is read while the game is still running, so the line has to be written without
        // waiting for a quit. Single fails if the event was written twice.
        var line = File.ReadLines(Path.Combine(run.Host.DataDir, AnalyticsService.FileName)).Single(l => l.Contains("\"ad_impression\""));
        using var doc = JsonDocument.Parse(line);
        // Each parameter object has a name and exactly one other property, whose key is the kind.
        // An object with the keys name and float, for example, gives the pair of its name and
        // "float"; Single throws if a second kind is present.
        var kinds = doc.RootElement.GetProperty("params").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.EnumerateObject().Select(o => o.Name).Single(n => n != "name")))
            .ToArray();
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format" }, kinds.Select(k => k.Item1));
        Assert.Equal(new[] { "text", "text", "text", "text", "float", "text", "text", "text" }, kinds.Select(k => k.Item2));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_debug_build_or_the_authoring_environment_sends_nothing_and_marks_no_level(bool debug, bool editor)
    {
        // Booting is put off so that the two options are in place before any service starts.
        using var run = new ServiceRun(GameServices.With(), boot: false);
        run.Game.Runtime.Options.IsDebugBuild = debug;
        run.Game.Runtime.Options.IsEditor = editor;
        run.Game.BootToMenu();
        // Starting a level is what reports a checkpoint in a normal run, so this covers the path
        // through the game before the direct calls below.
        run.Host.TapObject("LevelButton0");
        run.Host.StepFrames(5);
        var f = run.Firebase;
        foreach (var row in Operations()) ((Action<FirebaseManager>)row[1])(f);
        f.unlock_char(3);
        // Index 9 differs from the level just started, so this call cannot be silent merely
        // because its level was already marked.
        GameManager.ins.curLevelIndex = 9;
        f.Checkpoint();
        f.OnSetUserProperty();
        run.Settle(5);

        Assert.Equal("GamePlay", run.Game.Runtime.Scenes.activeSceneName); // the level did start
        Assert.Empty(run.Events);
        Assert.Empty(run.Analytics.UserPropertyWrites);
        Assert.DoesNotContain(run.Game.Runtime.Store.Keys, k => k.StartsWith("Checkpoint_", StringComparison.Ordinal));
        // Not even an empty file may be left behind.
        Assert.False(File.Exists(Path.Combine(run.Host.DataDir, AnalyticsService.FileName)));
    }

    /// <summary>
    /// The number is the index plus one, padded to at least two digits: 0 gives 01, 9 gives 10, and
    /// 99 gives 100 uncut.
    /// </summary>
    [Theory]
    [InlineData(0, "01")]
    [InlineData(9, "10")]
    [InlineData(99, "100")]
    public void Checkpoint_sends_the_level_number_once_and_marks_it(int levelIndex, string number)
    {
        using var run = new ServiceRun(GameServices.With());
        run.Settle(2);
        GameManager.ins.curLevelIndex = levelIndex;
        run.Firebase.Checkpoint();
        // The repeat must send nothing, because the first call left a mark for this level in the
        // store.
        run.Firebase.Checkpoint();
        var e = Assert.Single(run.Events);
        Assert.Equal("Checkpoint", e.Name);
        Assert.Equal(new[] { T("level", number) }, e.Parameters);
        // The fallback is 0, so reading 1 proves that the mark was written.
        Assert.Equal(1, run.Game.Runtime.Store.GetInt("Checkpoint_" + number, 0));
    }

    [Fact]
    public void A_level_button_reports_its_level_on_the_first_launch_only()
    {
        // Named here and handed to both launches, so that the store and the event file carry over.
        var dir = Path.Combine(Path.GetTempPath(), "mixcrew-checkpoint-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            // The loop value is the number of Checkpoint events due in that launch: one in the
            // first, none in the second.
            foreach (var expected in new[] { 1, 0 })
            {
                using var run = new ServiceRun(GameServices.With(), dataDir: dir, boot: false);
                run.Game.BootToMenu();
                // The second launch's menu asks for a rating over the buttons, so it starts the level itself.
                if (expected == 1) run.Host.TapObject("LevelButton1");
                else UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(1);
                run.Host.StepFrames(5);
                Assert.Equal(1, GameManager.ins.curLevelIndex);
                var checkpoints = run.Events.Where(e => e.Name == "Checkpoint").ToArray();
                // Events holds this launch's events only, whereas the file read after the loop
                // adds up both launches.
                Assert.Equal(expected, checkpoints.Length);
                if (expected == 1) Assert.Equal(T("level", "02"), checkpoints[0].Parameters.Single());
                run.Host.Quit(); // saves the store, marks included
            }
            // The file holds both launches: one Checkpoint line in all.
            Assert.Single(File.ReadLines(Path.Combine(dir, AnalyticsService.FileName)), l => l.Contains("\"Checkpoint\""));
        }
        finally
        {
            // A folder that cannot be removed must not hide the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void unlock_char_sends_every_time_with_a_two_digit_number_and_stores_nothing()
    {
        using var run = new ServiceRun(GameServices.With());
        run.Settle(2);
        // Counted after settling, so that keys stored during startup do not blur the comparison at
        // the end.
        var keys = run.Game.Runtime.Store.Keys.Count;
        run.Firebase.unlock_char(3);
        run.Firebase.unlock_char(3);
        run.Firebase.unlock_char(12);
        // The number is padded but not raised by one as in Checkpoint: 3 gives 03 and 12 stays 12.
        // Both sends of 3 arrive, so nothing filters repeats.
        Assert.Equal(new[] { "03", "03", "12" }, run.Events.Select(e => Assert.Single(e.Parameters).Text));
        Assert.All(run.Events, e => Assert.Equal("unlock_char", e.Name));
        Assert.Equal(keys, run.Game.Runtime.Store.Keys.Count);
    }

    [Fact]
    public void An_event_asked_for_before_the_service_answered_its_check_is_handed_over_at_once()
    {
        // The check stays open for the whole test, so FirebaseIniting is still true when the
        // events are asked for. They must go out anyway and not wait in a queue.
        using var run = new ServiceRun(GameServices.With(new AnalyticsOptions { CheckNeverAnswers = true }));
        run.Settle(3);
        Assert.True(run.Firebase.FirebaseIniting);
        run.Firebase.unlock_char(5);
        run.Firebase.ads_inter_load();
        Assert.Equal(new[] { "unlock_char", "ads_inter_load" }, run.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_failing_checkpoint_is_dropped_silently_while_the_other_operations_let_failures_through()
    {
        using var run = new ServiceRun(GameServices.With());
        run.Settle(2);
        var lines = run.Host.LogLines.Count;
        var gm = GameManager.ins;
        // Makes reading the level number fail inside Checkpoint. The manager is put back in
        // finally because it is shared state that the rest of the run still uses.
        GameManager.ins = null!;
        try
        {
            run.Firebase.Checkpoint(); // no game manager: the level number cannot be read
        }
        finally { GameManager.ins = gm; }
        Assert.Empty(run.Events);
        // Silent means the log as well: not one line may be added.
        Assert.Equal(lines, run.Host.LogLines.Count);
        Assert.DoesNotContain(run.Game.Runtime.Store.Keys, k => k.StartsWith("Checkpoint_", StringComparison.Ordinal));

        var analytics = run.Firebase.analytics;
        // Without the analytics object each send fails, which shows the methods that swallow the
        // failure and those that pass it on. It is restored before the run is disposed.
        run.Firebase.analytics = null!;
        try
        {
            run.Firebase.unlock_char(4); // guarded
            Assert.Throws<NullReferenceException>(() => run.Firebase.ads_inter_load()); // unguarded: the caller sees it
            Assert.Throws<NullReferenceException>(() => run.Firebase.ADS_RevenuePain(null!));
        }
        finally { run.Firebase.analytics = analytics; }
    }
}

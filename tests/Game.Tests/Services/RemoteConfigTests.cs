using MixCrew.Engine;
using MixCrew.Game.Services;
using MixCrew.Services.Analytics;
using MixCrew.Services.RemoteConfig;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Services;

[Collection(RunAlone.WallClock)]
public class RemoteConfigTests
{
    static readonly string[] Keys = { "inter_capping", "rating_enable", "AOA_showFistTime", "AOA_showSessionStart", "AOA_showSwitchApp" };
    // The opposite of every default: 45 and true, false, false, false.
    static readonly string[] Changed = { "45", "true", "false", "false", "false" };

    static (int, bool, bool, bool, bool) Values()
    {
        var r = RemoteManager.ins;
        return (r.inter_capping, r.rating_enable, r.AOA_showFistTime, r.AOA_showSessionStart, r.AOA_showSwitchApp);
    }

    static readonly (int, bool, bool, bool, bool) Defaults = (20, false, true, true, true);

    static string Body(params string[] values) =>
        "{" + string.Join(",", Keys.Select((k, i) => $"\"{k}\":{values[i]}")) + "}";

    static ServiceRun Run(IConfigSource? source, AnalyticsOptions? options = null)
    {
        var fetch = source is ScriptedConfigSource { Delay.TotalSeconds: > 0 } ? new FetchSettings { FetchTimeout = TimeSpan.FromSeconds(0.2) } : null;
        var run = new ServiceRun(GameServices.With(options, source, fetch: fetch));
        run.Settle();
        return run;
    }

    [Fact]
    public void A_successful_fetch_copies_all_five_values_once_per_launch()
    {
        var source = new ScriptedConfigSource(Body(Changed));
        using var run = Run(source);
        Assert.Equal((45, true, false, false, false), Values());
        Assert.True(run.Firebase.is_remote_config_done);
        Assert.True(run.Firebase.is_remote_config_success);
        Assert.Contains("fetchTask Firebase Commplete", run.Log(LogLevel.Warning));
        Assert.Equal(ServiceLogLevel.Debug, run.Analytics.LogLevel);
        run.Settle(30);
        Assert.Equal(1, source.Reads);
    }

    public static IEnumerable<object[]> FailedFetches()
    {
        yield return new object[] { "no source", null!, "no remote configuration source" };
        yield return new object[] { "offline", new ScriptedConfigSource { Failure = new IOException("network is unreachable") }, "network is unreachable" };
        yield return new object[] { "not JSON", new ScriptedConfigSource("<html>502</html>"), "not valid JSON" };
        yield return new object[] { "a list", new ScriptedConfigSource("[45]"), "must be a JSON object" };
        yield return new object[] { "time-out", new ScriptedConfigSource("{}") { Delay = TimeSpan.FromSeconds(5) }, "did not answer within 0.2 s" };
    }

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_logs_its_warning_and_cause_and_leaves_the_defaults(string what, IConfigSource? source, string cause)
    {
        using var run = Run(source);
        Assert.Equal(Defaults, Values());
        Assert.True(run.Firebase.is_remote_config_done, what);
        Assert.False(run.Firebase.is_remote_config_success, what);
        Assert.Contains("fetchTask Firebase Fail", run.Log(LogLevel.Warning));
        Assert.DoesNotContain("fetchTask Firebase Commplete", run.Log());
        Assert.Contains(run.Log(LogLevel.Info), l => l.StartsWith("remote config fetch failed: ") && l.Contains(cause));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_value_that_does_not_convert_stops_the_copy_at_its_key(int failing)
    {
        var values = (string[])Changed.Clone();
        values[failing] = failing == 0 ? "\"forty-five\"" : "\"maybe\"";
        using var run = Run(new ScriptedConfigSource(Body(values)));

        var got = Values();
        var now = new object[] { got.Item1, got.Item2, got.Item3, got.Item4, got.Item5 };
        var before = new object[] { 20, false, true, true, true };
        var after = new object[] { 45, true, false, false, false };
        for (var k = 0; k < 5; k++)
            Assert.True(Equals(k < failing ? after[k] : before[k], now[k]), $"{Keys[k]} is {now[k]} with {Keys[failing]} failing");
        Assert.False(run.Firebase.is_remote_config_success);
        Assert.True(run.Firebase.is_remote_config_done);
        var line = Assert.Single(run.Log(LogLevel.Info), t => t.StartsWith("Error RefrectProperties: ", StringComparison.Ordinal));
        Assert.Contains(Keys[failing], line);
    }

    [Fact]
    public void A_key_the_answer_leaves_out_fails_like_a_bad_value()
    {
        using var run = Run(new ScriptedConfigSource("{\"inter_capping\":45,\"rating_enable\":true,\"AOA_showFistTime\":false,\"AOA_showSessionStart\":false}"));
        Assert.Equal((45, true, false, false, true), Values());
        Assert.False(run.Firebase.is_remote_config_success);
    }

    [Theory]
    [InlineData("4294967341", 45)]
    [InlineData("-1", -1)]
    [InlineData("2147483648", int.MinValue)]
    [InlineData("\"600\"", 600)]
    public void inter_capping_keeps_the_low_32_bits_of_the_64_bit_value(string remote, int expected)
    {
        var values = (string[])Changed.Clone();
        values[0] = remote;
        using var run = Run(new ScriptedConfigSource(Body(values)));
        Assert.Equal(expected, RemoteManager.ins.inter_capping);
        Assert.True(run.Firebase.is_remote_config_success);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableOutdated)]
    public void An_unavailable_service_is_logged_and_never_fetched_from(DependencyStatus status)
    {
        var source = new ScriptedConfigSource(Body(Changed));
        using var run = Run(source, new AnalyticsOptions { Status = status });
        Assert.Equal(0, run.Services.RemoteConfig.Fetches);
        Assert.Equal(0, source.Reads);
        Assert.Equal(Defaults, Values());
        Assert.False(run.Firebase.is_remote_config_done);
        Assert.False(run.Firebase.FireBaseReady);
        Assert.False(run.Firebase.FirebaseIniting);
        var errors = run.Log(LogLevel.Error).ToArray();
        Assert.Contains("Lỗi dependencies của Firebase: " + status, errors);
        Assert.Contains("Ko khởi tạo đc Firebase", errors);
    }

    [Fact]
    public void A_check_that_cannot_start_is_logged_and_nothing_is_fetched()
    {
        var source = new ScriptedConfigSource(Body(Changed));
        using var run = Run(source, new AnalyticsOptions { CheckCannotStart = true });
        Assert.Equal(0, source.Reads);
        Assert.Equal(Defaults, Values());
        var errors = run.Log(LogLevel.Error).ToArray();
        Assert.Single(errors, t => t.StartsWith("Lỗi khởi tạo Firebase:", StringComparison.Ordinal) && !t.StartsWith("Lỗi khởi tạo Firebase: ", StringComparison.Ordinal));
        Assert.Contains("Ko khởi tạo đc Firebase", errors);
    }

    [Fact]
    public void While_the_check_has_not_answered_nothing_is_fetched_and_the_defaults_hold()
    {
        var source = new ScriptedConfigSource(Body(Changed));
        using var run = Run(source, new AnalyticsOptions { CheckNeverAnswers = true });
        run.Host.Advance(5);
        Assert.True(run.Firebase.FirebaseIniting);
        Assert.Equal(0, source.Reads);
        Assert.Equal(Defaults, Values());
        Assert.DoesNotContain("Ko khởi tạo đc Firebase", run.Log());
    }

    [Fact]
    public void A_fetch_that_cannot_start_marks_done_logs_why_and_never_calls_the_handler()
    {
        using var run = Run(null, new AnalyticsOptions { Status = DependencyStatus.UnavailableOther });
        var rc = run.Firebase.remoteConfig;
        run.Firebase.remoteConfig = null!;
        var called = false;
        try
        {
            run.Firebase.fetch(_ => called = true);
        }
        finally { run.Firebase.remoteConfig = rc; }
        run.Settle(2);
        Assert.False(called);
        Assert.True(run.Firebase.is_remote_config_done);
        Assert.False(run.Firebase.is_remote_config_success);
        Assert.Contains(run.Log(LogLevel.Info), t => t.Contains("Object reference", StringComparison.Ordinal));
    }

    [Fact]
    public void The_handler_hears_the_outcome_of_the_fetch_on_a_worker_thread()
    {
        var source = new ScriptedConfigSource("{broken");
        using var run = Run(source, new AnalyticsOptions { Status = DependencyStatus.UnavailableOther });
        var outcomes = new List<(bool ok, int thread)>();
        run.Firebase.fetch(ok => { lock (outcomes) outcomes.Add((ok, Environment.CurrentManagedThreadId)); });
        run.WaitIdle();
        source.Body = Body(Changed);
        run.Firebase.fetch(ok => { lock (outcomes) outcomes.Add((ok, Environment.CurrentManagedThreadId)); });
        run.WaitIdle();
        Assert.Equal(new[] { false, true }, outcomes.Select(o => o.ok));
        Assert.All(outcomes, o => Assert.NotEqual(Environment.CurrentManagedThreadId, o.thread));
        Assert.Equal((45, true, false, false, false), Values());
    }

    [Fact]
    public void A_fetch_still_on_its_way_leaves_every_reader_with_the_defaults()
    {
        var source = new ScriptedConfigSource(Body(Changed)) { Delay = TimeSpan.FromMilliseconds(400) };
        using var run = new ServiceRun(GameServices.With(null, source));
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (source.Reads == 0 && started.Elapsed < TimeSpan.FromSeconds(5))
        {
            run.Host.StepFrames(1);
            Thread.Sleep(2);
        }
        Assert.Equal(1, source.Reads); // the fetch is under way...
        Assert.False(run.Firebase.is_remote_config_done);
        Assert.Equal(Defaults, Values()); // ...and every reader still sees the defaults
        run.Settle(4);
        Assert.Equal((45, true, false, false, false), Values());
    }
}

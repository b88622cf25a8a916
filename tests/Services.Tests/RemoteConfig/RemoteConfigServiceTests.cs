/*
 * Follows remote values from fetch to typed reading, with scripted, file and loopback HTTP
 * sources. A fetch runs on the worker and only stores its answer; ActivateAsync then makes that
 * answer the one GetValue reads. Tests therefore go in the order FetchAsync, WaitIdle,
 * ActivateAsync, GetValue. ActivateAsync can be read at once, and its result tells whether new
 * values came into force. A source that fails shows up as a faulted fetch task, not as an
 * exception from the call, and leaves the active values as they were.
 */
using MixCrew.Tests.Shared;
using MixCrew.Services.Analytics;
using MixCrew.Services.RemoteConfig;

namespace MixCrew.Services.Tests.RemoteConfig;

public class RemoteConfigServiceTests
{
    /// <summary>
    /// Must stay longer than the fetch time-outs used here, 5 s by default, because a hanging
    /// source keeps the worker busy until its time-out.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Each service gets its own worker, so WaitIdle waits for that service's work alone. The
    /// source may be null, which makes the fetch fail.
    /// </summary>
    static (RemoteConfigService rc, ServiceWorker worker) Make(IConfigSource? source, double timeoutSeconds = 5)
    {
        var worker = new ServiceWorker();
        return (new RemoteConfigService(worker, source, new FetchSettings { FetchTimeout = TimeSpan.FromSeconds(timeoutSeconds) }), worker);
    }

    /// <summary>Fetches, activates and reads one key whose JSON value is given.</summary>
    static ConfigValue ValueOf(string json)
    {
        // The text is pasted in as raw JSON, so 45 becomes {"k":45} and "45" with its quotes
        // becomes {"k":"45"}; the table can then test numbers and strings separately.
        var (rc, worker) = Make(new ScriptedConfigSource("{\"k\":" + json + "}"));
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait));
        Assert.True(fetch.IsCompletedSuccessfully, fetch.Exception?.Message);
        rc.ActivateAsync();
        return rc.GetValue("k");
    }

    /// <summary>
    /// Conversion goes by the written text, not by numeric value: 45.0 and 4.5e1 both equal 45 and
    /// still fail as integers. 9223372036854775808 is one above long.MaxValue and fails instead of
    /// wrapping. For a bool, 1, 0 and true or false in any of the tested casings work; 45 does not.
    /// A null in a column means that reading must throw.
    /// </summary>
    [Theory]
    [InlineData("45", 45L, null)]
    [InlineData("\"45\"", 45L, null)]
    [InlineData("-7", -7L, null)]
    [InlineData("1", 1L, true)]
    [InlineData("0", 0L, false)]
    [InlineData("\"0\"", 0L, false)]
    [InlineData("9223372036854775807", long.MaxValue, null)]
    [InlineData("9223372036854775808", null, null)]
    [InlineData("4.5", null, null)]
    [InlineData("45.0", null, null)]
    [InlineData("4.5e1", null, null)]
    [InlineData("\" 45\"", null, null)]
    [InlineData("\"\"", null, null)]
    [InlineData("true", null, true)]
    [InlineData("false", null, false)]
    [InlineData("\"TRUE\"", null, true)]
    [InlineData("\"False\"", null, false)]
    [InlineData("\"yes\"", null, null)]
    [InlineData("null", null, null)]
    [InlineData("{\"a\":1}", null, null)]
    [InlineData("[true]", null, null)]
    public void A_value_converts_to_an_integer_or_a_bool_or_fails(string json, long? asLong, bool? asBool)
    {
        var v = ValueOf(json);
        if (asLong is { } l) Assert.Equal(l, v.LongValue);
        else Assert.Throws<FormatException>(() => v.LongValue);
        if (asBool is { } b) Assert.Equal(b, v.BooleanValue);
        else Assert.Throws<FormatException>(() => v.BooleanValue);
    }

    /// <summary>
    /// An undefined key still gives a value object, with source Static and an empty text; only the
    /// typed readings throw, and the integer one names the key. The big value has 5001 characters,
    /// yet its message must stay within 200.
    /// </summary>
    [Fact]
    public void A_key_the_answer_does_not_define_fails_both_readings_and_a_huge_value_is_cut_short_in_the_message()
    {
        var v = ValueOf("1");
        var (rc, worker) = Make(new ScriptedConfigSource("{\"big\":\"" + new string('9', 5000) + "x\"}"));
        rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait));
        rc.ActivateAsync();
        var missing = rc.GetValue("inter_capping");
        Assert.Equal(ValueSource.Static, missing.Source);
        Assert.Equal("", missing.StringValue);
        Assert.Contains("inter_capping", Assert.Throws<FormatException>(() => missing.LongValue).Message);
        Assert.Throws<FormatException>(() => missing.BooleanValue);
        Assert.Equal(ValueSource.Remote, v.Source);
        var message = Assert.Throws<FormatException>(() => rc.GetValue("big").LongValue).Message;
        Assert.InRange(message.Length, 1, 200);
    }

    /// <summary>
    /// The rows fail at different stages: no source at all, a read that throws, text that is not
    /// JSON, and valid JSON whose root is not an object, such as null or an array.
    /// </summary>
    public static IEnumerable<object[]> FailingSources()
    {
        yield return new object[] { "no source", null! };
        yield return new object[] { "missing file", new FileConfigSource(Path.Combine(Path.GetTempPath(), "mixcrew-none-" + Guid.NewGuid().ToString("N"), "remote.json")) };
        yield return new object[] { "not JSON", new ScriptedConfigSource("inter_capping=45") };
        yield return new object[] { "an array", new ScriptedConfigSource("[{\"inter_capping\":45}]") };
        yield return new object[] { "a text", new ScriptedConfigSource("\"inter_capping\"") };
        yield return new object[] { "null", new ScriptedConfigSource("null") };
        yield return new object[] { "truncated", new ScriptedConfigSource("{\"inter_capping\":4") };
        // The escape is well-formed JSON syntax, but half of a surrogate pair cannot be turned
        // into a valid string.
        yield return new object[] { "lone surrogate", new ScriptedConfigSource("{\"k\":\"\\ud800\"}") };
        yield return new object[] { "too deep", new ScriptedConfigSource(new string('[', 200) + new string(']', 200)) };
        yield return new object[] { "source throws", new ScriptedConfigSource { Failure = new IOException("disk gone") } };
    }

    [Theory]
    [MemberData(nameof(FailingSources))]
    public void A_source_missing_or_unreadable_is_a_failed_fetch_that_activates_nothing(string what, IConfigSource? source)
    {
        var (rc, worker) = Make(source);
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait), what);
        Assert.True(fetch.IsFaulted, what);
        // With nothing fetched, activation answers false; it neither throws nor faults.
        Assert.False(rc.ActivateAsync().Result);
        Assert.Empty(rc.Keys);
    }

    [Fact]
    public void A_source_slower_than_the_fetch_time_out_fails_the_fetch_at_the_time_out()
    {
        var (rc, worker) = Make(new ScriptedConfigSource("{}") { NeverAnswers = true }, timeoutSeconds: 1);
        var started = DateTime.UtcNow;
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait));
        Assert.IsType<TimeoutException>(fetch.Exception);
        // The lower bound shows the fetch did not give up early, with 0.1 s of slack. The upper
        // one shows that the 1 s setting was used and not the default of 5.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 4);
    }

    /// <summary>
    /// The first fetch reads 45. The body then changes to 60, but a fetch within the hour succeeds
    /// without a read, so activation still gives 45. A fetch with zero expiry reads again, and 60
    /// appears only after the next activation.
    /// </summary>
    [Fact]
    public void Within_the_cache_expiry_the_source_is_not_asked_again_and_zero_always_asks()
    {
        var source = new ScriptedConfigSource("{\"inter_capping\":45}");
        var (rc, worker) = Make(source);
        rc.FetchAsync(TimeSpan.FromHours(1));
        Assert.True(worker.WaitIdle(Wait));
        source.Body = "{\"inter_capping\":60}";
        var cached = rc.FetchAsync(TimeSpan.FromHours(1));
        Assert.True(worker.WaitIdle(Wait));
        Assert.True(cached.IsCompletedSuccessfully);
        Assert.Equal(1, source.Reads);
        rc.ActivateAsync();
        Assert.Equal(45, rc.GetValue("inter_capping").LongValue);

        rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait));
        Assert.Equal(2, source.Reads);
        Assert.Equal(45, rc.GetValue("inter_capping").LongValue); // fetched, not yet active
        Assert.True(rc.ActivateAsync().Result);
        Assert.Equal(60, rc.GetValue("inter_capping").LongValue);
        Assert.False(rc.ActivateAsync().Result); // nothing new
    }

    /// <summary>
    /// The kept value is false on purpose: a key that had been lost would throw from BooleanValue,
    /// so reading false proves it is still there.
    /// </summary>
    [Fact]
    public void A_failed_fetch_keeps_the_values_activated_before()
    {
        var source = new ScriptedConfigSource("{\"AOA_showSwitchApp\":false}");
        var (rc, worker) = Make(source);
        rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait));
        rc.ActivateAsync();
        source.Body = "{broken";
        var second = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait));
        Assert.True(second.IsFaulted);
        Assert.False(rc.ActivateAsync().Result);
        Assert.False(rc.GetValue("AOA_showSwitchApp").BooleanValue);
    }

    [Fact]
    public void Settings_are_written_back_on_a_worker_and_nonsense_is_refused()
    {
        var (rc, worker) = Make(new ScriptedConfigSource("{}"));
        var s = rc.Settings;
        s.FetchTimeout = TimeSpan.FromSeconds(3);
        var write = rc.SetSettingsAsync(s);
        Assert.True(worker.WaitIdle(Wait));
        Assert.True(write.IsCompletedSuccessfully);
        Assert.Equal(TimeSpan.FromSeconds(3), rc.Settings.FetchTimeout);
        // Changing s after the write must not reach the service, which still reports 3 s below.
        // The refusal is thrown by the call itself, not delivered through the task.
        s.FetchTimeout = TimeSpan.Zero;
        Assert.Throws<ArgumentException>(() => rc.SetSettingsAsync(s));
        Assert.Equal(TimeSpan.FromSeconds(3), rc.Settings.FetchTimeout);
    }

    /// <summary>
    /// The 500 row carries valid JSON and still fails, so the status counts as well as the body.
    /// The last row has a good status but a body that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"inter_capping\":45,\"rating_enable\":true}", true)]
    [InlineData(500, "{\"inter_capping\":45}", false)]
    [InlineData(404, "", false)]
    [InlineData(200, "<html>maintenance</html>", false)]
    public void An_http_source_on_loopback_gives_its_answer_or_fails_on_an_error_status(int status, string body, bool ok)
    {
        // Room for two requests, so that an unwanted retry would be recorded and fail the Single
        // check below.
        using var server = new LoopbackServer(new Reply(status, body), maxRequests: 2, lifetimeSeconds: 15);
        var (rc, worker) = Make(new HttpConfigSource(new Uri(server.Address + "/remote.json")));
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(worker.WaitIdle(Wait));
        Assert.Equal(ok, fetch.IsCompletedSuccessfully);
        Assert.Single(server.Seen);
        Assert.Equal(("GET", "/remote.json"), (server.Seen[0].Method, server.Seen[0].Path));
        // Called after failed fetches too, so the empty Keys shows that activation had nothing to
        // bring in.
        rc.ActivateAsync();
        if (ok)
        {
            Assert.Equal(45, rc.GetValue("inter_capping").LongValue);
            Assert.True(rc.GetValue("rating_enable").BooleanValue);
        }
        else Assert.Empty(rc.Keys);
    }

    [Fact]
    public void An_http_source_that_never_answers_or_refuses_the_connection_fails_within_the_time_out()
    {
        using var server = new LoopbackServer(new Reply(200, "{}", Hang: true), maxRequests: 2, lifetimeSeconds: 10);
        var (hung, w1) = Make(new HttpConfigSource(new Uri(server.Address + "/")), timeoutSeconds: 1);
        // Each service has its own worker, so both 1 s time-outs run side by side.
        var (refused, w2) = Make(new HttpConfigSource(new Uri($"http://127.0.0.1:{LoopbackServer.FreePort()}/")), timeoutSeconds: 1);
        var a = hung.FetchAsync(TimeSpan.Zero);
        var b = refused.FetchAsync(TimeSpan.Zero);
        Assert.True(w1.WaitIdle(Wait));
        Assert.True(w2.WaitIdle(Wait));
        Assert.IsType<TimeoutException>(a.Exception);
        // Only a fault is required here, because a refused connection may be reported as a
        // connection error and not as a time-out.
        Assert.True(b.IsFaulted);
        // An address that is not HTTP is refused when the source is built, before any fetch.
        Assert.Throws<ArgumentException>(() => new HttpConfigSource(new Uri("file:///etc/hostname")));
    }
}

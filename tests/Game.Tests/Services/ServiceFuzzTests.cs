/*
 * Feeds two seeded runs of 10,000 generated answers to the game's services and compares the state
 * after each with the outcome its generator worked out beside the text. The small text makers at
 * the top build JSON for both runs. For region detection, GeoCaseFor makes the list of cases up
 * front, a loopback server answers by request number, and frames are stepped until the popup has
 * no request in flight. For remote configuration, RemoteCaseFor's body is put into a scripted
 * source and fetched on the analytics worker, which must be idle before the copied fields are
 * read. Cases run strictly one after another, because each resets and then reads the same static
 * managers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using MixCrew.Engine;
using MixCrew.Game.Services;
using MixCrew.Services.Analytics;
using MixCrew.Services.Geo;
using MixCrew.Services.RemoteConfig;
using MixCrew.Tests.Shared;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Services;

/// <summary>Generated answers, good and bad, fed to the region detection (through a real server on
/// 127.0.0.1) and to the remote-configuration copy. Each case knows which outcome it allows.</summary>
[Collection(RunAlone.WallClock)]
public class ServiceFuzzTests
{
    /// <summary>
    /// Also the server's request limit and the request total expected at the end, so the region
    /// test relies on one request per case.
    /// </summary>
    const int Cases = 10_000;
    /// <summary>
    /// Wall-clock limit for a single case, not for the whole run; passing it is reported as a hang.
    /// </summary>
    static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    // Region detection

    enum Region { NotDone, NotCalifornia, California, Either }

    /// <summary>
    /// Expect names a pair of popup fields: NotDone means the done flag stays false and
    /// isCalifornia keeps its earlier value, while NotCalifornia and California mean done with
    /// false or true.
    /// </summary>
    sealed record GeoCase(string Kind, int Status, byte[] Body, Region Expect);

    /// <summary>
    /// The last two characters take two and three bytes in UTF-8, so text written without escapes
    /// also exercises multi-byte decoding.
    /// </summary>
    const string Chars = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 -_.,'é☃";

    /// <summary>
    /// The upper bound of Next is exclusive, hence max + 1: lengths run from 0 to max, and an empty
    /// word is a normal result.
    /// </summary>
    static string Word(System.Random r, int max) => new(Enumerable.Range(0, r.Next(max + 1)).Select(_ => Chars[r.Next(Chars.Length)]).ToArray());

    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Opens depth arrays or objects at random around one number. Depth 2 may give [{"n":7}]; depth
    /// 0 would give the bare number.
    /// </summary>
    static string Nest(System.Random r, int depth)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < depth; i++) sb.Append(r.Next(2) == 0 ? "[" : "{\"n\":");
        sb.Append(r.Next(100));
        return NestClose(sb);
    }

    static string NestClose(StringBuilder open)
    {
        // Closers are found by walking the opened text backwards, so the innermost comes first:
        // [{"n":7 gets }]. This holds only while no string in the text contains a bracket or
        // brace.
        var s = open.ToString();
        var close = new StringBuilder();
        for (var i = s.Length - 1; i >= 0; i--)
            if (s[i] == '[') close.Append(']');
            else if (s[i] == '{') close.Append('}');
        return s + close;
    }

    /// <summary>An answer object with the given region value text (already JSON) and a few other keys.</summary>
    static string AnswerWith(System.Random r, string regionJson, string? extra = null)
    {
        // The region and the extra member are pasted in as they are, which lets a case supply a
        // value of the wrong kind. The invariant culture keeps the decimal point a point; a comma
        // would break the JSON.
        var parts = new List<string>
        {
            "\"status\":\"success\"",
            "\"country\":" + Quote(Word(r, 12)),
            "\"lat\":" + (r.NextDouble() * 180 - 90).ToString("R", CultureInfo.InvariantCulture),
            "\"lon\":" + r.Next(-180, 181),
            "\"regionName\":" + regionJson,
            "\"query\":\"192.0.2." + r.Next(256) + "\"",
        };
        // Takes a whole member, key and value. After the shuffle it may stand before or after the
        // region, so a bad one must spoil the answer even when the region was already read.
        if (extra != null) parts.Add(extra);
        // Keys in any order: the record matches them by name.
        return "{" + string.Join(",", parts.OrderBy(_ => r.Next())) + "}";
    }

    /// <summary>
    /// One draw in three inserts the exact name, one in six a near miss, and the rest keep the
    /// random word.
    /// </summary>
    static string RegionText(System.Random r, out bool california)
    {
        var s = Word(r, 20);
        switch (r.Next(6))
        {
            case 0:
            case 1:
                s = s.Insert(r.Next(s.Length + 1), "California");
                break;
            case 2:
                s = s.Insert(r.Next(s.Length + 1), new[] { "california", "CALIFORNIA", "Californi", "C alifornia", "Kalifornia" }[r.Next(5)]);
                break;
        }
        // Judged from the finished text, not from the branch taken: "Californi" inserted in front
        // of an "a" does spell the name. The comparison is ordinal, so "california" does not
        // count.
        california = s.Contains("California", StringComparison.Ordinal);
        return s;
    }

    /// <summary>
    /// Thirteen of the sixteen draws pick a special case; the other three give a plain good answer.
    /// </summary>
    static GeoCase GeoCaseFor(System.Random r)
    {
        byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        switch (r.Next(16))
        {
            case 0: // random bytes, never opening an object
            {
                var b = new byte[r.Next(0, 300)];
                r.NextBytes(b);
                // A brace could open an object, and bytes up to 0x20 include the whitespace JSON
                // allows before one, so both are replaced. An empty body is left as it is and is
                // also expected to change nothing.
                if (b.Length > 0 && (b[0] == (byte)'{' || b[0] <= 0x20)) b[0] = (byte)'x';
                return new("random bytes", 200, b, Region.NotDone);
            }
            case 1: // truncated answer
            {
                var full = AnswerWith(r, Quote(RegionText(r, out _)));
                // The cut is below the full length, so at least the closing brace is missing; a
                // cut at 0 sends an empty body.
                return new("truncated", 200, U(full[..r.Next(full.Length)]), Region.NotDone);
            }
            case 2: // nested values under a key the record ignores
            {
                // Depths are either 1 to 39 or 100 to 399. The gap between them keeps the test
                // from depending on the reader's exact limit. Too deep a value refuses the whole
                // answer, even under an ignored key.
                var deep = r.Next(2) == 0;
                var name = RegionText(r, out var cal);
                var body = AnswerWith(r, Quote(name), "\"as\":" + Nest(r, deep ? r.Next(100, 400) : r.Next(1, 40)));
                return new(deep ? "too deep" : "nested", 200, U(body), deep ? Region.NotDone : cal ? Region.California : Region.NotCalifornia);
            }
            case 3: // a root that is not an object
            {
                // The name inside an array or a bare string must not count. Nest may also start
                // with {"n":, an object without a region, which ends in the same state.
                var roots = new[] { "[" + Quote("California") + "]", Quote("California"), "123", "null", "true", Nest(r, r.Next(1, 30)), "" };
                return new("not an object", 200, U(roots[r.Next(roots.Length)]), Region.NotDone);
            }
            case 4: // huge strings
            {
                // The filler is lowercase only, so the name can't arise by chance and the flag
                // alone decides. When the long text goes under "isp", the region is Texas and a
                // name in the filler must be ignored.
                var size = r.Next(20_000, 300_000);
                var sb = new StringBuilder(size + 20);
                for (var i = 0; i < size; i++) sb.Append((char)('a' + r.Next(26)));
                var cal = r.Next(2) == 0;
                if (cal) sb.Insert(r.Next(sb.Length + 1), "California");
                var inRegion = r.Next(2) == 0;
                var body = inRegion ? AnswerWith(r, Quote(sb.ToString())) : AnswerWith(r, Quote("Texas"), "\"isp\":" + Quote(sb.ToString()));
                return new("huge string", 200, U(body), inRegion && cal ? Region.California : Region.NotCalifornia);
            }
            case 5: // the region of the wrong kind
            {
                // Numbers and booleans are expected to be taken as a region that isn't California,
                // which finishes the detection. Null, an array or an object leaves it unfinished,
                // even with the name inside.
                var (json, expect) = r.Next(6) switch
                {
                    0 => ((r.NextDouble() * 1e6).ToString("R", CultureInfo.InvariantCulture), Region.NotCalifornia),
                    1 => (r.Next(2) == 0 ? "true" : "false", Region.NotCalifornia),
                    2 => ("null", Region.NotDone),
                    3 => ("[" + Quote("California") + "]", Region.NotDone),
                    4 => ("{\"name\":\"California\"}", Region.NotDone),
                    _ => (r.Next().ToString(CultureInfo.InvariantCulture), Region.NotCalifornia),
                };
                return new("region of the wrong kind", 200, U(AnswerWith(r, json)), expect);
            }
            case 6: // another field of the record of the wrong kind
            {
                // The region itself is good here, but an object or array in any of these fields
                // must make the whole answer unusable.
                var bad = new[] { "city", "zip", "isp", "org", "timezone", "countryCode" }[r.Next(6)];
                var value = r.Next(2) == 0 ? "{\"a\":1}" : "[1,2]";
                return new("field of the wrong kind", 200, U(AnswerWith(r, Quote("California"), $"\"{bad}\":{value}")), Region.NotDone);
            }
            case 7: // no region at all
                // A missing region is treated like a null one: the detection stays unfinished
                // instead of ending as "not California".
                return new("no region", 200, U("{\"status\":\"fail\",\"message\":" + Quote(Word(r, 30)) + "}"), Region.NotDone);
            case 8: // escapes that spell the name
            {
                var name = RegionText(r, out var cal);
                var escaped = string.Concat(name.Select(c => r.Next(3) == 0 ? $"\\u{(int)c:x4}" : c == '"' || c == '\\' ? "\\" + c : c.ToString()));
                return new("escaped", 200, U(AnswerWith(r, "\"" + escaped + "\"")), cal ? Region.California : Region.NotCalifornia);
            }
            case 9: // an error status, whatever the body says
                // Unlike an unreadable answer with status 200, an error status does finish the
                // detection, with false, although this body names California.
                return new("error status", new[] { 400, 403, 404, 429, 500, 502, 503 }[r.Next(7)], U(AnswerWith(r, Quote("California"))), Region.NotCalifornia);
            case 10: // invalid bytes inside the region text
            {
                // 0xFF never occurs in valid UTF-8. Placed after the name it must not hide it;
                // placed inside, as in Cali?fornia, it must break the match. Either way the answer
                // is still read.
                var cal = r.Next(2) == 0;
                var body = new List<byte>(U("{\"regionName\":\"" + (cal ? "California " : "Cali")));
                body.Add(0xFF);
                body.AddRange(U((cal ? "" : "fornia") + "\"}"));
                return new("invalid bytes", 200, body.ToArray(), cal ? Region.California : Region.NotCalifornia);
            }
            case 11: // JSON with comments or trailing commas
            {
                // Each form names California but isn't strict JSON, so a reader that tolerated any
                // of them would fail the case.
                var forms = new[] { "{\"regionName\":\"California\",}", "{/* x */\"regionName\":\"California\"}", "{\"regionName\":\"California\"} // x", "{'regionName':'California'}" };
                return new("lenient syntax", 200, U(forms[r.Next(forms.Length)]), Region.NotDone);
            }
            case 12: // lone surrogates and duplicates: either outcome, but nothing else
            {
                var forms = new[] { "{\"regionName\":\"\\ud800California\"}", "{\"regionName\":\"Texas\",\"regionName\":\"California\"}", "{\"regionName\":\"\\udfff\"}" };
                return new("odd but possible", 200, U(forms[r.Next(forms.Length)]), Region.Either);
            }
            default: // a plain good answer
            {
                var name = RegionText(r, out var cal);
                return new("good", 200, U(AnswerWith(r, Quote(name))), cal ? Region.California : Region.NotCalifornia);
            }
        }
    }

    [Fact]
    public void Ten_thousand_generated_answers_never_break_the_region_detection_and_each_ends_in_an_allowed_state()
    {
        // The fixed seed makes a reported case number repeatable. ToArray matters: the server and
        // the loop must see the same cases, and a lazy sequence would draw new ones on each pass.
        var r = new System.Random(20240601);
        var cases = Enumerable.Range(0, Cases).Select(_ => GeoCaseFor(r)).ToArray();
        var next = 0;
        // Replies are chosen by request number, so a repeated or skipped request would pair every
        // later case with the wrong body.
        using var server = new LoopbackServer(i => { var c = cases[i]; return new Reply(c.Status, "", Raw: c.Body); }, maxRequests: Cases, lifetimeSeconds: 240);
        var s = GameServices.With(new AnalyticsOptions { WriteFile = false });
        using var run = new ServiceRun(new GameServices(s.Analytics, s.RemoteConfig, s.Consent) { Geolocation = new GeoEndpoint(server.Address, 5) });
        run.Settle(2);
        var popup = CDPR_CCPA.Ins;
        var rt = run.Game.Runtime;
        var kinds = new Dictionary<string, int>();

        foreach (var c in cases)
        {
            // A random earlier value makes "left alone" distinguishable from "set to false".
            var prior = r.Next(2) == 0;
            popup.isCalifornia = prior;
            popup.IsDetectCountryDone = false;
            popup.DetectCountry();
            var wall = Stopwatch.StartNew();
            while (popup.RequestsInFlight > 0)
            {
                Assert.True(wall.Elapsed < CaseLimit, $"case {next} ({c.Kind}) hangs");
                // Frames are stepped only when work waits for the main thread. Until then the loop
                // yields to the threads carrying the request, and the limit is measured in wall
                // time.
                if (rt.MainThread.Pending == 0) { Thread.Yield(); continue; }
                run.Host.StepFrames(1);
            }
            var state = (popup.IsDetectCountryDone, popup.isCalifornia);
            // Either still forbids one state: an unfinished detection that changed isCalifornia.
            var ok = c.Expect switch
            {
                Region.NotDone => state == (false, prior),
                Region.NotCalifornia => state == (true, false),
                Region.California => state == (true, true),
                _ => state == (false, prior) || state.IsDetectCountryDone,
            };
            Assert.True(ok, $"case {next} ({c.Kind}, status {c.Status}) ended as {state} from {prior}, expected {c.Expect}: {Shown(c.Body)}");
            kinds[c.Kind] = kinds.GetValueOrDefault(c.Kind) + 1;
            next++;
        }
        Assert.Equal(Cases, server.Requests);
        Assert.Empty(rt.CaughtExceptions);
        // The generator has 15 kinds; asking for 14 shows that the draws really spread over them.
        Assert.True(kinds.Count >= 14, string.Join(", ", kinds.Keys));
    }

    /// <summary>
    /// Cut to 200 characters because the huge-string bodies would swamp a failure message.
    /// </summary>
    static string Shown(byte[] body)
    {
        var s = Encoding.UTF8.GetString(body);
        return s.Length <= 200 ? s : s[..200] + $"... ({s.Length} characters)";
    }

    // Remote configuration

    static readonly string[] Keys = { "inter_capping", "rating_enable", "AOA_showFistTime", "AOA_showSessionStart", "AOA_showSwitchApp" };

    /// <summary>A value's JSON and what it reads as: the number for the first key, the bool for the others, or nothing.</summary>
    static (string json, object? value) RemoteValue(System.Random r, bool integer)
    {
        // A null value marks text the game must refuse for that key, which ends the copy there.
        if (integer)
        {
            switch (r.Next(10))
            {
                case 0: { var v = r.Next(int.MinValue, int.MaxValue); return (v.ToString(CultureInfo.InvariantCulture), v); }
                // Numbers beyond 32 bits are expected to keep their low 32 bits rather than be
                // refused: 4294967301 reads as 5. The next case expects the same of quoted
                // negative numbers.
                case 1: { var v = r.NextInt64(); return (v.ToString(CultureInfo.InvariantCulture), unchecked((int)v)); }
                case 2: { var v = -r.NextInt64(); return (Quote(v.ToString(CultureInfo.InvariantCulture)), unchecked((int)v)); }
                // One more than the largest 64-bit integer, so it can't be read at all; the long
                // runs of nines below fail for the same reason.
                case 3: return ("9223372036854775808", null);
                case 4: return ((r.Next(1000) + 0.5).ToString(CultureInfo.InvariantCulture), null);
                case 5: return (r.Next(2) == 0 ? "true" : "null", null);
                // The added x keeps a word made only of digits from being a valid number.
                case 6: return (Quote(Word(r, 10) + "x"), null);
                case 7: return (Nest(r, r.Next(1, 20)), null);
                case 8: return (Quote(new string('9', r.Next(20, 5000))), null);
                default: { var v = r.Next(0, 600); return (v.ToString(CultureInfo.InvariantCulture), v); }
            }
        }
        switch (r.Next(10))
        {
            case 0: return ("true", true);
            case 1: return ("false", false);
            case 2: return (Quote(r.Next(2) == 0 ? "TRUE" : "tRuE"), true);
            case 3: return (Quote(r.Next(2) == 0 ? "false" : "False"), false);
            case 4: return (r.Next(2) == 0 ? "1" : Quote("1"), true);
            case 5: return (r.Next(2) == 0 ? "0" : Quote("0"), false);
            // Near misses of the accepted forms: only true and false in any letter case, and
            // exactly 1 or 0, quoted or not, read as a bool.
            case 6: return (new[] { "2", "1.0", "-0", "null", Quote("yes"), Quote(""), Quote(" true") }[r.Next(7)], null);
            case 7: return ("[" + (r.Next(2) == 0 ? "true" : "false") + "]", null);
            case 8: return (Quote(new string('t', r.Next(100, 100_000))), null);
            default: return ("{\"value\":true}", null);
        }
    }

    /// <summary>
    /// Values follows the order of Keys. When FetchOk is false the values are not consulted, since
    /// nothing may be copied.
    /// </summary>
    sealed record RemoteCase(string Kind, string Body, bool FetchOk, object?[] Values);

    static RemoteCase RemoteCaseFor(System.Random r)
    {
        var values = new object?[5];
        var members = new List<string>();
        for (var k = 0; k < 5; k++)
        {
            if (r.Next(12) == 0) continue; // left out: reads as nothing
            var (json, value) = RemoteValue(r, k == 0);
            values[k] = value;
            members.Add($"\"{Keys[k]}\":{json}");
        }
        if (r.Next(3) == 0) members.Add("\"other\":" + Nest(r, r.Next(1, 30)));
        if (r.Next(4) == 0) members.Add("\"note\":" + Quote(Word(r, 40)));
        // Shuffled so that the order of copying must come from the game's own key order, not from
        // the body.
        var body = "{" + string.Join(",", members.OrderBy(_ => r.Next())) + "}";
        // Half of the draws spoil the body in one of four ways; the other half send it as a good
        // object.
        switch (r.Next(8))
        {
            case 0:
            {
                var b = new byte[r.Next(0, 300)];
                r.NextBytes(b);
                if (b.Length > 0 && (b[0] == (byte)'{' || b[0] <= 0x20)) b[0] = (byte)'#';
                return new("random bytes", Encoding.UTF8.GetString(b), false, values);
            }
            case 1: return new("truncated", body[..r.Next(body.Length)], false, values);
            // Puts a member nested at least 100 deep in front of the body, whose own opening brace
            // is dropped to join the two.
            case 2: return new("too deep", "{\"x\":" + Nest(r, r.Next(100, 300)) + "," + body[1..], false, values);
            case 3: return new("not an object", new[] { "[" + body + "]", Quote(body), "45", "null", "" }[r.Next(5)], false, values);
            default: return new("object", body, true, values);
        }
    }

    [Fact]
    public void Ten_thousand_generated_remote_answers_copy_a_prefix_of_the_keys_or_nothing_and_never_break()
    {
        var r = new System.Random(777);
        var source = new ScriptedConfigSource();
        // The start sequence fetches nothing by itself here: each case is one fetch of its own.
        using var run = new ServiceRun(GameServices.With(new AnalyticsOptions { Status = DependencyStatus.UnavailableOther, WriteFile = false }, source));
        run.Settle(3);
        var fm = run.Firebase;
        var rm = RemoteManager.ins;
        // One counter per stopping point: 0 for nothing copied, up to 5 for all keys.
        var copied = new int[6];

        for (var i = 0; i < Cases; i++)
        {
            var c = RemoteCaseFor(r);
            var prior = new object[] { r.Next(), r.Next(2) == 0, r.Next(2) == 0, r.Next(2) == 0, r.Next(2) == 0 };
            rm.inter_capping = (int)prior[0];
            rm.rating_enable = (bool)prior[1];
            rm.AOA_showFistTime = (bool)prior[2];
            rm.AOA_showSessionStart = (bool)prior[3];
            rm.AOA_showSwitchApp = (bool)prior[4];
            // Both flags are cleared so that what is read after the wait comes from this fetch.
            fm.is_remote_config_done = false;
            fm.is_remote_config_success = false;
            source.Body = c.Body;
            var answers = new List<bool>();
            // The callback may run on a worker thread, hence the lock. Collecting answers in a
            // list also exposes a callback that is missing or comes twice.
            fm.fetch(ok => { lock (answers) answers.Add(ok); });
            Assert.True(run.Analytics.Worker.WaitIdle(CaseLimit), $"case {i} ({c.Kind}) hangs");

            var now = new object[] { rm.inter_capping, rm.rating_enable, rm.AOA_showFistTime, rm.AOA_showSessionStart, rm.AOA_showSwitchApp };
            Assert.True(fm.is_remote_config_done, $"case {i}");
            Assert.Equal(new[] { c.FetchOk }, answers);
            // The copy stops at the first key that reads as nothing; before it the new values, from it on the old ones.
            var stop = c.FetchOk ? Array.FindIndex(c.Values, v => v == null) : 0;
            // No null found means all five keys are copied. With values 30, true, null, false,
            // true the stop is 2: two new values, then three old ones.
            if (stop < 0) stop = 5;
            for (var k = 0; k < 5; k++)
            {
                var want = k < stop ? c.Values[k]! : prior[k];
                Assert.True(Equals(want, now[k]), $"case {i} ({c.Kind}): {Keys[k]} is {now[k]}, expected {want}; body {c.Body[..Math.Min(200, c.Body.Length)]}");
            }
            // A partial copy is done but not successful, even though the fetch itself reported
            // true.
            Assert.Equal(c.FetchOk && stop == 5, fm.is_remote_config_success);
            copied[stop]++;
        }
        Assert.Empty(run.Game.Runtime.CaughtExceptions);
        Assert.Empty(run.Analytics.Worker.Failures);
        Assert.All(copied, n => Assert.True(n > 0, "every stopping point occurs: " + string.Join(",", copied)));
    }
}

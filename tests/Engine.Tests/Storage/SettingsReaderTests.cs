// SettingsReader: each case reads one value of a small settings object, and runs under both policies:
// Fail throws the message, WarnAndDefault reports the same message with the consequence and answers
// null. Then the whole-file entries: lenient parsing, strict records, unreadable files.
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using MixCrew.Engine;
using Xunit;

namespace MixCrew.Engine.Tests.Storage;

/// <summary>
/// Each row of Cases carries its read as a delegate, so one theory can run the same read on a
/// Warning reader and on a Failing reader and compare the two outcomes. The later tests call the
/// static ParseObject, ReadRecord and ReadText, which report through the same SettingsError with
/// its File, Field and Problem.
/// </summary>
public class SettingsReaderTests
{
    /// <summary>
    /// Only a label for messages; no file of this name is opened. Inside this class it hides
    /// System.IO.File, which is why that type is written out in full further down.
    /// </summary>
    const string File = "cfg.json";

    /// <summary>
    /// Anchored at both ends, so "12a" fails and three digits inside a longer text would not do.
    /// </summary>
    static readonly Regex ThreeDigits = new("^[0-9]{3}$");

    /// <summary>Name, the settings object, what to read, then either the value or the field and problem.</summary>
    public static TheoryData<string, string, Func<SettingsReader, object?>, object?, string?, string?> Cases => new()
    {
        // Values that can be used.
        { "whole number", """{"a":{"n":3}}""", r => r.Section("a")?.Int("n", 1, 10), 3, null, null },
        { "number", """{"x":0.5}""", r => r.Number("x", 0, 1), 0.5, null, null },
        { "false", """{"b":false}""", r => r.Bool("b"), false, null, null },
        { "empty text", """{"t":""}""", r => r.Text("t"), "", null, null },
        { "text of its form", """{"t":"123"}""", r => r.Matching("t", ThreeDigits, "3 digits", required: true), "123", null, null },
        { "unknown members are left alone", """{"a":{"n":3,"zz":[1]},"other":"x"}""", r => r.Section("a")?.Int("n", 1, 10), 3, null, null },
        // Absent: null without a word, unless required.
        { "absent number", """{"a":{}}""", r => r.Section("a")?.Int("n", 1, 10), null, null, null },
        { "absent section", """{}""", r => r.Section("a"), null, null, null },
        { "root not an object", """[1,2]""", r => r.Section("a"), null, null, null },
        { "required section of a root not an object", """[1,2]""", r => r.Section("a", required: true), null, "a", "is missing" },
        { "required section", """{}""", r => r.Section("a", required: true), null, "a", "is missing" },
        { "required text", """{"a":{"b":{}}}""", r => r.Section("a")?.Section("b")?.Text("t", required: true), null, "a.b.t", "is missing" },
        // Wrong type.
        { "section not an object", """{"a":[]}""", r => r.Section("a"), null, "a", "must be an object" },
        { "text given a number", """{"t":45}""", r => r.Text("t"), null, "t", "must be a text" },
        { "blank text", """{"t":"  "}""", r => r.NonEmptyText("t"), null, "t", "must be a non-empty text" },
        { "bool given text", """{"b":"yes"}""", r => r.Bool("b"), null, "b", "must be true or false" },
        { "number given text", """{"a":{"x":"a lot"}}""", r => r.Section("a")?.Number("x", 0, 1), null, "a.x", "must be a number within 0..1" },
        { "whole number given a fraction", """{"n":1.5}""", r => r.Int("n", 1, 10), null, "n", "must be a whole number within 1..10" },
        { "text of another form", """{"t":"12a"}""", r => r.Matching("t", ThreeDigits, "3 digits"), null, "t", "must be 3 digits" },
        // Out of range.
        { "whole number too large", """{"n":11}""", r => r.Int("n", 1, 10), null, "n", "must be a whole number within 1..10" },
        { "seconds too few", """{"s":{"n":0}}""", r => r.Section("s")?.Int("n", 1, 120, "seconds"), null, "s.n", "must be a whole number of seconds within 1..120" },
        { "number below", """{"x":-0.1}""", r => r.Number("x", 0, 1), null, "x", "must be a number within 0..1" },
        { "number past a double", """{"x":1e400}""", r => r.Number("x", 0, 1e300), null, "x", "must be a number within 0..1E+300" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_is_read_or_its_problem_named_under_each_policy(string name, string json, Func<SettingsReader, object?> read, object? value, string? field, string? problem)
    {
        // Clone detaches the element from its JsonDocument, so it can be read without keeping the
        // document.
        var root = JsonDocument.Parse(json).RootElement.Clone();

        var reports = new List<string>();
        var warned = read(SettingsReader.Warning(root, File, reports.Add, "; its default is used"));
        // A null problem means that the read must succeed or find nothing. An absent value and a
        // bad one both answer null under the warning policy, and only the report tells them apart.
        if (problem is null)
        {
            Assert.True(reports.Count == 0, $"{name}: {string.Join("; ", reports)}");
            Assert.Equal(value, Plain(warned));
            // The failing policy must not throw here either: an optional value that is absent is
            // no failure.
            Assert.Equal(value, Plain(read(SettingsReader.Failing(root, File))));
            return;
        }
        Assert.Null(warned);
        // Exactly one report is expected, for example "cfg.json: a.x: must be a number within
        // 0..1; its default is used". The field is the path from the root, not just the last name.
        Assert.Equal([$"{File}: {field}: {problem}; its default is used"], reports);

        var e = Assert.Throws<SettingsError>(() => read(SettingsReader.Failing(root, File)));
        Assert.Equal((File, field, problem), (e.File, e.Field, e.Problem));
        // The exception carries the same text without the consequence, since no default is used
        // when reading stops.
        Assert.Equal($"{File}: {field}: {problem}", e.Message);
    }

    // A section read back is compared by where it stands, not by its element.
    static object? Plain(object? v) => v is SettingsReader r ? r.Field : v;

    [Fact]
    public void Every_problem_of_a_warning_section_is_reported_and_reading_goes_on()
    {
        var root = JsonDocument.Parse("""{"ads":{"key":7,"on":"yes","n":3}}""").RootElement;
        var reports = new List<string>();
        // Section answers null for an absent section; here it is present, so the null mark is
        // dropped with !.
        var ads = SettingsReader.Warning(root, "settings", reports.Add, "; ads are off").Section("ads")!;
        Assert.Null(ads.Text("key"));
        Assert.Null(ads.Bool("on"));
        // The good value after two bad ones is still read, so one mistake does not spoil the rest
        // of the section.
        Assert.Equal(3, ads.Int("n", 0, 5));
        Assert.Equal(["settings: ads.key: must be a text; ads are off", "settings: ads.on: must be true or false; ads are off"], reports);
    }

    [Theory]
    [InlineData("// chosen by hand\n{ \"a\": 1, }", null, null)]
    [InlineData("{ \"a\": ", "(top level)", "malformed JSON at line 1: ")]
    [InlineData("{ \"a\": 1,\n  \"b\": [ 1 ,, ] }", "(top level)", "malformed JSON at line 2: ")]
    [InlineData("[1]", "(top level)", "must be a JSON object")]
    public void A_settings_text_is_parsed_leniently_and_must_hold_an_object(string text, string? field, string? problem)
    {
        if (problem is null)
        {
            Assert.Equal(1, SettingsReader.ParseObject(text, File).GetProperty("a").GetInt32());
            return;
        }
        var e = Assert.Throws<SettingsError>(() => SettingsReader.ParseObject(text, File));
        Assert.Equal((File, field), (e.File, e.Field));
        // Only the start is compared, because the JSON parser's own wording follows it.
        Assert.StartsWith(problem, e.Problem);
    }

    /// <summary>
    /// Disallow makes the serializer throw on a member it does not know; by default it would skip
    /// "cuont" and leave Count null without a word.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Strict
    {
        public int? Count { get; set; }
        /// <summary>
        /// The type nests itself, so a misspelt name can stand one level down and be reported by
        /// its path, inner.cuont.
        /// </summary>
        public Strict? Inner { get; set; }
    }

    /// <summary>
    /// Names match by case unless told otherwise, so without this policy "count" would not map to
    /// Count and would be refused as unknown.
    /// </summary>
    static readonly JsonSerializerOptions Camel = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// The last row is valid JSON that deserializes to null without an exception, so ReadRecord has
    /// to refuse it separately; its message uses the kind passed in, "strict".
    /// </summary>
    [Theory]
    [InlineData("""{"count":2,"inner":{"count":3}}""", null, "")]
    [InlineData("""{"count":2,"inner":{"cuont":3}}""", "inner.cuont", "could not be mapped")]
    [InlineData("""{"count":"two"}""", "count", "to a whole number")]
    [InlineData("{\"count\":2,\n\"inner\":", "inner", "malformed JSON at line 2")]
    [InlineData("null", "(file)", "holds no strict object")]
    public void A_strict_record_refuses_unknown_members_and_names_where_it_stopped(string text, string? field, string hint)
    {
        if (field is null)
        {
            Assert.Equal(3, SettingsReader.ReadRecord<Strict>(text, File, Camel, "strict").Inner!.Count);
            return;
        }
        var e = Assert.Throws<SettingsError>(() => SettingsReader.ReadRecord<Strict>(text, File, Camel, "strict"));
        Assert.Equal((File, field), (e.File, e.Field));
        Assert.Contains(hint, e.Problem);
        // The serializer's own messages name .NET types, which mean nothing to someone editing a
        // settings file, so they must not come through.
        Assert.DoesNotContain("System.", e.Problem);
    }

    [Fact]
    public void A_file_that_cannot_be_read_or_is_over_its_cap_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, "big.json");
            // The file is 108 bytes long: 6 before the x's, 100 of them and 2 after. That is under
            // the cap of 200 and over the cap of 50 used below.
            System.IO.File.WriteAllText(path, "{\"a\":\"" + new string('x', 100) + "\"}");
            Assert.StartsWith("{\"a\"", SettingsReader.ReadText(path, File, 200));
            // One file is too large and one does not exist; both must give the same field and
            // opening words, and differ only in the reason that follows.
            foreach (var (at, cap, hint) in new[] { (path, 50L, "is larger than"), (Path.Combine(dir.FullName, "none.json"), 200L, "none.json") })
            {
                var e = Assert.Throws<SettingsError>(() => SettingsReader.ReadText(at, File, cap));
                Assert.Equal((File, "(file)"), (e.File, e.Field));
                Assert.StartsWith("cannot be read: ", e.Problem);
                Assert.Contains(hint, e.Problem);
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}

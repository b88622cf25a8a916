// JsonUtility: which members a record writes and in what order, round trips of nested records and
// lists, text fields fed numbers, and the messages of input that cannot be read.

namespace MixCrew.Engine.Tests.Storage;

public class JsonUtilityTests
{
    /// <summary>
    /// No explicit values, so Calm is 0, Happy 1 and Loud 2. The expected JSON holds "mood":1 for
    /// Happy, so reordering these names breaks it.
    /// </summary>
    public enum Mood { Calm, Happy, Loud }

    public class Inner
    {
        public string name = "";
        public float gain;
    }

    // Field names deliberately out of alphabetical order, mixed with members that must not be written.
    public class Record
    {
        public bool isNew = true;
        public int starRate = -1;
        public string timeInstall = "";
        public Mood mood = Mood.Happy;
        public long playTime;
        /// <summary>
        /// From here to fixedValue, shared and hidden, plus the Hidden property below, nothing may
        /// reach the JSON: properties even with a setter, and fields that are NonSerialized,
        /// readonly, static or private.
        /// </summary>
        public int Computed => starRate * 2;
        public int Settable { get; set; } = 4;
        [NonSerialized] public int scratch = 8;
        public readonly int fixedValue = 9;
        public static int shared = 10;
        int hidden = 11;
        public List<int> days = new();
        public List<Inner> tracks = new();
        /// <summary>
        /// Left null by default, and expected in the output as "solo":null rather than left out.
        /// </summary>
        public Inner? solo;
        public int Hidden => hidden;
    }

    /// <summary>
    /// The names run against the alphabet, so a writer that sorted members would put aDerived first
    /// and fail.
    /// </summary>
    public class BaseRecord { public int zBase = 1; }
    public class DerivedRecord : BaseRecord { public int aDerived = 2; }

    [Fact]
    public void Writes_public_fields_only_in_declared_order_compactly_with_enums_as_numbers()
    {
        var json = JsonUtility.ToJson(new Record());
        Assert.Equal("{\"isNew\":true,\"starRate\":-1,\"timeInstall\":\"\",\"mood\":1,\"playTime\":0,\"days\":[],\"tracks\":[],\"solo\":null}", json);
    }

    [Fact]
    public void Base_class_fields_come_before_the_derived_class_fields()
    {
        Assert.Equal("{\"zBase\":1,\"aDerived\":2}", JsonUtility.ToJson(new DerivedRecord()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nested_records_and_lists_round_trip(bool pretty)
    {
        // The values are picked to strain the round trip: quotes and a non-ASCII character need
        // correct escaping, 1L << 40 does not fit in an int, and the gains are exact in binary, so
        // they can be compared without a tolerance.
        var r = new Record
        {
            isNew = false,
            starRate = 5,
            timeInstall = "2024-01-02 \"x\" ☃",
            mood = Mood.Loud,
            playTime = 1L << 40,
            days = { 3, 1, 2 },
            tracks = { new Inner { name = "beat", gain = 0.25f }, new Inner { name = "voice", gain = 1.5f } },
            solo = new Inner { name = "solo", gain = -2f },
        };
        var json = JsonUtility.ToJson(r, pretty);
        Assert.Equal(pretty, json.Contains('\n'));

        var back = JsonUtility.FromJson<Record>(json);
        Assert.False(back.isNew);
        Assert.Equal(5, back.starRate);
        Assert.Equal(r.timeInstall, back.timeInstall);
        Assert.Equal(Mood.Loud, back.mood);
        Assert.Equal(1L << 40, back.playTime);
        Assert.Equal(new[] { 3, 1, 2 }, back.days);
        Assert.Equal(new[] { ("beat", 0.25f), ("voice", 1.5f) }, back.tracks.Select(t => (t.name, t.gain)));
        Assert.Equal(("solo", -2f), (back.solo!.name, back.solo.gain));
        // Both sides are written compactly whatever pretty was, so this compares all the written
        // fields at once, including any not asserted above.
        Assert.Equal(JsonUtility.ToJson(r), JsonUtility.ToJson(back));
    }

    public class Country
    {
        public string status = "";
        public string regionName = "";
        public string lat = "";
        public string lon = "";
        public string mobile = "";
    }

    [Fact]
    public void Reading_ignores_unknown_members_keeps_defaults_and_takes_numbers_into_text_fields()
    {
        // country and extra match no field and must be skipped, extra with its whole nested value.
        // regionName is absent, so its initial "" survives. Unquoted values arrive as their JSON
        // spelling: false becomes "false", not the "False" that bool.ToString() gives.
        var c = JsonUtility.FromJson<Country>("{\"status\":\"success\",\"country\":\"United States\",\"lat\":37.7749,\"lon\":-122,\"mobile\":false,\"extra\":{\"a\":[1]}}");
        Assert.Equal("success", c.status);
        Assert.Equal("", c.regionName);
        Assert.Equal("37.7749", c.lat);
        Assert.Equal("-122", c.lon);
        Assert.Equal("false", c.mobile);
    }

    /// <summary>
    /// Blank text and a literal null throw instead of giving a null record. Malformed text must
    /// report a LineNumber, while well-formed JSON of the wrong shape must name the record for a
    /// top-level array, or the field for a nested value.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("null", "null")]
    [InlineData("{\"status\":", "LineNumber")]
    [InlineData("{\"status\":\"ok\"", "LineNumber")]
    [InlineData("not json", "LineNumber")]
    [InlineData("[1,2]", "Country")]
    [InlineData("{\"regionName\":[\"California\"]}", "regionName")]
    [InlineData("{\"regionName\":{\"name\":\"California\"}}", "regionName")]
    public void Text_that_cannot_be_read_throws_naming_the_record_and_what_failed(string json, string named)
    {
        // Assert.Throws accepts only this exact type, so a derived exception such as
        // ArgumentNullException would fail the test.
        var ex = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Country>(json));
        Assert.Contains(nameof(Country), ex.Message);
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void A_number_field_fed_text_throws_naming_the_field()
    {
        // Conversion goes one way: a text field accepts a number, but a number field rejects text.
        var ex = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>("{\"starRate\":\"five\"}"));
        Assert.Contains("starRate", ex.Message);
    }
}

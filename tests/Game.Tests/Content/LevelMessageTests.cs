// What a level file's author reads for a mistake: the file, the field as written, what was found and
// what is allowed, in the words a pack.json's mistakes read in, never a name from the program. Each row
// spoils one thing in a valid level.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// Checks the full wording of level file errors, where a fragment would let an unhelpful sentence
/// through. Mistakes maps a case name to an edit of a fresh SmallLevel, and the single theory
/// writes the result, loads it and compares the complete message with its row. One case has no
/// edit, because its file is replaced by literal text. A change to a message, an example value or
/// the order of a listed set of fields therefore needs a matching change in the rows.
/// </summary>
public class LevelMessageTests
{
    /// <summary>
    /// Indexes by position in the list, which equals the icon number in a fresh SmallLevel.
    /// </summary>
    static JsonObject Sound(JsonObject level, int i) => level["sounds"]![i]!.AsObject();

    /// <summary>
    /// Shared by the class, so it is cloned before use: a JsonNode that already has a parent cannot
    /// be added to a second one.
    /// </summary>
    static readonly JsonObject Stinger = new() { ["instrument"] = "bell", ["bars"] = 1, ["pattern"] = "s8 . . .", ["level"] = -12 };

    /// <summary>
    /// The entry for a list as the whole file does nothing, but it must exist because the test
    /// looks up each case here before writing.
    /// </summary>
    static readonly Dictionary<string, Action<JsonObject>> Mistakes = new()
    {
        ["tempo in words"] = l => l["tempo"] = "fast",
        ["index in quotes"] = l => l["index"] = "0",
        ["misspelt field of a sound"] = l => Sound(l, 3)["playafter"] = 1.0,
        ["misspelt field of the level"] = l => l["muisc"] = new JsonArray(),
        ["misspelt field of a recipe"] = l => Sound(l, 3)["synth"]!["levle"] = -12,
        ["combo sound a text"] = l => l["combos"] = new JsonArray(new JsonObject { ["name"] = "Trio", ["sounds"] = new JsonArray(0, "one", 2), ["stinger"] = Stinger.DeepClone() }),
        ["music a text"] = l => l["music"] = "loud",
        ["a list for the whole file"] = _ => { },
        ["tempo missing"] = l => l.Remove("tempo"),
        ["icon missing"] = l => Sound(l, 3).Remove("icon"),
        ["dance kind missing"] = l => Sound(l, 3)["dance"]!.AsObject().Remove("kind"),
        ["index negative"] = l => l["index"] = -1,
        ["dance amplitude huge"] = l => Sound(l, 3)["dance"]!["amplitude"] = 1e308,
        ["play after negative"] = l => Sound(l, 3)["playAfter"] = -1.0,
        ["delay negative"] = l => Sound(l, 3)["timeDelay"] = -0.5,
    };

    /// <summary>
    /// The expected texts include values worked out from the level. For the negative delay, a
    /// quarter of the 0.25 s beat is 0.0625 s, shown rounded as 0.063. For the negative playAfter,
    /// the loop of 2 s gives the allowed values 2 and 1.
    /// </summary>
    [Theory]
    [InlineData("tempo in words", "tempo", "found the text \"fast\", but \"tempo\" is a number, without quotes, like \"tempo\": 120")]
    [InlineData("index in quotes", "index", "found the text \"0\", but \"index\" is a whole number, without quotes, like \"index\": 0 (the level's place on the menu, from 0)")]
    [InlineData("misspelt field of a sound", "sounds[3].playafter", "\"playafter\" is not a field of a sound. Did you mean \"playAfter\"? Its fields are icon, name, family, synth, file, playAfter, timeDelay, gain, dance, look")]
    [InlineData("misspelt field of the level", "muisc", "\"muisc\" is not a field of a level file. Did you mean \"music\"? Its fields are index, music, name, style, tempo, beatsPerBar, bars, loopTime, key, chords, chordBeats, sounds, combos")]
    [InlineData("misspelt field of a recipe", "sounds[3].synth.levle", "\"levle\" is not a field of a synth recipe. Did you mean \"level\"? Its fields are ")]
    [InlineData("combo sound a text", "combos[0].sounds[1]", "found the text \"one\", but each entry of \"sounds\" is a whole number, without quotes, like \"sounds\": [0, 1, 2] (icon numbers, 0 to 19)")]
    [InlineData("music a text", "music", "found the text \"loud\", but \"music\" is a list in square brackets, like \"music\": [{ \"instrument\": \"pad\", \"bars\": 2, \"pattern\": \"c0 - - -\" }]")]
    [InlineData("a list for the whole file", "(top level)", "found a list, but a level file is one group of fields in braces, like { \"index\": 0, \"name\": \"Sunny Park\", \"style\": \"bright\", ... }")]
    [InlineData("tempo missing", "tempo", "missing: give \"tempo\", like \"tempo\": 120")]
    [InlineData("icon missing", "sounds[3].icon", "missing: give \"icon\", like \"icon\": 3")]
    [InlineData("dance kind missing", "sounds[3].dance.kind", "missing: give \"kind\", like \"kind\": \"bob\" (or \"sway\", \"squash\")")]
    [InlineData("index negative", "index", "found -1, but a level's number is 0 or more (its place on the menu, from 0)")]
    [InlineData("dance amplitude huge", "sounds[3].dance.amplitude", "found 1E+308, but a dance's amplitude lies in 0..90 (degrees for a sway, a share of the height for a bob or a squash)")]
    [InlineData("play after negative", "sounds[3].playAfter", "found -1, but a sound starts once a loop (playAfter 2, the loop's length in seconds) or twice, at the loop's start and middle (playAfter 1)")]
    [InlineData("delay negative", "sounds[3].timeDelay", "found -0.5, but a delay is 0 or more seconds after the loop's start, on the beat grid (a multiple of 0.063 s)")]
    public void A_mistake_in_a_level_file_reads_in_a_players_words(string mistake, string field, string problem)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        var level = ContentFixtures.SmallLevel();
        Mistakes[mistake](level);
        // An edit can change the members of the root object but cannot turn it into an array, so
        // this case writes its own text.
        if (mistake == "a list for the whole file") scratch.WriteLevel("bad.json", "[1, 2]");
        else scratch.WriteLevel("bad.json", level);

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(scratch.Content, null));
        // The recipe row stops at "Its fields are " and leaves the list open, so it is compared as
        // a prefix. The other rows must match to the last character.
        if (problem.EndsWith("Its fields are ", StringComparison.Ordinal)) Assert.StartsWith($"content/levels/bad.json: {field}: {problem}", e.Message);
        else Assert.Equal($"content/levels/bad.json: {field}: {problem}", e.Message);
        // These three checks matter most for the prefix row, whose tail is otherwise unread. They
        // keep out namespaces, framework type names and the serializer's own "JSON value" wording.
        Assert.DoesNotContain("MixCrew", e.Message);
        Assert.DoesNotContain("System.", e.Message);
        Assert.DoesNotContain("JSON value", e.Message);
    }
}

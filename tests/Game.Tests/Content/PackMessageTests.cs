// What a player reads for a mistake in pack.json: the file, the field as written, what was found and
// what is allowed, never a name from the program. Each row spoils one thing in a valid pack.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// Each row names an entry of Mistakes, which is applied to a fresh SmallPack before the pack is
/// written to disk and read back by PackReader. The reader must throw, and its message is compared
/// whole, so a change to any wording, field path or list of allowed fields in the reader has to be
/// made here too. ScratchPacks supplies the folder and removes it afterwards.
/// </summary>
public class PackMessageTests
{
    /// <summary>
    /// Gives the sound at place i of the pack's list: 0 is the recorded Beat, 1 the Bell recipe and
    /// 2 the Hum recipe. The object is the one inside the pack, so changes to it reach the written
    /// file.
    /// </summary>
    static JsonObject Sound(JsonObject pack, int i) => pack["sounds"]![i]!.AsObject();

    /// <summary>
    /// The edits are kept under text keys because attribute arguments must be constants and cannot
    /// hold a delegate; a row whose key is missing here fails at the lookup. Some edits need two
    /// steps to reach the intended check: "delay past the loop" first sets playAfter to 2.0, so
    /// that the whole loop is the limit instead of half of it. "a list for the whole file" only
    /// empties the pack, since a JsonObject cannot become a list; the test overwrites the file
    /// itself.
    /// </summary>
    static readonly Dictionary<string, Action<JsonObject>> Mistakes = new()
    {
        ["name a number"] = p => p["name"] = 5,
        ["tempo in quotes"] = p => p["tempo"] = "120",
        ["bars not whole"] = p => p["bars"] = 2.5,
        ["chords a text"] = p => p["chords"] = "Am",
        ["dance a text"] = p => Sound(p, 0)["dance"] = "moonwalk",
        ["unknown field"] = p => p["nmae"] = "Desk Bells",
        ["field in the wrong case"] = p => Sound(p, 1)["PlayAfter"] = 1.0,
        ["misspelt look field"] = p => Sound(p, 1)["look"] = new JsonObject { ["colour"] = "#4cc9f0", ["accessory"] = "cap" },
        ["field of no likeness"] = p => Sound(p, 2)["volume"] = 3,
        ["sound a number"] = p => p["sounds"]!.AsArray().Add(5),
        ["combo sound a text"] = p => p["combos"]![0]!["sounds"] = new JsonArray(0, "one", 2),
        ["gain a text"] = p => Sound(p, 0)["gain"] = "loud",
        ["a list for the whole file"] = p => p.Clear(),
        ["delay past half the loop"] = p => Sound(p, 1)["timeDelay"] = 10,
        ["delay past the loop"] = p => { Sound(p, 1)["playAfter"] = 2.0; Sound(p, 1)["timeDelay"] = 1.5; },
        ["no chord length"] = p => p["chordBeats"] = 0,
        ["chord length off"] = p => { p["chords"] = new JsonArray("C", "G", "F"); p["chordBeats"] = 2; },
        ["play after half of half the loop"] = p => Sound(p, 1)["playAfter"] = 0.5,
        ["play after between half and whole"] = p => Sound(p, 1)["playAfter"] = 1.5,
        ["long clip twice a loop"] = p => { Sound(p, 1)["synth"]!["bars"] = 2; Sound(p, 1)["synth"]!["pattern"] = "s1 . s3 . s5 . s8 ."; },
    };

    /// <summary>
    /// The numbers follow from SmallPack: at 240 BPM a beat is 0.25 s, a bar 1 s and the loop 2 s,
    /// or 8 beats. The Bell is one bar long, so started at mid-loop it fills its 1 s half and
    /// leaves 0 s for a delay; played once a loop it leaves 2 - 1 = 1 s. Three chords of 2 beats
    /// take 6 beats, which do not fit the 4 beats of half a loop. With "bars" at 2 the Bell lasts 2
    /// s and overruns that half.
    /// </summary>
    [Theory]
    [InlineData("name a number", "name", "found the number 5, but \"name\" is a text in double quotes, like \"name\": \"Desk Bells\"")]
    [InlineData("tempo in quotes", "tempo", "found the text \"120\", but \"tempo\" is a number, without quotes, like \"tempo\": 120")]
    [InlineData("bars not whole", "bars", "found the number 2.5, but \"bars\" is a whole number, without quotes, like \"bars\": 2")]
    [InlineData("chords a text", "chords", "found the text \"Am\", but \"chords\" is a list in square brackets, like \"chords\": [\"Am\", \"F\"]")]
    [InlineData("dance a text", "sounds[0].dance", "found the text \"moonwalk\", but \"dance\" is a group of fields in braces, like \"dance\": { \"kind\": \"sway\", \"amplitude\": 8, \"period\": 1 } (kinds: bob, sway, squash)")]
    [InlineData("unknown field", "nmae", "\"nmae\" is not a field of a pack.json. Did you mean \"name\"? Its fields are name, style, tempo, beatsPerBar, bars, loopTime, key, chords, chordBeats, sounds, combos")]
    [InlineData("field in the wrong case", "sounds[1].PlayAfter", "\"PlayAfter\" is not a field of a sound. Did you mean \"playAfter\"? Its fields are icon, name, family, synth, file, playAfter, timeDelay, gain, dance, look")]
    [InlineData("misspelt look field", "sounds[1].look.colour", "\"colour\" is not a field of a look. Did you mean \"color\"? Its fields are color, accessory, file")]
    [InlineData("field of no likeness", "sounds[2].volume", "\"volume\" is not a field of a sound. Its fields are icon, name, family, synth, file, playAfter, timeDelay, gain, dance, look")]
    [InlineData("sound a number", "sounds[3]", "found the number 5, but each entry of \"sounds\" is a group of fields in braces, like \"sounds\": [{ \"name\": \"Bell\", \"family\": \"melodies\", \"file\": \"sounds/bell.wav\" }]")]
    [InlineData("combo sound a text", "combos[0].sounds[1]", "found the text \"one\", but each entry of \"sounds\" is a whole number, without quotes, like \"sounds\": [0, 1, 2] (places in the pack's list of sounds, from 0)")]
    [InlineData("gain a text", "sounds[0].gain", "found the text \"loud\", but \"gain\" is a number, without quotes, like \"gain\": -6")]
    [InlineData("a list for the whole file", "(top level)", "found a list, but a pack.json is one group of fields in braces, like { \"name\": \"Desk Bells\", \"style\": \"park\", ... }")]
    [InlineData("delay past half the loop", "sounds[1].timeDelay", "10 s of delay and a 1 s clip outlast half the loop (1 s), when the sound starts again (playAfter 1); here the delay can be at most 0 s")]
    [InlineData("delay past the loop", "sounds[1].timeDelay", "1.5 s of delay and a 1 s clip outlast the loop (2 s); here the delay can be at most 1 s")]
    [InlineData("no chord length", "chordBeats", "0 beats: a chord lasts a positive number of beats; with 1 chord here it can be 4, 2, 1, 0.5")]
    [InlineData("chord length off", "chordBeats", "3 chords of 2 beats do not repeat a whole number of times in half a loop (4 beats), as they must for a sound started again at mid-loop to meet the same chords; no length fits: change the number of chords or of bars")]
    [InlineData("play after half of half the loop", "sounds[1].playAfter", "0.5 cannot be kept: a sound starts once a loop (playAfter 2, the loop's length in seconds) or twice, at the loop's start and middle (playAfter 1); 0.5 would play twice a loop, as 1 does")]
    [InlineData("play after between half and whole", "sounds[1].playAfter", "1.5 cannot be kept: a sound starts once a loop (playAfter 2, the loop's length in seconds) or twice, at the loop's start and middle (playAfter 1); 1.5 would play once a loop, as 2 does")]
    [InlineData("long clip twice a loop", "sounds[1].playAfter", "1 starts the sound again at mid-loop, but its 2 s clip outlasts half the loop (1 s): give playAfter 2 to play it once a loop, or use a shorter sound")]
    public void A_mistake_in_pack_json_reads_in_a_players_words(string mistake, string field, string problem)
    {
        using var s = new ScratchPacks();
        // A new pack is built for each row, so one row's edit cannot leak into another.
        var pack = ScratchPacks.SmallPack("Desk Bells");
        Mistakes[mistake](pack);
        // The folder name matters: the expected message starts with packs/desk/pack.json, a path
        // relative to the scratch root and not the full path on disk.
        var dir = s.WritePack("desk", pack);
        // Replaces the file just written with valid JSON whose top level is a list, so the
        // complaint is about its shape and not about its syntax.
        if (mistake == "a list for the whole file") File.WriteAllText(Path.Combine(dir, PackReader.PackFileName), "[1, 2]");

        // Assert.Throws wants exactly this type, so a JSON or conversion exception that escapes
        // the reader fails the row.
        var e = Assert.Throws<ContentException>(() => PackReader.Read(dir));
        Assert.Equal($"packs/desk/pack.json: {field}: {problem}", e.Message);
        // The message already equals the expected text; these two checks guard the rows
        // themselves, should a type name ever be copied into one.
        Assert.DoesNotContain("MixCrew", e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }
}

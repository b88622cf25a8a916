// A faulty level file stops the load with one message that names the file and the field at fault.
// Each case spoils one thing in an otherwise valid level.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// These tests damage a generated level, write it to a scratch content folder and check the
/// ContentException that stops the load. Spoilers holds the edits by name, and the rows of the main
/// theory pair each name with the field and wording expected. That theory also runs ContentCheck
/// over the same folder to hold both entry points to one message. The remaining tests cover faults
/// that lie outside a single field: broken JSON, level numbering, absent folders and a symbolic
/// link. One test loads the undamaged level as a control.
/// </summary>
public class LevelFileFaultTests
{
    /// <summary>
    /// Picks a sound by its position in the list, not by its icon number. The two agree in a fresh
    /// SmallLevel, but after RemoveAt(7) position 7 holds icon 8. The object returned is the live
    /// node, so an edit through it changes the level.
    /// </summary>
    static JsonObject Sound(JsonObject level, int i) => level["sounds"]![i]!.AsObject();
    /// <summary>
    /// Works only while the sound still has its recipe: once "synth" has been removed, the lookup
    /// gives null and AsObject throws.
    /// </summary>
    static JsonObject Synth(JsonObject level, int i) => Sound(level, i)["synth"]!.AsObject();

    /// <summary>
    /// Edits by case name, with timings that rest on SmallLevel's 0.25 s beat, 1 s bar and 2 s
    /// loop. Three bars last 3 s and overrun the loop; two bars fit but collide with a restart
    /// after 1 s; two bars delayed by 0.5 s would end at 2.5 s. Three chords of 2 beats make a
    /// 6-beat cycle, which does not fit the 4 beats of half a loop. Cases that set "file" remove
    /// "synth" first, because having both is a separate fault.
    /// </summary>
    static readonly Dictionary<string, Action<JsonObject>> Spoilers = new()
    {
        ["sound missing"] = l => Sound(l, 3).Remove("synth"),
        ["icon without entry"] = l => l["sounds"]!.AsArray().RemoveAt(7),
        ["icon given twice"] = l => Sound(l, 8)["icon"] = 2,
        ["look missing"] = l => Sound(l, 3).Remove("look"),
        ["dance missing"] = l => Sound(l, 3).Remove("dance"),
        ["clip longer than loop"] = l => Synth(l, 3)["bars"] = 3,
        ["long clip started again at mid-loop"] = l => { Synth(l, 3)["bars"] = 2; },
        ["delay runs past the loop"] = l => { Synth(l, 3)["bars"] = 2; Sound(l, 3)["playAfter"] = 2.0; Sound(l, 3)["timeDelay"] = 0.5; },
        ["delay off the grid"] = l => Sound(l, 3)["timeDelay"] = 0.1,
        ["sound path climbs out"] = l => { Sound(l, 3).Remove("synth"); Sound(l, 3)["file"] = "../outside.wav"; },
        ["sound path absolute"] = l => { Sound(l, 3).Remove("synth"); Sound(l, 3)["file"] = "/etc/hostname"; },
        ["sound file not there"] = l => { Sound(l, 3).Remove("synth"); Sound(l, 3)["file"] = "sounds/none.wav"; },
        ["synth and file both"] = l => Sound(l, 3)["file"] = "sounds/x.wav",
        ["look path climbs out"] = l => Sound(l, 3)["look"] = new JsonObject { ["file"] = "../../look.svg" },
        ["unknown instrument"] = l => Synth(l, 3)["instrument"] = "kik",
        ["bad pattern token"] = l => Synth(l, 3)["pattern"] = "x . q .",
        ["pattern does not fill the clip"] = l => Synth(l, 3)["pattern"] = "x . .",
        ["louder than -6 dBFS"] = l => Synth(l, 3)["level"] = -3,
        ["unknown accessory"] = l => Sound(l, 3)["look"]!["accessory"] = "monocle",
        ["bad colour"] = l => Sound(l, 3)["look"]!["color"] = "blue",
        ["unknown dance"] = l => Sound(l, 3)["dance"]!["kind"] = "spin",
        ["family does not match icon"] = l => Sound(l, 3)["family"] = "voices",
        ["loop period not whole bars"] = l => l["loopTime"] = 2.5,
        ["chord outside the key"] = l => l["chords"] = new JsonArray("C", "D"),
        ["chord cycle not fitting half a loop"] = l => l["chords"] = new JsonArray("C", "G", "F"),
        ["unknown key"] = l => l["key"] = "H major",
        ["tempo missing"] = l => l.Remove("tempo"),
        ["tempo not a number"] = l => l["tempo"] = "fast",
        ["misspelt field"] = l => Sound(l, 3)["playafter"] = 1.0,
        ["level far too quiet"] = l => Synth(l, 3)["level"] = -1e9,
        ["pitch out of hearing"] = l => Synth(l, 3)["pitch"] = 1e12,
        ["dance amplitude huge"] = l => Sound(l, 3)["dance"]!["amplitude"] = 1e308,
        ["dance period huge"] = l => Sound(l, 3)["dance"]!["period"] = 1e9,
        ["music part spoilt"] = l => l["music"] = new JsonArray(MusicPart(2, "x . . ."), MusicPart(2, "x . q .")),
        ["music parts of two lengths"] = l => l["music"] = new JsonArray(MusicPart(2, "x . . ."), MusicPart(1, "x . . .")),
        ["music without parts"] = l => l["music"] = new JsonArray(),
    };

    /// <summary>
    /// Builds a new node on each call, since a JsonNode can have just one parent and the music
    /// cases put two parts in one array.
    /// </summary>
    static JsonObject MusicPart(int bars, string pattern) => new() { ["instrument"] = "pad", ["bars"] = bars, ["pattern"] = pattern, ["level"] = -12 };

    /// <summary>
    /// Each row gives a Spoilers key, the exact field path and a fragment of the problem text. A
    /// key without an entry fails with KeyNotFoundException. Some edits cause a second fault, and
    /// the row fixes which one is reported: giving entry 8 the icon 2 also leaves icon 8 without a
    /// sound, yet the duplicate is expected. Likewise "synth and file both" names a file that was
    /// never written, and the clash is expected rather than the absent file.
    /// </summary>
    [Theory]
    [InlineData("sound missing", "sounds[3].synth", "no sound")]
    [InlineData("icon without entry", "sounds", "icon 7")]
    [InlineData("icon given twice", "sounds[8].icon", "twice")]
    [InlineData("look missing", "sounds[3].look", "no look")]
    [InlineData("dance missing", "sounds[3].dance", "no dance")]
    [InlineData("clip longer than loop", "sounds[3].synth.bars", "longer than the loop")]
    [InlineData("long clip started again at mid-loop", "sounds[3].playAfter", "mid-loop")]
    [InlineData("delay runs past the loop", "sounds[3].timeDelay", "outlast the loop")]
    [InlineData("delay off the grid", "sounds[3].timeDelay", "beat grid")]
    [InlineData("sound path climbs out", "sounds[3].file", "leaves the content folder")]
    [InlineData("sound path absolute", "sounds[3].file", "relative")]
    [InlineData("sound file not there", "sounds[3].file", "does not exist")]
    [InlineData("synth and file both", "sounds[3].file", "both")]
    [InlineData("look path climbs out", "sounds[3].look.file", "leaves the content folder")]
    [InlineData("unknown instrument", "sounds[3].synth.instrument", "kik")]
    [InlineData("bad pattern token", "sounds[3].synth.pattern", "\"q\"")]
    [InlineData("pattern does not fill the clip", "sounds[3].synth.pattern", "evenly")]
    [InlineData("louder than -6 dBFS", "sounds[3].synth.level", "-6 dBFS")]
    [InlineData("unknown accessory", "sounds[3].look.accessory", "monocle")]
    [InlineData("bad colour", "sounds[3].look.color", "blue")]
    [InlineData("unknown dance", "sounds[3].dance.kind", "spin")]
    [InlineData("family does not match icon", "sounds[3].family", "beats")]
    [InlineData("loop period not whole bars", "loopTime", "2 bars")]
    [InlineData("chord outside the key", "chords[1]", "F#")]
    [InlineData("chord cycle not fitting half a loop", "chordBeats", "half a loop")]
    [InlineData("unknown key", "key", "H major")]
    [InlineData("tempo missing", "tempo", "missing")]
    [InlineData("tempo not a number", "tempo", "found the text \"fast\"")]
    [InlineData("misspelt field", "sounds[3].playafter", "Did you mean \"playAfter\"?")]
    [InlineData("level far too quiet", "sounds[3].synth.level", "-1000000000 dBFS")]
    [InlineData("pitch out of hearing", "sounds[3].synth.pitch", "1000000000000")]
    [InlineData("dance amplitude huge", "sounds[3].dance.amplitude", "0..90")]
    [InlineData("dance period huge", "sounds[3].dance.period", "60 s")]
    [InlineData("music part spoilt", "music[1].pattern", "\"q\"")]
    [InlineData("music parts of two lengths", "music[1].bars", "loop together")]
    [InlineData("music without parts", "music", "no parts")]
    public void Spoilt_level_stops_with_one_message_naming_file_and_field(string spoiler, string field, string hint)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        var level = ContentFixtures.SmallLevel();
        // The edit changes the tree in memory, so it has to come before WriteLevel turns the tree
        // into text.
        Spoilers[spoiler](level);
        scratch.WriteLevel("bad.json", level);

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(scratch.Content, null));
        // The name reported starts at "content/" and uses forward slashes, although the scratch
        // folder lies under the system's temp path.
        Assert.Equal("content/levels/bad.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"content/levels/bad.json: {field}: ", e.Message);
        // The hint is sought in Problem rather than Message, so that a word in the file name or
        // field path cannot satisfy it.
        Assert.Contains(hint, e.Problem);

        // The command-line check reports the same single message.
        var (ok, lines) = ContentCheck.Run(scratch.Content);
        Assert.False(ok);
        // Comparing the whole list makes an extra line fail the test. It also requires the wording
        // to be the same from one load to the next.
        Assert.Equal([e.Message], lines);
    }

    [Theory]
    [InlineData("{ \"index\": 0, \"name\": ", "malformed JSON at line 1")]
    [InlineData("{ \"index\": 0,\n  \"sounds\": [ { \"icon\": 1 } ,, ] }", "malformed JSON at line 2")]
    [InlineData("[1, 2, 3]", "found a list, but a level file is one group of fields")]
    [InlineData("null", "found null, but a level file is one group of fields")]
    public void Malformed_json_names_the_file_and_where(string text, string hint)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("broken.json", text);
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(scratch.Content, null));
        Assert.Equal("content/levels/broken.json", e.File);
        Assert.Contains(hint, e.Message);
    }

    [Fact]
    public void Valid_small_level_loads()
    {
        // The fixture itself must be valid, or every spoiler above would pass for the wrong reason.
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("good.json", ContentFixtures.SmallLevel());
        var content = ContentLoader.Load(scratch.Content, null);
        // Eight beats of 0.25 s come to exactly 2 s, so the float can be compared without a
        // tolerance.
        Assert.Equal(2f, content.Levels[0].loopTime);
        // A one-bar hat lasts 4 beats of 0.25 s, which is 1 s or 48000 samples at 48 kHz.
        Assert.All(content.Levels[0].soundPlayers, s => Assert.Equal(48000, s.clip.samples));
    }

    /// <summary>
    /// In the first row both files claim index 0; in the second the indices are 0 and 2, leaving a
    /// gap at 1. Either way the blame falls on the second file.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, "index", "also used")]
    [InlineData(new[] { 0, 2 }, "index", "no level 1")]
    public void Level_indices_must_be_unique_and_run_from_zero(int[] indices, string field, string hint)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        // The file name comes from the position and the index from the row, so l1.json holds the
        // offending value in both rows.
        for (int i = 0; i < indices.Length; i++) scratch.WriteLevel($"l{i}.json", ContentFixtures.SmallLevel(indices[i]));
        var e = Assert.Throws<ContentException>(() => ContentLoader.ReadLevels(scratch.Content));
        Assert.Equal("content/levels/l1.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(hint, e.Problem);
    }

    [Fact]
    public void Missing_folders_are_named()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        // The scratch constructor has already made an empty levels folder, so this load meets a
        // folder without levels, not an absent one.
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(scratch.Content, null));
        Assert.Equal("content/levels", e.File);
        Assert.Contains("no level files", e.Problem);

        // This path is never created, which makes the content folder itself the thing that is
        // absent.
        var gone = Path.Combine(scratch.Root, "nowhere");
        e = Assert.Throws<ContentException>(() => ContentLoader.Load(gone, null));
        Assert.Contains("does not exist", e.Problem);
    }

    [Fact]
    public void Link_pointing_outside_the_content_folder_is_refused()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        var outside = Path.Combine(scratch.Root, "outside.wav");
        // The target is a real WAV file, so the refusal cannot be put down to a file that is
        // absent or unreadable.
        File.WriteAllBytes(outside, SoundFiles.EncodeWav16(new float[100], 1, 48000));
        // The scratch constructor makes just the levels folder, and a link cannot be created in a
        // folder that does not exist.
        Directory.CreateDirectory(Path.Combine(scratch.Content, "sounds"));
        File.CreateSymbolicLink(Path.Combine(scratch.Content, "sounds", "link.wav"), outside);
        var level = ContentFixtures.SmallLevel();
        Sound(level, 4).Remove("synth");
        // The path as written is relative and has no "..", so a check of the text alone would
        // accept it. The link has to be resolved to see where it leads.
        Sound(level, 4)["file"] = "sounds/link.wav";
        scratch.WriteLevel("l.json", level);
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(scratch.Content, null));
        Assert.Equal("sounds[4].file", e.Field);
        Assert.Contains("outside the content folder", e.Problem);
    }
}

// A faulty sound pack is left out with one warning that names the pack, the file, the field and the
// problem, while the built-in levels and a good pack beside it still load. Each case spoils one
// thing in an otherwise valid pack.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// The main theory writes a good pack and a bad one side by side, applies a Spoiler to the bad one
/// and loads both with the built-in level. A Spoiler can edit the JSON tree, the files in the
/// pack's folder or both, and its return value decides what becomes of pack.json. The load must
/// return normally, with the fault recorded in Warnings and LeftOut instead of thrown. Further
/// tests cover clips that are adjusted rather than refused, and a fault in the built-in levels,
/// which does throw.
/// </summary>
public class PackFaultTests
{
    /// <summary>
    /// Finds a sound by its position in the pack's list and returns the live node, so edits reach
    /// the JSON that is written later.
    /// </summary>
    static JsonObject Sound(JsonObject pack, int i) => pack["sounds"]![i]!.AsObject();

    /// <summary>Spoils the pack (its JSON and its folder); returns the pack.json text to write instead
    /// of the JSON, "" for no pack.json at all, or null to write the JSON.</summary>
    delegate string? Spoiler(JsonObject pack, string dir);

    /// <summary>
    /// Each entry receives a pack whose folder is already on disk, with sounds/beat.wav in it.
    /// Changes to the tree take effect when the test rewrites pack.json afterwards; changes to
    /// files take effect at once.
    /// </summary>
    static readonly Dictionary<string, Spoiler> Spoilers = new()
    {
        ["sound path climbs out"] = (p, d) =>
        {
            // A usable tone is placed at the target, so the refusal must come from where the path
            // leads and not from an absent file.
            File.WriteAllBytes(Path.Combine(d, "..", "outside.wav"), ScratchPacks.Tone(0.25));
            Sound(p, 0)["file"] = "../outside.wav";
            return null;
        },
        ["absolute sound path"] = (p, d) => { Sound(p, 0)["file"] = Path.Combine(d, "sounds", "beat.wav"); return null; },
        ["sound file links out"] = (p, d) =>
        {
            var outside = Path.Combine(d, "..", "..", "elsewhere.wav");
            File.WriteAllBytes(outside, ScratchPacks.Tone(0.25));
            // The real file has to go first, because a link cannot be created under a name that is
            // taken. The JSON stays as it was, so the path still looks harmless.
            File.Delete(Path.Combine(d, "sounds", "beat.wav"));
            File.CreateSymbolicLink(Path.Combine(d, "sounds", "beat.wav"), Path.GetFullPath(outside));
            return null;
        },
        ["sound folder links out"] = (p, d) =>
        {
            var outside = Path.GetFullPath(Path.Combine(d, "..", "..", "elsewhere"));
            Directory.CreateDirectory(outside);
            File.WriteAllBytes(Path.Combine(outside, "beat.wav"), ScratchPacks.Tone(0.25));
            // Here the link is a folder in the middle of the path and beat.wav itself is an
            // ordinary file, so checking the last part of the path alone would miss it.
            Directory.Delete(Path.Combine(d, "sounds"), true);
            Directory.CreateSymbolicLink(Path.Combine(d, "sounds"), outside);
            return null;
        },
        ["pack folder links elsewhere"] = (p, d) =>
        {
            var real = Path.GetFullPath(Path.Combine(d, "..", "..", "real-pack"));
            // Moving the folder frees its name for the link. The test then writes pack.json
            // through that link, so the pack is complete apart from being linked.
            Directory.Move(d, real);
            Directory.CreateSymbolicLink(d, real);
            return null;
        },
        ["sound file over the cap"] = (p, d) =>
        {
            using var f = new FileStream(Path.Combine(d, "sounds", "beat.wav"), FileMode.Open);
            // Stretches the file to one byte past the cap, the smallest size that must be refused.
            // The stream is disposed on return, before the load opens the file.
            f.SetLength(PackReader.SoundFileCap + 1);
            return null;
        },
        ["picture over the cap"] = (p, d) =>
        {
            // The padding alone is as long as the cap, so the markup around it takes the file
            // over. The picture does state a width and height, which leaves its size in bytes as
            // the fault.
            File.WriteAllText(Path.Combine(d, "look.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='160' height='240'>" + new string(' ', (int)PackReader.PictureFileCap) + "</svg>");
            Sound(p, 0)["look"] = new JsonObject { ["file"] = "look.svg" };
            return null;
        },
        ["picture without a size"] = (p, d) =>
        {
            // Well-formed SVG with no width, height or viewBox to take a size from.
            File.WriteAllText(Path.Combine(d, "look.svg"), "<svg xmlns='http://www.w3.org/2000/svg'/>");
            Sound(p, 0)["look"] = new JsonObject { ["file"] = "look.svg" };
            return null;
        },
        ["more than 20 sounds"] = (p, d) =>
        {
            // Copies are added until there are 21 sounds, one over the limit. Copying one sound
            // also overfills its family, but the row expects the total to be reported.
            var sounds = p["sounds"]!.AsArray();
            while (sounds.Count < 21) sounds.Add(Sound(p, 1).DeepClone());
            return null;
        },
        ["family full"] = (p, d) =>
        {
            // Five copies and the original make six sounds of one family, one more than the five
            // allowed.
            var sounds = p["sounds"]!.AsArray();
            for (int i = 0; i < 5; i++) sounds.Add(Sound(p, 0).DeepClone());
            return null;
        },
        ["sound file does not decode"] = (p, d) => { File.WriteAllBytes(Path.Combine(d, "sounds", "beat.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray()); return null; },
        ["clip longer than the loop"] = (p, d) => { File.WriteAllBytes(Path.Combine(d, "sounds", "beat.wav"), ScratchPacks.Tone(2.5)); return null; },
        ["non-finite sample"] = (p, d) =>
        {
            // The clip is exactly one beat long, so no trimming or padding is involved. Float
            // samples are used because integer ones cannot hold NaN, and the index 100 reappears
            // in the expected message.
            var frames = Enumerable.Range(0, ScratchPacks.BeatSamples).Select(i => new[] { i == 100 ? float.NaN : 0.1f }).ToArray();
            File.WriteAllBytes(Path.Combine(d, "sounds", "beat.wav"), SoundFileTests.Wav(3, 32, 48000, frames));
            return null;
        },
        ["unknown style"] = (p, d) => { p["style"] = "beach"; return null; },
        ["name missing"] = (p, d) => { p.Remove("name"); return null; },
        ["loop length not whole bars"] = (p, d) => { p.Remove("bars"); p["loopTime"] = 1.9; return null; },
        ["combo of two sounds"] = (p, d) => { p["combos"]![0]!["sounds"] = new JsonArray(0, 1); return null; },
        ["combo names a missing sound"] = (p, d) => { p["combos"]![0]!["sounds"] = new JsonArray(0, 1, 7); return null; },
        ["stinger gain past 40 dB"] = (p, d) => { p["combos"]![0]!["gain"] = 50; return null; },
        ["sound file is a pipe"] = (p, d) =>
        {
            // The pipe takes the place of the sound, so the ordinary file is deleted first.
            File.Delete(Path.Combine(d, "sounds", "beat.wav"));
            NonPlainFiles.MakeFifo(Path.Combine(d, "sounds", "beat.wav"));
            return null;
        },
        ["picture is a pipe"] = (p, d) =>
        {
            NonPlainFiles.MakeFifo(Path.Combine(d, "look.svg"));
            Sound(p, 0)["look"] = new JsonObject { ["file"] = "look.svg" };
            return null;
        },
        ["malformed JSON"] = (p, d) => "{ \"name\": ",
        ["no pack.json"] = (p, d) => "",
    };

    /// <summary>
    /// Each row gives the Spoilers key, the place blamed and a fragment of the problem. "(folder)"
    /// and "(file)" stand where a field would be when the fault is in the folder or in pack.json as
    /// a whole.
    /// </summary>
    [Theory]
    [InlineData("sound path climbs out", "sounds[0].file", "leaves the pack's folder")]
    [InlineData("absolute sound path", "sounds[0].file", "relative to the pack's folder")]
    [InlineData("sound file links out", "sounds[0].file", "links to a file outside the pack's folder")]
    [InlineData("sound folder links out", "sounds[0].file", "links to a file outside the pack's folder")]
    [InlineData("pack folder links elsewhere", "(folder)", "is a link")]
    [InlineData("sound file over the cap", "sounds[0].file", "over the cap")]
    [InlineData("picture over the cap", "sounds[0].look.file", "over the cap")]
    [InlineData("picture without a size", "sounds[0].look.file", "cannot be used")]
    [InlineData("more than 20 sounds", "sounds", "at most 20")]
    [InlineData("family full", "sounds[7].family", "more than 5 \"beats\" sounds")]
    [InlineData("sound file does not decode", "sounds[0].file", "cannot be read")]
    [InlineData("clip longer than the loop", "sounds[0].file", "longer than the loop")]
    [InlineData("non-finite sample", "sounds[0].file", "sample 100 is NaN")]
    [InlineData("unknown style", "style", "unknown style \"beach\"")]
    [InlineData("name missing", "name", "missing")]
    [InlineData("loop length not whole bars", "loopTime", "not a whole number")]
    [InlineData("combo of two sounds", "combos[0].sounds", "3 to 5 sounds")]
    [InlineData("combo names a missing sound", "combos[0].sounds[2]", "names no sound")]
    [InlineData("stinger gain past 40 dB", "combos[0].gain", "50 dB is outside -40..40")]
    [InlineData("sound file is a pipe", "sounds[0].file", "not a plain file")]
    [InlineData("picture is a pipe", "sounds[0].look.file", "not a plain file")]
    [InlineData("malformed JSON", "name", "malformed JSON at line 1")]
    [InlineData("no pack.json", "(file)", "missing")]
    public void A_faulty_pack_is_left_out_with_one_warning_and_the_rest_loads(string fault, string field, string problem)
    {
        // Where pipes are not supported, these cases return early and count as passed.
        if (fault.EndsWith("is a pipe") && !NonPlainFiles.Supported) return;
        using var s = new ScratchPacks();
        s.WritePack("a-good", ScratchPacks.SmallPack("Good Pack"));
        var pack = ScratchPacks.SmallPack("Bad Pack");
        var dir = s.WritePack("b-bad", pack);
        // The pack is written before it is spoilt because many entries delete, move or overwrite
        // files that must already exist.
        var text = Spoilers[fault](pack, dir);
        var json = Path.Combine(dir, PackReader.PackFileName);
        // An empty string removes pack.json, null writes the edited tree, and other text is
        // written as it stands.
        if (text == "") File.Delete(json);
        else if (Directory.Exists(dir)) File.WriteAllText(json, text ?? pack.ToJsonString());

        // Opening a pipe that has no writer can block, so the load runs through a helper that is
        // given the case name.
        var content = NonPlainFiles.Unblocked(() => s.Load(), fault);

        // The exact list shows both that the bad pack is absent and that the built-in level comes
        // before the good pack.
        Assert.Equal(["Test 0", "Good Pack"], content.Levels.Select(l => l.name));
        var warning = Assert.Single(content.Warnings);
        Assert.StartsWith("sound pack \"b-bad\" left out: packs/b-bad/pack.json: ", warning);
        // The colons on both sides make the match exact: "sounds" cannot be satisfied by
        // "sounds[0].file".
        Assert.Contains($": {field}: ", warning);
        Assert.Contains(problem, warning);
        // The menu lists the same reason under the pack's folder.
        Assert.Equal(new LeftOutPack("b-bad", warning["sound pack \"b-bad\" left out: ".Length..]), Assert.Single(content.LeftOut));
    }

    /// <summary>
    /// A beat lasts 0.25 s. 0.30 s is 1.2 beats and is cut to 1, while 0.40 s is 1.6 beats and is
    /// filled up to 2. 0.10 s is 0.4 beats, which would round to none, but the shortest result is 1
    /// beat. 0.25 s fits exactly, and its null means that no warning is expected.
    /// </summary>
    [Theory]
    [InlineData(0.30, 1, "trimmed by 0.05 s to 1 beat")]
    [InlineData(0.40, 2, "padded by 0.1 s to 2 beats")]
    [InlineData(0.10, 1, "padded by 0.15 s to 1 beat")]
    [InlineData(0.25, 1, null)]
    public void A_clip_off_the_beat_is_trimmed_or_padded_to_the_nearest_beat_with_a_warning(double seconds, int beats, string? change)
    {
        using var s = new ScratchPacks();
        s.WritePack("p", ScratchPacks.SmallPack(), ScratchPacks.Tone(seconds));

        var content = s.Load();

        // The built-in level takes index 0, so the pack is at index 1.
        var clip = content.Levels[1].soundPlayers[0].clip;
        Assert.Equal(beats * ScratchPacks.BeatSamples, clip.samples);
        if (change is null) Assert.Empty(content.Warnings);
        else Assert.Equal($"packs/p/pack.json: sounds[0].file: \"beat.wav\" lasts {seconds / 0.25:0.###} beats; {change}", Assert.Single(content.Warnings));
        // The 0.40 s clip also passes through here, but it ends in padding; the 0.30 s clip is the
        // one that tests the cut.
        if (seconds > 0.25)
            Assert.Equal(0f, clip.ToFloats()[^1]); // the cut end fades out instead of clicking
    }

    [Fact]
    public void A_fault_in_the_built_in_levels_still_stops_the_load()
    {
        using var s = new ScratchPacks();
        s.WritePack("p", ScratchPacks.SmallPack());
        // A lone brace is unfinished JSON. The pack beside it is valid, so the exception must come
        // from the level file.
        File.WriteAllText(Path.Combine(s.Content, "levels", "level0.json"), "{");
        Assert.Throws<ContentException>(() => s.Load());
    }
}

// Sound packs read to exact values: the loop from its length in seconds, a pack's own icons, timing,
// dance, key and chords kept as written, a full tray of 20 accepted; and no value in any field of a
// pack makes the reader fail other than with a message naming the file and the field.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// The tests here edit a SmallPack, write it to a scratch folder and look at the LevelDefinition
/// that PackReader returns, or at the ContentException it throws. The last one goes further: it
/// puts each of a set of awkward values in each place of a full pack, and loads whatever the reader
/// lets through.
/// </summary>
public class PackPinTests
{
    /// <summary>
    /// Builds a new object on each call, which is needed because a JsonNode can have only one
    /// parent: one shared recipe could not be put in two sounds.
    /// </summary>
    static JsonObject Synth(string instrument = "hat") => new() { ["instrument"] = instrument, ["bars"] = 1, ["pattern"] = "x . x .", ["level"] = -12 };

    /// <summary>
    /// Writes to the same folder "p" each time, so a second call in one test replaces the earlier
    /// pack.json.
    /// </summary>
    static LevelDefinition Read(ScratchPacks s, JsonObject pack) => PackReader.Read(s.WritePack("p", pack));

    /// <summary>
    /// Bars are the loop time divided by beatsPerBar * 60 / tempo. At 96 BPM a bar of 4 beats lasts
    /// 2.5 s, so 10 s make 4 bars; at 100 BPM it lasts 2.4 s, so 4.8 s make 2.
    /// </summary>
    [Theory]
    [InlineData(120, 4, 4.0, 2)]
    [InlineData(240, 4, 8.0, 8)]
    [InlineData(96, 4, 10.0, 4)]
    [InlineData(100, 4, 4.8, 2)]
    public void A_loop_given_in_seconds_becomes_its_bars(int tempo, int beatsPerBar, double loopTime, int bars)
    {
        using var s = new ScratchPacks();
        var pack = ScratchPacks.SmallPack();
        pack.Remove("bars");
        (pack["tempo"], pack["beatsPerBar"], pack["loopTime"]) = (tempo, beatsPerBar, loopTime);
        // SmallPack's playAfter values suit its own 2 s loop and not these. Left out, playAfter
        // becomes the whole loop, as the last assertion expects.
        foreach (var sound in pack["sounds"]!.AsArray()) sound!.AsObject().Remove("playAfter");
        var level = Read(s, pack);
        Assert.Equal((bars, (float)loopTime), (level.Bars, level.LoopTime));
        Assert.All(level.Sounds, x => Assert.Equal((float)loopTime, x.PlayAfter));
    }

    [Fact]
    public void What_a_pack_gives_is_kept_as_written()
    {
        using var s = new ScratchPacks();
        var pack = ScratchPacks.SmallPack();
        (pack["key"], pack["chords"], pack["chordBeats"]) = ("D minor", new JsonArray("Dm", "Gm"), 1);
        var sounds = pack["sounds"]!.AsArray();
        sounds[0]!["icon"] = 3;
        sounds[1]!["icon"] = 12;
        sounds[1]!["dance"] = new JsonObject { ["name"] = "wobble", ["kind"] = "squash", ["amplitude"] = 0.2, ["period"] = 0.75 };
        sounds[0]!["timeDelay"] = 0.25;
        sounds[2]!["gain"] = -4.5;

        var level = Read(s, pack);

        Assert.Equal("D minor", level.Key.ToString());
        Assert.Equal(["Dm", "Gm"], level.Chords.Select(c => c.Name));
        Assert.Equal(1, level.ChordBeats);
        // The hum gives no icon and gets 15, while the two icons that were written are kept.
        Assert.Equal([3, 12, 15], level.Sounds.Select(x => x.Icon));
        var (beat, bell, hum) = (level.Sounds[0], level.Sounds[1], level.Sounds[2]);
        // A null gain is different from 0: it means that the pack gave none. The cast gives the
        // null a type inside the tuple.
        Assert.Equal((2f, 0.25f, (double?)null), (beat.PlayAfter, beat.TimeDelay, beat.Gain));
        Assert.Equal(new DanceDefinition("wobble", MixCrew.Game.Content.DanceKind.Squash, 0.2f, 0.75f), bell.Dance);
        Assert.Equal((1f, 0f, (double?)-4.5), (hum.PlayAfter, hum.TimeDelay, hum.Gain));
        // Left out, a dance and a look come from the family.
        Assert.Equal(new DanceDefinition("pack-sway-slow", MixCrew.Game.Content.DanceKind.Sway, 5, 1), hum.Dance);
        Assert.Equal(Art.FamilyTint(15), hum.Look.Color);
        // The tag comes from the name "Small Pack": capitals, with a dot for the space.
        Assert.Equal("SMALL.PACK", level.CodeTag);
    }

    [Fact]
    public void A_full_tray_of_twenty_sounds_is_accepted_one_more_is_not()
    {
        using var s = new ScratchPacks();
        var pack = ScratchPacks.SmallPack();
        var families = new[] { "beats", "effects", "melodies", "voices" };
        // Taking families by i % 4 gives five sounds to each family and mixes their order in the
        // list; the icons must still come out as 0 to 19, each used once.
        pack["sounds"] = new JsonArray(Enumerable.Range(0, 20).Select(i => (JsonNode)new JsonObject
        {
            ["name"] = $"s{i}", ["family"] = families[i % 4], ["synth"] = Synth(), ["playAfter"] = 1.0,
        }).ToArray());
        pack.Remove("combos");

        var level = Read(s, pack);
        Assert.Equal(Enumerable.Range(0, 20), level.Sounds.Select(x => x.Icon));

        // The extra sound also asks for icon 0, which is taken, and names no family, yet the error
        // expected is the one about the count.
        pack["sounds"]!.AsArray().Add(new JsonObject { ["name"] = "one more", ["icon"] = 0, ["synth"] = Synth() });
        var e = Assert.Throws<ContentException>(() => Read(s, pack));
        Assert.Equal(("sounds", "21 sounds; a pack holds at most 20 (the tray's icons)"), (e.Field, e.Problem));
    }

    /// <summary>Every place in a pack's JSON, as (parent, key or index) pairs.</summary>
    static IEnumerable<(JsonNode parent, object at)> Places(JsonNode node)
    {
        // Walks depth first and yields a container before its contents, so whole lists and groups
        // get replaced as well as single values. ToList takes a copy of the entries, so a caller
        // may change the object between steps.
        if (node is JsonObject o)
            foreach (var (key, value) in o.ToList())
            {
                yield return (o, key);
                if (value is not null) foreach (var p in Places(value)) yield return p;
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                yield return (a, i);
                if (a[i] is { } item) foreach (var p in Places(item)) yield return p;
            }
    }

    static string PathOf(JsonNode parent, object at) => parent.GetPath() + (at is int i ? $"[{i}]" : $".{at}");

    [Fact]
    public void No_value_in_any_field_makes_the_reader_fail_without_naming_the_file_and_field()
    {
        using var s = new ScratchPacks();
        // Fills in optional fields that SmallPack leaves out, so that they become places to spoil
        // too.
        JsonObject Full()
        {
            var pack = ScratchPacks.SmallPack();
            pack["key"] = "A minor";
            pack["chords"] = new JsonArray("Am", "F");
            pack["chordBeats"] = 2;
            var sounds = pack["sounds"]!.AsArray();
            sounds[1]!["dance"] = new JsonObject { ["kind"] = "bob", ["amplitude"] = 0.1, ["period"] = 0.5 };
            sounds[1]!["look"] = new JsonObject { ["color"] = "#336699", ["accessory"] = "cap" };
            sounds[2]!["timeDelay"] = 0;
            sounds[2]!["gain"] = -3;
            return pack;
        }
        // These are functions because a node belongs to one parent: each use needs a new one, and
        // the failure text below asks for the value a second time. 1e300 is beyond the range of
        // both int and float.
        Func<JsonNode?>[] values = [() => null, () => 0, () => -1, () => 1e300, () => 2.5, () => "", () => "x", () => new JsonArray(), () => new JsonObject(), () => new JsonArray((JsonNode?)null)];
        int places = Places(Full()).Count(), tried = 0, accepted = 0;
        Assert.True(places > 40, $"{places} places");
        for (int n = 0; n < places; n++)
            foreach (var value in values)
            {
                var pack = Full();
                // The pack is rebuilt for each try and walked in the same order, so place n is the
                // same field each time and only one field is spoilt.
                var (parent, at) = Places(pack).ElementAt(n);
                if (at is int i) parent.AsArray()[i] = value(); else parent.AsObject()[(string)at] = value();
                var dir = s.WritePack("p", pack);
                tried++;
                var what = $"{PathOf(parent, at)} = {value()?.ToJsonString() ?? "null"}";
                // A ContentException is a proper refusal once its message names the file, and the
                // loop moves on; any other exception fails the test with the place and value that
                // caused it.
                try { PackReader.Read(dir); }
                catch (ContentException e) { Assert.StartsWith("packs/p/pack.json: ", e.Message); continue; }
                catch (Exception e) { Assert.Fail($"{what}: {e.GetType().Name}: {e.Message}"); }
                // Read, it still loads or is left out with its message: nothing else escapes the loader.
                accepted++;
                try
                {
                    var content = s.Load();
                    // Two levels are the built-in one and the pack; otherwise the pack must be
                    // listed as left out. A failure of this assertion is caught just below and
                    // reported with the same details.
                    Assert.True(content.Levels.Count == 2 || content.LeftOut.Count == 1, what);
                }
                catch (Exception e) { Assert.Fail($"{what}, loaded: {e.GetType().Name}: {e.Message}"); }
            }
        Assert.Equal(places * values.Length, tried);
        // Guards the second half of the test: if the reader refused nearly everything, the loader
        // would hardly be tried.
        Assert.True(accepted > 20, $"{accepted} spoilt packs passed the reader to be loaded");
    }
}

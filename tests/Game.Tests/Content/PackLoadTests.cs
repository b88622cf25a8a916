// Sound packs that pass their checks: the example pack loads as the fourth level with generated
// looks, recorded clips at other rates or in stereo come out at the mixer's rate with their pitch and
// length, and the rate change is done once and then served from the sound cache.
using MixCrew.Game.Content;
using Xunit;

namespace MixCrew.Game.Tests.Content;

public class PackLoadTests
{
    internal static GameContent ShippedWithExample() =>
        ContentLoader.Load(ContentFixtures.ShippedContent, null, PackReader.Discover(Path.Combine(ContentFixtures.ShippedContent, "packs")));

    [Fact]
    public void The_example_pack_loads_cleanly_as_the_fourth_level_with_generated_looks()
    {
        var content = ShippedWithExample();

        Assert.Empty(content.Warnings);
        Assert.Equal(4, content.Levels.Count);
        var pack = content.Levels[3];
        Assert.Equal((3, "Rainy Rooftop", true), (pack.index, pack.name, pack.Definition.FromPack));
        Assert.Equal("pack:example", pack.Definition.StoreKey);
        var used = pack.Definition.Sounds.Select(s => s.Icon).ToArray();
        Assert.Equal([0, 1, 2, 5, 10, 11, 15, 16], used);
        Assert.All(Enumerable.Range(0, 20), icon => Assert.Equal(used.Contains(icon), pack.HasSound(icon)));
        // Without pictures each sound gets a look of its own, tinted by its family.
        var looks = used.Select(i => pack.char_sprs[i]).ToArray();
        Assert.Equal(looks.Length, looks.Distinct().Count());
        Assert.Contains(Art.FamilyTint(0), looks[0].Svg);
        Assert.Contains(Art.FamilyTint(15), looks[6].Svg);
        Assert.Equal(["Storm Beat", "Rooftop Band"], pack.combos.Select(c => c.name));
        Assert.Equal([0, 10, 11, 16], pack.combos[1].icons);
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(44100, 2)]
    [InlineData(22050, 2)]
    [InlineData(48000, 2)]
    public void A_clip_at_another_rate_or_in_stereo_plays_at_its_pitch_and_length(int rate, int channels)
    {
        using var s = new ScratchPacks();
        // One beat of a 1 kHz tone.
        s.WritePack("p", ScratchPacks.SmallPack(), ScratchPacks.Tone(0.25, rate, channels, hz: 1000));

        var content = s.Load();

        Assert.Empty(content.Warnings);
        var clip = content.Levels[1].soundPlayers[0].clip;
        Assert.Equal(ScratchPacks.BeatSamples, clip.samples);
        Assert.Equal(48000, clip.frequency);
        var mono = clip.ToFloats();
        double at = ResamplerTests.AmplitudeAt(mono, 48000, 1000), off = ResamplerTests.AmplitudeAt(mono, 48000, 1000.0 * rate / 48000);
        var reference = SoundFiles.ReadWav(ScratchPacks.Tone(0.25, 48000, 1, hz: 1000)).samples;
        Assert.InRange(20 * Math.Log10(at / ResamplerTests.AmplitudeAt(reference, 48000, 1000)), -0.2, 0.2);
        if (rate != 48000) Assert.True(off < at / 20, $"{1000.0 * rate / 48000:0} Hz at {off:0.000} against 1 kHz at {at:0.000}");
    }

    [Fact]
    public void A_clip_is_resampled_once_then_served_from_the_sound_cache()
    {
        using var s = new ScratchPacks();
        var bytes = ScratchPacks.Tone(0.25, 44100, 2, hz: 1000);
        s.WritePack("p", ScratchPacks.SmallPack(), bytes);
        var data = Path.Combine(s.Root, "data");

        var first = s.Load(data);
        var entry = new SoundCache(data).PathOf(SoundCache.FileKey(bytes, 44100));
        Assert.True(File.Exists(entry));
        // A changed entry is what the next load serves: it did not resample again.
        var cached = new SoundCache(data).TryGet(SoundCache.FileKey(bytes, 44100), ScratchPacks.BeatSamples)!;
        cached[5] = 0.125f; // a step of 16-bit PCM, as the clip keeps it
        new SoundCache(data).Put(SoundCache.FileKey(bytes, 44100), cached);
        var second = s.Load(data);

        Assert.Equal(0.125f, second.Levels[1].soundPlayers[0].clip.Sample(5));
        Assert.Equal(first.Levels[1].soundPlayers[0].clip.ToFloats()[6..], second.Levels[1].soundPlayers[0].clip.ToFloats()[6..]);
    }

    [Fact]
    public void The_content_check_covers_packs_and_fails_on_one_that_is_left_out()
    {
        using var s = new ScratchPacks();
        s.WritePack("good", ScratchPacks.SmallPack("Good"));
        var (ok, lines) = ContentCheck.Run(s.Content, packs: PackReader.Discover(s.Packs));
        Assert.True(ok);
        Assert.Contains(lines, l => l.StartsWith("pack level 1 \"Good\" (packs/good/pack.json", StringComparison.Ordinal) && l.EndsWith("3 sounds, 3 looks, 1 combos"));

        var bad = ScratchPacks.SmallPack("Bad");
        bad["style"] = "moon";
        s.WritePack("bad", bad);
        (ok, lines) = ContentCheck.Run(s.Content, packs: PackReader.Discover(s.Packs));
        Assert.False(ok);
        Assert.Contains("sound pack \"bad\" left out: packs/bad/pack.json: style: unknown style \"moon\"", Assert.Single(lines));
    }
}

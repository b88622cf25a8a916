// The sound cache in the data folder: a second load takes every clip from it unchanged (in the form
// the clip keeps), a damaged entry is rendered again with one warning and an older-layout one quietly,
// a mix played from a tampered cache sounds as one from a clean cache, and the key follows everything
// a rendering depends on.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

public class SoundCacheTests
{
    /// <summary>What one small level renders: its twenty sounds and the five interface effects in its key.</summary>
    const int Clips = 20 + 5;

    [Fact]
    public void Second_load_takes_every_clip_from_the_cache_unchanged()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        var level = ContentFixtures.SmallLevel();
        level["music"] = new JsonArray(
            new JsonObject { ["instrument"] = "pad", ["bars"] = 2, ["pattern"] = "x - - -", ["level"] = -15 },
            new JsonObject { ["instrument"] = "bass", ["bars"] = 2, ["pattern"] = "c0 . c2 .", ["level"] = -12 });
        scratch.WriteLevel("l.json", level);
        var data = Path.Combine(scratch.Root, "data");

        var first = ContentLoader.Load(scratch.Content, data);
        var second = ContentLoader.Load(scratch.Content, data);
        var uncached = ContentLoader.Load(scratch.Content, null);

        // The menu track is kept as its finished mix: two parts rendered once, one entry read after.
        Assert.Equal((Clips + 2, 0), (first.SoundsRendered, first.SoundsFromCache));
        Assert.Equal((0, Clips + 1), (second.SoundsRendered, second.SoundsFromCache));
        Assert.Equal(uncached.Levels[0].effects.Win.ToClip("w").ToFloats(), second.Levels[0].effects.Win.ToClip("w").ToFloats());
        var clips = (GameContent c) => c.Levels[0].soundPlayers.Select(p => p.clip).Append(c.Levels[0].music!).ToList();
        foreach (var (want, cold, warm) in clips(uncached).Zip(clips(first), clips(second)))
        {
            Assert.Equal(want.ToFloats(), cold.ToFloats());
            Assert.Equal(want.ToFloats(), warm.ToFloats());
            Assert.True(warm.IsCompact, warm.name);
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "sounds"), "*.tmp"));
    }

    [Fact]
    public void A_warm_load_holds_no_cached_samples_until_a_clip_is_played_and_remakes_an_entry_lost_since()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("l.json", LevelWithTrackAndCombo());
        var data = Path.Combine(scratch.Root, "data");
        var uncached = ContentLoader.Load(scratch.Content, null).Levels[0];
        ContentLoader.Load(scratch.Content, data);

        var warm = ContentLoader.Load(scratch.Content, data).Levels[0];
        var sounds = warm.soundPlayers.Select(p => p.clip).ToList();
        Assert.All(sounds.Append(warm.music!).Append(warm.combos[0].stinger), c => Assert.False(c.IsLoaded, c.name));
        Assert.Equal(uncached.soundPlayers.Select(p => p.clip.samples), sounds.Select(c => c.samples));

        // Between the load and the first play one entry goes and another is cut short.
        var definition = ContentLoader.ReadLevels(scratch.Content)[0];
        var cache = new SoundCache(data);
        string EntryOf(int sound) => cache.PathOf(SoundCache.CompactKey(definition.Sounds[sound].Synth!, definition.Grid));
        File.Delete(EntryOf(4));
        File.WriteAllBytes(EntryOf(5), File.ReadAllBytes(EntryOf(5))[..100]);

        foreach (var i in new[] { 3, 4, 5 }) Assert.Equal(uncached.soundPlayers[i].clip.ToFloats(), sounds[i].ToFloats());
        Assert.Equal(uncached.music!.ToFloats(), warm.music!.ToFloats());
        Assert.Equal(uncached.combos[0].stinger.ToFloats(), warm.combos[0].stinger.ToFloats());
        Assert.Equal([3, 4, 5], Enumerable.Range(0, sounds.Count).Where(i => sounds[i].IsLoaded));
        // Both were written back whole: the next load finds every entry.
        Assert.Equal(0, ContentLoader.Load(scratch.Content, data).SoundsRendered);
        Assert.Equal(uncached.soundPlayers[5].clip.ToFloats(), cache.TryGetClip(SoundCache.CompactKey(definition.Sounds[5].Synth!, definition.Grid), sounds[5].samples)!.Value.ToClip("5").ToFloats());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a file stands where the cache folder would be: nothing can be kept
    public void A_first_launch_holds_only_what_the_cache_could_not_keep_until_it_is_played(bool writable)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("l.json", LevelWithTrackAndCombo());
        var data = Path.Combine(scratch.Root, "data");
        Directory.CreateDirectory(data);
        if (!writable) File.WriteAllText(Path.Combine(data, "sounds"), "");
        var uncached = ContentLoader.Load(scratch.Content, null).Levels[0];

        var cold = ContentLoader.Load(scratch.Content, data).Levels[0];
        var held = new[] { cold.music!, cold.combos[0].stinger }.Concat(cold.soundPlayers.Select(p => p.clip)).ToList();
        Assert.All(held, c => Assert.Equal(!writable, c.IsLoaded));
        Assert.Equal(uncached.music!.ToFloats(), cold.music!.ToFloats());
        Assert.Equal(uncached.combos[0].stinger.ToFloats(), cold.combos[0].stinger.ToFloats());
        Assert.Equal(uncached.soundPlayers[2].clip.ToFloats(), cold.soundPlayers[2].clip.ToFloats());
    }

    static JsonObject LevelWithTrackAndCombo()
    {
        var level = ContentFixtures.SmallLevel();
        level["music"] = new JsonArray(new JsonObject { ["instrument"] = "pad", ["bars"] = 2, ["pattern"] = "x - - -", ["level"] = -15 });
        level["combos"] = new JsonArray(new JsonObject
        {
            ["name"] = "Trio", ["sounds"] = new JsonArray(0, 1, 2),
            ["stinger"] = new JsonObject { ["instrument"] = "bell", ["bars"] = 1, ["pattern"] = "s1 s3 s5 .", ["level"] = -9 },
        });
        return level;
    }

    [Fact]
    public void A_mix_played_from_a_tampered_cache_is_sample_for_sample_the_mix_from_a_clean_one()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("l.json", ContentFixtures.SmallLevel());
        var data = Path.Combine(scratch.Root, "data");
        ContentLoader.Load(scratch.Content, data); // the first launch fills the cache
        var clean = Mix(ContentLoader.Load(scratch.Content, data), out var cleanSaid);

        var level = ContentLoader.ReadLevels(scratch.Content)[0];
        var cache = new SoundCache(data);
        string EntryOf(int icon) => cache.PathOf(SoundCache.CompactKey(level.Sounds.Single(x => x.Icon == icon).Synth!, level.Grid));
        void Flip(string path, Index at)
        {
            var bytes = File.ReadAllBytes(path);
            bytes[at] ^= 0x20;
            File.WriteAllBytes(path, bytes);
        }
        Flip(EntryOf(Dropped[0]), ^101); // one sample byte
        Flip(EntryOf(Dropped[1]), 8);    // the header's sample count
        var tampered = Mix(ContentLoader.Load(scratch.Content, data), out var said);

        Assert.Empty(cleanSaid);
        Assert.Equal(2, said.Count);
        Assert.All(said, line => Assert.Contains(" was damaged (", line));
        Assert.True(clean.Samples.Any(x => MathF.Abs(x) > 0.01f), "the mix is heard");
        Assert.Equal(clean.StartFrame, tampered.StartFrame);
        Assert.Equal(clean.Samples, tampered.Samples);
    }

    static readonly int[] Dropped = [0, 1, 2];

    /// <summary>The <see cref="Dropped"/> icons on three characters and three seconds of what the mixer plays.</summary>
    static (long StartFrame, float[] Samples) Mix(GameContent content, out List<string> said)
    {
        said = new List<string>();
        content.SoundCache!.WarnTo(said.Add);
        using var f = new Stage.StageFixture(levels: () => LevelTemplates.FromContent(content));
        f.Play(0);
        var capture = f.Runtime.Mixer.Capture();
        for (var i = 0; i < Dropped.Length; i++)
        {
            f.Item(Dropped[i]).isAds = false;
            f.DragItemTo(Dropped[i], i);
        }
        f.Host.Advance(3);
        return (capture.StartFrame, capture.Samples.ToArray());
    }

    // An entry: magic 0-7, sample count 8, bytes per sample 12, unused 16, body length 20, checksum 28,
    // samples from 36. "sound" is a level sound's compact entry, read when the clip is first played;
    // "effect" an interface effect's float entry, read at the load.
    [Theory]
    [InlineData("sound", "truncated", 1, 1)]
    [InlineData("sound", "width", 1, 1)]
    [InlineData("sound", "count", 1, 1)]
    [InlineData("sound", "body byte", 0, 1)]      // its header is whole: it is made again when played
    [InlineData("sound", "zeroed body", 0, 1)]
    [InlineData("sound", "checksum", 0, 1)]
    [InlineData("sound", "garbage", 1, 0)]        // not our magic: an unknown file, not a damaged entry
    [InlineData("sound", "old layout", 1, 0)]
    [InlineData("effect", "truncated", 1, 1)]
    [InlineData("effect", "not a number", 1, 1)]
    [InlineData("effect", "body byte", 1, 1)]
    [InlineData("effect", "old layout", 1, 0)]
    public void A_damaged_entry_is_rendered_again_with_one_warning(string entry, string damage, int renderedAtLoad, int warnings)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("l.json", ContentFixtures.SmallLevel());
        var data = Path.Combine(scratch.Root, "data");
        ContentLoader.Load(scratch.Content, data);
        var clean = ContentLoader.Load(scratch.Content, null); // renders everything: it reads no entry
        var level = ContentLoader.ReadLevels(scratch.Content)[0];
        var path = new SoundCache(data).PathOf(entry == "sound"
            ? SoundCache.CompactKey(level.Sounds[4].Synth!, level.Grid)
            : SoundCache.Key(InterfaceSounds.OnGrid(InterfaceSounds.Recipes[4].recipe, level.Grid), level.Grid));
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "garbage": Array.Fill(bytes, (byte)0x5A, 0, 16); break;
            case "width": BitConverter.GetBytes(4).CopyTo(bytes, 12); break; // 16-bit samples said to be floats
            case "count": bytes[8] ^= 0x01; break;
            case "checksum": bytes[31] ^= 0x80; break;
            case "body byte": bytes[^101] ^= 0x40; break;
            case "zeroed body": Array.Clear(bytes, 36, bytes.Length - 36); break;
            case "old layout": bytes = OldLayout(bytes); break;
            default: BitConverter.GetBytes(float.NaN).CopyTo(bytes, bytes.Length - 4); break;
        }
        File.WriteAllBytes(path, bytes);

        var icon = level.Sounds[4].Icon;
        var again = ContentLoader.Load(scratch.Content, data);
        Assert.Equal((renderedAtLoad, Clips - renderedAtLoad), (again.SoundsRendered, again.SoundsFromCache));
        Assert.Equal(clean.Levels[0].soundPlayers[icon].clip.ToFloats(), again.Levels[0].soundPlayers[icon].clip.ToFloats());
        Assert.Equal(clean.Levels[0].effects.Win.ToClip("w").ToFloats(), again.Levels[0].effects.Win.ToClip("w").ToFloats());
        var said = new List<string>();
        again.SoundCache!.WarnTo(said.Add);
        Assert.True(said.Count == warnings, $"{said.Count} warnings: " + string.Join(" | ", said));
        if (warnings > 0) Assert.StartsWith($"sound cache: {Path.GetFileName(path)} was damaged (", said[0]);
        // Written again whole: the next load reads it and says nothing.
        var next = ContentLoader.Load(scratch.Content, data);
        Assert.Equal(clean.Levels[0].soundPlayers[icon].clip.ToFloats(), next.Levels[0].soundPlayers[icon].clip.ToFloats());
        var quiet = new List<string>();
        next.SoundCache!.WarnTo(quiet.Add);
        Assert.Empty(quiet);
    }

    /// <summary>An entry as the cache wrote it before it kept a checksum: "MXPCM2", the count, the width, the samples.</summary>
    static byte[] OldLayout(byte[] entry)
    {
        var old = new List<byte>("MXPCM2\0\0"u8.ToArray());
        old.AddRange(entry.AsSpan(8, 8).ToArray());
        old.AddRange(entry.AsSpan(36).ToArray());
        return [.. old];
    }

    [Theory]
    [InlineData(0.5f, 2)]  // a clip that is only played: its 16-bit samples
    [InlineData(1.5f, 4)]  // beyond full scale its compact clip keeps floats, and so does the entry
    public void A_clip_entry_keeps_the_form_its_compact_clip_has(float peak, int width)
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-cache-").FullName;
        try
        {
            var cache = new SoundCache(dir, _ => long.MaxValue);
            var floats = Enumerable.Range(0, 480).Select(i => peak * MathF.Sin(i * 0.1f)).ToArray();
            cache.Put("k", ClipData.Compacted(floats));

            Assert.Equal(BlobCache.HeadBytes + width * 480, new FileInfo(cache.PathOf("k")).Length);
            var back = cache.TryGetClip("k", 480)!.Value;
            Assert.Equal(AudioClip.Compact("x", floats).ToFloats(), back.ToClip("x").ToFloats());
            // Floats are asked for where they are summed or edited: 16-bit samples never pass for them.
            Assert.Equal(width == 4, cache.TryGet("k", 480) is not null);
            Assert.Null(cache.TryGetClip("k", 479));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("same", false)]
    [InlineData("pattern", true)]
    [InlineData("level", true)]
    [InlineData("seed", true)]
    [InlineData("tempo", true)]
    [InlineData("chords", true)]
    [InlineData("key", true)]
    public void Key_follows_the_recipe_and_the_grid(string change, bool differs)
    {
        static SynthRecipe Recipe() => new() { Instrument = "bass", Bars = 2, Pattern = "c0 . c2 .", Level = -8, Seed = 3 };
        var grid = new MusicGrid(120, 4, MusicKey.Parse("C major")!, [Chord.Parse("C")!, Chord.Parse("G")!], 2);
        var r = Recipe();
        var g = grid;
        switch (change)
        {
            case "pattern": r.Pattern = "c0 . c1 ."; break;
            case "level": r.Level = -9; break;
            case "seed": r.Seed = 4; break;
            case "tempo": g = grid with { Tempo = 121 }; break;
            case "chords": g = grid with { Chords = [Chord.Parse("C")!, Chord.Parse("F")!] }; break;
            case "key": g = grid with { Key = MusicKey.Parse("C mixolydian")! }; break;
        }
        Assert.Equal(differs, SoundCache.Key(Recipe(), grid) != SoundCache.Key(r, g));
    }

    [Fact]
    public void Entries_no_longer_used_are_deleted()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("l.json", ContentFixtures.SmallLevel());
        var data = Path.Combine(scratch.Root, "data");
        ContentLoader.Load(scratch.Content, data);
        var sounds = Path.Combine(data, "sounds");
        var stale = Path.Combine(sounds, "0123456789abcdef0123456789abcdef.pcm");
        File.WriteAllBytes(stale, new byte[16]);
        var other = Path.Combine(sounds, "notes.txt");
        File.WriteAllText(other, "not ours to delete");

        var again = ContentLoader.Load(scratch.Content, data);
        Assert.Equal(Clips, again.SoundsFromCache);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
        Assert.Equal(Clips, Directory.GetFiles(sounds, "*.pcm").Length);
    }

    [Theory]
    [InlineData(1_000L)]              // a nearly full disk
    [InlineData(SoundCache.ReserveBytes)] // room for the entry, but not for it and the reserve
    [InlineData(null)]                // free space unknown
    public void An_entry_is_not_written_when_it_would_eat_into_the_reserve(long? free)
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-cache-").FullName;
        try
        {
            var cache = new SoundCache(dir, _ => free);
            cache.Put("k", new float[48000]);
            Assert.Equal(1, cache.SkippedForSpace);
            Assert.False(Directory.Exists(Path.Combine(dir, "sounds")) && Directory.EnumerateFileSystemEntries(Path.Combine(dir, "sounds")).Any());
            Assert.Null(cache.TryGet("k", 48000));

            var roomy = new SoundCache(dir, _ => SoundCache.ReserveBytes + (1 << 20));
            roomy.Put("k", new float[48000]);
            Assert.Equal(0, roomy.SkippedForSpace);
            Assert.Equal(48000, roomy.TryGet("k", 48000)!.Length);
        }
        finally { Directory.Delete(dir, true); }
    }
}

// The sound cache in the data folder: a second load takes every clip from it unchanged, a damaged
// entry is rendered again, and the key follows everything a rendering depends on.
using MixCrew.Game.Content;
using Xunit;

namespace MixCrew.Game.Tests.Content;

public class SoundCacheTests
{
    /// <summary>What one small level renders: its twenty sounds and the five interface effects in its key.</summary>
    const int Clips = 20 + 5;

    [Fact]
    public void SecondLoadTakesEveryClipFromTheCacheUnchanged()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("l.json", ContentFixtures.SmallLevel());
        var data = Path.Combine(scratch.Root, "data");

        var first = ContentLoader.Load(scratch.Content, data);
        var second = ContentLoader.Load(scratch.Content, data);
        var uncached = ContentLoader.Load(scratch.Content, null);

        Assert.Equal((Clips, 0), (first.SoundsRendered, first.SoundsFromCache));
        Assert.Equal((0, Clips), (second.SoundsRendered, second.SoundsFromCache));
        Assert.Equal(uncached.Levels[0].effects.Win, second.Levels[0].effects.Win);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(uncached.Levels[0].soundPlayers[i].clip.ToFloats(), second.Levels[0].soundPlayers[i].clip.ToFloats());
            Assert.Equal(uncached.Levels[0].soundPlayers[i].clip.ToFloats(), first.Levels[0].soundPlayers[i].clip.ToFloats());
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "sounds"), "*.tmp"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("not a number")]
    public void DamagedEntryIsRenderedAgain(string damage)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteLevel("l.json", ContentFixtures.SmallLevel());
        var data = Path.Combine(scratch.Root, "data");
        var clean = ContentLoader.Load(scratch.Content, data);
        var level = ContentLoader.ReadLevels(scratch.Content)[0];
        var path = new SoundCache(data).PathOf(SoundCache.Key(level.Sounds[4].Synth!, level.Grid));
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "garbage": Array.Fill(bytes, (byte)0x5A, 0, 16); break;
            default: BitConverter.GetBytes(float.NaN).CopyTo(bytes, bytes.Length - 4); break;
        }
        File.WriteAllBytes(path, bytes);

        var again = ContentLoader.Load(scratch.Content, data);
        Assert.Equal((1, Clips - 1), (again.SoundsRendered, again.SoundsFromCache));
        Assert.Equal(clean.Levels[0].soundPlayers[4].clip.ToFloats(), again.Levels[0].soundPlayers[4].clip.ToFloats());
    }

    [Theory]
    [InlineData("same", false)]
    [InlineData("pattern", true)]
    [InlineData("level", true)]
    [InlineData("seed", true)]
    [InlineData("tempo", true)]
    [InlineData("chords", true)]
    [InlineData("key", true)]
    public void KeyFollowsTheRecipeAndTheGrid(string change, bool differs)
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
    public void EntriesNoLongerUsedAreDeleted()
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
    public void AnEntryIsNotWrittenWhenItWouldEatIntoTheReserve(long? free)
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

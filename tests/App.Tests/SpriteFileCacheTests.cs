// The sprite cache in the data folder: a launch that draws what an earlier one drew gets the very
// pixels the renderer made, read from the file; a damaged, stale or foreign entry is never drawn but
// rasterised again and rewritten; it writes nothing when the disk would lose its reserve and keeps
// drawing when it cannot write; and the folder is trimmed to its size on the way out, keeping what
// the run used.
using MixCrew.Desktop;
using MixCrew.Game.Content;
using SkiaSharp;

namespace MixCrew.App.Tests;

public sealed class SpriteFileCacheTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("mixcrew-sprites-").FullName;
    readonly HeadlessHost host = new();
    string Folder => Path.Combine(data, "sprites");

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(data, true);
    }

    const string Circle = """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20"><circle cx="10" cy="10" r="8" fill="#3080F0" fill-opacity="0.6"/></svg>""";
    static readonly Sprite Dot = new("dot", 40, 40, svg: Circle);

    SpriteFileCache Cache(Func<string, long?>? free = null, long maxBytes = SpriteFileCache.DefaultMaxBytes) =>
        SpriteFileCache.In(data, host.Runtime.Log, free ?? (_ => long.MaxValue), maxBytes)!;

    static byte[] Made(Sprite s, SpriteFileCache? files, SKAlphaType alpha = SKAlphaType.Premul)
    {
        var o = new byte[s.width * s.height * 4];
        (files == null ? (ISpriteSource)SvgRasteriser.Instance : new CachedSpriteSource(files, SvgRasteriser.Instance)).Draw(s, o, s.width, s.height, alpha);
        return o;
    }

    string OnlyEntry() => Assert.Single(Directory.GetFiles(Folder, "*.rgba"));

    [Fact]
    public void A_later_run_reads_the_pixels_the_renderer_made_and_each_alpha_form_is_its_own_entry()
    {
        var first = Cache();
        Assert.Equal(SvgRasteriser.Rasterise(Dot), Made(Dot, first));
        Assert.Equal((0, 1), (first.Hits, first.Writes));

        var next = Cache();
        Assert.Equal(SvgRasteriser.Rasterise(Dot), Made(Dot, next));
        Assert.Equal((1, 0), (next.Hits, next.Writes));

        // What is read is the file's, not a new raster: a file holding other (well-formed) pixels is what is drawn.
        var other = Enumerable.Range(0, 40 * 40 * 4).Select(i => (byte)i).ToArray();
        next.Write(Dot, 40, 40, SKAlphaType.Premul, other);
        Assert.Equal(other, Made(Dot, Cache()));

        // Window icons take straight alpha: not the premultiplied entry's pixels.
        var straight = Made(Dot, next, SKAlphaType.Unpremul);
        Assert.Equal(SvgRasteriser.Rasterise(Dot, SKAlphaType.Unpremul), straight);
        Assert.NotEqual(other, straight);
        Assert.Equal(2, Directory.GetFiles(Folder, "*.rgba").Length);
    }

    // Header: magic 0-7, width 8, height 12, alpha 16, body length 20, checksum 28, pixels from 36.
    public static TheoryData<string, Func<byte[], byte[]>, bool> Damage => new()
    {
        { "cut short", b => b[..^100], true },
        { "one pixel byte flipped", b => { b[^7] ^= 0x10; return b; }, true },
        { "a byte too many", b => [.. b, 0], true },
        { "another width in the header", b => { b[8]++; return b; }, true },
        { "another alpha form in the header", b => { b[16] ^= 1; return b; }, true },
        { "a checksum byte flipped", b => { b[30] ^= 0x01; return b; }, true },
        { "another magic: an older layout, not damage", b => { b[0] = (byte)'X'; return b; }, false },
        { "empty", _ => [], false },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_never_drawn_but_made_again_and_rewritten(string what, Func<byte[], byte[]> damage, bool warned)
    {
        var right = SvgRasteriser.Rasterise(Dot);
        Made(Dot, Cache());
        var path = OnlyEntry();
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        var cache = Cache();
        Assert.Equal(right, Made(Dot, cache));
        Assert.True((cache.Hits, cache.Writes) == (0, 1), what);
        var again = Cache();
        Assert.Equal(right, Made(Dot, again));
        Assert.True(again.Hits == 1, $"{what}: the rewritten entry is read");
        var warnings = host.Runtime.Log.Texts(LogLevel.Warning).ToList();
        Assert.True(warnings.Count == (warned ? 1 : 0), $"{what}: {string.Join(" | ", warnings)}");
        if (warned) Assert.StartsWith($"sprite cache: {Path.GetFileName(path)} was damaged (", warnings[0]);
    }

    [Fact]
    public void A_changed_picture_or_another_size_never_gets_an_old_entry()
    {
        var cache = Cache();
        Made(Dot, cache);
        var recoloured = new Sprite("dot", 40, 40, svg: Circle.Replace("#3080F0", "#F03080"));
        var smaller = new Sprite("dot", 30, 30, svg: Circle);
        Assert.Equal(SvgRasteriser.Rasterise(recoloured), Made(recoloured, cache));
        Assert.Equal(SvgRasteriser.Rasterise(smaller), Made(smaller, cache));
        Assert.Equal((0, 3), (cache.Hits, cache.Writes));
    }

    [Theory]
    [InlineData(null)]                                   // free space unknown
    [InlineData(FreeSpace.CacheReserveBytes)]            // room for the entry, not for it and the reserve
    public void Nothing_is_written_when_the_disk_would_lose_its_reserve(long? free)
    {
        var cache = Cache(_ => free);
        Assert.Equal(SvgRasteriser.Rasterise(Dot), Made(Dot, cache));
        Assert.Equal(0, cache.Writes);
        Assert.False(Directory.Exists(Folder) && Directory.EnumerateFileSystemEntries(Folder).Any());
    }

    [Fact]
    public void A_folder_it_cannot_write_leaves_the_sprites_drawn_and_one_warning()
    {
        File.WriteAllText(Folder, "a file where the folder would be");
        var cache = Cache();
        var wide = new Sprite("wide", 60, 20, svg: Circle);
        Assert.Equal(SvgRasteriser.Rasterise(Dot), Made(Dot, cache));
        Assert.Equal(SvgRasteriser.Rasterise(wide), Made(wide, cache));
        Assert.Equal(0, cache.Writes);
        Assert.Single(host.Runtime.Log.Texts(LogLevel.Warning), t => t.StartsWith("sprite cache: cannot write in ", StringComparison.Ordinal));
        cache.Trim();
    }

    [Fact]
    public void Trimming_keeps_what_the_run_used_then_the_newest_and_clears_old_leftovers()
    {
        // Four entries of 40x40 pixels from earlier runs, oldest first, and one temporary file each
        // from a run stopped mid-write an hour ago and from one writing now.
        var earlier = Cache();
        var olds = Enumerable.Range(0, 4).Select(i => new Sprite($"s{i}", 40, 40, svg: Circle.Replace("r=\"8\"", $"r=\"{i + 4}\""))).ToList();
        var paths = new List<string>();
        foreach (var s in olds)
        {
            Made(s, earlier);
            var path = Directory.GetFiles(Folder, "*.rgba").Except(paths).Single();
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(paths.Count - 10));
            paths.Add(path);
        }
        var stale = Path.Combine(Folder, "x.1.tmp");
        var fresh = Path.Combine(Folder, "y.2.tmp");
        File.WriteAllText(stale, "");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
        File.WriteAllText(fresh, "");

        // This run reads the oldest and has room for three entries: it keeps that one and the two newest.
        var run = Cache(maxBytes: 3 * (40 * 40 * 4 + BlobCache.HeadBytes));
        Made(olds[0], run);
        Assert.Equal(1, run.Hits);
        run.Trim();
        Assert.Equal([true, false, true, true], paths.Select(File.Exists));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));

        // A run that needs more than the room keeps all it used.
        var big = Cache(maxBytes: 1);
        foreach (var s in olds) Made(s, big);
        big.Trim();
        Assert.Equal(4, Directory.GetFiles(Folder, "*.rgba").Length);
    }

    [Fact]
    public void A_second_window_run_uploads_the_same_textures_without_rasterising_any()
    {
        var sprites = StageArt.Build().All.ToList();
        var log = host.Runtime.Log;
        host.Runtime.Platform.Sprites.Set("all", sprites);
        List<byte[]> Run(out SpriteFileCache files)
        {
            var uploads = new List<byte[]>();
            files = SpriteFileCache.In(data, log, _ => long.MaxValue)!;
            using var cache = new TextureCache(log, host.Runtime.Platform.Sprites, workers: 3,
                (px, w, h) => { uploads.Add(px.ToArray()); return new Raylib_cs.Texture2D { Id = (uint)uploads.Count, Width = w, Height = h }; },
                _ => { }, source: new CachedSpriteSource(files, SvgRasteriser.Instance));
            while (uploads.Count < sprites.Count)
            {
                Assert.True(cache.Preparer.WaitIdle(TimeSpan.FromSeconds(30)), "the workers finished");
                var before = uploads.Count;
                cache.UploadReady();
                if (uploads.Count == before && cache.Preparer.Pending == 0) break;
            }
            Assert.Equal(sprites.Count, uploads.Count);
            return uploads.OrderBy(Convert.ToBase64String).ToList();
        }

        var first = Run(out var cold);
        var second = Run(out var warm);
        Assert.Equal((0, sprites.Count), (cold.Hits, cold.Writes));
        Assert.Equal((sprites.Count, 0), (warm.Hits, warm.Writes));
        Assert.Equal(first, second);
    }
}

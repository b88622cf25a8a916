// The texture cache's ahead-of-time path, without a GL window (uploads go to a stand-in that keeps the
// bytes): sprites a group lists are rasterised on workers into exactly the pixels a draw would make,
// uploaded a bounded amount per frame; one drawn before a worker got to it is still drawn right; and a
// group removed gives up its sprites, textures and pixels, but not those another group still lists.
using MixCrew.Desktop;
using MixCrew.Game.Content;
using Raylib_cs;

namespace MixCrew.App.Tests;

public class TextureCacheTests
{
    sealed class Gpu
    {
        public readonly Dictionary<uint, byte[]> Live = new();
        public readonly List<int> UploadSizes = new();
        uint next;

        public Texture2D Upload(ReadOnlySpan<byte> pixels, int w, int h)
        {
            Live[++next] = pixels.ToArray();
            UploadSizes.Add(pixels.Length);
            return new Texture2D { Id = next, Width = w, Height = h };
        }

        public void Unload(Texture2D t) => Assert.True(Live.Remove(t.Id), $"texture {t.Id} unloaded twice");
    }

    static readonly StageArt Art = StageArt.Build();
    const string Broken = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect";

    static (HeadlessHost host, Gpu gpu, TextureCache cache) Make(int workers)
    {
        var host = new HeadlessHost();
        var gpu = new Gpu();
        return (host, gpu, new TextureCache(host.Runtime.Log, host.Runtime.Platform.Sprites, workers, gpu.Upload, gpu.Unload));
    }

    static void UploadAll(TextureCache cache, Gpu gpu, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (gpu.UploadSizes.Count < count && DateTime.UtcNow < until)
        {
            var before = gpu.UploadSizes.Count;
            cache.UploadReady();
            var frame = gpu.UploadSizes.Skip(before).ToList();
            // A frame stops uploading once the budget is passed, so only its last sprite may cross it.
            Assert.True(frame.Count == 0 || frame.SkipLast(1).Sum() < TextureCache.UploadBytesPerFrame, $"one frame uploaded {frame.Sum()} bytes in {frame.Count} sprites");
            Thread.Sleep(2);
        }
        Assert.Equal(count, gpu.UploadSizes.Count);
    }

    [Fact]
    public void Sprites_made_ahead_on_workers_are_the_pixels_a_draw_makes_and_go_up_a_bounded_amount_a_frame()
    {
        var raw = new Sprite("raw", 2, 1, rgba: [255, 128, 0, 128, 10, 20, 30, 255]);
        var broken = new Sprite("broken", 8, 8, svg: Broken);
        var sprites = Art.All.Append(raw).Append(broken).ToList();
        var (host, gpu, cache) = Make(workers: 3);
        using var _ = host;
        using (cache)
        {
            host.Runtime.Platform.Sprites.Set("all", sprites);
            UploadAll(cache, gpu, sprites.Count);
            Assert.Equal(0, cache.Preparer.Pending);
            var magenta = Enumerable.Repeat(new byte[] { 255, 0, 255, 255 }, 64).SelectMany(p => p).ToArray();
            foreach (var s in sprites)
            {
                var t = cache.Get(s); // on the GPU already: no second upload
                Assert.Equal(s == broken ? magenta : TextureCache.Rasterise(s), gpu.Live[t.Id]);
            }
            Assert.Equal(sprites.Count, gpu.UploadSizes.Count);
            Assert.Equal(0, cache.Preparer.MadeOnTheSpot);
            Assert.Single(host.Runtime.Log.Lines, l => l.Text.StartsWith("sprite 'broken' could not be drawn", StringComparison.Ordinal));
        }
        Assert.Empty(gpu.Live);
    }

    [Fact]
    public void A_sprite_drawn_before_a_worker_made_it_is_made_on_the_spot_and_one_being_made_is_waited_for()
    {
        // One worker and the largest pictures first: the last sprite listed cannot have been started.
        var sprites = Art.All.OrderByDescending(s => s.width * s.height).ToList();
        var (host, gpu, cache) = Make(workers: 1);
        using var _ = host;
        using var __ = cache;
        host.Runtime.Platform.Sprites.Set("all", sprites);
        foreach (var s in new[] { sprites[^1], sprites[0], sprites[1] })
            Assert.Equal(TextureCache.Rasterise(s), gpu.Live[cache.Get(s).Id]);
        Assert.Equal(1, cache.Preparer.MadeOnTheSpot);
        UploadAll(cache, gpu, sprites.Count);
        Assert.Equal(sprites.Count, gpu.Live.Count); // each once
    }

    [Fact]
    public void A_group_removed_gives_up_what_no_other_group_lists_uploaded_or_not()
    {
        var level = Art.sp_horror.SelectMany(x => x).Append(Art.backgroundDark).ToList();
        var shared = new[] { Art.backgroundNormal, Art.sp_horror[0][0] };
        var (host, gpu, cache) = Make(workers: 1);
        using var _ = host;
        using var __ = cache;
        var groups = host.Runtime.Platform.Sprites;
        groups.Set("shared", shared);
        groups.Set("level", level);
        UploadAll(cache, gpu, level.Count + 1);
        var kept = shared.Select(s => cache.Get(s).Id).ToHashSet();

        groups.Remove("level");
        Assert.Equal(kept, gpu.Live.Keys.ToHashSet());

        // Listed and dropped again before any of it was made: nothing of it reaches the GPU.
        groups.Set("level", level);
        groups.Remove("level");
        Assert.Equal(0, cache.Preparer.Pending);
        Thread.Sleep(200);
        cache.UploadReady();
        Assert.Equal(kept, gpu.Live.Keys.ToHashSet());
    }
}

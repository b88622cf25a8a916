// The texture cache's ahead-of-time path, without a GL window (uploads go to a stand-in that keeps the
// bytes): sprites a group lists are rasterised on workers into exactly the pixels a draw would make,
// uploaded a bounded amount per frame; one drawn before a worker got to it is still drawn right; and a
// group removed gives up its sprites, textures and pixels, but not those another group still lists.
// With a window's layout scale, sprites are made at the size they are shown at: guessed ahead from how
// large they were drawn before (remembered in the data folder), made again larger when drawn larger or
// when the window grows, never above their own size.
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

    static (HeadlessHost host, Gpu gpu, TextureCache cache) Make(int workers, Func<float>? layout = null, string? memoryDir = null, string? shipped = null)
    {
        var host = new HeadlessHost();
        var gpu = new Gpu();
        var log = host.Runtime.Log;
        return (host, gpu, new TextureCache(log, host.Runtime.Platform.Sprites, workers, gpu.Upload, gpu.Unload, layout, new SpriteScaleMemory(memoryDir, log, shipped)));
    }

    /// <summary>Frames of uploads until <paramref name="count"/> sprites are on the GPU: each frame after
    /// the workers have finished what they were given (a frame may give them more: a resize).</summary>
    static void UploadAll(TextureCache cache, Gpu gpu, int count)
    {
        while (gpu.UploadSizes.Count < count)
        {
            Assert.True(cache.Preparer.WaitIdle(TimeSpan.FromSeconds(30)), "the workers finished");
            var before = gpu.UploadSizes.Count;
            cache.UploadReady();
            var frame = gpu.UploadSizes.Skip(before).ToList();
            // A frame stops uploading once the budget is passed, so only its last sprite may cross it.
            Assert.True(frame.Count == 0 || frame.SkipLast(1).Sum() < TextureCache.UploadBytesPerFrame, $"one frame uploaded {frame.Sum()} bytes in {frame.Count} sprites");
            if (frame.Count == 0 && cache.Preparer.Pending == 0) break; // nothing more to come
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
                Assert.Equal(s == broken ? magenta : SvgRasteriser.Rasterise(s), gpu.Live[t.Id]);
            }
            Assert.Equal(sprites.Count, gpu.UploadSizes.Count);
            Assert.Equal(0, cache.Preparer.MadeOnTheSpot);
            Assert.Single(host.Runtime.Log.Lines, l => l.Text.StartsWith("sprite 'broken' could not be drawn", StringComparison.Ordinal));
        }
        Assert.Empty(gpu.Live);
    }

    /// <summary>A source that holds the sprite it is asked for until let go, as a stalled disk under the
    /// sprite cache would; any other sprite it rasterises at once.</summary>
    sealed class HeldSource(Sprite held) : ISpriteSource, IDisposable
    {
        public readonly ManualResetEventSlim Entered = new(), Release = new();

        public void Draw(Sprite sprite, Span<byte> into, int width, int height, SkiaSharp.SKAlphaType alpha)
        {
            if (sprite == held)
            {
                Entered.Set();
                Release.Wait();
            }
            SvgRasteriser.Instance.Draw(sprite, into, width, height, alpha);
        }

        public void Dispose()
        {
            Release.Set();
            Entered.Dispose();
        }
    }

    [Fact]
    public void A_draw_waits_for_a_held_up_worker_only_until_the_deadline_then_makes_the_sprite_itself()
    {
        var sprite = Art.dropGlow;
        var host = new HeadlessHost();
        using var _ = host;
        var gpu = new Gpu();
        using var source = new HeldSource(sprite);
        var log = host.Runtime.Log;
        using (var cache = new TextureCache(log, host.Runtime.Platform.Sprites, 1, gpu.Upload, gpu.Unload, source: source, preparerDeadline: TimeSpan.FromMilliseconds(50)))
        try
        {
            host.Runtime.Platform.Sprites.Set("all", [sprite]);
            Assert.True(source.Entered.Wait(TimeSpan.FromSeconds(30)), "the worker started the sprite");

            // The worker stays held for as long as the draw takes: the draw returns on its own (on a
            // thread of its own, so a draw that waited for the worker fails here rather than hangs).
            byte[]? drawn = null;
            using var returned = new ManualResetEventSlim();
            new Thread(() =>
            {
                try { drawn = gpu.Live[cache.Get(sprite).Id]; }
                finally { returned.Set(); }
            }) { IsBackground = true }.Start();
            Assert.True(returned.Wait(TimeSpan.FromSeconds(30)), "the draw returned while its worker was held up");
            Assert.Equal(SvgRasteriser.Rasterise(sprite), drawn);
            Assert.Equal((1, 1), (cache.MadeOnDraw, cache.Preparer.Overtaken));
            host.StepFrames(1); // the draw's thread handed its log line to the main thread
            Assert.Equal([$"sprite worker did not answer within 0.05 s: '{sprite.name}' was rasterised in the frame that drew it"], log.Texts(LogLevel.Warning));

            // Let go, the worker's late pixels are freed, never uploaded over the drawn texture.
            source.Release.Set();
            Assert.True(cache.Preparer.WaitIdle(TimeSpan.FromSeconds(30)), "the worker finished");
            cache.UploadReady();
            Assert.Single(gpu.UploadSizes);
            Assert.Equal(0, cache.Preparer.Pending);
        }
        finally { source.Release.Set(); } // a failed check leaves no worker held for the cache's disposal to wait on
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
            Assert.Equal(SvgRasteriser.Rasterise(s), gpu.Live[cache.Get(s).Id]);
        Assert.Equal(1, cache.Preparer.MadeOnTheSpot);
        UploadAll(cache, gpu, sprites.Count);
        Assert.Equal(sprites.Count, gpu.Live.Count); // each once
    }

    [Fact]
    public void A_finished_sprite_taken_by_its_draw_and_asked_for_again_hands_over_the_new_pixels_only()
    {
        // The first job stays in the finished queue after its draw took (and freed) its pixels; the
        // second job must not be mistaken for it.
        var raw = new Sprite("raw", 2, 1, rgba: [255, 128, 0, 128, 10, 20, 30, 255]);
        using var preparer = new SpritePreparer(workers: 1);
        preparer.Prepare(raw);
        Assert.True(preparer.WaitDone(raw, TimeSpan.FromSeconds(30)), "the worker made the sprite");
        Assert.True(preparer.TryTake(raw, out var first));
        Assert.Equal(0, preparer.MadeOnTheSpot); // the worker made it: it sits in the finished queue
        first.Pixels.Dispose();
        preparer.Prepare(raw, scale: 0.5f);
        Assert.True(preparer.WaitDone(raw, TimeSpan.FromSeconds(30)), "the worker made the sprite again");
        Assert.True(preparer.TryTakeFinished(out var again));
        Assert.Equal(0.5f, again.Scale);
        var (w, h) = RasterScale.PixelSize(raw, 0.5f);
        Assert.Equal(w * h * 4, again.Pixels.Span.Length);
        again.Pixels.Dispose();
        Assert.Equal(0, preparer.Pending);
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
        Assert.True(cache.Preparer.WaitIdle(TimeSpan.FromSeconds(30)), "the workers finished what they had started");
        cache.UploadReady();
        Assert.Equal(kept, gpu.Live.Keys.ToHashSet());
    }

    // Scales are the ladder's (RasterScale.Level), so the expected sizes below are the ones it gives.
    static readonly Sprite Backdrop = Art.backgroundNormal; // 720x1560

    static (int, int) SizeAt(Sprite s, float scale) => RasterScale.PixelSize(s, RasterScale.Level(scale));

    public static TheoryData<string, float, string?, string?, float> Guesses => new()
    {
        // what, layout scale, the data folder's and the shipped sprites.txt line for the backdrop, the scale it is made at ahead
        { "remembered, a small window", 0.4f, "bg_normal\t1.5", null, 0.6f },
        { "remembered, the default window", 0.5f, "bg_normal\t1.5", null, 0.75f },
        { "remembered, a window larger than the sprite", 1f, "bg_normal\t1.5", null, 1f },
        { "never drawn: the safe guess", 0.4f, null, null, 0.4f * TextureCache.UnknownRatio },
        { "a line that does not read is no memory", 0.4f, "bg_normal\tbig", null, 0.4f * TextureCache.UnknownRatio },
        { "another sprite's size is not this one's", 0.4f, "bg_dark\t1.0", null, 0.4f * TextureCache.UnknownRatio },
        { "no layout scale: its own size", 0f, "bg_normal\t1.5", null, 1f },
        { "a first run: the shipped size", 0.5f, null, "bg_normal\t1.5", 0.75f },
        { "a shipped size is a floor under a smaller remembered one", 0.5f, "bg_normal\t1.0", "bg_normal\t1.5", 0.75f },
        { "a larger remembered size wins over the shipped one", 0.5f, "bg_normal\t1.8", "bg_normal\t1.5", 0.9f },
        { "shipped for another sprite: the safe guess", 0.4f, null, "bg_dark\t1.5", 0.4f * TextureCache.UnknownRatio },
    };

    [Theory]
    [MemberData(nameof(Guesses))]
    public void A_listed_sprite_is_made_ahead_at_the_size_this_window_will_show_it(string what, float layout, string? remembered, string? shipped, float scale)
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-sprites-").FullName;
        try
        {
            if (remembered != null) File.WriteAllText(Path.Combine(dir, SpriteScaleMemory.File), "other\t0.5\n" + remembered + "\n");
            var shippedFile = Path.Combine(dir, "shipped.txt");
            if (shipped != null) File.WriteAllText(shippedFile, "# the game's own sizes\n" + shipped + "\n");
            var (host, gpu, cache) = Make(workers: 1, () => layout, dir, shippedFile);
            using var _ = host;
            using var __ = cache;
            host.Runtime.Platform.Sprites.Set("all", [Backdrop]);
            UploadAll(cache, gpu, 1);
            var t = cache.Get(Backdrop);
            Assert.True(SizeAt(Backdrop, scale) == (t.Width, t.Height), $"{what}: made {t.Width}x{t.Height}, expected {SizeAt(Backdrop, scale)}");
            Assert.Equal(SvgRasteriser.Rasterise(Backdrop, RasterScale.Level(scale)), gpu.Live[t.Id]);
            Assert.Single(gpu.UploadSizes);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_sprite_drawn_larger_than_its_texture_is_made_again_larger_and_never_smaller_or_above_its_own_size()
    {
        var sprite = Art.dropGlow;
        var (host, gpu, cache) = Make(workers: 1, () => 0.25f);
        using var _ = host;
        using var __ = cache;
        var steps = new (float drawn, float made)[]
        {
            (0.3f, 0.3f),
            (RasterScale.Level(0.3f), 0.3f), // up to the step it was made at: the same texture
            (0.6f, 0.6f), // a zoom: made again
            (0.45f, 0.6f), // back to smaller: kept as it is, so a tween back and forth does not remake it
            (3f, 1f), // far above its own size: its own pixels
            (0.2f, 1f),
        };
        uint last = 0;
        foreach (var (drawn, made) in steps)
        {
            var t = cache.Get(sprite, drawn);
            Assert.True(SizeAt(sprite, made) == (t.Width, t.Height), $"drawn at {drawn}: {t.Width}x{t.Height}, expected {SizeAt(sprite, made)}");
            Assert.Equal(SvgRasteriser.Rasterise(sprite, RasterScale.Level(made)), gpu.Live[t.Id]);
            Assert.True(t.Width >= sprite.width * Math.Min(1f, drawn) - 0.5f, "never drawn from a smaller texture (but for rounding to whole pixels)");
            if (t.Id != last && last != 0) Assert.False(gpu.Live.ContainsKey(last), "the smaller texture is given up");
            last = t.Id;
        }
        Assert.Equal(3, gpu.UploadSizes.Count); // 0.3, 0.6, own size
        Assert.Single(gpu.Live);
    }

    [Fact]
    public void A_window_that_changes_size_has_the_listed_sprites_made_again_ahead_at_its_size()
    {
        var layout = 0.25f;
        var drawn = Art.dropGlow;
        var sprites = new[] { Backdrop, drawn };
        var (host, gpu, cache) = Make(workers: 2, () => layout);
        using var _ = host;
        using var __ = cache;
        host.Runtime.Platform.Sprites.Set("all", sprites);
        UploadAll(cache, gpu, 2);
        var guess = 0.25f * TextureCache.UnknownRatio;

        // Its first draw is smaller than the guess it was made at: made again at the drawn size; a
        // later, smaller draw keeps that.
        var t = cache.Get(drawn, 0.4f);
        Assert.Equal(SizeAt(drawn, 0.4f), (t.Width, t.Height));
        Assert.True(SizeAt(drawn, 0.4f).Item1 < SizeAt(drawn, guess).Item1);
        Assert.Equal(t.Id, cache.Get(drawn, 0.3f).Id);
        Assert.Equal(3, gpu.UploadSizes.Count);
        var ratio = 0.4f / 0.25f;

        foreach (var (now, uploads) in new[] { (0.5f, 5), (0.2f, 7) })
        {
            layout = now;
            UploadAll(cache, gpu, uploads);
            foreach (var (s, scale) in new[] { (Backdrop, now * TextureCache.UnknownRatio), (drawn, now * ratio) })
            {
                t = cache.Get(s);
                Assert.True(SizeAt(s, scale) == (t.Width, t.Height), $"{s.name} at layout {now}: {t.Width}x{t.Height}, expected {SizeAt(s, scale)}");
                Assert.Equal(SvgRasteriser.Rasterise(s, RasterScale.Level(scale)), gpu.Live[t.Id]);
            }
            Assert.Equal(2, gpu.Live.Count); // the old ones given up
        }
        Assert.Equal(7, gpu.UploadSizes.Count);
        Assert.Equal(0, cache.Preparer.Pending);
    }

    [Fact]
    public void A_first_run_which_has_to_guess_draws_the_same_pixels_as_the_next_which_knows()
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-sprites-").FullName;
        var sprites = new[] { Backdrop, Art.button, Art.speakers[1] };
        var drawnAt = new[] { 0.75f, 0.8408f, 0.45f }; // the button's is just under a step of the ladder (2^-0.25)
        try
        {
            var pictures = new List<byte[]>[2];
            var onDraw = new int[2];
            for (var run = 0; run < 2; run++)
            {
                var (host, gpu, cache) = Make(workers: 1, () => 0.5f, dir);
                using (host)
                using (cache)
                {
                    host.Runtime.Platform.Sprites.Set("all", sprites);
                    UploadAll(cache, gpu, sprites.Length);
                    pictures[run] = sprites.Select((s, i) => gpu.Live[cache.Get(s, drawnAt[i]).Id]).ToList();
                    pictures[run].AddRange(sprites.Select((s, i) => gpu.Live[cache.Get(s, drawnAt[i] * 0.8f).Id])); // smaller later: the same
                    onDraw[run] = cache.MadeOnDraw;
                }
            }
            for (var i = 0; i < pictures[0].Count; i++) Assert.Equal(pictures[0][i], pictures[1][i]);
            for (var i = 0; i < sprites.Length; i++) Assert.Equal(SvgRasteriser.Rasterise(sprites[i], RasterScale.Level(drawnAt[i])), pictures[0][i]);
            Assert.Equal(sprites.Length, onDraw[0]); // the guesses were too large: each made again on its first draw
            Assert.Equal(0, onDraw[1]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void How_large_a_run_drew_each_sprite_is_what_the_next_run_makes_it_at_in_its_own_window()
    {
        var dir = Directory.CreateTempSubdirectory("mixcrew-sprites-").FullName;
        var drawn = Art.dropGlow;
        var undrawn = Art.speakers[0];
        try
        {
            File.WriteAllText(Path.Combine(dir, SpriteScaleMemory.File), $"{drawn.name}\t0.5\n{undrawn.name}\t1.2\n");
            // First run, layout scale 0.5: the sprite drawn at 0.6 of its pixels (1.2 of the layout's),
            // and larger for a moment (0.7); the other sprite not drawn at all.
            var (host, gpu, cache) = Make(workers: 1, () => 0.5f, dir);
            using (host)
            using (cache)
            {
                cache.UploadReady();
                cache.Get(drawn, 0.6f);
                cache.Get(drawn, 0.7f);
            }
            // Next run in a window twice as small.
            (host, gpu, cache) = Make(workers: 1, () => 0.25f, dir);
            using (host)
            using (cache)
            {
                host.Runtime.Platform.Sprites.Set("all", [drawn, undrawn]);
                UploadAll(cache, gpu, 2);
                Assert.Equal(SizeAt(drawn, 0.35f), (cache.Get(drawn).Width, cache.Get(drawn).Height));
                Assert.Equal(SizeAt(undrawn, 0.3f), (cache.Get(undrawn).Width, cache.Get(undrawn).Height));
                Assert.Equal(2, gpu.UploadSizes.Count);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

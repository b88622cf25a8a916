// A size is rasterised with the base glyph set, and made once more with the full set when a text
// drawn or measured at it needs that (a mix the player renamed "Łódź"); texts of the base set never
// cost the larger atlas. The font files' bytes are held only while sizes are being made. Uploads stay
// off the GPU here: the tests have no window.
using MixCrew.Desktop;
using Raylib_cs;

namespace MixCrew.App.Tests;

public sealed unsafe class FontGlyphSetTests : IDisposable
{
    static readonly string Fonts = Path.Combine(ContentPaths.FindContent()!, "fonts");
    readonly HeadlessHost host = new();
    readonly string dataDir = Directory.CreateTempSubdirectory("mixcrew-glyphs-").FullName;
    /// <summary>The glyph count of every size made, in order.</summary>
    readonly List<int> made = new();

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    FontCache Cache(string? remembered = null)
    {
        if (remembered != null) File.WriteAllText(Path.Combine(dataDir, FontCache.UsedFile), remembered);
        return new FontCache(Fonts, host.Runtime.Log, remembered == null ? null : dataDir, 0, a =>
        {
            lock (made) made.Add(a.Glyphs.Length);
            return a.ToFont(default);
        });
    }

    /// <summary>Frames until the workers' sizes are uploaded: on a loaded machine a full-set atlas can
    /// take seconds to rasterise, so the wait is long (it ends as soon as they are there).</summary>
    void UploadUntil(FontCache cache, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (made.Count < count && DateTime.UtcNow < until) { cache.UploadReady(); Thread.Sleep(10); }
    }

    static bool Has(Font f, char c)
    {
        for (var i = 0; i < f.GlyphCount; i++) if (f.Glyphs[i].Value == c) return true;
        return false;
    }

    [Theory]
    [InlineData("Łódź")]
    [InlineData("ș")]
    public void A_size_that_meets_a_character_outside_the_base_set_is_made_again_with_the_full_set_once(string typed)
    {
        using var cache = Cache();
        var before = cache.Measure("Café phố ★", 20, bold: false);
        Assert.True(before > 0);
        foreach (var text in new[] { "My mixes", "Đường", "Ăn ♪" }) cache.Measure(text, 20, false);
        Assert.Equal([GlyphSet.Base.Length], made);

        var font = cache.Get(20, false, typed);
        Assert.Equal([GlyphSet.Base.Length, GlyphSet.Full.Length], made);
        Assert.True(Has(font, typed[0]));
        // The full set then serves the size, for every text; the base-set glyphs measure as before.
        foreach (var text in new[] { typed, "Łódź ș", "My mixes" }) cache.Measure(text, 20, false);
        Assert.Equal(before, cache.Measure("Café phố ★", 20, false));
        Assert.Equal(GlyphSet.Full.Length, cache.Get(20, false, "My mixes").GlyphCount);
        cache.UploadReady(); // frees the replaced base set
        Assert.Equal(2, made.Count);
        // Other sizes keep the base set.
        Assert.Equal(GlyphSet.Base.Length, cache.Get(20, true, "My mixes").GlyphCount);
        Assert.Equal(GlyphSet.Base.Length, cache.Get(28, false, "My mixes").GlyphCount);
    }

    [Fact]
    public void A_size_first_asked_for_with_such_a_text_is_made_with_the_full_set_only()
    {
        using var cache = Cache();
        Assert.False(Has(cache.Get(26, true, "Ok"), 'Ł'));
        Assert.True(Has(cache.Get(20, true, "Łódź"), 'Ł'));
        Assert.Equal([GlyphSet.Base.Length, GlyphSet.Full.Length], made);
    }

    [Fact]
    public void A_size_prepared_ahead_with_the_base_set_gives_way_when_a_text_needs_the_full_set()
    {
        using var cache = Cache("r 20\nr 26\n");
        UploadUntil(cache, 2);
        Assert.Equal([GlyphSet.Base.Length, GlyphSet.Base.Length], made);
        Assert.Equal(GlyphSet.Base.Length, cache.Get(26, false, "My mixes").GlyphCount);
        Assert.Equal(GlyphSet.Full.Length, cache.Get(20, false, "Łódź").GlyphCount);
        Assert.Equal(3, made.Count);
        cache.UploadReady();
    }

    [Fact]
    public void A_size_that_needed_the_full_set_is_remembered_so_the_next_run_prepares_it_with_that()
    {
        using (var first = Cache(""))
        {
            first.Measure("Menu", 20, false);
            first.Measure("Łódź", 20, false);
            first.Measure("Menu", 26, true);
        }
        var used = File.ReadAllText(Path.Combine(dataDir, FontCache.UsedFile));
        Assert.Equal("r 20 full\nb 26\n", used);
        made.Clear();
        using var next = Cache(used);
        UploadUntil(next, 2);
        Assert.Equal([GlyphSet.Base.Length, GlyphSet.Full.Length], made.Order());
        Assert.True(Has(next.Get(20, false, "Łódź"), 'Ł'));
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void The_font_files_bytes_go_once_the_sizes_ahead_are_made_and_come_back_for_a_size_made_later()
    {
        using var cache = Cache("r 20\nb 28 full\n");
        UploadUntil(cache, 2);
        Assert.Equal(2, made.Count);
        Assert.False(cache.FontBytesHeld);

        // A size no run drew before is made on the spot from the file read again, then let go a frame later.
        var font = cache.Get(34, bold: false, "Tempo");
        Assert.True(Has(font, 'T'));
        Assert.True(cache.FontBytesHeld);
        cache.UploadReady();
        Assert.False(cache.FontBytesHeld);
        Assert.Equal([GlyphSet.Base.Length, GlyphSet.Base.Length, GlyphSet.Full.Length], made.Order());
    }
}

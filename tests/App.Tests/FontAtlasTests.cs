// A font size rasterised on a worker ahead of use must draw and measure exactly as the window
// library's own load of the same size: same glyph metrics, same places in the atlas, same pixels.
using MixCrew.App;
using MixCrew.Desktop;
using Raylib_cs;

namespace MixCrew.App.Tests;

/// <summary>
/// Compares what FontAtlas.Rasterise makes with what Raylib makes from the same font file, size and
/// codepoints. Two tests build the glyphs once through Raylib and once through Rasterise, then
/// match metrics, rectangles and pixels; a third sets two Rasterise results side by side, one with
/// two channels and one with coverage only; the last asks for a file that is not there. Everything
/// runs on the CPU without a window, and the native memory Raylib hands out is freed in finally
/// blocks, so a failed assertion does not leak it.
/// </summary>
public unsafe class FontAtlasTests
{
    /// <summary>
    /// A throw here comes from the static initialiser, so a missing content folder fails the whole
    /// class, not one test.
    /// </summary>
    static readonly string Fonts = Path.Combine(ContentPaths.FindContent() ?? throw new InvalidOperationException("no content folder beside the tests"), "fonts");

    [Theory]
    [InlineData(FontCache.RegularFile, 14)]
    [InlineData(FontCache.BoldFile, 88)]
    public void A_size_rasterised_ahead_matches_the_window_librarys_own_load(string file, int size)
    {
        var path = Path.Combine(Fonts, file);
        // Range(32, 95) is 32 to 126, printable ASCII; eight more characters make 103. Both loads
        // get this one array, so index i means the same glyph on both sides.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. "ăđơưẠỹ♪★".Select(c => (int)c)];
        var theirs = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length); // no window: CPU only, no texture
        // A null result is allowed by using, so a failed load reaches the NotNull assertion below.
        using var ours = FontAtlas.Rasterise(new FontFile(path), size, codepoints);
        try
        {
            Assert.NotNull(ours);
            Assert.Equal(theirs.GlyphCount, ours!.Glyphs.Length);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var (a, b) = (theirs.Glyphs[i], ours.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                var (ra, rb) = (theirs.Recs[i], ours.Recs[i]);
                Assert.Equal((ra.X, ra.Y, ra.Width, ra.Height), (rb.X, rb.Y, rb.Width, rb.Height));
                // The window library keeps each glyph cut from its atlas; ours is the atlas itself.
                var glyph = a.Image;
                for (var y = 0; y < glyph.Height; y++)
                    for (var x = 0; x < glyph.Width; x++)
                    {
                        // Pixel (2, 3) of a glyph whose rectangle starts at (40, 8) is read at
                        // (42, 11) in our atlas. GetImageColor turns either image's format into
                        // RGBA, so the comparison does not depend on how the pixels are stored.
                        var want = Raylib.GetImageColor(glyph, x, y);
                        var got = Raylib.GetImageColor(ours.Atlas, (int)rb.X + x, (int)rb.Y + y);
                        Assert.Equal((want.R, want.G, want.B, want.A), (got.R, got.G, got.B, got.A));
                    }
            }
        }
        finally { Raylib.UnloadFont(theirs); }
    }

    [Theory]
    [InlineData(FontCache.RegularFile, 12)]
    [InlineData(FontCache.BoldFile, 80)]
    public void The_atlas_is_cut_below_its_last_glyph_and_keeps_every_pixel_above(string file, int size)
    {
        const int padding = 4;
        var path = Path.Combine(Fonts, file);
        var codepoints = GlyphSet.Base;
        // The library's atlas of the same glyphs, uncut (a loaded font's glyph images are already cut
        // from its atlas, so the glyphs come from the file again).
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        // The managed arrays are pinned only while the native call reads them; the glyphs it
        // returns are native memory, used after the pins end and freed by UnloadFontData.
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        Rectangle* theirRecs = null;
        // Padding and packing method decide where each glyph lands, so they must agree with those
        // of Rasterise or the positions compared below would differ. The call allocates theirRecs,
        // which MemFree releases.
        var whole = Raylib.GenImageFontAtlas(glyphs, &theirRecs, codepoints.Length, size, padding, 0);
        using var ours = FontAtlas.Rasterise(new FontFile(path), size, codepoints);
        try
        {
            Assert.NotNull(ours);
            var cut = ours!.Atlas;
            var recs = ours.Recs;
            var bottom = 0;
            for (var i = 0; i < recs.Length; i++)
            {
                Assert.Equal((theirRecs[i].X, theirRecs[i].Y), (recs[i].X, recs[i].Y));
                // The maximum over all glyphs is needed because heights differ within a row. A
                // rectangle at Y 100 with height 20 gives 120, and so an atlas of 124 rows.
                bottom = Math.Max(bottom, (int)(recs[i].Y + recs[i].Height));
            }
            Assert.Equal(whole.Width, cut.Width);
            Assert.Equal(bottom + padding, cut.Height); // one padding below the lowest glyph, as between rows
            // At least a quarter of the rows must go: of 512 rows, at most 383 may stay.
            Assert.True(cut.Height < whole.Height * 3 / 4, $"{cut.Height} of {whole.Height} rows kept");
            Assert.Equal(whole.Format, cut.Format);
            var bytes = cut.Width * cut.Height * 2; // gray and alpha
            // Equal widths and formats make the rows equally long, so the cut atlas must be a byte
            // prefix of the whole one: 512 wide and 124 high is 126976 bytes.
            Assert.True(new ReadOnlySpan<byte>(whole.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(cut.Data, bytes)));
        }
        finally
        {
            Raylib.UnloadImage(whole);
            Raylib.MemFree(theirRecs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    [Theory]
    [InlineData(FontCache.RegularFile, 14)]
    [InlineData(FontCache.BoldFile, 72)]
    public void A_coverage_atlas_is_the_alpha_of_the_two_channel_one_whose_other_channel_is_white(string file, int size)
    {
        var font = new FontFile(Path.Combine(Fonts, file));
        using var two = FontAtlas.Rasterise(font, size, GlyphSet.Base);
        using var one = FontAtlas.Rasterise(font, size, GlyphSet.Base, coverageOnly: true);
        Assert.NotNull(two);
        Assert.NotNull(one);
        var (a, b) = (two!.Atlas, one!.Atlas);
        Assert.Equal((PixelFormat.UncompressedGrayAlpha, PixelFormat.UncompressedGrayscale), (a.Format, b.Format));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.True(two.Recs.SequenceEqual(one.Recs));
        var pairs = new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 2);
        var coverage = new ReadOnlySpan<byte>(b.Data, b.Width * b.Height);
        int notWhite = 0, otherAlpha = 0, inked = 0;
        for (var i = 0; i < coverage.Length; i++)
        {
            // Pixel i has its gray at byte 2i and its alpha at 2i + 1, so pixel 3 compares bytes 6
            // and 7 with coverage[3]. Counting lets a failure tell how many pixels differ.
            if (pairs[2 * i] != 255) notWhite++;
            if (pairs[2 * i + 1] != coverage[i]) otherAlpha++;
            if (coverage[i] != 0) inked++;
        }
        Assert.Equal((0, 0), (notWhite, otherAlpha));
        Assert.True(inked > coverage.Length / 20, $"{inked} of {coverage.Length} pixels inked"); // glyphs, not an empty atlas
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_gives_nothing_rather_than_a_broken_font()
    {
        // Neither the FontFile constructor nor Rasterise may throw for a missing file; null is the
        // only sign a caller gets.
        Assert.Null(FontAtlas.Rasterise(new FontFile(Path.Combine(Fonts, "missing.ttf")), 20, [65]));
    }
}

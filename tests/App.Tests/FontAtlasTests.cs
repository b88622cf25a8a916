// A font size rasterised on a worker ahead of use must draw and measure exactly as the window
// library's own load of the same size: same glyph metrics, same places in the atlas, same pixels.
using MixCrew.App;
using MixCrew.Desktop;
using Raylib_cs;

namespace MixCrew.App.Tests;

public unsafe class FontAtlasTests
{
    static readonly string Fonts = Path.Combine(ContentPaths.FindContent() ?? throw new InvalidOperationException("no content folder beside the tests"), "fonts");

    [Theory]
    [InlineData(FontCache.RegularFile, 14)]
    [InlineData(FontCache.BoldFile, 88)]
    public void A_size_rasterised_ahead_matches_the_window_librarys_own_load(string file, int size)
    {
        var path = Path.Combine(Fonts, file);
        int[] codepoints = [.. Enumerable.Range(32, 95), .. "ăđơưẠỹ♪★".Select(c => (int)c)];
        var theirs = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length); // no window: CPU only, no texture
        using var ours = FontAtlas.Rasterise(path, size, codepoints);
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
                        var want = Raylib.GetImageColor(glyph, x, y);
                        var got = Raylib.GetImageColor(ours.Atlas, (int)rb.X + x, (int)rb.Y + y);
                        Assert.Equal((want.R, want.G, want.B, want.A), (got.R, got.G, got.B, got.A));
                    }
            }
        }
        finally { Raylib.UnloadFont(theirs); }
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_gives_nothing_rather_than_a_broken_font()
    {
        Assert.Null(FontAtlas.Rasterise(Path.Combine(Fonts, "missing.ttf"), 20, [65]));
    }
}

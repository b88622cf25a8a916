// FontAtlas: one font size rasterised off the window's thread: every glyph's metrics and the packed
// atlas image, made the way the window library loads a TTF (same glyph padding, same packing), so a
// prepared size draws and measures exactly as one loaded on the spot; only the atlas's empty rows
// below the glyphs are cut, and where the window can draw it (CoverageTexture) the atlas keeps only
// its alpha, the library's other channel being white throughout. Only Upload touches the GPU and must
// run on the window's thread.
using Raylib_cs;

namespace MixCrew.Desktop;

internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The window library's padding around each glyph of a TTF atlas.</summary>
    const int GlyphPadding = 4;

    readonly int size, count;
    GlyphInfo* glyphs;
    Rectangle* recs;
    Image atlas;

    FontAtlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        this.size = size; this.count = count; this.glyphs = glyphs; this.recs = recs; this.atlas = atlas;
    }

    /// <summary>The glyphs of the codepoints at the pixel size; null when the file cannot be read or parsed.</summary>
    /// <param name="coverageOnly">Keep the atlas as one channel, the glyphs' coverage.</param>
    public static FontAtlas? Rasterise(FontFile file, int size, int[] codepoints, bool coverageOnly = false)
    {
        if (file.Data is not { } data) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        CropToGlyphs(ref atlas, recs, codepoints.Length);
        if (coverageOnly) KeepCoverage(ref atlas);
        // Drawing and measuring read only the atlas and the metrics: the glyphs' own bitmaps (megabytes
        // for a large size) go now. Unloading the font later frees the emptied images as nothing.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new FontAtlas(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>The library rounds an atlas up to a power of two with room to spare, so the rows
    /// below the last glyph are mostly empty: they go, keeping one padding below every glyph as
    /// between rows, so filtering at a glyph's edge still reads the same empty pixels. The glyphs
    /// keep their places (the cut is at the bottom).</summary>
    static void CropToGlyphs(ref Image atlas, Rectangle* recs, int count)
    {
        var used = 0;
        for (var i = 0; i < count; i++) used = Math.Max(used, (int)(recs[i].Y + recs[i].Height));
        var height = Math.Min(atlas.Height, used + GlyphPadding);
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
    }

    /// <summary>The library's atlas is (white, coverage) per pixel: the coverage alone is half the bytes.</summary>
    static void KeepCoverage(ref Image atlas)
    {
        var n = atlas.Width * atlas.Height;
        var from = (byte*)atlas.Data;
        var to = (byte*)Raylib.MemAlloc((uint)n);
        for (var i = 0; i < n; i++) to[i] = from[2 * i + 1];
        Raylib.UnloadImage(atlas);
        atlas.Data = to;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>The packed atlas, before its upload.</summary>
    internal Image Atlas => atlas;
    internal ReadOnlySpan<Rectangle> Recs => new(recs, count);
    internal ReadOnlySpan<GlyphInfo> Glyphs => new(glyphs, count);

    /// <summary>The font, its atlas on the GPU; from then on the font owns the glyphs (UnloadFont frees them).</summary>
    public Font Upload() => ToFont(atlas.Format == PixelFormat.UncompressedGrayscale ? CoverageTexture.Upload(atlas) : Raylib.LoadTextureFromImage(atlas));

    /// <summary>The font over the given texture of the atlas; the atlas image goes. Tests, which
    /// have no window to upload to, pass none.</summary>
    internal Font ToFont(Texture2D texture)
    {
        var font = new Font
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding,
            Texture = texture, Recs = recs, Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default; glyphs = null; recs = null;
        return font;
    }

    /// <summary>Frees a size that was never uploaded.</summary>
    public void Dispose()
    {
        if (glyphs == null) return;
        Raylib.UnloadImage(atlas);
        Raylib.UnloadFontData(glyphs, count);
        Raylib.MemFree(recs);
        glyphs = null; recs = null; atlas = default;
    }
}

// FontCache: the committed TTF fonts (regular and bold) loaded at the pixel sizes text is drawn at,
// so glyphs stay sharp. Sizes are bucketed (2 px steps up to 32, 8 px above, at most 256) and each
// bucket loads once, with Latin, Latin-1, Latin Extended and the Vietnamese letters. Without a font
// file the window's built-in font stands in, after one warning.
using NVec2 = System.Numerics.Vector2;
using Raylib_cs;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class FontCache : IDisposable, ITextMeasure
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? regularPath, boldPath;
    readonly Dictionary<(bool bold, int size), Font> fonts = new();
    readonly EngineLog log;
    bool warned;

    public FontCache(string fontDir, EngineLog log)
    {
        this.log = log;
        var r = Path.Combine(fontDir, RegularFile);
        var b = Path.Combine(fontDir, BoldFile);
        regularPath = File.Exists(r) ? r : null;
        boldPath = File.Exists(b) ? b : regularPath;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x24F; c++) list.Add(c);          // Latin-1, Extended-A and -B (ă, đ, ơ, ư)
        for (var c = 0x300; c <= 0x323; c++) list.Add(c);         // combining tone marks
        for (var c = 0x1EA0; c <= 0x1EF9; c++) list.Add(c);       // Vietnamese letters with tones
        foreach (var c in "–—‘’“”•…€™←↑→↓✓✔✕✖★☆♪♫") list.Add(c);
        return list.ToArray();
    }

    public static int Bucket(float px)
    {
        var s = (int)MathF.Round(px);
        if (s <= 8) return 8;
        if (s <= 32) return (s + 1) / 2 * 2;
        return Math.Min(256, (s + 7) / 8 * 8);
    }

    public Font Get(float px, bool bold)
    {
        var key = (bold, Bucket(px));
        if (fonts.TryGetValue(key, out var f)) return f;
        var path = bold ? boldPath : regularPath;
        if (path == null)
        {
            if (!warned) { log.Warning($"font file {RegularFile} not found: using the built-in font"); warned = true; }
            f = Raylib.GetFontDefault();
        }
        else
        {
            f = Raylib.LoadFontEx(path, key.Item2, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            DropGlyphImages(f);
        }
        fonts[key] = f;
        return f;
    }

    /// <summary>The window library keeps every glyph's bitmap beside the atlas it has uploaded; drawing and
    /// measuring read only the atlas and the glyphs' metrics, so the bitmaps (megabytes per large size)
    /// go at once. Unloading the font later frees the emptied images as nothing.</summary>
    static unsafe void DropGlyphImages(Font f)
    {
        if (f.Glyphs == null) return;
        for (var i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
    }

    /// <summary>Extra pixels between glyphs: none, the font's own advances are kept.</summary>
    const float Spacing = 0f;

    public float Measure(string text, float px, bool bold)
    {
        if (text.Length == 0) return 0;
        return Raylib.MeasureTextEx(Get(px, bold), text, px, Spacing).X;
    }

    public void Draw(string text, NVec2 topLeft, float px, bool bold, Raylib_cs.Color color)
    {
        if (text.Length == 0) return;
        Raylib.DrawTextEx(Get(px, bold), text, topLeft, px, Spacing, color);
    }

    public void Dispose()
    {
        var defaultTex = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values)
            if (f.Texture.Id != defaultTex) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}

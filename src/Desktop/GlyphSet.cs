// GlyphSet: which codepoints a font size rasterises. Every size starts with the base set: what the
// game's own texts use and what a player of its languages types (ASCII, Latin-1, the Vietnamese
// letters, the symbols). The full set adds the rest of Latin Extended-A and -B and the combining
// marks, more than doubling an atlas, so a size is made with it only once a text needs it (a mix
// renamed "Łódź").
namespace MixCrew.Desktop;

internal static class GlyphSet
{
    /// <summary>The Latin Extended letters Vietnamese writes with (the rest of its letters are Latin-1 or 0x1EA0-0x1EF9).</summary>
    const string VietnameseExtended = "ĂăĐđĨĩŨũƠơƯư";
    const string Symbols = "–—‘’“”•…€™←↑→↓✓✔✕✖★☆♪♫";

    public static readonly int[] Base = Build(full: false);
    public static readonly int[] Full = Build(full: true);

    /// <summary>One bit per char up to the highest of the full set: set when the full set has it and the base does not.</summary>
    static readonly ulong[] onlyInFull = OnlyInFull();

    static int[] Build(bool full)
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        if (full)
        {
            for (var c = 0xA0; c <= 0x24F; c++) list.Add(c);      // Latin-1, Extended-A and -B
            for (var c = 0x300; c <= 0x323; c++) list.Add(c);     // combining marks
        }
        else
        {
            for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);       // Latin-1
            foreach (var c in VietnameseExtended) list.Add(c);
        }
        for (var c = 0x1EA0; c <= 0x1EF9; c++) list.Add(c);       // Vietnamese letters with tones
        foreach (var c in Symbols) list.Add(c);
        return list.ToArray();
    }

    static ulong[] OnlyInFull()
    {
        var bits = new ulong[Full.Max() / 64 + 1];
        foreach (var c in Full) bits[c >> 6] |= 1UL << (c & 63);
        foreach (var c in Base) bits[c >> 6] &= ~(1UL << (c & 63));
        return bits;
    }

    /// <summary>Whether the text has a character the full set draws and the base set does not. A
    /// character neither has (another script) asks for nothing: the full set would not draw it either.</summary>
    public static bool NeedsFull(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            var word = c >> 6;
            if (word < onlyInFull.Length && (onlyInFull[word] & (1UL << (c & 63))) != 0) return true;
        }
        return false;
    }
}

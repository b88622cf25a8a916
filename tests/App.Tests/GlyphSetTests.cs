// Which texts make a font size turn to the full glyph set: only those with a character the base set
// lacks and the full set has. The game's own texts must never need it.
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public class GlyphSetTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("My mixes", false)]
    [InlineData("Café déjà vu ±×·", false)]                    // Latin-1
    [InlineData("Đường phố ẩm thực", false)]                   // Vietnamese, precomposed
    [InlineData("ĂăĐđĨĩŨũƠơƯư ẠỹẶặ", false)]                   // every Extended letter Vietnamese uses
    [InlineData("★ ♪ → – “mix” … € ✓", false)]                 // the symbols
    [InlineData("日本語 Привет 😀", false)]                     // neither set draws them: nothing to gain
    [InlineData("Łódź", true)]
    [InlineData("ș", true)]                                     // Extended-B beyond ơ and ư
    [InlineData("Ševčík", true)]
    [InlineData("My mix ħ", true)]                             // found at the end of the text
    [InlineData("Mix\u0301", true)]                             // a combining mark
    public void Only_a_character_the_base_set_lacks_and_the_full_set_has_needs_the_full_set(string text, bool expected)
    {
        Assert.Equal(expected, GlyphSet.NeedsFull(text));
    }

    [Fact]
    public void The_full_set_draws_everything_the_base_set_does_each_codepoint_once()
    {
        Assert.Empty(GlyphSet.Base.Except(GlyphSet.Full));
        Assert.Equal(GlyphSet.Base.Length, GlyphSet.Base.Distinct().Count());
        Assert.Equal(GlyphSet.Full.Length, GlyphSet.Full.Distinct().Count());
        Assert.True(GlyphSet.Full.Length > 2 * GlyphSet.Base.Length, $"base {GlyphSet.Base.Length} of full {GlyphSet.Full.Length}");
    }

    [Fact]
    public void Every_character_of_the_games_texts_is_in_the_base_set()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "MixCrew.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var content = Path.Combine(root!.FullName, "content");
        var game = Path.Combine(root.FullName, "src", "Game");
        var files = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Where(f => Path.GetExtension(f) is ".json" or ".txt")
            .Concat(Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")));
        var inBase = GlyphSet.Base.ToHashSet();
        var missing = files.SelectMany(f => File.ReadAllText(f).Where(c => c >= 0x80 && !inBase.Contains(c)).Select(c => $"{c} (U+{(int)c:X4}) in {f}")).Distinct().ToList();
        Assert.Empty(missing);
    }
}

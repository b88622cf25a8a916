// Which font sizes a window run rasterises ahead: the ones the last run drew, or on a first run the
// game's text sizes at the screen's scale, each bucketed exactly as a draw of that text would be.
using MixCrew.Desktop;

namespace MixCrew.App.Tests;

public sealed class FontSizesAheadTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mixcrew-fonts-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Used => Path.Combine(dir, FontCache.UsedFile);
    string Game => Path.Combine(dir, FontCache.GameSizesFile);

    const string GameSizes = "b 170\nr 56\nr 14 px\nb 40\nb 41\nr 56.5\n\nbad line\nr 0\nx 40\nb 40 cm\nr 1 \n";

    public static TheoryData<string?, float, (bool, int, bool)[]> Cases() => new()
    {
        // First run at 540x1170 (half the layout): 170 -> 85 -> 88; 41 -> 20.5 -> 20 as a draw rounds it; 56.5 -> 28.25 -> 28.
        { null, 0.5f, [(true, 88, false), (false, 28, false), (false, 14, false), (true, 20, false)] },
        // The same list on a larger window; "px" text keeps its size.
        { null, 1f, [(true, 176, false), (false, 56, false), (false, 14, false), (true, 40, false), (true, 48, false)] },
        // No scale known: the game's sizes cannot be placed, so none.
        { null, 0f, [] },
        // A remembered list wins over the game's sizes; sizes that are not buckets are skipped.
        { "b 88\nr 26\nr 27\nb 88\nr 14 px\n", 0.5f, [(true, 88, false), (false, 26, false)] },
        // A size that needed the full glyph set last time is prepared with it; other words are not read.
        { "r 20 full\nb 88\nr 26 px\nr 28 fully\nb 88 full\n", 0.5f, [(false, 20, true), (true, 88, true)] },
        // An empty remembered list is still a remembered list: the last run drew no text.
        { "", 0.5f, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sizes_prepared_ahead_are_the_remembered_ones_or_the_games_at_the_screens_scale(string? remembered, float scale, (bool, int, bool)[] expected)
    {
        File.WriteAllText(Game, GameSizes);
        if (remembered != null) File.WriteAllText(Used, remembered);
        Assert.Equal(expected, FontCache.SizesAhead(Used, Game, scale));
    }

    [Fact]
    public void A_missing_list_of_the_games_sizes_prepares_nothing()
    {
        Assert.Empty(FontCache.SizesAhead(Used, Game, 0.5f));
    }

    [Fact]
    public void Every_line_of_the_shipped_list_gives_a_size()
    {
        var shipped = Path.Combine(ContentPaths.FindContent()!, "fonts", FontCache.GameSizesFile);
        var lines = File.ReadAllLines(shipped).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            File.WriteAllText(Game, line);
            Assert.True(FontCache.SizesAhead(Used, Game, 1f).Count == 1, $"\"{line}\" does not read");
        }
    }
}

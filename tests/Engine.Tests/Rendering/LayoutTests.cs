// Text layout and the aspect fit of a picture: wrapping, alignment, line spacing, centring.

namespace MixCrew.Engine.Tests.Rendering;

public class LayoutTests
{
    // Every character is 10 px wide.
    static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData("one two three", 100f, new[] { "one two", "three" })]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    [InlineData("averyveryverylongword next", 50f, new[] { "averyveryverylongword", "next" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("x\r\n\ny", 100f, new[] { "x", "", "y" })]
    public void Text_wraps_between_words_and_at_line_breaks(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, Measure, out _));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 60f, 40f)]
    [InlineData(TextAnchor.LowerRight, 120f, 80f)]
    [InlineData(TextAnchor.UpperRight, 120f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 40f)]
    [InlineData(TextAnchor.LowerCenter, 60f, 80f)]
    public void A_line_is_placed_by_the_alignment(TextAnchor anchor, float dx, float dy)
    {
        // A 200 x 100 box at (10, 20); "abcdefgh" is 80 px wide and 20 px tall.
        var line = Assert.Single(TextLayout.Place("abcdefgh", new Rect(10, 20, 200, 100), 20f, anchor, Measure, out _));
        Assert.Equal(10 + dx, line.X, 3);
        Assert.Equal(20 + dy, line.Y, 3);
    }

    [Fact]
    public void Lines_of_a_centred_block_stack_by_the_line_spacing()
    {
        var lines = TextLayout.Place("aa\nbbbb", new Rect(0, 0, 100, 100), 20f, TextAnchor.MiddleCenter, Measure, out _);
        var block = 20f * TextLayout.LineSpacing + 20f;
        Assert.Equal((100 - block) / 2, lines[0].Y, 3);
        Assert.Equal(lines[0].Y + 20f * TextLayout.LineSpacing, lines[1].Y, 3);
        Assert.Equal(40f, lines[0].X, 3);
        Assert.Equal(30f, lines[1].X, 3);
    }

    [Theory]
    [InlineData(100, 100, 2f, 0, 25, 100, 50)]   // wide picture in a square: bands above and below
    [InlineData(100, 100, 0.5f, 25, 0, 50, 100)] // tall picture in a square: bands left and right
    [InlineData(200, 100, 2f, 0, 0, 200, 100)]   // same aspect: unchanged
    public void Preserved_aspect_centres_the_largest_fitting_rectangle(float w, float h, float aspect, float x, float y, float fw, float fh)
    {
        var r = RenderList.FitAspect(new Rect(0, 0, w, h), aspect);
        Assert.Equal(new Rect(x, y, fw, fh), r);
    }
}

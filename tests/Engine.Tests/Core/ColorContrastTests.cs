// Text colour against a background: the contrast ratio of two screen colours and the choice between
// white and a dark ink for a label.

namespace MixCrew.Engine.Tests.Core;

public class ColorContrastTests
{
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#777777", 1.0)]
    [InlineData("#FFFFFF", "#767676", 4.54)] // the lightest grey that still passes 4.5:1 under white
    [InlineData("#1A73E8", "#FFFFFF", 4.51)]
    [InlineData("#3DDC97", "#FFFFFF", 1.77)] // white on mint
    public void Contrast_ratio_is_symmetric_and_spans_1_to_21(string a, string b, double ratio)
    {
        Assert.Equal(ratio, Color.ContrastRatio(Color.FromHex(a), Color.FromHex(b)), 2);
        Assert.Equal(ratio, Color.ContrastRatio(Color.FromHex(b), Color.FromHex(a)), 2);
    }

    [Theory]
    [InlineData("#3DDC97", false)] // mint: dark text
    [InlineData("#DADCE0", false)]
    [InlineData("#1A73E8", true)]  // blue: white text
    [InlineData("#3D2C5E", true)]
    public void A_label_takes_white_on_dark_and_the_ink_on_light(string background, bool white)
    {
        var ink = Color.FromHex("#202124");
        var bg = Color.FromHex(background);
        var chosen = Color.ReadableOn(bg, ink);
        Assert.Equal(white ? Color.white : ink, chosen);
        Assert.True(Color.ContrastRatio(chosen, bg) >= 4.5f, $"{chosen} on {background}");
    }
}

// Palette: the screens' colours.
using MixCrew.Engine;

namespace MixCrew.Game.Scenes;

/// <summary>
/// Named colours shared by the code that builds the screens, so one tone is changed in one place
/// for the widgets that use it. A value with eight hex digits carries its alpha in the last two;
/// six digits give an opaque colour.
/// </summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#1E1B3A");
    public static readonly Color Shadow = Color.FromHex("#0E0C1E");
    public static readonly Color Cream = Color.FromHex("#FFF4DC");
    public static readonly Color Sun = Color.FromHex("#FFB627");
    public static readonly Color Coral = Color.FromHex("#FF5D73");
    public static readonly Color Mint = Color.FromHex("#3DDC97");
    public static readonly Color Sky = Color.FromHex("#4CC9F0");
    public static readonly Color Grape = Color.FromHex("#7B5CFF");
    public static readonly Color PanelBg = Color.FromHex("#2B2652F0");
    /// <summary>
    /// A0 is 160 of 255, about 63 % black, so what lies behind a pop-up still shows through.
    /// </summary>
    public static readonly Color Dim = Color.FromHex("#000000A0");
    /// <summary>A light veil over the park behind the main menu.</summary>
    public static readonly Color MenuVeil = Color.FromHex("#FFFFFF40");
    /// <summary>Text on the cream panels.</summary>
    public static readonly Color Gray = Color.FromHex("#8D8AA0");
    public static readonly Color Ink = Color.FromHex("#3D2C5E");
}

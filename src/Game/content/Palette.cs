// Palette: the screens' colours.
using MixCrew.Engine;

namespace MixCrew.Game.Content;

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
    /// <summary>The privacy popup's card: opaque, so nothing beneath shows through it.</summary>
    public static readonly Color PanelBg = Color.FromHex("#2B2652");
    public static readonly Color Dim = Color.FromHex("#000000A0");
    /// <summary>A light veil over the park behind the main menu.</summary>
    public static readonly Color MenuVeil = Color.FromHex("#FFFFFF40");
    /// <summary>Text on the cream panels.</summary>
    public static readonly Color Gray = Color.FromHex("#8D8AA0");
    public static readonly Color Ink = Color.FromHex("#3D2C5E");

    // Button faces: each deep enough for white text at 4.5:1 or more.
    public static readonly Color ButtonSun = Color.FromHex("#B34700");
    public static readonly Color ButtonCoral = Color.FromHex("#C4264A");
    public static readonly Color ButtonMint = Color.FromHex("#0F7B6C");
    public static readonly Color ButtonSky = Color.FromHex("#1769AA");
    public static readonly Color ButtonGrape = Color.FromHex("#6A3FE0");
    public static readonly Color ButtonOff = Color.FromHex("#5E5B70");
}

// Art: every picture of the game as SVG text generated from parameters, wrapped in engine sprites.
// Sizes (pixels, and pixels per world unit) are fixed here so scene builders can lay out a portrait
// phone stage (540x1170 window; a 26-unit-high view at camera size 13):
//   characters and looks   160 x 240, 100 px/unit (1.6 x 2.4 units), pivot at the feet (0.5, 0)
//   tray icons             120 x 120, 140 px/unit, centred; lock badge 48 x 48, centred (the tray shows
//                          them at scale 1.4, so a held icon's 1.5 is only a little larger)
//   backgrounds            720 x 1560, 60 px/unit (12 x 26 units), centred
//   speakers               180 x 260, 100 px/unit, centred
//   control bar buttons    64 x 64, 64 px/unit (one unit, 45 px on the default window), centred
//   screen widgets         canvas pixels at a 1080-wide reference: panel 900 x 1100, button 420 x 140,
//                          round button 160 x 160, loading bar 800 x 60, loop ring 240 x 240
// The pictures themselves are drawn in ArtCharacters, ArtIcons, ArtBackdrops, ArtChrome and
// ArtWidgets; this file holds the sizes, the family colours and the SVG helpers they share.
using System.Globalization;
using System.Text;

namespace MixCrew.Game.Content;

public static partial class Art
{
    public const int CharacterWidth = 160, CharacterHeight = 240;
    public const int IconSize = 120, BadgeSize = 48, ButtonSize = 64;
    public const int BackgroundWidth = 720, BackgroundHeight = 1560;
    public const float WorldPixelsPerUnit = 100f, BackgroundPixelsPerUnit = 60f;
    public const float IconPixelsPerUnit = 140f, BarButtonPixelsPerUnit = 64f;
    /// <summary>Characters on the stage.</summary>
    public const int CharacterCount = 7;

    /// <summary>Accessories a look may wear: five per family as shipped, any allowed on any icon.</summary>
    public static readonly string[] Accessories =
    [
        "cap", "headband", "shades", "mohawk", "beanie",
        "antenna", "visor", "bolt", "goggles", "horns",
        "tophat", "beret", "bowtie", "crown", "flower",
        "mic", "bow", "halo", "headset", "star",
    ];

    static readonly string[] FamilyColors = ["#ff6b5a", "#9b5de5", "#3a86ff", "#f9a826"];

    /// <summary>The colour of a generated look: the icon's family colour, lighter or darker by its place in the family.</summary>
    public static string FamilyTint(int icon) =>
        Shade(FamilyColors[(int)LevelReader.FamilyOf(icon)], 0.75 + 0.15 * (icon % LevelReader.FamilySize));

    public static bool IsColor(string s) =>
        s.Length == 7 && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit);

    // ---------------------------------------------------------------- helpers

    /// <summary>Far above any icon a pack draws; a larger file (or a device) is refused.</summary>
    public const long MaxSvgBytes = 8 * BoundedFile.MB;

    /// <summary>A sprite from an SVG file; its size comes from the root's width and height.</summary>
    public static Sprite FromSvgFile(string name, string path, float pixelsPerUnit, Vector2 pivot)
    {
        var text = BoundedFile.ReadAllText(path, MaxSvgBytes);
        var (w, h) = SvgSize(text) ?? throw new InvalidDataException("the SVG root has no width and height in pixels");
        return new Sprite(name, w, h, pixelsPerUnit, pivot, svg: text);
    }

    /// <summary>Width and height of an SVG document's root element, when given as plain numbers.</summary>
    public static (int w, int h)? SvgSize(string svg)
    {
        try
        {
            var root = System.Xml.Linq.XDocument.Parse(svg).Root;
            if (root is null || root.Name.LocalName != "svg") return null;
            static int? Px(string? a) => a is not null && double.TryParse(a.Replace("px", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 1 ? (int)Math.Round(v) : null;
            var w = Px((string?)root.Attribute("width")); var h = Px((string?)root.Attribute("height"));
            return w is int ww && h is int hh ? (ww, hh) : null;
        }
        catch (System.Xml.XmlException) { return null; }
    }

    static string StarPath(double cx, double cy, double outer, double inner, int points)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / points, r = i % 2 == 0 ? outer : inner;
            sb.Append(i == 0 ? 'M' : 'L').Append(F(cx + r * Math.Cos(a))).Append(' ').Append(F(cy + r * Math.Sin(a))).Append(' ');
        }
        return sb.Append('Z').ToString();
    }

    static string PolygonPath(double cx, double cy, double r, int sides, double rot)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < sides; i++)
        {
            double a = rot + i * 2 * Math.PI / sides;
            sb.Append(i == 0 ? 'M' : 'L').Append(F(cx + r * Math.Cos(a))).Append(' ').Append(F(cy + r * Math.Sin(a))).Append(' ');
        }
        return sb.Append('Z').ToString();
    }

    /// <summary>Multiplies a colour's channels (above 1 lightens toward white).</summary>
    public static string Shade(string hex, double k)
    {
        int r = Convert.ToInt32(hex.Substring(1, 2), 16), g = Convert.ToInt32(hex.Substring(3, 2), 16), b = Convert.ToInt32(hex.Substring(5, 2), 16);
        int Ch(int c) => k <= 1 ? (int)Math.Round(c * k) : (int)Math.Round(c + (255 - c) * (k - 1));
        return $"#{Math.Clamp(Ch(r), 0, 255):x2}{Math.Clamp(Ch(g), 0, 255):x2}{Math.Clamp(Ch(b), 0, 255):x2}";
    }

    static string F(double v) => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture);

    sealed class Svg
    {
        readonly StringBuilder _sb = new();
        readonly int _w, _h;
        public Svg(int w, int h)
        {
            _w = w; _h = h;
            _sb.Append($"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}' viewBox='0 0 {w} {h}'>");
        }
        public void Add(string element) => _sb.Append(element);
        public Sprite ToSprite(string name, float ppu, Vector2 pivot) => new(name, _w, _h, ppu, pivot, svg: _sb.ToString() + "</svg>");
    }
}

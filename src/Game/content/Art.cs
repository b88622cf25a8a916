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
using System.Globalization;
using System.Text;
using MixCrew.Engine;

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

    public static bool IsColor(string s) =>
        s.Length == 7 && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit);

    // ---------------------------------------------------------------- characters

    /// <summary>A character's idle or ready look, normal or dark (the dark set is <c>sp_horror</c>).</summary>
    public static Sprite Character(int slot, bool ready, bool dark)
    {
        var (w, h, rx) = SlotShapes[slot % SlotShapes.Length];
        string body = dark ? DarkBodies[slot % DarkBodies.Length] : EmptyBodies[slot % EmptyBodies.Length];
        var s = new Svg(CharacterWidth, CharacterHeight);
        double top = 205 - h, left = 80 - w / 2;
        Shadow(s);
        Legs(s, dark ? "#2b2b33" : "#7d8597");
        Arms(s, left, top, w, body, ready ? ArmPose.Up : ArmPose.Down);
        // On the night sky the dark set is rimmed in pale light so the idle row stands out.
        s.Add($"<rect x='{F(left)}' y='{F(top)}' width='{F(w)}' height='{F(h)}' rx='{F(rx)}' fill='{body}' stroke='{(dark ? "#e6e0ff" : Shade(body, 0.7))}' stroke-width='{(dark ? 5 : 4)}'/>");
        s.Add($"<ellipse cx='{F(80 - w * 0.18)}' cy='{F(top + 22)}' rx='{F(w * 0.16)}' ry='9' fill='#ffffff' opacity='0.35'/>");
        double eyeY = top + Math.Min(55, h * 0.33);
        if (dark) DarkFace(s, eyeY, ready, slot);
        else EmptyFace(s, eyeY, ready, slot);
        string name = $"char{slot}_{(dark ? "dark_" : "")}{(ready ? "ready" : "idle")}";
        return s.ToSprite(name, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
    }

    static readonly (double w, double h, double rx)[] SlotShapes =
    [
        (100, 150, 50), (84, 170, 42), (108, 140, 40), (96, 158, 30), (104, 150, 52), (108, 134, 44), (90, 162, 45),
    ];
    static readonly string[] EmptyBodies = ["#d9dde6", "#cfd6e2", "#e0dcd6", "#d3dbd5", "#dcd5e1", "#d6dfe4", "#e2dbd3"];
    static readonly string[] DarkBodies = ["#6b827a", "#7a7090", "#66788f", "#857670", "#6f8766", "#88707e", "#63797d"];

    static void EmptyFace(Svg s, double y, bool ready, int slot)
    {
        if (ready)
        {
            foreach (var x in new[] { 62.0, 98.0 })
            {
                s.Add($"<ellipse cx='{F(x)}' cy='{F(y)}' rx='10' ry='13' fill='#ffffff' stroke='#3d405b' stroke-width='3'/>");
                s.Add($"<circle cx='{F(x + 1)}' cy='{F(y + 2)}' r='6' fill='#3d405b'/><circle cx='{F(x + 3)}' cy='{F(y - 1)}' r='2' fill='#ffffff'/>");
            }
            s.Add($"<path d='M62 {F(y + 24)} Q80 {F(y + 46)} 98 {F(y + 24)} Z' fill='#e56b6f' stroke='#3d405b' stroke-width='3' stroke-linejoin='round'/>");
        }
        else
        {
            // Waiting: sleepy half-closed eyes and a small flat mouth; each slot tilts its mouth a little.
            foreach (var x in new[] { 62.0, 98.0 })
                s.Add($"<path d='M{F(x - 9)} {F(y)} Q{F(x)} {F(y + 7)} {F(x + 9)} {F(y)}' fill='none' stroke='#3d405b' stroke-width='4' stroke-linecap='round'/>");
            double tilt = (slot % 3 - 1) * 3;
            s.Add($"<line x1='72' y1='{F(y + 28 - tilt)}' x2='88' y2='{F(y + 28 + tilt)}' stroke='#3d405b' stroke-width='4' stroke-linecap='round'/>");
        }
    }

    static void DarkFace(Svg s, double y, bool ready, int slot)
    {
        string glow = ready ? "#ffe14d" : "#ff4d4d";
        foreach (var x in new[] { 62.0, 98.0 })
        {
            s.Add($"<circle cx='{F(x)}' cy='{F(y)}' r='{(ready ? 13 : 9)}' fill='{glow}' opacity='0.3'/>");
            s.Add($"<circle cx='{F(x)}' cy='{F(y)}' r='{(ready ? 7 : 5)}' fill='{glow}'/>");
        }
        // A stitched mouth; ready it grins wide with teeth.
        if (ready)
        {
            s.Add($"<path d='M56 {F(y + 24)} L66 {F(y + 34)} L74 {F(y + 26)} L80 {F(y + 36)} L86 {F(y + 26)} L94 {F(y + 34)} L104 {F(y + 24)} Q80 {F(y + 50)} 56 {F(y + 24)} Z' fill='#1a1a1a' stroke='#d8d8c0' stroke-width='2'/>");
        }
        else
        {
            s.Add($"<line x1='64' y1='{F(y + 28)}' x2='96' y2='{F(y + 28)}' stroke='#1a1a1a' stroke-width='3'/>");
            for (int i = 0; i < 5; i++)
                s.Add($"<line x1='{F(66 + i * 7)}' y1='{F(y + 23)}' x2='{F(66 + i * 7)}' y2='{F(y + 33)}' stroke='#1a1a1a' stroke-width='2'/>");
        }
        // A scar across the brow, placed by slot so the seven stay apart.
        double sx = 52 + (slot * 11) % 50;
        s.Add($"<path d='M{F(sx)} {F(y - 30)} l16 8 M{F(sx + 4)} {F(y - 33)} l-2 8 M{F(sx + 10)} {F(y - 30)} l-2 8' stroke='#20201c' stroke-width='2' fill='none'/>");
    }

    enum ArmPose { Down, Up, Out }

    static void Shadow(Svg s) => s.Add("<ellipse cx='80' cy='232' rx='52' ry='7' fill='#000000' opacity='0.18'/>");

    static void Legs(Svg s, string color)
    {
        s.Add($"<rect x='54' y='196' width='18' height='34' rx='8' fill='{color}'/><rect x='88' y='196' width='18' height='34' rx='8' fill='{color}'/>");
    }

    static void Arms(Svg s, double left, double top, double w, string color, ArmPose pose)
    {
        double shoulder = top + 80, right = left + w;
        string st = $"stroke='{Shade(color, 0.7)}' stroke-width='3'";
        switch (pose)
        {
            case ArmPose.Up:
                s.Add($"<path d='M{F(left + 8)} {F(shoulder)} Q{F(left - 22)} {F(shoulder - 30)} {F(left - 16)} {F(shoulder - 66)}' fill='none' stroke='{Shade(color, 0.7)}' stroke-width='17' stroke-linecap='round'/>");
                s.Add($"<path d='M{F(left + 8)} {F(shoulder)} Q{F(left - 22)} {F(shoulder - 30)} {F(left - 16)} {F(shoulder - 66)}' fill='none' stroke='{color}' stroke-width='11' stroke-linecap='round'/>");
                s.Add($"<path d='M{F(right - 8)} {F(shoulder)} Q{F(right + 22)} {F(shoulder - 30)} {F(right + 16)} {F(shoulder - 66)}' fill='none' stroke='{Shade(color, 0.7)}' stroke-width='17' stroke-linecap='round'/>");
                s.Add($"<path d='M{F(right - 8)} {F(shoulder)} Q{F(right + 22)} {F(shoulder - 30)} {F(right + 16)} {F(shoulder - 66)}' fill='none' stroke='{color}' stroke-width='11' stroke-linecap='round'/>");
                break;
            case ArmPose.Out:
                s.Add($"<ellipse cx='{F(left - 4)}' cy='{F(shoulder)}' rx='12' ry='26' transform='rotate(35 {F(left - 4)} {F(shoulder)})' fill='{color}' {st}/>");
                s.Add($"<ellipse cx='{F(right + 4)}' cy='{F(shoulder)}' rx='12' ry='26' transform='rotate(-35 {F(right + 4)} {F(shoulder)})' fill='{color}' {st}/>");
                break;
            default:
                s.Add($"<ellipse cx='{F(left + 2)}' cy='{F(shoulder + 18)}' rx='11' ry='28' transform='rotate(12 {F(left + 2)} {F(shoulder + 18)})' fill='{color}' {st}/>");
                s.Add($"<ellipse cx='{F(right - 2)}' cy='{F(shoulder + 18)}' rx='11' ry='28' transform='rotate(-12 {F(right - 2)} {F(shoulder + 18)})' fill='{color}' {st}/>");
                break;
        }
    }

    // ---------------------------------------------------------------- looks

    /// <summary>
    /// The look a character takes for an icon on a level: the family's costume in the icon's colour,
    /// the icon's accessory, and a skin and face in the level's style (bright, dark or neon).
    /// </summary>
    public static Sprite Look(int levelIndex, string style, int icon, LookDefinition look)
    {
        string name = $"level{levelIndex}_look{icon}";
        if (look.FilePath is not null) return FromSvgFile(name, look.FilePath, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        string color = look.Color!;
        var family = LevelReader.FamilyOf(icon);
        var (skin, outline, limb) = style switch
        {
            "dark" => ("#9fb59a", "#26302a", "#3a3f44"),
            "neon" => ("#2a2438", "#00f5d4", "#1b1725"),
            _ => ("#ffd6a5", "#8a5a44", "#5c677d"),
        };
        var s = new Svg(CharacterWidth, CharacterHeight);
        const double left = 30, top = 50, w = 100, h = 155;
        Shadow(s);
        Legs(s, limb);
        Arms(s, left, top, w, family == SoundFamily.Voices ? color : skin, family == SoundFamily.Beats || family == SoundFamily.Effects ? ArmPose.Up : ArmPose.Out);
        s.Add($"<rect x='{F(left)}' y='{F(top)}' width='{F(w)}' height='{F(h)}' rx='48' fill='{skin}' stroke='{outline}' stroke-width='4'/>");
        Costume(s, family, color, outline, style);
        LookFace(s, style, top + 50, outline);
        Accessory(s, look.Accessory!, color, outline, top);
        if (style == "neon")
            s.Add($"<rect x='{F(left - 4)}' y='{F(top - 4)}' width='{F(w + 8)}' height='{F(h + 8)}' rx='52' fill='none' stroke='{color}' stroke-width='3' opacity='0.7'/>");
        return s.ToSprite(name, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
    }

    static void Costume(Svg s, SoundFamily family, string color, string outline, string style)
    {
        string dark = Shade(color, 0.7), light = Shade(color, 1.35);
        // Each costume is clipped to the torso: the lower part of the body capsule.
        s.Add("<clipPath id='torso'><rect x='30' y='50' width='100' height='155' rx='48'/></clipPath>");
        switch (family)
        {
            case SoundFamily.Beats:
                // Tank top with a stripe, headphones resting on the neck, wristbands.
                s.Add($"<g clip-path='url(#torso)'><rect x='30' y='135' width='100' height='80' fill='{color}'/><rect x='30' y='158' width='100' height='10' fill='#ffffff' opacity='0.85'/></g>");
                s.Add($"<path d='M46 152 Q80 176 114 152' fill='none' stroke='#30343f' stroke-width='6'/>");
                s.Add($"<rect x='38' y='142' width='16' height='22' rx='6' fill='#30343f'/><rect x='106' y='142' width='16' height='22' rx='6' fill='#30343f'/>");
                break;
            case SoundFamily.Effects:
                // Robot suit: a metal chest plate in the colour, a blinking light, rivets.
                s.Add($"<g clip-path='url(#torso)'><rect x='30' y='132' width='100' height='80' fill='{dark}'/></g>");
                s.Add($"<rect x='46' y='142' width='68' height='46' rx='8' fill='{color}' stroke='{outline}' stroke-width='3'/>");
                s.Add($"<circle cx='80' cy='165' r='9' fill='{light}' stroke='#ffffff' stroke-width='2'/>");
                foreach (var (x, y) in new[] { (52, 148), (108, 148), (52, 182), (108, 182) })
                    s.Add($"<circle cx='{x}' cy='{y}' r='3' fill='#e0e0e0'/>");
                break;
            case SoundFamily.Melodies:
                // Jacket with lapels over a white shirt.
                s.Add($"<g clip-path='url(#torso)'><rect x='30' y='130' width='100' height='85' fill='{color}'/>");
                s.Add("<path d='M64 130 L80 170 L96 130 Z' fill='#ffffff'/>");
                s.Add($"<path d='M64 130 L80 172 L70 200 L56 140 Z' fill='{dark}'/><path d='M96 130 L80 172 L90 200 L104 140 Z' fill='{dark}'/></g>");
                s.Add($"<circle cx='80' cy='184' r='3' fill='{outline}'/><circle cx='80' cy='196' r='3' fill='{outline}'/>");
                break;
            default:
                // Choir robe with a wide collar and a note on the chest.
                s.Add($"<g clip-path='url(#torso)'><rect x='30' y='126' width='100' height='90' fill='{color}'/>");
                s.Add($"<path d='M40 126 Q80 158 120 126 L120 136 Q80 170 40 136 Z' fill='#ffffff'/></g>");
                s.Add($"<ellipse cx='74' cy='186' rx='7' ry='5' fill='{light}'/><path d='M80 186 L80 166 L90 170' fill='none' stroke='{light}' stroke-width='3'/>");
                break;
        }
        if (style == "dark")
            s.Add("<path d='M40 196 l8 -10 l6 10 l8 -12 l6 12 l8 -10 l6 10 l8 -12 l6 12 l8 -10 l6 10' fill='none' stroke='#1a1a1a' stroke-width='2' opacity='0.6'/>");
    }

    static void LookFace(Svg s, string style, double y, string outline)
    {
        switch (style)
        {
            case "dark":
                foreach (var x in new[] { 64.0, 96.0 })
                    s.Add($"<circle cx='{F(x)}' cy='{F(y)}' r='11' fill='#1d1d1d'/><circle cx='{F(x)}' cy='{F(y)}' r='4' fill='#b8ff5c'/>");
                s.Add($"<path d='M62 {F(y + 26)} Q80 {F(y + 40)} 98 {F(y + 26)}' fill='none' stroke='#1d1d1d' stroke-width='4'/>");
                s.Add($"<path d='M70 {F(y + 30)} l0 8 M80 {F(y + 33)} l0 8 M90 {F(y + 30)} l0 8' stroke='#1d1d1d' stroke-width='2'/>");
                break;
            case "neon":
                s.Add($"<rect x='50' y='{F(y - 12)}' width='60' height='22' rx='11' fill='#0b0b12' stroke='{outline}' stroke-width='3'/>");
                s.Add($"<rect x='58' y='{F(y - 5)}' width='16' height='8' rx='4' fill='{outline}'/><rect x='86' y='{F(y - 5)}' width='16' height='8' rx='4' fill='{outline}'/>");
                s.Add($"<path d='M66 {F(y + 26)} Q80 {F(y + 38)} 94 {F(y + 26)}' fill='none' stroke='{outline}' stroke-width='4' stroke-linecap='round'/>");
                break;
            default:
                foreach (var x in new[] { 64.0, 96.0 })
                    s.Add($"<circle cx='{F(x)}' cy='{F(y)}' r='8' fill='#3d405b'/><circle cx='{F(x + 2)}' cy='{F(y - 3)}' r='3' fill='#ffffff'/>");
                s.Add($"<ellipse cx='52' cy='{F(y + 18)}' rx='8' ry='5' fill='#ff8fa3' opacity='0.6'/><ellipse cx='108' cy='{F(y + 18)}' rx='8' ry='5' fill='#ff8fa3' opacity='0.6'/>");
                s.Add($"<path d='M66 {F(y + 22)} Q80 {F(y + 42)} 94 {F(y + 22)} Z' fill='#e56b6f' stroke='{outline}' stroke-width='3' stroke-linejoin='round'/>");
                break;
        }
    }

    static void Accessory(Svg s, string kind, string color, string outline, double top)
    {
        string dark = Shade(color, 0.65), light = Shade(color, 1.4);
        string st = $"stroke='{outline}' stroke-width='3'";
        switch (kind)
        {
            case "cap":
                s.Add($"<path d='M36 {F(top + 30)} Q80 {F(top - 30)} 124 {F(top + 30)} Z' fill='{color}' {st}/><path d='M100 {F(top + 28)} L146 {F(top + 36)} L124 {F(top + 30)} Z' fill='{dark}' {st}/>");
                break;
            case "headband":
                s.Add($"<rect x='32' y='{F(top + 14)}' width='96' height='14' fill='{color}' {st}/><path d='M126 {F(top + 20)} l18 -10 l-4 16 z M126 {F(top + 22)} l16 14 l-18 0 z' fill='{dark}'/>");
                break;
            case "shades":
                s.Add($"<path d='M46 {F(top + 40)} h68' stroke='#111' stroke-width='4'/><rect x='46' y='{F(top + 36)}' width='28' height='18' rx='6' fill='#111'/><rect x='86' y='{F(top + 36)}' width='28' height='18' rx='6' fill='#111'/>");
                s.Add($"<rect x='50' y='{F(top + 39)}' width='10' height='4' fill='{color}'/><rect x='90' y='{F(top + 39)}' width='10' height='4' fill='{color}'/>");
                break;
            case "mohawk":
                s.Add($"<path d='M58 {F(top + 6)} L62 {F(top - 30)} L70 {F(top + 2)} L76 {F(top - 36)} L84 {F(top + 2)} L92 {F(top - 30)} L98 {F(top + 6)} Z' fill='{color}' {st}/>");
                break;
            case "beanie":
                s.Add($"<path d='M34 {F(top + 26)} Q80 {F(top - 40)} 126 {F(top + 26)} Z' fill='{color}' {st}/><rect x='32' y='{F(top + 18)}' width='96' height='14' rx='6' fill='{dark}' {st}/><circle cx='80' cy='{F(top - 14)}' r='9' fill='{light}' {st}/>");
                break;
            case "antenna":
                s.Add($"<line x1='80' y1='{F(top)}' x2='80' y2='{F(top - 36)}' {st}/><circle cx='80' cy='{F(top - 40)}' r='9' fill='{color}' {st}/>");
                break;
            case "visor":
                s.Add($"<rect x='38' y='{F(top + 34)}' width='84' height='24' rx='12' fill='{color}' opacity='0.75' {st}/><rect x='46' y='{F(top + 39)}' width='30' height='5' rx='2' fill='#ffffff' opacity='0.8'/>");
                break;
            case "bolt":
                s.Add($"<path d='M86 {F(top - 40)} L62 {F(top + 2)} L80 {F(top + 2)} L70 {F(top + 30)} L100 {F(top - 12)} L82 {F(top - 12)} Z' fill='{color}' {st} stroke-linejoin='round'/>");
                break;
            case "goggles":
                s.Add($"<rect x='32' y='{F(top + 12)}' width='96' height='8' fill='{dark}'/><circle cx='62' cy='{F(top + 16)}' r='14' fill='{light}' {st}/><circle cx='98' cy='{F(top + 16)}' r='14' fill='{light}' {st}/>");
                break;
            case "horns":
                s.Add($"<path d='M44 {F(top + 16)} Q30 {F(top - 20)} 50 {F(top - 34)} Q46 {F(top - 8)} 60 {F(top + 6)} Z' fill='{color}' {st}/><path d='M116 {F(top + 16)} Q130 {F(top - 20)} 110 {F(top - 34)} Q114 {F(top - 8)} 100 {F(top + 6)} Z' fill='{color}' {st}/>");
                break;
            case "tophat":
                s.Add($"<rect x='52' y='{F(top - 44)}' width='56' height='52' fill='{color}' {st}/><rect x='52' y='{F(top - 6)}' width='56' height='9' fill='{dark}'/><rect x='36' y='{F(top + 4)}' width='88' height='10' rx='5' fill='{color}' {st}/>");
                break;
            case "beret":
                s.Add($"<ellipse cx='70' cy='{F(top + 6)}' rx='48' ry='16' transform='rotate(-8 70 {F(top + 6)})' fill='{color}' {st}/><line x1='70' y1='{F(top - 10)}' x2='72' y2='{F(top - 20)}' {st}/>");
                break;
            case "bowtie":
                s.Add($"<path d='M80 {F(top + 80)} L56 {F(top + 68)} L56 {F(top + 92)} Z M80 {F(top + 80)} L104 {F(top + 68)} L104 {F(top + 92)} Z' fill='{color}' {st} stroke-linejoin='round'/><circle cx='80' cy='{F(top + 80)}' r='6' fill='{dark}' {st}/>");
                break;
            case "crown":
                s.Add($"<path d='M48 {F(top + 10)} L48 {F(top - 24)} L64 {F(top - 6)} L80 {F(top - 32)} L96 {F(top - 6)} L112 {F(top - 24)} L112 {F(top + 10)} Z' fill='#ffd23f' {st} stroke-linejoin='round'/><circle cx='80' cy='{F(top - 2)}' r='6' fill='{color}'/>");
                break;
            case "flower":
                for (int k = 0; k < 5; k++)
                {
                    double a = k * 2 * Math.PI / 5;
                    s.Add($"<circle cx='{F(112 + 12 * Math.Cos(a))}' cy='{F(top + 8 + 12 * Math.Sin(a))}' r='9' fill='{color}' {st}/>");
                }
                s.Add($"<circle cx='112' cy='{F(top + 8)}' r='7' fill='#ffd23f' {st}/>");
                break;
            case "mic":
                s.Add($"<line x1='132' y1='{F(top + 128)}' x2='122' y2='{F(top + 78)}' stroke='#30343f' stroke-width='7' stroke-linecap='round'/><circle cx='120' cy='{F(top + 70)}' r='13' fill='{color}' {st}/>");
                s.Add($"<path d='M110 {F(top + 66)} h20 M110 {F(top + 74)} h20' stroke='{dark}' stroke-width='2'/>");
                break;
            case "bow":
                s.Add($"<path d='M80 {F(top + 8)} L54 {F(top - 10)} L54 {F(top + 24)} Z M80 {F(top + 8)} L106 {F(top - 10)} L106 {F(top + 24)} Z' fill='{color}' {st} stroke-linejoin='round'/><circle cx='80' cy='{F(top + 8)}' r='7' fill='{dark}' {st}/>");
                break;
            case "halo":
                s.Add($"<ellipse cx='80' cy='{F(top - 18)}' rx='34' ry='9' fill='none' stroke='{color}' stroke-width='7'/><ellipse cx='80' cy='{F(top - 18)}' rx='34' ry='9' fill='none' stroke='#ffffff' stroke-width='2' opacity='0.8'/>");
                break;
            case "headset":
                s.Add($"<path d='M34 {F(top + 40)} Q34 {F(top - 12)} 80 {F(top - 12)} Q126 {F(top - 12)} 126 {F(top + 40)}' fill='none' stroke='#30343f' stroke-width='7'/>");
                s.Add($"<rect x='24' y='{F(top + 28)}' width='18' height='28' rx='7' fill='{color}' {st}/><rect x='118' y='{F(top + 28)}' width='18' height='28' rx='7' fill='{color}' {st}/><path d='M34 {F(top + 54)} Q40 {F(top + 80)} 64 {F(top + 78)}' fill='none' stroke='#30343f' stroke-width='3'/><circle cx='66' cy='{F(top + 78)}' r='4' fill='{color}'/>");
                break;
            case "star":
                s.Add($"<path d='{StarPath(80, top - 14, 22, 10, 5)}' fill='{color}' {st} stroke-linejoin='round'/>");
                break;
        }
    }

    // ---------------------------------------------------------------- tray icons

    /// <summary>Tray icon <paramref name="icon"/>: its family's shape and colour with its own symbol; the same on every level.</summary>
    public static Sprite Icon(int icon)
    {
        var family = LevelReader.FamilyOf(icon);
        string color = FamilyColors[(int)family];
        var s = new Svg(IconSize, IconSize);
        string rim = Shade(color, 0.7);
        switch (family)
        {
            case SoundFamily.Beats:
                s.Add($"<circle cx='60' cy='60' r='54' fill='{color}' stroke='{rim}' stroke-width='6'/>");
                break;
            case SoundFamily.Effects:
                s.Add($"<path d='{PolygonPath(60, 60, 56, 6, Math.PI / 6)}' fill='{color}' stroke='{rim}' stroke-width='6' stroke-linejoin='round'/>");
                break;
            case SoundFamily.Melodies:
                s.Add($"<rect x='6' y='6' width='108' height='108' rx='24' fill='{color}' stroke='{rim}' stroke-width='6'/>");
                break;
            default:
                s.Add($"<path d='M60 8 C92 8 112 28 112 54 C112 80 92 98 62 98 L40 114 L44 94 C22 88 8 72 8 54 C8 28 28 8 60 8 Z' fill='{color}' stroke='{rim}' stroke-width='6' stroke-linejoin='round'/>");
                break;
        }
        Symbol(s, icon);
        return s.ToSprite($"icon{icon}", IconPixelsPerUnit, Vector2.half);
    }

    static void Symbol(Svg s, int icon)
    {
        const string W = "#ffffff";
        static string Line(double width) => $"stroke='{W}' stroke-width='{width}' fill='none' stroke-linecap='round' stroke-linejoin='round'";
        string st = Line(6);
        switch (icon)
        {
            case 0: // kick drum, front
                s.Add($"<circle cx='60' cy='56' r='30' {st}/><circle cx='60' cy='56' r='12' fill='{W}'/><path d='M38 84 l-8 12 M82 84 l8 12' {st}/>");
                break;
            case 1: // snare with sticks
                s.Add($"<rect x='30' y='56' width='60' height='30' rx='6' {st}/><path d='M30 64 h60 M40 64 l8 22 M56 64 l8 22 M72 64 l8 22' stroke='{W}' stroke-width='3'/><path d='M36 26 L62 54 M84 26 L58 54' {st}/>");
                break;
            case 2: // hi-hat
                s.Add($"<ellipse cx='60' cy='42' rx='34' ry='8' fill='{W}'/><ellipse cx='60' cy='56' rx='34' ry='8' {st}/><path d='M60 34 V96 M44 96 h32' {st}/>");
                break;
            case 3: // shaker
                s.Add($"<ellipse cx='52' cy='48' rx='20' ry='26' fill='{W}'/><path d='M64 68 L88 96' stroke='{W}' stroke-width='10' stroke-linecap='round'/><path d='M82 24 l8 -6 M90 36 l10 -2 M30 22 l-6 -6' {st}/>");
                break;
            case 4: // conga
                s.Add($"<path d='M42 30 h36 l-6 64 h-24 Z' {st}/><ellipse cx='60' cy='30' rx='18' ry='5' fill='{W}'/><path d='M46 52 h28 M48 72 h24' stroke='{W}' stroke-width='3'/>");
                break;
            case 5: // riser: arrow up
                s.Add($"<path d='M60 96 V28 M34 52 L60 26 L86 52' {Line(9)}/>");
                break;
            case 6: // zap: lightning
                s.Add($"<path d='M68 18 L36 66 H58 L50 102 L86 50 H64 Z' fill='{W}'/>");
                break;
            case 7: // scratch: record
                s.Add($"<circle cx='60' cy='60' r='32' fill='{W}'/><circle cx='60' cy='60' r='8' fill='#9b5de5'/><path d='M28 30 A44 44 0 0 1 60 16 M92 90 A44 44 0 0 1 60 104' {st}/>");
                break;
            case 8: // stab: burst
                s.Add($"<path d='{StarPath(60, 60, 40, 18, 8)}' fill='{W}'/>");
                break;
            case 9: // sweep: whoosh lines
                s.Add($"<path d='M24 44 Q60 20 96 44 M30 62 Q60 40 90 62 M38 80 Q60 62 82 80' {st}/>");
                break;
            case 10: // bass: a clef-like curl and two dots
                s.Add($"<path d='M36 46 C36 22 86 20 84 50 C82 76 56 92 34 98' {Line(8)}/><circle cx='40' cy='46' r='8' fill='{W}'/><circle cx='96' cy='40' r='5' fill='{W}'/><circle cx='96' cy='60' r='5' fill='{W}'/>");
                break;
            case 11: // chords: piano keys
                s.Add($"<rect x='24' y='28' width='72' height='64' rx='4' fill='{W}'/><path d='M48 28 V92 M72 28 V92' stroke='#3a86ff' stroke-width='3'/><rect x='40' y='28' width='14' height='36' fill='#1d3557'/><rect x='66' y='28' width='14' height='36' fill='#1d3557'/>");
                break;
            case 12: // pad: cloud
                s.Add($"<path d='M32 84 C16 84 16 60 34 60 C34 40 60 34 68 50 C76 38 98 44 94 62 C108 64 106 84 92 84 Z' fill='{W}'/>");
                break;
            case 13: // lead: one note
                s.Add($"<ellipse cx='48' cy='84' rx='15' ry='11' transform='rotate(-20 48 84)' fill='{W}'/><path d='M61 80 V24 Q78 34 88 50' {st}/>");
                break;
            case 14: // bell
                s.Add($"<path d='M34 82 C36 46 42 30 60 30 C78 30 84 46 86 82 Z' fill='{W}'/><rect x='28' y='80' width='64' height='8' rx='4' fill='{W}'/><circle cx='60' cy='96' r='7' fill='{W}'/><circle cx='60' cy='24' r='5' fill='{W}'/>");
                break;
            case 15: // ooh: round mouth
                s.Add($"<circle cx='60' cy='52' r='24' {Line(9)}/>");
                break;
            case 16: // aah: wide open mouth
                s.Add($"<path d='M28 38 H92 Q92 84 60 84 Q28 84 28 38 Z' fill='{W}'/><path d='M44 66 Q60 58 76 66 Q70 78 60 78 Q50 78 44 66 Z' fill='#f9a826'/>");
                break;
            case 17: // hum: closed smile and waves
                s.Add($"<path d='M34 46 Q60 66 86 46' {Line(8)}/><path d='M30 74 q10 -8 20 0 t20 0 t20 0' {st}/>");
                break;
            case 18: // la: two beamed notes
                s.Add($"<ellipse cx='38' cy='78' rx='12' ry='9' fill='{W}'/><ellipse cx='80' cy='70' rx='12' ry='9' fill='{W}'/><path d='M49 76 V30 L91 22 V68' {st}/><path d='M49 30 L91 22' stroke='{W}' stroke-width='10'/>");
                break;
            default: // choir: three heads
                foreach (var (x, y) in new[] { (32, 44), (60, 34), (88, 44) })
                    s.Add($"<circle cx='{x}' cy='{y}' r='11' fill='{W}'/><path d='M{x - 15} {y + 36} Q{x} {y + 8} {x + 15} {y + 36} Z' fill='{W}'/>");
                break;
        }
    }

    /// <summary>The badge drawn over a locked icon: a padlock on an orange disc.</summary>
    public static Sprite LockBadge()
    {
        var s = new Svg(BadgeSize, BadgeSize);
        s.Add("<circle cx='24' cy='24' r='22' fill='#ff9f1c' stroke='#ffffff' stroke-width='3'/>");
        s.Add("<path d='M17 22 V17 A7 7 0 0 1 31 17 V22' fill='none' stroke='#ffffff' stroke-width='4'/><rect x='13' y='21' width='22' height='15' rx='3' fill='#ffffff'/><circle cx='24' cy='28' r='2.5' fill='#ff9f1c'/>");
        return s.ToSprite("lock_badge", IconPixelsPerUnit, Vector2.half);
    }

    // ---------------------------------------------------------------- stage

    /// <summary>The stage background: a sunny park, or for the dark level a moonlit graveyard.</summary>
    public static Sprite Background(bool dark)
    {
        var s = new Svg(BackgroundWidth, BackgroundHeight);
        if (!dark)
        {
            s.Add("<defs><linearGradient id='sky' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#6ec6ff'/><stop offset='1' stop-color='#e3f6ff'/></linearGradient></defs>");
            s.Add("<rect width='720' height='1560' fill='url(#sky)'/>");
            s.Add("<circle cx='590' cy='220' r='110' fill='#fff3b0' opacity='0.6'/><circle cx='590' cy='220' r='80' fill='#ffd23f'/>");
            foreach (var (x, y, k) in new[] { (140.0, 200.0, 1.0), (420.0, 380.0, 0.8), (120.0, 560.0, 0.7) })
                s.Add($"<g transform='translate({F(x)} {F(y)}) scale({F(k)})' fill='#ffffff'><circle cx='0' cy='0' r='50'/><circle cx='55' cy='-20' r='60'/><circle cx='115' cy='5' r='45'/><rect x='0' y='0' width='115' height='45'/></g>");
            s.Add("<path d='M0 900 Q180 760 380 880 T720 840 V1560 H0 Z' fill='#8ed081'/><path d='M0 1000 Q240 880 480 990 T720 960 V1560 H0 Z' fill='#5fb55f'/>");
            // Bunting across the stage.
            s.Add("<path d='M0 1010 Q360 1090 720 1010' fill='none' stroke='#6d597a' stroke-width='4'/>");
            string[] flags = ["#ff6b5a", "#f9a826", "#3a86ff", "#9b5de5", "#2ec4b6"];
            for (int i = 0; i < 12; i++)
            {
                double x = 30 + i * 58, t = x / 720, y = 1010 + 160 * t * (1 - t);
                s.Add($"<path d='M{F(x)} {F(y)} l36 2 l-16 40 Z' fill='{flags[i % flags.Length]}'/>");
            }
            s.Add("<rect x='0' y='1180' width='720' height='380' fill='#c68b59'/>");
            for (int i = 0; i < 6; i++) s.Add($"<rect x='0' y='{1180 + i * 64}' width='720' height='4' fill='#a0693f'/>");
            s.Add("<rect x='0' y='1170' width='720' height='16' fill='#8c5a35'/>");
        }
        else
        {
            s.Add("<defs><linearGradient id='night' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#0d0a1f'/><stop offset='1' stop-color='#3b2460'/></linearGradient></defs>");
            s.Add("<rect width='720' height='1560' fill='url(#night)'/>");
            var rng = new Rng(7);
            for (int i = 0; i < 60; i++)
            {
                double x = (rng.Bipolar() + 1) * 360, y = (rng.Bipolar() + 1) * 420, r = 1.5 + (rng.Bipolar() + 1);
                s.Add($"<circle cx='{F(x)}' cy='{F(y)}' r='{F(r)}' fill='#fffbe6' opacity='0.8'/>");
            }
            s.Add("<circle cx='180' cy='260' r='130' fill='#e8e4c9' opacity='0.15'/><circle cx='180' cy='260' r='92' fill='#efe9c8'/>");
            s.Add("<circle cx='150' cy='230' r='16' fill='#d6cfa8'/><circle cx='210' cy='290' r='22' fill='#d6cfa8'/><circle cx='205' cy='220' r='9' fill='#d6cfa8'/>");
            foreach (var (x, y, k) in new[] { (430.0, 300.0, 1.0), (540.0, 420.0, 0.7), (330.0, 480.0, 0.6) })
                s.Add($"<path transform='translate({F(x)} {F(y)}) scale({F(k)})' d='M0 0 Q-20 -24 -44 -8 Q-28 -4 -20 10 Q-8 -2 0 14 Q8 -2 20 10 Q28 -4 44 -8 Q20 -24 0 0 Z' fill='#0a0812'/>");
            s.Add("<path d='M0 930 Q200 860 400 920 T720 900 V1560 H0 Z' fill='#1f1733'/>");
            // Bare trees.
            foreach (var (x, k) in new[] { (90.0, 1.0), (620.0, 0.85) })
                s.Add($"<path transform='translate({F(x)} 960) scale({F(k)})' d='M-10 0 L-6 -220 L-50 -300 M-6 -220 L30 -330 M-7 -160 L-70 -200 M-4 -250 L40 -270 M10 0 L6 -200' stroke='#0b0714' stroke-width='16' fill='none' stroke-linecap='round'/>");
            // Tombstones.
            foreach (var (x, h) in new[] { (250.0, 90.0), (400.0, 70.0), (520.0, 100.0) })
                s.Add($"<path d='M{F(x)} 1000 V{F(1000 - h + 30)} A30 30 0 0 1 {F(x + 60)} {F(1000 - h + 30)} V1000 Z' fill='#4a4458' stroke='#2a2535' stroke-width='4'/><path d='M{F(x + 30)} {F(1000 - h + 30)} v30 M{F(x + 18)} {F(1000 - h + 42)} h24' stroke='#2a2535' stroke-width='4'/>");
            s.Add("<rect x='0' y='1000' width='720' height='560' fill='#16111f'/>");
            s.Add("<rect x='0' y='1180' width='720' height='380' fill='#241b2f'/>");
            for (int i = 0; i < 6; i++) s.Add($"<rect x='0' y='{1180 + i * 64}' width='720' height='4' fill='#15101c'/>");
            s.Add("<rect x='0' y='1170' width='720' height='16' fill='#100b16'/>");
            // Fog bands.
            s.Add("<ellipse cx='200' cy='1010' rx='320' ry='40' fill='#b8a9d9' opacity='0.12'/><ellipse cx='560' cy='1060' rx='300' ry='36' fill='#b8a9d9' opacity='0.10'/>");
        }
        return s.ToSprite(dark ? "bg_dark" : "bg_normal", BackgroundPixelsPerUnit, Vector2.half);
    }

    /// <summary>Speaker 0 (left) or 1 (right): the tweeter sits toward the stage's middle.</summary>
    public static Sprite Speaker(int which)
    {
        var s = new Svg(180, 260);
        s.Add("<rect x='8' y='8' width='164' height='244' rx='18' fill='#2b2d42' stroke='#11121c' stroke-width='6'/>");
        s.Add("<rect x='20' y='20' width='140' height='220' rx='12' fill='#353852'/>");
        double tx = which == 0 ? 124 : 56;
        s.Add($"<circle cx='{F(tx)}' cy='58' r='22' fill='#1b1c29'/><circle cx='{F(tx)}' cy='58' r='10' fill='#8d99ae'/>");
        s.Add("<circle cx='90' cy='166' r='62' fill='#1b1c29'/><circle cx='90' cy='166' r='48' fill='#4a4e69'/><circle cx='90' cy='166' r='30' fill='#22223b'/><circle cx='90' cy='166' r='12' fill='#8d99ae'/>");
        double lx = which == 0 ? 46 : 134;
        s.Add($"<circle cx='{F(lx)}' cy='52' r='6' fill='#06d6a0'/>");
        return s.ToSprite($"speaker{which}", WorldPixelsPerUnit, Vector2.half);
    }

    // ---------------------------------------------------------------- control bar

    /// <summary>The mute button: a speaker with waves, or crossed out on red while muted.</summary>
    public static Sprite MuteButton(bool muted)
    {
        var s = RoundBase(muted ? "#e63946" : "#2a9d8f");
        s.Add("<path d='M16 26 h8 l10 -9 v30 l-10 -9 h-8 Z' fill='#ffffff'/>");
        if (muted) s.Add("<path d='M40 24 l10 16 M50 24 l-10 16' stroke='#ffffff' stroke-width='4' stroke-linecap='round'/>");
        else s.Add("<path d='M40 24 q5 8 0 16 M45 19 q9 13 0 26' fill='none' stroke='#ffffff' stroke-width='3.5' stroke-linecap='round'/>");
        return s.ToSprite(muted ? "btn_mute_on" : "btn_mute_off", BarButtonPixelsPerUnit, Vector2.half);
    }

    /// <summary>The solo button: headphones, lit gold while the character plays alone.</summary>
    public static Sprite SoloButton(bool solo)
    {
        var s = RoundBase(solo ? "#ffb703" : "#6c757d");
        s.Add("<path d='M16 38 V32 A16 16 0 0 1 48 32 V38' fill='none' stroke='#ffffff' stroke-width='4'/><rect x='12' y='34' width='10' height='16' rx='4' fill='#ffffff'/><rect x='42' y='34' width='10' height='16' rx='4' fill='#ffffff'/>");
        if (solo) s.Add($"<path d='{StarPath(32, 40, 7, 3, 5)}' fill='#ffffff'/>");
        return s.ToSprite(solo ? "btn_solo_on" : "btn_solo_off", BarButtonPixelsPerUnit, Vector2.half);
    }

    /// <summary>The remove button, at rest or pressed (darker, pushed in).</summary>
    public static Sprite RemoveButton(bool pressed)
    {
        var s = RoundBase(pressed ? "#9d0208" : "#d62828", pressed);
        s.Add("<path d='M22 22 L42 42 M42 22 L22 42' stroke='#ffffff' stroke-width='6' stroke-linecap='round'/>");
        return s.ToSprite(pressed ? "btn_remove_pressed" : "btn_remove", BarButtonPixelsPerUnit, Vector2.half);
    }

    static Svg RoundBase(string color, bool pressed = false)
    {
        var s = new Svg(ButtonSize, ButtonSize);
        double r = pressed ? 27 : 29;
        s.Add($"<circle cx='32' cy='34' r='{F(r)}' fill='{Shade(color, 0.6)}'/>");
        s.Add($"<circle cx='32' cy='{(pressed ? 33 : 31)}' r='{F(r)}' fill='{color}' stroke='#ffffff' stroke-width='3'/>");
        return s;
    }

    // ---------------------------------------------------------------- screens

    /// <summary>A pop-up panel: rounded card with a header strip.</summary>
    public static Sprite Panel()
    {
        var s = new Svg(900, 1100);
        s.Add("<rect x='10' y='16' width='880' height='1074' rx='48' fill='#000000' opacity='0.25'/>");
        s.Add("<rect x='10' y='10' width='880' height='1070' rx='48' fill='#fffaf0' stroke='#6d597a' stroke-width='10'/>");
        s.Add("<path d='M15 58 A43 43 0 0 1 58 15 H842 A43 43 0 0 1 885 58 V170 H15 Z' fill='#6a3fe0'/>");
        return s.ToSprite("ui_panel", 100f, Vector2.half);
    }

    /// <summary>A wide pill button with a glossy top.</summary>
    public static Sprite Button()
    {
        var s = new Svg(420, 140);
        // White, so the widget's colour is the colour it shows; the lower edge is the colour darkened.
        s.Add("<rect x='6' y='16' width='408' height='118' rx='59' fill='#8c8c8c'/><rect x='6' y='6' width='408' height='118' rx='59' fill='#ffffff'/>");
        return s.ToSprite("ui_button", 100f, Vector2.half);
    }

    /// <summary>A round icon button (settings, back, reset), white to take the widget's colour; the symbol is
    /// drawn over it by the screen.</summary>
    public static Sprite RoundButton()
    {
        var s = new Svg(160, 160);
        s.Add("<circle cx='80' cy='86' r='70' fill='#8c8c8c'/><circle cx='80' cy='78' r='70' fill='#ffffff'/>");
        return s.ToSprite("ui_round_button", 100f, Vector2.half);
    }

    /// <summary>The loading bar's frame and its fill (drawn with a fill amount by the screen).</summary>
    public static Sprite LoadingBar(bool fill)
    {
        var s = new Svg(800, 60);
        if (fill)
        {
            s.Add("<defs><linearGradient id='lb' x1='0' y1='0' x2='1' y2='0'><stop offset='0' stop-color='#06d6a0'/><stop offset='1' stop-color='#3a86ff'/></linearGradient></defs>");
            s.Add("<rect x='8' y='8' width='784' height='44' rx='22' fill='url(#lb)'/><rect x='20' y='12' width='760' height='12' rx='6' fill='#ffffff' opacity='0.35'/>");
        }
        else s.Add("<rect x='3' y='3' width='794' height='54' rx='27' fill='#22223b' stroke='#ffffff' stroke-width='6'/>");
        return s.ToSprite(fill ? "ui_loading_fill" : "ui_loading_frame", 100f, Vector2.half);
    }

    /// <summary>The loop ring: its track, or the full coloured ring the screen fills radially.</summary>
    public static Sprite LoopRing(bool fill)
    {
        var s = new Svg(240, 240);
        if (fill) s.Add("<circle cx='120' cy='120' r='96' fill='none' stroke='#ffd23f' stroke-width='28'/><circle cx='120' cy='120' r='96' fill='none' stroke='#ffffff' stroke-width='6' opacity='0.4'/>");
        else s.Add("<circle cx='120' cy='120' r='96' fill='none' stroke='#22223b' stroke-width='36' opacity='0.6'/><circle cx='120' cy='120' r='60' fill='#ffffff' opacity='0.15'/>"
                 + "<circle cx='120' cy='120' r='115' fill='none' stroke='#f2ecff' stroke-width='5' opacity='0.85'/><circle cx='120' cy='120' r='77' fill='none' stroke='#f2ecff' stroke-width='5' opacity='0.85'/>");
        return s.ToSprite(fill ? "ui_loop_ring_fill" : "ui_loop_ring", 100f, Vector2.half);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A sprite from an SVG file; its size comes from the root's width and height.</summary>
    public static Sprite FromSvgFile(string name, string path, float pixelsPerUnit, Vector2 pivot)
    {
        var text = File.ReadAllText(path);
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

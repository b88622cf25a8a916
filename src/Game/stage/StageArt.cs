// StageArt: the pictures of the stage's furniture (backgrounds, speakers, characters' idle and ready
// looks in both variants, icons, lock badge, control-bar buttons), as sprites with SVG text. The
// placeholder set draws simple shapes coloured by family; content may hand in its own set.
using System.Globalization;
using MixCrew.Engine;

namespace MixCrew.Game;

/// <summary>
/// Composes each picture as a string of SVG markup and wraps it in a sprite, so no image files are
/// read. Placeholder is the way in: it fills every field of a new set, drawing through small
/// helpers that all end in Svg, where the outer svg element and the Sprite are made. The fields
/// start as null behind null!, so a set built any other way has to assign them itself. The colour
/// palettes are the only shared state and are only read.
/// </summary>
public sealed class StageArt
{
    public Sprite background = null!, backgroundDark = null!, speaker = null!, lockBadge = null!;
    /// <summary>
    /// Parallel arrays: index i is the same character in all four, and Placeholder gives them one
    /// length.
    /// </summary>
    public Sprite[] characterIdle = null!, characterReady = null!, characterIdleDark = null!, characterReadyDark = null!;
    /// <summary>
    /// Indexed by icon number, which is family * familySize + member.
    /// </summary>
    public Sprite[] icons = null!;
    public Sprite buttonMute = null!, buttonSolo = null!, buttonRemove = null!;
    public Sprite soundOn = null!, soundOff = null!, soloOff = null!, soloOn = null!;

    const float Ppu = 100f;
    /// <summary>
    /// Icon wraps round this list, so family 4 takes the colour of family 0 again.
    /// </summary>
    static readonly string[] FamilyColours = { "#e8505b", "#f9a03f", "#3fb8af", "#8e6cef" };
    /// <summary>
    /// Used only for the bright ready look; with seven entries, character 7 repeats the colour of
    /// character 0.
    /// </summary>
    static readonly string[] BodyColours = { "#f4d35e", "#ee964b", "#6a994e", "#4ea8de", "#c77dff", "#f28482", "#84a59d" };

    /// <summary>Simple shapes for the given numbers of characters and icons (icons come in families of familySize).</summary>
    public static StageArt Placeholder(int characters, int iconCount, int familySize)
    {
        var art = new StageArt
        {
            background = Rect("bg_normal", 1800, 2600, "#2b2d42", "#3d405b"),
            backgroundDark = Rect("bg_dark", 1800, 2600, "#0b0c10", "#1f1b24"),
            speaker = Svg("speaker", 240, 240,
                "<rect x='10' y='10' width='220' height='220' rx='24' fill='#222'/><circle cx='120' cy='120' r='80' fill='#555'/><circle cx='120' cy='120' r='36' fill='#999'/>"),
            lockBadge = Svg("lock", 70, 70,
                "<rect x='12' y='30' width='46' height='34' rx='6' fill='#ffd166'/><path d='M22 30 v-8 a13 13 0 0 1 26 0 v8' stroke='#ffd166' stroke-width='7' fill='none'/>"),
            buttonMute = Button("btn_mute", "#4361ee"),
            buttonSolo = Button("btn_solo", "#f77f00"),
            buttonRemove = Svg("btn_remove", 130, 70,
                "<rect x='2' y='2' width='126' height='66' rx='14' fill='#d62828'/><path d='M45 15 l40 40 M85 15 l-40 40' stroke='#fff' stroke-width='9'/>"),
            soundOn = Svg("sound_on", 60, 60, "<path d='M8 22 h12 l16 -14 v44 l-16 -14 h-12 z' fill='#fff'/><path d='M42 18 q10 12 0 24' stroke='#fff' stroke-width='5' fill='none'/>"),
            soundOff = Svg("sound_off", 60, 60, "<path d='M8 22 h12 l16 -14 v44 l-16 -14 h-12 z' fill='#fff'/><path d='M40 20 l14 20 M54 20 l-14 20' stroke='#fff' stroke-width='5'/>"),
            soloOff = Svg("solo_off", 60, 60, "<text x='30' y='42' font-size='34' text-anchor='middle' fill='#fff'>S</text>"),
            soloOn = Svg("solo_on", 60, 60, "<circle cx='30' cy='30' r='27' fill='#fff'/><text x='30' y='42' font-size='34' text-anchor='middle' fill='#f77f00'>S</text>"),
        };
        var n = characters;
        art.characterIdle = new Sprite[n];
        art.characterReady = new Sprite[n];
        art.characterIdleDark = new Sprite[n];
        art.characterReadyDark = new Sprite[n];
        // Only the bright ready look differs between characters; the other three use fixed
        // colours, and the index in the name tells those sprites apart.
        for (var i = 0; i < n; i++)
        {
            art.characterIdle[i] = Character($"char{i}_idle", "#9aa0a6", "#c0c4c8", false);
            art.characterReady[i] = Character($"char{i}_ready", BodyColours[i % BodyColours.Length], "#ffffff", true);
            art.characterIdleDark[i] = Character($"char{i}_idle_dark", "#3a3a44", "#5b5b66", false);
            art.characterReadyDark[i] = Character($"char{i}_ready_dark", "#6b2737", "#b23a48", true);
        }
        art.icons = new Sprite[iconCount];
        // With familySize 5, icon 7 is family 1, member 2. A familySize of zero throws on the
        // division as soon as there is one icon to draw.
        for (var k = 0; k < art.icons.Length; k++)
            art.icons[k] = Icon(k / familySize, k % familySize, k);
        return art;
    }

    static Sprite Icon(int family, int member, int idItem)
    {
        var colour = FamilyColours[family % FamilyColours.Length];
        // One mark per family, repeated by member number so the five of a family tell apart.
        var marks = "";
        // The bound is inclusive, so member 0 still gets one mark and member 4 gets five.
        for (var m = 0; m <= member; m++)
        {
            // Five marks stand at 30, 55, 80, 105 and 130, centred on the disc's middle at 80.
            var x = 30 + m * 25;
            // Family 0 draws bars that grow upwards from a fixed foot: y plus height is always
            // 130. The last arm, for family 3 and above, grows both ways about y 95.
            marks += family switch
            {
                0 => $"<rect x='{x - 8}' y='{110 - m * 12}' width='16' height='{20 + m * 12}' fill='#fff'/>",
                1 => $"<circle cx='{x}' cy='90' r='9' fill='#fff'/>",
                2 => $"<path d='M{x - 8} 105 l8 -30 l8 30 z' fill='#fff'/>",
                _ => $"<rect x='{x - 4}' y='{80 - m * 4}' width='8' height='{30 + m * 8}' rx='4' fill='#fff'/>",
            };
        }
        return Svg($"icon{idItem}", 160, 160, $"<circle cx='80' cy='80' r='74' fill='{colour}' stroke='#fff' stroke-width='6'/>{marks}");
    }

    static Sprite Character(string name, string body, string face, bool ready)
    {
        // SVG's y axis points down, so the positive control offset bends the ready mouth into a
        // smile; the idle mouth is a flat line.
        var mouth = ready ? "<path d='M50 110 q20 18 40 0' stroke='#222' stroke-width='6' fill='none'/>" : "<path d='M52 112 h36' stroke='#222' stroke-width='6'/>";
        // Later shapes paint over earlier ones, so the eyes and mouth must follow the face circle.
        return Svg(name, 140, 320,
            $"<rect x='20' y='150' width='100' height='160' rx='30' fill='{body}'/>" +
            $"<circle cx='70' cy='90' r='60' fill='{face}' stroke='{body}' stroke-width='8'/>" +
            "<circle cx='50' cy='80' r='8' fill='#222'/><circle cx='90' cy='80' r='8' fill='#222'/>" + mouth);
    }

    /// <summary>
    /// The remove button spells out this same plate itself, so a change of size or corner here
    /// needs repeating there to keep the three alike.
    /// </summary>
    static Sprite Button(string name, string colour)
        => Svg(name, 130, 70, $"<rect x='2' y='2' width='126' height='66' rx='14' fill='{colour}'/>");

    /// <summary>
    /// The gradient runs straight down, from top to bottom colour. Its id only has to be unique
    /// within one picture, since each is its own SVG document.
    /// </summary>
    static Sprite Rect(string name, int w, int h, string top, string bottom)
        => Svg(name, w, h,
            $"<defs><linearGradient id='g' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='{top}'/><stop offset='1' stop-color='{bottom}'/></linearGradient></defs>" +
            $"<rect width='{w}' height='{h}' fill='url(#g)'/>");

    /// <summary>
    /// The viewBox equals the pixel size, so body coordinates are pixels from the top-left corner.
    /// The body goes in unescaped and must already be valid markup.
    /// </summary>
    static Sprite Svg(string name, int w, int h, string body)
    {
        var svg = string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}' viewBox='0 0 {w} {h}'>{body}</svg>");
        return new Sprite(name, w, h, Ppu, null, svg);
    }
}

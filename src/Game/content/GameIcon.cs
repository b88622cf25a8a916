// GameIcon: the game's own icon, drawn like the stage's characters: a filled crew member with a
// headset on a round-cornered tile, a note beside it: 256 px, for the window icon and the desktop
// entry's PNG.

namespace MixCrew.Game.Content;

/// <summary>
/// Builds the icon as SVG text in memory, so no image file is read; each call to Sprite() composes
/// the text again and wraps it in a new sprite.
/// </summary>
public static class GameIcon
{
    public const int Size = 256;

    public static Sprite Sprite()
    {
        const string body = "#3a86ff", headset = "#30343f", cup = "#f9a826", ink = "#3d405b";
        // Derived from the body colour, so the outline follows when that colour changes.
        var rim = Art.Shade(body, 0.7);
        // SVG paints in document order, so the order of elements matters: the headset band ends at
        // x 50 and 206, and the cups drawn after it (x 36 to 66 and 190 to 220) cover those ends.
        // Size sets only the output width and height. The coordinates belong to the fixed 256-unit
        // viewBox, so another Size scales the drawing without moving its parts.
        var svg = $"""
            <svg xmlns='http://www.w3.org/2000/svg' width='{Size}' height='{Size}' viewBox='0 0 256 256'>
            <defs><linearGradient id='sky' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#9b5de5'/><stop offset='1' stop-color='#ff6b5a'/></linearGradient></defs>
            <rect x='8' y='8' width='240' height='240' rx='52' fill='url(#sky)'/>
            <ellipse cx='128' cy='226' rx='70' ry='12' fill='#000000' opacity='0.2'/>
            <rect x='62' y='70' width='132' height='160' rx='60' fill='{body}' stroke='{rim}' stroke-width='8'/>
            <ellipse cx='100' cy='96' rx='22' ry='11' fill='#ffffff' opacity='0.35'/>
            <path d='M50 128 Q50 40 128 40 Q206 40 206 128' fill='none' stroke='{headset}' stroke-width='12' stroke-linecap='round'/>
            <rect x='36' y='108' width='30' height='48' rx='12' fill='{cup}' stroke='{headset}' stroke-width='5'/>
            <rect x='190' y='108' width='30' height='48' rx='12' fill='{cup}' stroke='{headset}' stroke-width='5'/>
            <ellipse cx='106' cy='128' rx='14' ry='18' fill='#ffffff' stroke='{ink}' stroke-width='4'/>
            <ellipse cx='150' cy='128' rx='14' ry='18' fill='#ffffff' stroke='{ink}' stroke-width='4'/>
            <circle cx='108' cy='132' r='8' fill='{ink}'/><circle cx='152' cy='132' r='8' fill='{ink}'/>
            <circle cx='111' cy='127' r='3' fill='#ffffff'/><circle cx='155' cy='127' r='3' fill='#ffffff'/>
            <path d='M102 166 Q128 198 154 166 Z' fill='#e56b6f' stroke='{ink}' stroke-width='4' stroke-linejoin='round'/>
            <ellipse cx='196' cy='80' rx='15' ry='11' transform='rotate(-20 196 80)' fill='#ffffff'/>
            <path d='M209 76 V34 Q222 41 228 52' fill='none' stroke='#ffffff' stroke-width='7' stroke-linecap='round' stroke-linejoin='round'/>
            </svg>
            """;
        // The declared size repeats the one written into the SVG, so both must keep coming from
        // Size.
        return new Sprite("game_icon", Size, Size, svg: svg);
    }
}

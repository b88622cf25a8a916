// ArtIcons: the tray icons (family shape and colour with each icon's own symbol) and the lock badge.
using MixCrew.Engine;

namespace MixCrew.Game.Content;

public static partial class Art
{
    // ---------------------------------------------------------------- tray icons

    /// <summary>Tray icon <paramref name="icon"/>: its family's shape and colour with its own symbol; the same on every level.</summary>
    public static Sprite Icon(int icon)
    {
        var family = LevelReader.FamilyOf(icon);
        // The enum value itself is the index, so `FamilyColors` must list its colours in the order
        // `SoundFamily` declares its members.
        string color = FamilyColors[(int)family];
        var s = new Svg(IconSize, IconSize);
        // The rim is derived from the fill, so a changed family colour carries its outline along.
        string rim = Shade(color, 0.7);
        // Coordinates are fixed numbers around a centre of 60 and do not scale with IconSize. A
        // stroke straddles its edge: the circle's radius 54 plus half of 6 reaches 57, so it spans
        // 3 to 117.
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
            // Takes whichever family is not named above. The tail runs down to (40, 114), which
            // leaves the round body centred near y 53 rather than 60.
            default:
                s.Add($"<path d='M60 8 C92 8 112 28 112 54 C112 80 92 98 62 98 L40 114 L44 94 C22 88 8 72 8 54 C8 28 28 8 60 8 Z' fill='{color}' stroke='{rim}' stroke-width='6' stroke-linejoin='round'/>");
                break;
        }
        // SVG paints in document order, so the symbol has to be added after the shape or the shape
        // would cover it.
        Symbol(s, icon);
        return s.ToSprite($"icon{icon}", IconPixelsPerUnit, Vector2.half);
    }

    static void Symbol(Svg s, int icon)
    {
        const string W = "#ffffff";
        // SVG fills a path black unless told otherwise, hence fill='none'. The widths passed are
        // whole numbers, which print the same in any culture.
        static string Line(double width) => $"stroke='{W}' stroke-width='{width}' fill='none' stroke-linecap='round' stroke-linejoin='round'";
        string st = Line(6);
        // These are the same icon numbers that place a sound in its level, so swapping two cases
        // changes which symbol a sound shows.
        switch (icon)
        {
            case 0: // kick drum, front
                s.Add($"<circle cx='60' cy='56' r='30' {st}/><circle cx='60' cy='56' r='12' fill='{W}'/><path d='M38 84 l-8 12 M82 84 l8 12' {st}/>");
                break;
            case 1: // snare with sticks
                // The snare wires and rim line are straight strokes that enclose no area, so they
                // can go without fill='none'.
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
                // The arcs share the record's centre at radius 44, 12 outside its edge. The hole
                // is painted, not cut out, and its colour is fixed here because this method is not
                // given the family's colour.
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
                // The dark keys come last and hide the dividers down to y 64, so the lines show
                // only between the lower halves of the white keys.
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
                // Each t mirrors the previous control point, so the wave goes up, down, up in
                // three steps of 20, from x 30 to 90.
                s.Add($"<path d='M34 46 Q60 66 86 46' {Line(8)}/><path d='M30 74 q10 -8 20 0 t20 0 t20 0' {st}/>");
                break;
            case 18: // la: two beamed notes
                // Each stem stands 11 right of its head's centre, just inside the radius of 12.
                // Beam and heads both rise by 8, which keeps both stems 46 long.
                s.Add($"<ellipse cx='38' cy='78' rx='12' ry='9' fill='{W}'/><ellipse cx='80' cy='70' rx='12' ry='9' fill='{W}'/><path d='M49 76 V30 L91 22 V68' {st}/><path d='M49 30 L91 22' stroke='{W}' stroke-width='10'/>");
                break;
            // Any number outside 0 to 18 ends up here too, so an unknown icon still gets a symbol.
            default: // choir: three heads
                // Shoulders are placed from the head's centre: (32, 44) gives a curve from (17,
                // 80) to (47, 80) that peaks at y 66, below the head's lower edge at 55.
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
        // The body is drawn after the shackle and starts at y 21, covering the shackle's ends at
        // 22. The keyhole repeats the disc's orange, so the two colours must change together.
        s.Add("<path d='M17 22 V17 A7 7 0 0 1 31 17 V22' fill='none' stroke='#ffffff' stroke-width='4'/><rect x='13' y='21' width='22' height='15' rx='3' fill='#ffffff'/><circle cx='24' cy='28' r='2.5' fill='#ff9f1c'/>");
        // Using the icons' pixels per unit keeps the badge in proportion to the icon it covers.
        return s.ToSprite("lock_badge", IconPixelsPerUnit, Vector2.half);
    }
}

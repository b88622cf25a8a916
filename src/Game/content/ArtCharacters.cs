// ArtCharacters: the stage characters, empty (idle or ready, normal or dark) and in the looks they
// take for an icon: costume by family, accessory, and skin and face in the level's style.
using MixCrew.Engine;

namespace MixCrew.Game.Content;

public static partial class Art
{
    // ---------------------------------------------------------------- characters

    /// <summary>A character's idle or ready look, normal or dark (the dark set is <c>sp_horror</c>).</summary>
    public static Sprite Character(int slot, bool ready, bool dark)
    {
        // Slots past the last shape start again from the first, so slot 7 is shaped like slot 0.
        // The slot must not be negative, because % keeps the sign in C# and the index would be out
        // of range.
        var (w, h, rx) = SlotShapes[slot % SlotShapes.Length];
        string body = dark ? DarkBodies[slot % DarkBodies.Length] : EmptyBodies[slot % EmptyBodies.Length];
        var s = new Svg(CharacterWidth, CharacterHeight);
        // Bodies of every height end at y 205 and are centred on x 80, where the legs, shadow and
        // face are drawn. Slot 1, 84 by 170, gets top 35 and left 38.
        double top = 205 - h, left = 80 - w / 2;
        // Shadow, legs and arms go in before the body, which then hides the tops of the legs and
        // the roots of the arms.
        Shadow(s);
        Legs(s, dark ? "#2b2b33" : "#7d8597");
        Arms(s, left, top, w, body, ready ? ArmPose.Up : ArmPose.Down);
        // On the night sky the dark set is rimmed in pale light so the idle row stands out.
        s.Add($"<rect x='{F(left)}' y='{F(top)}' width='{F(w)}' height='{F(h)}' rx='{F(rx)}' fill='{body}' stroke='{(dark ? "#e6e0ff" : Shade(body, 0.7))}' stroke-width='{(dark ? 5 : 4)}'/>");
        // The highlight scales with the width and sits left of the centre: slot 0, 100 wide, gets
        // its centre at x 62 and a half-width of 16.
        s.Add($"<ellipse cx='{F(80 - w * 0.18)}' cy='{F(top + 22)}' rx='{F(w * 0.16)}' ry='9' fill='#ffffff' opacity='0.35'/>");
        // The eyes sit a third of the way down, but at most 55 below the top, so a tall body keeps
        // its face high. Slot 0 gives 55 + 49.5 = 104.5; slot 1 would give 56.1, is capped at 55
        // and lands on 90.
        double eyeY = top + Math.Min(55, h * 0.33);
        if (dark) DarkFace(s, eyeY, ready, slot);
        else EmptyFace(s, eyeY, ready, slot);
        // The name uses the slot as passed, not wrapped, for example char0_dark_ready or
        // char3_idle.
        string name = $"char{slot}_{(dark ? "dark_" : "")}{(ready ? "ready" : "idle")}";
        // Look uses this same canvas, scale and pivot, so a character keeps its place and size
        // when its sprite is swapped for a look. Change them together.
        return s.ToSprite(name, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
    }

    /// <summary>
    /// One shape per slot, indexed alongside the two colour arrays below. Each array wraps by its
    /// own length, so the three need equal lengths for shape and colour to repeat together. A
    /// radius of half the width, as in slot 0 (50 of 100), rounds the ends fully; a smaller one, as
    /// in slot 3 (30 of 96), leaves a flat top.
    /// </summary>
    static readonly (double w, double h, double rx)[] SlotShapes =
    [
        (100, 150, 50), (84, 170, 42), (108, 140, 40), (96, 158, 30), (104, 150, 52), (108, 134, 44), (90, 162, 45),
    ];
    static readonly string[] EmptyBodies = ["#d9dde6", "#cfd6e2", "#e0dcd6", "#d3dbd5", "#dcd5e1", "#d6dfe4", "#e2dbd3"];
    static readonly string[] DarkBodies = ["#6b827a", "#7a7090", "#66788f", "#857670", "#6f8766", "#88707e", "#63797d"];

    /// <summary>
    /// y is the eye line, and the mouth is placed by offsets from it, so the face moves as one when
    /// the body's height changes. The eyes at 62 and 98 lie 18 either side of the body's centre
    /// line.
    /// </summary>
    static void EmptyFace(Svg s, double y, bool ready, int slot)
    {
        if (ready)
        {
            foreach (var x in new[] { 62.0, 98.0 })
            {
                s.Add($"<ellipse cx='{F(x)}' cy='{F(y)}' rx='10' ry='13' fill='#ffffff' stroke='#3d405b' stroke-width='3'/>");
                // Both pupils are shifted the same way, right and down, so the eyes look in one
                // direction instead of crossing.
                s.Add($"<circle cx='{F(x + 1)}' cy='{F(y + 2)}' r='6' fill='#3d405b'/><circle cx='{F(x + 3)}' cy='{F(y - 1)}' r='2' fill='#ffffff'/>");
            }
            // The control point at y + 46 pulls the curve only half of the way, so the open mouth
            // is deepest at y + 35.
            s.Add($"<path d='M62 {F(y + 24)} Q80 {F(y + 46)} 98 {F(y + 24)} Z' fill='#e56b6f' stroke='#3d405b' stroke-width='3' stroke-linejoin='round'/>");
        }
        else
        {
            // Waiting: sleepy half-closed eyes and a small flat mouth; each slot tilts its mouth a little.
            foreach (var x in new[] { 62.0, 98.0 })
                s.Add($"<path d='M{F(x - 9)} {F(y)} Q{F(x)} {F(y + 7)} {F(x + 9)} {F(y)}' fill='none' stroke='#3d405b' stroke-width='4' stroke-linecap='round'/>");
            // The remainder gives -3, 0 or 3 for slots 0, 1 and 2, and then repeats. For slot 2
            // the left end is at y + 25 and the right end at y + 31, so the mouth slopes down to
            // the right.
            double tilt = (slot % 3 - 1) * 3;
            s.Add($"<line x1='72' y1='{F(y + 28 - tilt)}' x2='88' y2='{F(y + 28 + tilt)}' stroke='#3d405b' stroke-width='4' stroke-linecap='round'/>");
        }
    }

    /// <summary>
    /// Takes the same eye line and eye positions as EmptyFace, so the normal and dark sets line up.
    /// Being ready changes the colour and size of the eyes and swaps the mouth, while the scar
    /// depends on the slot alone.
    /// </summary>
    static void DarkFace(Svg s, double y, bool ready, int slot)
    {
        string glow = ready ? "#ffe14d" : "#ff4d4d";
        foreach (var x in new[] { 62.0, 98.0 })
        {
            // The wide, faint disc goes in first and the solid one over it, which makes the eye
            // seem to glow.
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
            // Five stitches at x 66, 73, 80, 87 and 94, evenly spread about the centre line and
            // crossing the mouth by 5 above and below.
            for (int i = 0; i < 5; i++)
                s.Add($"<line x1='{F(66 + i * 7)}' y1='{F(y + 23)}' x2='{F(66 + i * 7)}' y2='{F(y + 33)}' stroke='#1a1a1a' stroke-width='2'/>");
        }
        // A scar across the brow, placed by slot so the seven stay apart.
        double sx = 52 + (slot * 11) % 50;
        // For slots 0 to 6 the scar starts at x 52, 63, 74, 85, 96, 57 and 68. It is 16 wide, so
        // the furthest one ends at 112, still inside the body.
        s.Add($"<path d='M{F(sx)} {F(y - 30)} l16 8 M{F(sx + 4)} {F(y - 33)} l-2 8 M{F(sx + 10)} {F(y - 30)} l-2 8' stroke='#20201c' stroke-width='2' fill='none'/>");
    }

    /// <summary>
    /// Character uses Down and Up, Look uses Up and Out. Arms draws Down in its default branch, so
    /// a new pose would show hanging arms until it gets a case of its own.
    /// </summary>
    enum ArmPose { Down, Up, Out }

    static void Shadow(Svg s) => s.Add("<ellipse cx='80' cy='232' rx='52' ry='7' fill='#000000' opacity='0.18'/>");

    /// <summary>
    /// The legs start at y 196, 9 above the bottom of the body at 205, so that no gap shows between
    /// them. This works only if the body is drawn afterwards.
    /// </summary>
    static void Legs(Svg s, string color)
    {
        s.Add($"<rect x='54' y='196' width='18' height='34' rx='8' fill='{color}'/><rect x='88' y='196' width='18' height='34' rx='8' fill='{color}'/>");
    }

    /// <summary>
    /// Builds both arms from the body's box: left and w give the sides, and the shoulder line lies
    /// 80 below top. Call it before drawing the body, which has to cover the inner ends.
    /// </summary>
    static void Arms(Svg s, double left, double top, double w, string color, ArmPose pose)
    {
        double shoulder = top + 80, right = left + w;
        // Only the poses made of filled ellipses use this outline. The raised arms are strokes
        // already and get their edge another way.
        string st = $"stroke='{Shade(color, 0.7)}' stroke-width='3'";
        switch (pose)
        {
            case ArmPose.Up:
                // A stroked line cannot have an outline of its own, so the arm is drawn twice
                // along one path: 17 wide in the dark shade, then 11 wide in the body colour,
                // which leaves an edge of 3 on both sides. The two paths must stay identical.
                s.Add($"<path d='M{F(left + 8)} {F(shoulder)} Q{F(left - 22)} {F(shoulder - 30)} {F(left - 16)} {F(shoulder - 66)}' fill='none' stroke='{Shade(color, 0.7)}' stroke-width='17' stroke-linecap='round'/>");
                s.Add($"<path d='M{F(left + 8)} {F(shoulder)} Q{F(left - 22)} {F(shoulder - 30)} {F(left - 16)} {F(shoulder - 66)}' fill='none' stroke='{color}' stroke-width='11' stroke-linecap='round'/>");
                // The right arm is the left one mirrored: the same offsets, with their signs
                // turned round, measured from the right side.
                s.Add($"<path d='M{F(right - 8)} {F(shoulder)} Q{F(right + 22)} {F(shoulder - 30)} {F(right + 16)} {F(shoulder - 66)}' fill='none' stroke='{Shade(color, 0.7)}' stroke-width='17' stroke-linecap='round'/>");
                s.Add($"<path d='M{F(right - 8)} {F(shoulder)} Q{F(right + 22)} {F(shoulder - 30)} {F(right + 16)} {F(shoulder - 66)}' fill='none' stroke='{color}' stroke-width='11' stroke-linecap='round'/>");
                break;
            case ArmPose.Out:
                // The ellipse turns about its own centre. In SVG a positive angle turns clockwise,
                // so +35 swings the left arm's lower end outward, and the right arm needs -35 for
                // the same effect.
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
        // Both routes below, the look read from a file and the one drawn here, give the sprite
        // this same name, so callers see no difference.
        string name = $"level{levelIndex}_look{icon}";
        // A look with a file is complete in itself: the colour, accessory and style are not read,
        // and its pivot and scale match those of the drawn looks.
        if (look.FilePath is not null) return FromSvgFile(name, look.FilePath, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        // From here on the look needs both a colour and an accessory. The exclamation marks only
        // quiet the compiler and check nothing at run time, so a look without a file must have
        // these set before it gets here.
        string color = look.Color!;
        var family = LevelReader.FamilyOf(icon);
        // Any style other than dark or neon takes the bright colours. LookFace falls back in the
        // same way, so an unknown style still gives a matching skin and face.
        var (skin, outline, limb) = style switch
        {
            "dark" => ("#9fb59a", "#26302a", "#3a3f44"),
            "neon" => ("#2a2438", "#00f5d4", "#1b1725"),
            _ => ("#ffd6a5", "#8a5a44", "#5c677d"),
        };
        var s = new Svg(CharacterWidth, CharacterHeight);
        // Looks share one body, whatever the slot. It is centred on 30 + 50 = 80 and ends at 50 +
        // 155 = 205, the same ground line as the empty characters. Costume repeats these numbers
        // in its clip shape, so change both together.
        const double left = 30, top = 50, w = 100, h = 155;
        Shadow(s);
        Legs(s, limb);
        // Voices wear sleeves in the costume colour, the other families have bare arms. Beats and
        // Effects raise their arms, Melodies and Voices hold them out.
        Arms(s, left, top, w, family == SoundFamily.Voices ? color : skin, family == SoundFamily.Beats || family == SoundFamily.Effects ? ArmPose.Up : ArmPose.Out);
        s.Add($"<rect x='{F(left)}' y='{F(top)}' width='{F(w)}' height='{F(h)}' rx='48' fill='{skin}' stroke='{outline}' stroke-width='4'/>");
        // The order matters from here. The face follows the costume because the bright mouth
        // reaches down to about 132, past the robe's upper edge at 126. The accessory comes last
        // because shades and visor must cover the eyes.
        Costume(s, family, color, outline, style);
        LookFace(s, style, top + 50, outline);
        Accessory(s, look.Accessory!, color, outline, top);
        // The neon rim lies 4 outside the body on every side, and its corner radius grows by the
        // same 4, from 48 to 52, so the gap stays even round the curves.
        if (style == "neon")
            s.Add($"<rect x='{F(left - 4)}' y='{F(top - 4)}' width='{F(w + 8)}' height='{F(h + 8)}' rx='52' fill='none' stroke='{color}' stroke-width='3' opacity='0.7'/>");
        return s.ToSprite(name, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
    }

    static void Costume(Svg s, SoundFamily family, string color, string outline, string style)
    {
        string dark = Shade(color, 0.7), light = Shade(color, 1.35);
        // Each costume is clipped to the torso: the lower part of the body capsule.
        s.Add("<clipPath id='torso'><rect x='30' y='50' width='100' height='155' rx='48'/></clipPath>");
        // The large cloth shapes are plain rectangles wider or longer than the rounded body, so
        // they depend on the clip defined above to follow its outline. Small details inside the
        // body are drawn without it.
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
                // The chest plate runs from 46 to 114 and from 142 to 188, which puts the light at
                // its centre (80, 165) and the four rivets 6 in from its edges.
                s.Add($"<rect x='46' y='142' width='68' height='46' rx='8' fill='{color}' stroke='{outline}' stroke-width='3'/>");
                s.Add($"<circle cx='80' cy='165' r='9' fill='{light}' stroke='#ffffff' stroke-width='2'/>");
                foreach (var (x, y) in new[] { (52, 148), (108, 148), (52, 182), (108, 182) })
                    s.Add($"<circle cx='{x}' cy='{y}' r='3' fill='#e0e0e0'/>");
                break;
            case SoundFamily.Melodies:
                // Jacket with lapels over a white shirt.
                s.Add($"<g clip-path='url(#torso)'><rect x='30' y='130' width='100' height='85' fill='{color}'/>");
                // The clipped group opened just above stays open here and is closed at the end of
                // the next call. The three calls must stay together and in order, or the markup is
                // no longer well formed.
                s.Add("<path d='M64 130 L80 170 L96 130 Z' fill='#ffffff'/>");
                s.Add($"<path d='M64 130 L80 172 L70 200 L56 140 Z' fill='{dark}'/><path d='M96 130 L80 172 L90 200 L104 140 Z' fill='{dark}'/></g>");
                s.Add($"<circle cx='80' cy='184' r='3' fill='{outline}'/><circle cx='80' cy='196' r='3' fill='{outline}'/>");
                break;
            // Voices land here, and so would any family without a case. The collar's call closes
            // the clipped group that the robe's call opens.
            default:
                // Choir robe with a wide collar and a note on the chest.
                s.Add($"<g clip-path='url(#torso)'><rect x='30' y='126' width='100' height='90' fill='{color}'/>");
                s.Add($"<path d='M40 126 Q80 158 120 126 L120 136 Q80 170 40 136 Z' fill='#ffffff'/></g>");
                s.Add($"<ellipse cx='74' cy='186' rx='7' ry='5' fill='{light}'/><path d='M80 186 L80 166 L90 170' fill='none' stroke='{light}' stroke-width='3'/>");
                break;
        }
        // The ragged line is drawn over whichever costume was chosen, partly transparent so that
        // the colour shows through.
        if (style == "dark")
            s.Add("<path d='M40 196 l8 -10 l6 10 l8 -12 l6 12 l8 -10 l6 10 l8 -12 l6 12 l8 -10 l6 10' fill='none' stroke='#1a1a1a' stroke-width='2' opacity='0.6'/>");
    }

    /// <summary>
    /// y is the eye line and the other features hang from it by fixed offsets. Look passes top +
    /// 50, which is 100.
    /// </summary>
    static void LookFace(Svg s, string style, double y, string outline)
    {
        switch (style)
        {
            case "dark":
                foreach (var x in new[] { 64.0, 96.0 })
                    s.Add($"<circle cx='{F(x)}' cy='{F(y)}' r='11' fill='#1d1d1d'/><circle cx='{F(x)}' cy='{F(y)}' r='4' fill='#b8ff5c'/>");
                s.Add($"<path d='M62 {F(y + 26)} Q80 {F(y + 40)} 98 {F(y + 26)}' fill='none' stroke='#1d1d1d' stroke-width='4'/>");
                // The middle stitch starts 3 lower than the outer two because the mouth sags
                // there: the curve's lowest point is at y + 33.
                s.Add($"<path d='M70 {F(y + 30)} l0 8 M80 {F(y + 33)} l0 8 M90 {F(y + 30)} l0 8' stroke='#1d1d1d' stroke-width='2'/>");
                break;
            case "neon":
                // In neon the outline colour is the bright one, so it also serves for the eyes and
                // the smile on the dark band.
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

    /// <summary>
    /// Draws over the finished body and face, with heights given from the top of the head, so
    /// negative offsets rise above it. Look passes 50, and the antenna's bulb, centred at top - 40
    /// with radius 9, then reaches y 1, leaving no room to move the head up.
    /// </summary>
    static void Accessory(Svg s, string kind, string color, string outline, double top)
    {
        string dark = Shade(color, 0.65), light = Shade(color, 1.4);
        string st = $"stroke='{outline}' stroke-width='3'";
        // There is no default case: a kind that matches none of these names, in exactly this
        // spelling, draws nothing and raises no error.
        switch (kind)
        {
            case "cap":
                // The curve rises only half of the way to its control point, so the dome's peak
                // falls exactly on the top of the head.
                s.Add($"<path d='M36 {F(top + 30)} Q80 {F(top - 30)} 124 {F(top + 30)} Z' fill='{color}' {st}/><path d='M100 {F(top + 28)} L146 {F(top + 36)} L124 {F(top + 30)} Z' fill='{dark}' {st}/>");
                break;
            case "headband":
                s.Add($"<rect x='32' y='{F(top + 14)}' width='96' height='14' fill='{color}' {st}/><path d='M126 {F(top + 20)} l18 -10 l-4 16 z M126 {F(top + 22)} l16 14 l-18 0 z' fill='{dark}'/>");
                break;
            case "shades":
                // The frame and lenses stay black, and only the small glints carry the icon's
                // colour.
                s.Add($"<path d='M46 {F(top + 40)} h68' stroke='#111' stroke-width='4'/><rect x='46' y='{F(top + 36)}' width='28' height='18' rx='6' fill='#111'/><rect x='86' y='{F(top + 36)}' width='28' height='18' rx='6' fill='#111'/>");
                s.Add($"<rect x='50' y='{F(top + 39)}' width='10' height='4' fill='{color}'/><rect x='90' y='{F(top + 39)}' width='10' height='4' fill='{color}'/>");
                break;
            case "mohawk":
                s.Add($"<path d='M58 {F(top + 6)} L62 {F(top - 30)} L70 {F(top + 2)} L76 {F(top - 36)} L84 {F(top + 2)} L92 {F(top - 30)} L98 {F(top + 6)} Z' fill='{color}' {st}/>");
                break;
            case "beanie":
                // The knitted dome peaks at top - 7, and the bobble, centred at top - 14 with
                // radius 9, reaches down to top - 5, so the two overlap and no gap shows.
                s.Add($"<path d='M34 {F(top + 26)} Q80 {F(top - 40)} 126 {F(top + 26)} Z' fill='{color}' {st}/><rect x='32' y='{F(top + 18)}' width='96' height='14' rx='6' fill='{dark}' {st}/><circle cx='80' cy='{F(top - 14)}' r='9' fill='{light}' {st}/>");
                break;
            case "antenna":
                s.Add($"<line x1='80' y1='{F(top)}' x2='80' y2='{F(top - 36)}' {st}/><circle cx='80' cy='{F(top - 40)}' r='9' fill='{color}' {st}/>");
                break;
            case "visor":
                // The visor crosses the eye line at top + 50 and is slightly see-through, so the
                // eyes still show behind it.
                s.Add($"<rect x='38' y='{F(top + 34)}' width='84' height='24' rx='12' fill='{color}' opacity='0.75' {st}/><rect x='46' y='{F(top + 39)}' width='30' height='5' rx='2' fill='#ffffff' opacity='0.8'/>");
                break;
            case "bolt":
                s.Add($"<path d='M86 {F(top - 40)} L62 {F(top + 2)} L80 {F(top + 2)} L70 {F(top + 30)} L100 {F(top - 12)} L82 {F(top - 12)} Z' fill='{color}' {st} stroke-linejoin='round'/>");
                break;
            case "goggles":
                // The lenses end at top + 30, above the eyes, so the goggles rest on the forehead.
                s.Add($"<rect x='32' y='{F(top + 12)}' width='96' height='8' fill='{dark}'/><circle cx='62' cy='{F(top + 16)}' r='14' fill='{light}' {st}/><circle cx='98' cy='{F(top + 16)}' r='14' fill='{light}' {st}/>");
                break;
            case "horns":
                s.Add($"<path d='M44 {F(top + 16)} Q30 {F(top - 20)} 50 {F(top - 34)} Q46 {F(top - 8)} 60 {F(top + 6)} Z' fill='{color}' {st}/><path d='M116 {F(top + 16)} Q130 {F(top - 20)} 110 {F(top - 34)} Q114 {F(top - 8)} 100 {F(top + 6)} Z' fill='{color}' {st}/>");
                break;
            case "tophat":
                // The band goes over the crown and the brim comes last, hiding the crown's lower
                // edge.
                s.Add($"<rect x='52' y='{F(top - 44)}' width='56' height='52' fill='{color}' {st}/><rect x='52' y='{F(top - 6)}' width='56' height='9' fill='{dark}'/><rect x='36' y='{F(top + 4)}' width='88' height='10' rx='5' fill='{color}' {st}/>");
                break;
            case "beret":
                s.Add($"<ellipse cx='70' cy='{F(top + 6)}' rx='48' ry='16' transform='rotate(-8 70 {F(top + 6)})' fill='{color}' {st}/><line x1='70' y1='{F(top - 10)}' x2='72' y2='{F(top - 20)}' {st}/>");
                break;
            case "bowtie":
                s.Add($"<path d='M80 {F(top + 80)} L56 {F(top + 68)} L56 {F(top + 92)} Z M80 {F(top + 80)} L104 {F(top + 68)} L104 {F(top + 92)} Z' fill='{color}' {st} stroke-linejoin='round'/><circle cx='80' cy='{F(top + 80)}' r='6' fill='{dark}' {st}/>");
                break;
            case "crown":
                // The crown is gold on every character, and the icon's colour appears only in the
                // jewel.
                s.Add($"<path d='M48 {F(top + 10)} L48 {F(top - 24)} L64 {F(top - 6)} L80 {F(top - 32)} L96 {F(top - 6)} L112 {F(top - 24)} L112 {F(top + 10)} Z' fill='#ffd23f' {st} stroke-linejoin='round'/><circle cx='80' cy='{F(top - 2)}' r='6' fill='{color}'/>");
                break;
            case "flower":
                for (int k = 0; k < 5; k++)
                {
                    // Five petals stand 72 degrees apart on a circle of radius 12 around (112, top
                    // + 8). With top at 50, the first lies at (124, 58) and the second near
                    // (115.7, 69.4). The yellow centre is drawn after the loop so that it covers
                    // their inner edges.
                    double a = k * 2 * Math.PI / 5;
                    s.Add($"<circle cx='{F(112 + 12 * Math.Cos(a))}' cy='{F(top + 8 + 12 * Math.Sin(a))}' r='9' fill='{color}' {st}/>");
                }
                s.Add($"<circle cx='112' cy='{F(top + 8)}' r='7' fill='#ffd23f' {st}/>");
                break;
            case "mic":
                // The head of the microphone is drawn after the handle and covers its upper end.
                s.Add($"<line x1='132' y1='{F(top + 128)}' x2='122' y2='{F(top + 78)}' stroke='#30343f' stroke-width='7' stroke-linecap='round'/><circle cx='120' cy='{F(top + 70)}' r='13' fill='{color}' {st}/>");
                s.Add($"<path d='M110 {F(top + 66)} h20 M110 {F(top + 74)} h20' stroke='{dark}' stroke-width='2'/>");
                break;
            case "bow":
                s.Add($"<path d='M80 {F(top + 8)} L54 {F(top - 10)} L54 {F(top + 24)} Z M80 {F(top + 8)} L106 {F(top - 10)} L106 {F(top + 24)} Z' fill='{color}' {st} stroke-linejoin='round'/><circle cx='80' cy='{F(top + 8)}' r='7' fill='{dark}' {st}/>");
                break;
            case "halo":
                // The ring is drawn twice on one ellipse, wide in colour and then thin in white,
                // for a bright core. Its lower edge stays about 5 above the head, so it floats.
                s.Add($"<ellipse cx='80' cy='{F(top - 18)}' rx='34' ry='9' fill='none' stroke='{color}' stroke-width='7'/><ellipse cx='80' cy='{F(top - 18)}' rx='34' ry='9' fill='none' stroke='#ffffff' stroke-width='2' opacity='0.8'/>");
                break;
            case "headset":
                s.Add($"<path d='M34 {F(top + 40)} Q34 {F(top - 12)} 80 {F(top - 12)} Q126 {F(top - 12)} 126 {F(top + 40)}' fill='none' stroke='#30343f' stroke-width='7'/>");
                // The ear pads come after the band and hide its two cut ends at top + 40. The thin
                // boom then runs from the left pad to the small microphone near the mouth.
                s.Add($"<rect x='24' y='{F(top + 28)}' width='18' height='28' rx='7' fill='{color}' {st}/><rect x='118' y='{F(top + 28)}' width='18' height='28' rx='7' fill='{color}' {st}/><path d='M34 {F(top + 54)} Q40 {F(top + 80)} 64 {F(top + 78)}' fill='none' stroke='#30343f' stroke-width='3'/><circle cx='66' cy='{F(top + 78)}' r='4' fill='{color}'/>");
                break;
            case "star":
                s.Add($"<path d='{StarPath(80, top - 14, 22, 10, 5)}' fill='{color}' {st} stroke-linejoin='round'/>");
                break;
        }
    }
}

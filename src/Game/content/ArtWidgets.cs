// ArtWidgets: the drawn symbols of the screens (top bar and menu icons, rating stars, the age tick),
// the stage's feedback pictures (the glow behind a drop target, the badge of a sound waiting for its
// beat) and the neon level's backdrop. Symbols are white on transparent, 100 x 100, so a button's
// colour shows round them.

namespace MixCrew.Game.Content;

public enum Glyph { Back, Reset, Help, Settings, Tick }

public static partial class Art
{
    const string Stroke = "fill='none' stroke='#ffffff' stroke-linecap='round' stroke-linejoin='round'";

    public static Sprite GlyphSprite(Glyph glyph)
    {
        var s = new Svg(100, 100);
        switch (glyph)
        {
            case Glyph.Back:
                s.Add($"<path d='M58 22 L30 50 L58 78 M32 50 H76' {Stroke} stroke-width='12'/>");
                break;
            case Glyph.Reset:
                s.Add($"<path d='M74 40 A27 27 0 1 0 77 58' {Stroke} stroke-width='11'/>");
                s.Add("<path d='M84 20 L82 48 L56 40 Z' fill='#ffffff' stroke='#ffffff' stroke-width='4' stroke-linejoin='round'/>");
                break;
            case Glyph.Help:
                s.Add($"<path d='M34 36 Q34 18 50 18 Q67 18 67 34 Q67 45 57 50 Q50 54 50 63' {Stroke} stroke-width='11'/>");
                s.Add("<circle cx='50' cy='80' r='7.5' fill='#ffffff'/>");
                break;
            case Glyph.Settings:
                for (var i = 0; i < 8; i++)
                    s.Add($"<rect x='42' y='10' width='16' height='22' rx='4' fill='#ffffff' transform='rotate({i * 45} 50 50)'/>");
                s.Add("<circle cx='50' cy='50' r='21' fill='none' stroke='#ffffff' stroke-width='14'/>");
                break;
            case Glyph.Tick:
                s.Add($"<path d='M20 52 L42 74 L82 28' {Stroke} stroke-width='14'/>");
                break;
        }
        return s.ToSprite("glyph_" + glyph.ToString().ToLowerInvariant(), 100f, Vector2.half);
    }

    /// <summary>A rating star: an outline waiting to be chosen, or filled gold.</summary>
    public static Sprite RatingStar(bool filled)
    {
        var s = new Svg(140, 140);
        var path = StarPath(70, 76, 64, 28, 5);
        s.Add(filled
            ? $"<path d='{path}' fill='#ffb627' stroke='#a85d00' stroke-width='7' stroke-linejoin='round'/>"
            : $"<path d='{path}' fill='#ece8f4' stroke='#6f6a88' stroke-width='7' stroke-linejoin='round'/>");
        return s.ToSprite(filled ? "star_full" : "star_empty", 100f, Vector2.half);
    }

    /// <summary>The glow behind the character a dragged icon would land on (feet at the pivot).</summary>
    public static Sprite DropGlow()
    {
        var s = new Svg(220, 300);
        s.Add("<defs><radialGradient id='g' cx='0.5' cy='0.55' r='0.5'><stop offset='0.55' stop-color='#fff6a8' stop-opacity='0.95'/><stop offset='1' stop-color='#ffd23f' stop-opacity='0'/></radialGradient></defs>");
        s.Add("<ellipse cx='110' cy='160' rx='108' ry='140' fill='url(#g)'/>");
        return s.ToSprite("drop_glow", WorldPixelsPerUnit, new Vector2(0.5f, 0.08f));
    }

    /// <summary>The badge over a filled character whose sound waits for its first beat: a clock face.</summary>
    public static Sprite WaitBadge()
    {
        var s = new Svg(64, 64);
        s.Add("<circle cx='32' cy='32' r='28' fill='#3d2c5e' stroke='#ffffff' stroke-width='5'/>");
        s.Add("<path d='M32 16 V32 L43 39' fill='none' stroke='#ffffff' stroke-width='5' stroke-linecap='round' stroke-linejoin='round'/>");
        return s.ToSprite("wait_badge", WorldPixelsPerUnit, Vector2.half);
    }

    /// <summary>The neon level's backdrop: a night city with lit windows, signs and a glowing floor grid.</summary>
    public static Sprite NeonBackground()
    {
        var s = new Svg(BackgroundWidth, BackgroundHeight);
        s.Add("<defs><linearGradient id='city' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#12002b'/><stop offset='0.6' stop-color='#4a0f6b'/><stop offset='1' stop-color='#b0206e'/></linearGradient></defs>");
        s.Add("<rect width='720' height='1560' fill='url(#city)'/>");
        s.Add("<circle cx='360' cy='560' r='210' fill='#ff5fa2' opacity='0.35'/><circle cx='360' cy='560' r='150' fill='#ffb36b' opacity='0.55'/>");
        var rng = new Rng(11);
        string[] glow = ["#35f2ff", "#ff4fd8", "#fff35c", "#7dff8a"];
        double x = 0;
        var k = 0;
        while (x < 720)
        {
            double w = 70 + (rng.Bipolar() + 1) * 30, h = 260 + (rng.Bipolar() + 1) * 180;
            double top = 1000 - h;
            s.Add($"<rect x='{F(x)}' y='{F(top)}' width='{F(w - 6)}' height='{F(h)}' fill='#1a0b2e' stroke='{glow[k % glow.Length]}' stroke-width='3' stroke-opacity='0.8'/>");
            for (double wy = top + 20; wy < 980; wy += 34)
                for (double wx = x + 12; wx < x + w - 22; wx += 22)
                    if (rng.Bipolar() > 0.1) s.Add($"<rect x='{F(wx)}' y='{F(wy)}' width='10' height='14' fill='{glow[(k + 1) % glow.Length]}' opacity='0.75'/>");
            x += w;
            k++;
        }
        s.Add("<rect x='150' y='680' width='190' height='64' rx='14' fill='none' stroke='#ff4fd8' stroke-width='8'/><rect x='420' y='760' width='150' height='52' rx='12' fill='none' stroke='#35f2ff' stroke-width='7'/>");
        s.Add("<rect x='0' y='1000' width='720' height='560' fill='#140726'/>");
        for (var i = 0; i <= 8; i++) s.Add($"<path d='M{F(360 + (i - 4) * 40)} 1000 L{F(360 + (i - 4) * 260)} 1560' stroke='#ff4fd8' stroke-width='3' opacity='0.6'/>");
        for (var i = 0; i < 7; i++) s.Add($"<rect x='0' y='{F(1000 + i * i * 12)}' width='720' height='3' fill='#35f2ff' opacity='0.55'/>");
        s.Add("<rect x='0' y='1170' width='720' height='14' fill='#35f2ff' opacity='0.7'/>");
        return s.ToSprite("bg_neon", BackgroundPixelsPerUnit, Vector2.half);
    }
}

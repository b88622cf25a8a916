// ArtChrome: the interface chrome: the control bar's round buttons and the screens' panel, buttons,
// loading bar and loop ring.
using MixCrew.Engine;

namespace MixCrew.Game.Content;

public static partial class Art
{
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
}

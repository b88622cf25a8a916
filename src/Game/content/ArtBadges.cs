// ArtBadges: the state badges a filled character wears over its head while the player has muted it or
// made it play alone. They repeat the control bar's symbols (the crossed speaker, the headphones) on
// the same colours, so the character and its button read as one state.

namespace MixCrew.Game.Content;

public static partial class Art
{
    public const int StateBadgeSize = 64;
    /// <summary>Drawn larger than the waiting badge (about 0.9 units): a state the player set must read at a glance.</summary>
    const float StateBadgePixelsPerUnit = 70f;

    /// <summary>Muted: a crossed-out speaker on red.</summary>
    public static Sprite MuteBadge()
    {
        var s = BadgeBase("#e63946");
        s.Add("<path d='M15 26 h7 l10 -9 v30 l-10 -9 h-7 Z' fill='#ffffff'/>");
        s.Add("<path d='M38 25 l12 14 M50 25 l-12 14' stroke='#ffffff' stroke-width='5' stroke-linecap='round'/>");
        return s.ToSprite("mute_badge", StateBadgePixelsPerUnit, Vector2.half);
    }

    /// <summary>Solo: headphones with a star on gold.</summary>
    public static Sprite SoloBadge()
    {
        var s = BadgeBase("#ffb703");
        s.Add("<path d='M16 38 V32 A16 16 0 0 1 48 32 V38' fill='none' stroke='#3d2c5e' stroke-width='5'/>");
        s.Add("<rect x='11' y='33' width='11' height='17' rx='4' fill='#3d2c5e'/><rect x='42' y='33' width='11' height='17' rx='4' fill='#3d2c5e'/>");
        s.Add($"<path d='{StarPath(32, 41, 8, 3.5, 5)}' fill='#3d2c5e'/>");
        return s.ToSprite("solo_badge", StateBadgePixelsPerUnit, Vector2.half);
    }

    /// <summary>A round badge with a white rim and a soft shadow, readable on any backdrop.</summary>
    static Svg BadgeBase(string color)
    {
        var s = new Svg(StateBadgeSize, StateBadgeSize);
        s.Add("<circle cx='32' cy='34' r='28' fill='#000000' opacity='0.3'/>");
        s.Add($"<circle cx='32' cy='32' r='27' fill='{color}' stroke='#ffffff' stroke-width='5'/>");
        return s;
    }
}

// ArtBackdrops: the stage backgrounds (sunny park, moonlit graveyard) and the speakers.
using MixCrew.Engine;

namespace MixCrew.Game.Content;

public static partial class Art
{
    // ---------------------------------------------------------------- stage

    /// <summary>The stage background: a sunny park, or for the dark level a moonlit graveyard.</summary>
    public static Sprite Background(bool dark)
    {
        // The shapes below are written for a space 720 wide and 1560 high, the size of the sky
        // rect, so the two size constants have to agree with those numbers. Later shapes cover
        // earlier ones, which makes the order of the Add calls the depth order, from sky to stage.
        var s = new Svg(BackgroundWidth, BackgroundHeight);
        if (!dark)
        {
            s.Add("<defs><linearGradient id='sky' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#6ec6ff'/><stop offset='1' stop-color='#e3f6ff'/></linearGradient></defs>");
            s.Add("<rect width='720' height='1560' fill='url(#sky)'/>");
            s.Add("<circle cx='590' cy='220' r='110' fill='#fff3b0' opacity='0.6'/><circle cx='590' cy='220' r='80' fill='#ffd23f'/>");
            // x and y place the centre of the cloud's first puff, and k scales the whole group
            // about that point. The last cloud, at x 120 and scale 0.7, spans from 120 - 50 * 0.7
            // = 85 to 120 + 160 * 0.7 = 232.
            foreach (var (x, y, k) in new[] { (140.0, 200.0, 1.0), (420.0, 380.0, 0.8), (120.0, 560.0, 0.7) })
                s.Add($"<g transform='translate({F(x)} {F(y)}) scale({F(k)})' fill='#ffffff'><circle cx='0' cy='0' r='50'/><circle cx='55' cy='-20' r='60'/><circle cx='115' cy='5' r='45'/><rect x='0' y='0' width='115' height='45'/></g>");
            s.Add("<path d='M0 900 Q180 760 380 880 T720 840 V1560 H0 Z' fill='#8ed081'/><path d='M0 1000 Q240 880 480 990 T720 960 V1560 H0 Z' fill='#5fb55f'/>");
            // Bunting across the stage.
            s.Add("<path d='M0 1010 Q360 1090 720 1010' fill='none' stroke='#6d597a' stroke-width='4'/>");
            string[] flags = ["#ff6b5a", "#f9a826", "#3a86ff", "#9b5de5", "#2ec4b6"];
            for (int i = 0; i < 12; i++)
            {
                // This solves the bunting's own curve, so the flags hang on the string: with ends
                // at 1010 and the control point at 1090, the curve's height is 1010 + 160t(1 - t)
                // and its x is 720t. For i = 6, x is 378, t is 0.525 and y is about 1049.9. If the
                // string's path changes, this formula must change with it.
                double x = 30 + i * 58, t = x / 720, y = 1010 + 160 * t * (1 - t);
                s.Add($"<path d='M{F(x)} {F(y)} l36 2 l-16 40 Z' fill='{flags[i % flags.Length]}'/>");
            }
            s.Add("<rect x='0' y='1180' width='720' height='380' fill='#c68b59'/>");
            // Board seams lie 64 apart, from 1180 to 1500. The first one ends up under the edge
            // strip, which is drawn next and covers 1170 to 1186.
            for (int i = 0; i < 6; i++) s.Add($"<rect x='0' y='{1180 + i * 64}' width='720' height='4' fill='#a0693f'/>");
            s.Add("<rect x='0' y='1170' width='720' height='16' fill='#8c5a35'/>");
        }
        else
        {
            s.Add("<defs><linearGradient id='night' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#0d0a1f'/><stop offset='1' stop-color='#3b2460'/></linearGradient></defs>");
            s.Add("<rect width='720' height='1560' fill='url(#night)'/>");
            // The generator is made anew with the same constant on each call. A star takes three
            // draws in the order x, y, radius, so an added or reordered draw shifts the stars that
            // follow.
            var rng = new Rng(7);
            for (int i = 0; i < 60; i++)
            {
                // Adding 1 moves a draw from -1..1 to 0..2, so x covers 0 to 720, y covers 0 to
                // 840, which stays above the hill, and the radius runs from 1.5 to 3.5.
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
            // The ground is painted after the tombstones so that it covers the lower half of their
            // outline at y 1000 and they seem to stand in it.
            s.Add("<rect x='0' y='1000' width='720' height='560' fill='#16111f'/>");
            // The stage floor, seams and edge strip repeat the park's positions in darker colours,
            // so whatever stands on the stage fits both backgrounds.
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
        // The two layouts mirror each other in the 180 wide box: 180 - 124 = 56 here, and 180 - 46
        // = 134 for the small green light, which takes the opposite corner. Any value other than 0
        // gets the right-hand layout.
        double tx = which == 0 ? 124 : 56;
        s.Add($"<circle cx='{F(tx)}' cy='58' r='22' fill='#1b1c29'/><circle cx='{F(tx)}' cy='58' r='10' fill='#8d99ae'/>");
        s.Add("<circle cx='90' cy='166' r='62' fill='#1b1c29'/><circle cx='90' cy='166' r='48' fill='#4a4e69'/><circle cx='90' cy='166' r='30' fill='#22223b'/><circle cx='90' cy='166' r='12' fill='#8d99ae'/>");
        double lx = which == 0 ? 46 : 134;
        s.Add($"<circle cx='{F(lx)}' cy='52' r='6' fill='#06d6a0'/>");
        return s.ToSprite($"speaker{which}", WorldPixelsPerUnit, Vector2.half);
    }
}

// Filled images: the shape drawn for each fill method, amount, origin and direction.
using Xunit;

namespace MixCrew.Engine.Tests.Rendering;

public class FillGeometryTests
{
    static List<(float u, float v)> Polygon(FillMethod method, float amount, int origin, bool clockwise)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxPoints];
        var n = FillGeometry.Polygon(method, amount, origin, clockwise, pts);
        var list = new List<(float u, float v)>(n);
        foreach (var p in pts[..n]) list.Add((p.x, p.y));
        return list;
    }

    static double Area(List<(float u, float v)> p)
    {
        double a = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var (x0, y0) = p[i]; var (x1, y1) = p[(i + 1) % p.Count];
            a += x0 * (double)y1 - x1 * (double)y0;
        }
        return Math.Abs(a) / 2;
    }

    /// <summary>Whether a point lies in the fan (hub first, then the rim in order).</summary>
    static bool Covers(List<(float u, float v)> fan, float u, float v)
    {
        for (var i = 1; i + 1 < fan.Count; i++)
            if (InTriangle(fan[0], fan[i], fan[i + 1], (u, v))) return true;
        return false;
    }

    static bool InTriangle((float u, float v) a, (float u, float v) b, (float u, float v) c, (float u, float v) p)
    {
        static float Cross((float u, float v) o, (float u, float v) x, (float u, float v) y) => (x.u - o.u) * (y.v - o.v) - (x.v - o.v) * (y.u - o.u);
        var d1 = Cross(a, b, p); var d2 = Cross(b, c, p); var d3 = Cross(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0; var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    // In a square the pie's area follows the angle only at multiples of 45 degrees; between them the
    // edge cut makes it differ (30 degrees from the top edge's middle covers tan(30)/8 of the square).
    [Theory]
    [InlineData(0.25f, FillOrigin360.Top, true, 0.25)]
    [InlineData(0.125f, FillOrigin360.Top, true, 0.125)]
    [InlineData(0.5f, FillOrigin360.Left, false, 0.5)]
    [InlineData(0.75f, FillOrigin360.Bottom, true, 0.75)]
    [InlineData(0.375f, FillOrigin360.Right, false, 0.375)]
    [InlineData(1f / 12, FillOrigin360.Top, true, 0.0721687836)]
    [InlineData(0.999f, FillOrigin360.Top, true, 0.99937)]
    [InlineData(1f, FillOrigin360.Top, true, 1.0)]
    [InlineData(1.5f, FillOrigin360.Top, false, 1.0)]
    public void Radial_fill_covers_the_swept_part_of_the_square(float amount, FillOrigin360 origin, bool clockwise, double area)
    {
        var p = Polygon(FillMethod.Radial360, amount, (int)origin, clockwise);
        Assert.Equal(area, Area(p), 3);
    }

    // Points in the unit square, v up: which quarter a quarter-turn fill shows depends on where it
    // starts and which way it turns.
    [Theory]
    [InlineData(FillOrigin360.Top, true, 0.75f, 0.9f, 0.25f, 0.9f)]     // top, clockwise: upper right
    [InlineData(FillOrigin360.Top, false, 0.25f, 0.9f, 0.75f, 0.9f)]    // top, counter-clockwise: upper left
    [InlineData(FillOrigin360.Right, true, 0.9f, 0.25f, 0.9f, 0.75f)]   // right, clockwise: lower right
    [InlineData(FillOrigin360.Bottom, true, 0.25f, 0.1f, 0.75f, 0.1f)]  // bottom, clockwise: lower left
    [InlineData(FillOrigin360.Left, true, 0.1f, 0.75f, 0.1f, 0.25f)]    // left, clockwise: upper left
    public void Radial_fill_starts_at_its_origin_and_turns_its_way(FillOrigin360 origin, bool clockwise, float inU, float inV, float outU, float outV)
    {
        var p = Polygon(FillMethod.Radial360, 0.25f, (int)origin, clockwise);
        Assert.True(Covers(p, inU, inV), $"({inU}, {inV}) should be shown");
        Assert.False(Covers(p, outU, outV), $"({outU}, {outV}) should be hidden");
    }

    [Fact]
    public void A_three_quarter_fill_hides_only_the_last_quarter()
    {
        var p = Polygon(FillMethod.Radial360, 0.75f, (int)FillOrigin360.Top, true);
        Assert.True(Covers(p, 0.9f, 0.9f));   // first quarter
        Assert.True(Covers(p, 0.1f, 0.1f));   // third quarter
        Assert.False(Covers(p, 0.1f, 0.9f));  // fourth quarter (upper left)
        Assert.All(p, q => Assert.InRange(q.u, 0f, 1f));
        Assert.All(p, q => Assert.InRange(q.v, 0f, 1f));
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0f)]
    [InlineData(FillMethod.Radial360, -0.5f)]
    [InlineData(FillMethod.Horizontal, 0f)]
    [InlineData(FillMethod.Vertical, float.NaN)]
    public void Nothing_is_drawn_for_an_empty_fill(FillMethod method, float amount)
    {
        Assert.Empty(Polygon(method, amount, 0, true));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.15f, 0.5f, 0.45f, 0.5f)]  // from the left
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.85f, 0.5f, 0.55f, 0.5f)]  // from the right
    [InlineData(FillMethod.Vertical, 0, 0.3f, 0.5f, 0.15f, 0.5f, 0.45f)]    // from the bottom
    [InlineData(FillMethod.Vertical, 1, 0.3f, 0.5f, 0.85f, 0.5f, 0.55f)]    // from the top
    public void Linear_fills_keep_a_strip_from_their_origin_edge(FillMethod method, int origin, float amount, float inU, float inV, float outU, float outV)
    {
        var p = Polygon(method, amount, origin, true);
        Assert.Equal(amount, Area(p), 5);
        Assert.True(Covers(p, inU, inV));
        Assert.False(Covers(p, outU, outV));
    }
}

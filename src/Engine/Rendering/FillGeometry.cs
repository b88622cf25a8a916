// FillGeometry: the shape an Image of type Filled shows, as a polygon in the image's unit square
// (u right, v up, both 0..1). Radial360 is a pie slice that starts at the origin edge's midpoint
// direction and sweeps fillAmount of a full turn, clockwise or not, cut exactly by the square's
// edges; Horizontal and Vertical keep a strip from the origin edge. It is drawn as a triangle fan
// with the same coordinates on the sprite's texture, so the picture is clipped and never stretched.
namespace MixCrew.Engine;

public static class FillGeometry
{
    /// <summary>Room enough for any fill: hub, start, four corners, end, and a spare.</summary>
    public const int MaxPoints = 8;

    /// <summary>Writes the filled region as a convex fan into <paramref name="into"/> (at least
    /// <see cref="MaxPoints"/> long) and returns how many points it has: the first is the fan's hub
    /// (for the radial fill the centre, else the first corner). 0 when nothing is shown.</summary>
    public static int Polygon(FillMethod method, float amount, int origin, bool clockwise, Span<Vector2> into)
    {
        if (into.Length < MaxPoints) throw new ArgumentException($"room for {MaxPoints} points needed", nameof(into));
        if (float.IsNaN(amount) || amount <= 0f) return 0;
        var a = Math.Min(amount, 1f);
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == 1 ? Quad(into, 1f - a, 0f, 1f, 1f) : Quad(into, 0f, 0f, a, 1f);
            case FillMethod.Vertical:
                return origin == 1 ? Quad(into, 0f, 1f - a, 1f, 1f) : Quad(into, 0f, 0f, 1f, a);
            default:
                return Radial(into, a, origin, clockwise);
        }
    }

    /// <summary>The whole square as a fan, as an unfilled image shows.</summary>
    public static int FullQuad(Span<Vector2> into) => Quad(into, 0f, 0f, 1f, 1f);

    static int Quad(Span<Vector2> pts, float u0, float v0, float u1, float v1)
    {
        pts[0] = new(u0, v0); pts[1] = new(u1, v0); pts[2] = new(u1, v1); pts[3] = new(u0, v1);
        return 4;
    }

    /// <summary>Direction of each origin, in degrees counter-clockwise from +u: bottom, right, top, left.</summary>
    static double OriginAngle(int origin) => (origin & 3) switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };

    static int Radial(Span<Vector2> pts, float amount, int origin, bool clockwise)
    {
        pts[0] = new(0.5f, 0.5f);
        if (amount >= 1f)
        {
            pts[1] = new(0f, 0f); pts[2] = new(1f, 0f); pts[3] = new(1f, 1f); pts[4] = new(0f, 1f); pts[5] = new(0f, 0f);
            return 6;
        }
        var start = OriginAngle(origin);
        var sweep = amount * 360.0;
        var dir = clockwise ? -1.0 : 1.0;
        var count = 1;
        pts[count++] = Edge(start);
        // The square's corners lie at 45 + 90k degrees; every one the sweep passes is a vertex.
        Span<double> passed = stackalloc double[4];
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            var along = Normalize((45.0 + 90.0 * k - start) * dir);
            if (along > 1e-9 && along < sweep - 1e-9) passed[n++] = along;
        }
        // At most four, sorted by insertion: the library's span sort allocates on every call in the
        // ahead-of-time build, and a radial fill (the loop ring) is rebuilt every frame.
        for (var i = 1; i < n; i++)
            for (var j = i; j > 0 && passed[j] < passed[j - 1]; j--)
                (passed[j], passed[j - 1]) = (passed[j - 1], passed[j]);
        foreach (var along in passed[..n]) pts[count++] = Edge(start + dir * along);
        pts[count++] = Edge(start + dir * sweep);
        return Dedupe(pts, count);
    }

    static double Normalize(double deg)
    {
        var d = deg % 360.0;
        return d < 0 ? d + 360.0 : d;
    }

    /// <summary>Where the ray from the centre at this angle leaves the unit square.</summary>
    static Vector2 Edge(double deg)
    {
        var r = deg * Math.PI / 180.0;
        var c = Math.Cos(r); var s = Math.Sin(r);
        var k = 0.5 / Math.Max(Math.Abs(c), Math.Abs(s));
        return new((float)Math.Clamp(0.5 + c * k, 0, 1), (float)Math.Clamp(0.5 + s * k, 0, 1));
    }

    /// <summary>Drops rim points that repeat the one before them; returns the new count.</summary>
    static int Dedupe(Span<Vector2> pts, int count)
    {
        var kept = 2;
        for (var i = 2; i < count; i++)
        {
            var prev = pts[kept - 1];
            if (MathF.Abs(prev.x - pts[i].x) < 1e-6f && MathF.Abs(prev.y - pts[i].y) < 1e-6f) continue;
            pts[kept++] = pts[i];
        }
        return kept;
    }
}

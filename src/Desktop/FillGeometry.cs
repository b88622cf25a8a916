// FillGeometry: the shape an Image of type Filled shows, as a polygon in the image's unit square
// (u right, v up, both 0..1). Radial360 is a pie slice that starts at the origin edge's midpoint
// direction and sweeps fillAmount of a full turn, clockwise or not, cut exactly by the square's
// edges; Horizontal and Vertical keep a strip from the origin edge. The renderer draws the result as
// a triangle fan, mapping the same coordinates onto the sprite's texture, so the picture is clipped
// and never stretched.
namespace MixCrew.Desktop;

internal static class FillGeometry
{
    /// <summary>The filled region as a convex fan: the first point is the fan's hub (for the radial
    /// fill the centre, else the first corner). Empty when nothing is shown.</summary>
    public static List<(float u, float v)> Polygon(Engine.FillMethod method, float amount, int origin, bool clockwise)
    {
        var pts = new List<(float, float)>(12);
        if (float.IsNaN(amount) || amount <= 0f) return pts;
        var a = Math.Min(amount, 1f);
        switch (method)
        {
            case Engine.FillMethod.Horizontal:
                if (origin == 1) Quad(pts, 1f - a, 0f, 1f, 1f); else Quad(pts, 0f, 0f, a, 1f);
                return pts;
            case Engine.FillMethod.Vertical:
                if (origin == 1) Quad(pts, 0f, 1f - a, 1f, 1f); else Quad(pts, 0f, 0f, 1f, a);
                return pts;
            default:
                Radial(pts, a, origin, clockwise);
                return pts;
        }
    }

    static void Quad(List<(float, float)> pts, float u0, float v0, float u1, float v1)
    {
        pts.Add((u0, v0)); pts.Add((u1, v0)); pts.Add((u1, v1)); pts.Add((u0, v1));
    }

    /// <summary>Direction of each origin, in degrees counter-clockwise from +u: bottom, right, top, left.</summary>
    static double OriginAngle(int origin) => (origin & 3) switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };

    static void Radial(List<(float, float)> pts, float amount, int origin, bool clockwise)
    {
        if (amount >= 1f)
        {
            pts.Add((0.5f, 0.5f));
            pts.Add((0f, 0f)); pts.Add((1f, 0f)); pts.Add((1f, 1f)); pts.Add((0f, 1f)); pts.Add((0f, 0f));
            return;
        }
        var start = OriginAngle(origin);
        var sweep = amount * 360.0;
        var dir = clockwise ? -1.0 : 1.0;
        pts.Add((0.5f, 0.5f));
        pts.Add(Edge(start));
        // The square's corners lie at 45 + 90k degrees; every one the sweep passes is a vertex.
        Span<double> passed = stackalloc double[4];
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            var along = Normalize((45.0 + 90.0 * k - start) * dir);
            if (along > 1e-9 && along < sweep - 1e-9) passed[n++] = along;
        }
        passed[..n].Sort();
        foreach (var along in passed[..n]) pts.Add(Edge(start + dir * along));
        pts.Add(Edge(start + dir * sweep));
        Dedupe(pts);
    }

    static double Normalize(double deg)
    {
        var d = deg % 360.0;
        return d < 0 ? d + 360.0 : d;
    }

    /// <summary>Where the ray from the centre at this angle leaves the unit square.</summary>
    static (float, float) Edge(double deg)
    {
        var r = deg * Math.PI / 180.0;
        var c = Math.Cos(r); var s = Math.Sin(r);
        var k = 0.5 / Math.Max(Math.Abs(c), Math.Abs(s));
        return ((float)Math.Clamp(0.5 + c * k, 0, 1), (float)Math.Clamp(0.5 + s * k, 0, 1));
    }

    static void Dedupe(List<(float u, float v)> pts)
    {
        for (var i = pts.Count - 1; i > 1; i--)
        {
            var (u0, v0) = pts[i - 1]; var (u1, v1) = pts[i];
            if (MathF.Abs(u0 - u1) < 1e-6f && MathF.Abs(v0 - v1) < 1e-6f) pts.RemoveAt(i);
        }
    }
}

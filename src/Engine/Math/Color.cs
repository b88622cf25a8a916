// Color: linear RGBA in 0..1; tints multiply.
namespace MixCrew.Engine;

/// <summary>
/// Channels are stored as given: the constructor, the product and Lerp's endpoints are not
/// range-checked, so values outside 0..1 survive until ToHex or the luminance weighting meets them.
/// A default Color is all zeros and so equals clear, not black.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping t first keeps the result between x and y; a t of 1.5 gives y.
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // TrimStart drops all leading '#' characters, so a bare "RRGGBB" parses too.
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        // i is the offset of a two-digit pair; "80" is 128, giving about 0.502.
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    public readonly string ToHex()
    {
        // The clamp keeps every channel within two hex digits; 0.5 becomes 127.5, which rounds to
        // the even 128, "80".
        static int B(float v) => (int)MathF.Round(Mathf.Clamp01(v) * 255f);
        return $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }

    /// <summary>Relative luminance of the colour on an sRGB screen (0 black .. 1 white), alpha ignored.</summary>
    public readonly float luminance
    {
        get
        {
            // Undoes the sRGB curve, with its straight segment near black, so the weights apply to
            // light; 0.5 comes out near 0.214.
            static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Lin(r) + 0.7152f * Lin(g) + 0.0722f * Lin(b);
        }
    }

    /// <summary>Contrast ratio of two colours, 1 (same) to 21 (black on white).</summary>
    public static float ContrastRatio(Color x, Color y)
    {
        float a = x.luminance, b = y.luminance;
        // Taking the larger luminance as numerator makes argument order irrelevant, and 0.05 keeps
        // the divisor above zero for black: 1.05 / 0.05 = 21.
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    /// <summary>White or the given dark ink, whichever reads better on the background.</summary>
    public static Color ReadableOn(Color background, Color darkInk) =>
        ContrastRatio(white, background) >= ContrastRatio(darkInk, background) ? white : darkInk;

    /// <summary>
    /// Exact comparison: gray sent through ToHex and FromHex returns as 128/255 and no longer
    /// equals gray.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => ToHex();
}

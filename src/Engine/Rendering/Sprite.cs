// Sprite: a picture with a size in pixels, pixels per world unit and a pivot. Its pixels come from
// SVG text (rasterised by the desktop backend) or from raw RGBA bytes; headless runs never need them.
namespace MixCrew.Engine;

public sealed class Sprite
{
    public string name { get; }
    public int width { get; }
    public int height { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Pivot in 0..1 of the picture, (0.5, 0.5) the centre, y up.</summary>
    public Vector2 pivot { get; }
    public string? Svg { get; }
    public byte[]? Rgba { get; }

    public Sprite(string name, int width, int height, float pixelsPerUnit = 100f, Vector2? pivot = null, string? svg = null, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"sprite '{name}' has no size ({width}x{height})");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException($"sprite '{name}': {rgba.Length} bytes for {width}x{height} RGBA");
        this.name = name; this.width = width; this.height = height;
        this.pixelsPerUnit = pixelsPerUnit; this.pivot = pivot ?? Vector2.half;
        Svg = svg; Rgba = rgba;
    }

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => name;
}

// What one frame draws, in order: textured fans (sprites, images and their fills) and text runs,
// each with its final colour and the clip rectangle it is cut to. A backend only rasterises them.
namespace MixCrew.Engine;

public enum RenderKind : byte { Fan, Text }

/// <summary>A corner of a fan: screen pixels (origin top-left, y down) and texture coordinates
/// (rows top to bottom).</summary>
public readonly record struct RenderVertex(Vector2 Position, Vector2 Uv);

public readonly struct RenderItem
{
    public RenderKind Kind { get; init; }
    /// <summary>Fan: the picture on it, or none for a plain colour.</summary>
    public Sprite? Sprite { get; init; }
    /// <summary>Fan: its vertices in RenderList.Vertices; text: its lines in RenderList.Lines.</summary>
    public int First { get; init; }
    public int Count { get; init; }
    /// <summary>The tint (straight alpha), every canvas group's alpha applied.</summary>
    public Color Color { get; init; }
    /// <summary>Fan: how far it is drawn again towards white where the picture is opaque (the hover), 0 for not.</summary>
    public float Lighten { get; init; }
    /// <summary>Text: size in screen pixels and weight.</summary>
    public float FontSize { get; init; }
    public bool Bold { get; init; }
    /// <summary>Index in RenderList.Clips of the rectangle it is cut to, or -1.</summary>
    public int Clip { get; init; }
    /// <summary>The object whose component made it.</summary>
    public GameObject Source { get; init; }
}

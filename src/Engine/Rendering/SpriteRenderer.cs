// SpriteRenderer: draws a sprite at its object's transform. Sprites draw by sorting order, then by
// hierarchy order; the colour tints the picture (multiplies).
namespace MixCrew.Engine;

public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX, flipY;

    /// <summary>The world-space bounds of the drawn sprite (upright).</summary>
    public (Vector2 min, Vector2 max) WorldBounds()
    {
        if (sprite == null) { var p = (Vector2)transform.position; return (p, p); }
        var s = transform.lossyScale;
        var size = Vector2.Scale(sprite.WorldSize, new Vector2(MathF.Abs(s.x), MathF.Abs(s.y)));
        var pos = (Vector2)transform.position;
        var min = new Vector2(pos.x - size.x * sprite.pivot.x, pos.y - size.y * sprite.pivot.y);
        return (min, min + size);
    }
}

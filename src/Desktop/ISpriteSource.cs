// ISpriteSource: where a sprite's pixels come from. The desktop host composes one chain of them once
// (the data folder's sprite cache, then the SVG rasteriser) and hands it to the texture cache, whose
// workers and window thread ask it alike.
// Threads: a source may be asked from several threads at once.
// Uses: SkiaSharp (the alpha form).
using SkiaSharp;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal interface ISpriteSource
{
    /// <summary>Fills <paramref name="into"/> (width x height x 4 bytes, row 0 at the top) with the sprite's
    /// pixels in the alpha form asked; throws InvalidOperationException with the reason when it cannot.</summary>
    void Draw(Sprite sprite, Span<byte> into, int width, int height, SKAlphaType alpha);
}

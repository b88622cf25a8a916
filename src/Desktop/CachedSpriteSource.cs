// CachedSpriteSource: the sprite cache in front of another source: a sprite's pixels at a size an
// earlier run made are read from the data folder, anything else is asked of the next source and kept
// for the next run. A launch that finds every sprite it draws never loads what the next source needs.
// Threads: any, as SpriteFileCache and the next source allow.
// Uses: SpriteFileCache, the next ISpriteSource.
using SkiaSharp;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class CachedSpriteSource(SpriteFileCache files, ISpriteSource next) : ISpriteSource
{
    public void Draw(Sprite sprite, Span<byte> into, int width, int height, SKAlphaType alpha)
    {
        if (files.TryRead(sprite, width, height, alpha, into)) return;
        next.Draw(sprite, into, width, height, alpha);
        files.Write(sprite, width, height, alpha, into);
    }
}

// RasterScale: the sizes a sprite's texture is made at. A texture is the sprite's picture at a scale of
// its own pixel size, never above 1; scales are taken from a fixed ladder (steps of 2^(1/32), about 2 %)
// rounded up, so a sprite whose drawn size creeps up (a dance, a zoom) is made again now and then
// rather than on every frame, and its texture is never smaller than what it is drawn at (but for the
// rounding to whole pixels) nor much larger, which would soften it when the window shrinks it.
// Small pictures (glyphs, icons, characters) are always made at their own size: they cost little, and
// minified from it their thin strokes stay solid where a raster at a few dozen pixels greys them.
// Threads: any (pure functions).
// Uses: the engine's Sprite and RenderVertex.
// Tuning: StepsPerOctave, LowestStep, SmallSide.
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal static class RasterScale
{
    const int StepsPerOctave = 32;
    /// <summary>The smallest scale made: a sprite shown tinier than this is drawn from it shrunk.</summary>
    const int LowestStep = -5 * StepsPerOctave;

    /// <summary>A sprite no longer than this on either side is made at its own size.</summary>
    public const int SmallSide = 256;

    /// <summary>The scale a sprite is made at for a drawn scale: 1 for a small or RGBA one, else the ladder's.</summary>
    public static float For(Sprite sprite, float scale) =>
        sprite.Rgba != null || Math.Max(sprite.width, sprite.height) <= SmallSide ? 1f : Level(scale);

    /// <summary>The ladder's scale at or just above the given one; 1 (the sprite's own size) at most.</summary>
    public static float Level(float scale)
    {
        if (!(scale < 1f)) return 1f; // NaN too: the own size is always right
        // The small allowance keeps a scale that is a step exactly (up to rounding) on that step.
        var step = (int)MathF.Ceiling(MathF.Log2(scale) * StepsPerOctave - 1e-3f);
        step = Math.Clamp(step, LowestStep, 0);
        return MathF.Pow(2f, step / (float)StepsPerOctave);
    }

    /// <summary>The texture's size for a sprite at a scale: its own pixels for an RGBA sprite (those
    /// are uploaded as they are) and at scale 1; otherwise to the nearest pixel (a sprite drawn 42
    /// pixels wide from a 43-pixel texture is resampled, and softer for it), at least 1x1.</summary>
    public static (int Width, int Height) PixelSize(Sprite sprite, float scale)
    {
        if (sprite.Rgba != null || scale >= 1f) return (sprite.width, sprite.height);
        static int Near(float v) => Math.Max(1, (int)MathF.Round(v, MidpointRounding.AwayFromZero));
        return (Near(sprite.width * scale), Near(sprite.height * scale));
    }

    /// <summary>The most screen pixels one of the sprite's own pixels covers on a fan of its texture,
    /// along any of the fan's edges (a fill's cut edges included); 0 for a fan with no extent.</summary>
    public static float Drawn(ReadOnlySpan<RenderVertex> fan, Sprite sprite)
    {
        var most = 0f;
        for (var i = 0; i < fan.Length; i++)
        {
            var a = fan[i];
            var b = fan[(i + 1) % fan.Length];
            var du = (b.Uv.x - a.Uv.x) * sprite.width;
            var dv = (b.Uv.y - a.Uv.y) * sprite.height;
            var texels = du * du + dv * dv;
            if (texels < 1e-6f) continue;
            var dx = b.Position.x - a.Position.x;
            var dy = b.Position.y - a.Position.y;
            most = MathF.Max(most, MathF.Sqrt((dx * dx + dy * dy) / texels));
        }
        return most;
    }
}

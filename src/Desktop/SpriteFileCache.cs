// SpriteFileCache: rasterised SVG sprites kept in the data folder (sprites/<hash>.rgba, entries of a
// BlobCache), so a launch that draws what an earlier one drew reads the pixels instead of loading the
// SVG renderer at all. The key is a hash of the SVG text, the pixel size, the alpha form and the
// renderer's versions, so a changed picture or renderer is never served stale; the entry's tag is the
// pixel size and alpha form. Like the sound cache it only saves time: a missing or damaged entry means
// "rasterise it again" (a damaged one is warned of once and deleted). On the way out the folder is
// kept under DefaultMaxBytes: what this run used stays, then the newest of the rest.
// Threads: any (the sprite workers read and write it at once).
// Uses: BlobCache; SkiaSharp and Svg.Skia only for their version numbers.
// Tuning: DefaultMaxBytes.
using System.IO.Hashing;
using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class SpriteFileCache
{
    /// <summary>What the folder is trimmed to when the game closes (this run's entries are kept whatever their size).</summary>
    public const long DefaultMaxBytes = 128L << 20;

    /// <summary>Pixels made by another version of the renderer may differ, so the versions are part of the key.</summary>
    static readonly string Renderer = $"skia {typeof(SKSurface).Assembly.GetName().Version}|svg {typeof(SKSvg).Assembly.GetName().Version}";

    readonly BlobCache blobs;
    readonly long maxBytes;

    /// <param name="dataDir">The data folder; null: nothing is kept (every sprite is rasterised).</param>
    /// <param name="freeBytes">Free bytes on the filesystem of a folder, null when unknown (tests stand in a full disk).</param>
    public static SpriteFileCache? In(string? dataDir, EngineLog log, Func<string, long?>? freeBytes = null, long maxBytes = DefaultMaxBytes) =>
        dataDir == null ? null : new SpriteFileCache(Path.Combine(dataDir, "sprites"), log, freeBytes, maxBytes);

    SpriteFileCache(string dir, EngineLog log, Func<string, long?>? freeBytes, long maxBytes)
    {
        blobs = new BlobCache(dir, ".rgba", "sprite cache", freeBytes);
        blobs.WarnTo(log.Warning);
        this.maxBytes = maxBytes;
    }

    /// <summary>Entries read instead of rasterised, and entries written, since the cache was made.</summary>
    public int Hits => blobs.Hits;
    public int Writes => blobs.Writes;

    /// <summary>The sprite's cached pixels at this size and alpha form into <paramref name="into"/>
    /// (width x height x 4 bytes); false, with <paramref name="into"/> undefined, when there is no good entry.</summary>
    public bool TryRead(Sprite sprite, int width, int height, SKAlphaType alpha, Span<byte> into) =>
        sprite.Svg != null && blobs.TryRead(Key(sprite.Svg, width, height, alpha), new BlobCache.Tag(width, height, (int)alpha), into);

    /// <summary>Keeps the sprite's pixels at this size and alpha form, when the disk has room for them.</summary>
    public void Write(Sprite sprite, int width, int height, SKAlphaType alpha, ReadOnlySpan<byte> pixels)
    {
        if (sprite.Svg != null) blobs.Write(Key(sprite.Svg, width, height, alpha), new BlobCache.Tag(width, height, (int)alpha), pixels);
    }

    /// <summary>Keeps the folder under its most bytes: this run's entries stay, then the most recently
    /// written of the rest; temporary files left by a run that was stopped mid-write go.</summary>
    public void Trim() => blobs.Trim(maxBytes);

    internal static string Key(string svg, int width, int height, SKAlphaType alpha)
    {
        var hash = new XxHash128();
        hash.Append(MemoryMarshal.AsBytes($"v1|{Renderer}|{width}x{height}|{(int)alpha}|".AsSpan()));
        hash.Append(MemoryMarshal.AsBytes(svg.AsSpan()));
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }
}

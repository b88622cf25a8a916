// SpriteFileCache: rasterised SVG sprites kept in the data folder (sprites/<hash>.rgba), so a launch
// that draws what an earlier one drew reads the pixels instead of loading the SVG renderer at all
// (its library, its object model and its scratch memory: about 13 MB resident). The key is a hash of
// the SVG text, the pixel size, the alpha form and the renderer's versions, so a changed picture or
// renderer is never served stale. Like the sound cache it only saves time: a missing, damaged or
// unreadable entry means "rasterise it again", and an entry is written only when the disk keeps the
// cache reserve free after it. Each entry carries a hash of its pixels, so a torn or flipped file is
// caught rather than drawn. Entries are written to a temporary file and renamed, so a reader (another
// worker, another instance of the game) never sees half of one. On the way out the folder is kept
// under DefaultMaxBytes: what this run used stays, then the newest of the rest.
// Safe to use from several threads at once.
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using SkiaSharp;
using Svg.Skia;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class SpriteFileCache
{
    /// <summary>What the folder is trimmed to when the game closes (this run's entries are kept whatever their size).</summary>
    public const long DefaultMaxBytes = 128L << 20;

    static readonly byte[] Magic = "MXSPR1\0\0"u8.ToArray();
    /// <summary>Magic, width, height, alpha form, unused, hash of the pixels.</summary>
    const int HeadBytes = 8 + 4 * 4 + 8;

    /// <summary>Pixels made by another version of the renderer may differ, so the versions are part of the key.</summary>
    static readonly string Renderer = $"skia {typeof(SKSurface).Assembly.GetName().Version}|svg {typeof(SKSvg).Assembly.GetName().Version}";

    readonly string dir;
    readonly EngineLog log;
    readonly Func<string, long?> freeBytes;
    readonly long maxBytes;
    readonly ConcurrentDictionary<string, byte> used = new(StringComparer.Ordinal);
    int warned;

    /// <param name="dataDir">The data folder; null: nothing is kept (every sprite is rasterised).</param>
    /// <param name="freeBytes">Free bytes on the filesystem of a folder, null when unknown (tests stand in a full disk).</param>
    public static SpriteFileCache? In(string? dataDir, EngineLog log, Func<string, long?>? freeBytes = null, long maxBytes = DefaultMaxBytes) =>
        dataDir == null ? null : new SpriteFileCache(Path.Combine(dataDir, "sprites"), log, freeBytes ?? FreeSpace.Of, maxBytes);

    SpriteFileCache(string dir, EngineLog log, Func<string, long?> freeBytes, long maxBytes)
    {
        this.dir = dir;
        this.log = log;
        this.freeBytes = freeBytes;
        this.maxBytes = maxBytes;
    }

    /// <summary>Entries read instead of rasterised, and entries written, since the cache was made.</summary>
    public int Hits => Volatile.Read(ref hits);
    public int Writes => Volatile.Read(ref writes);
    int hits, writes;

    /// <summary>The sprite's cached pixels at this size and alpha form into <paramref name="into"/>
    /// (width x height x 4 bytes); false, with <paramref name="into"/> undefined, when there is no good entry.</summary>
    public bool TryRead(Sprite sprite, int width, int height, SKAlphaType alpha, Span<byte> into)
    {
        if (sprite.Svg == null) return false;
        var key = Key(sprite.Svg, width, height, alpha);
        used.TryAdd(key, 0);
        try
        {
            var path = PathOf(key);
            if (!File.Exists(path)) return false;
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            if (RandomAccess.GetLength(file) != HeadBytes + (long)into.Length) return false;
            Span<byte> head = stackalloc byte[HeadBytes];
            if (RandomAccess.Read(file, head, 0) != HeadBytes || !head[..Magic.Length].SequenceEqual(Magic)) return false;
            var h = MemoryMarshal.Cast<byte, int>(head[Magic.Length..(Magic.Length + 16)]);
            if (h[0] != width || h[1] != height || h[2] != (int)alpha) return false;
            if (!ReadAll(file, into, HeadBytes) || XxHash3.HashToUInt64(into) != BitConverter.ToUInt64(head[(HeadBytes - 8)..])) return false;
            Interlocked.Increment(ref hits);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Keeps the sprite's pixels at this size and alpha form, when the disk has room for them.</summary>
    public void Write(Sprite sprite, int width, int height, SKAlphaType alpha, ReadOnlySpan<byte> pixels)
    {
        if (sprite.Svg == null) return;
        var key = Key(sprite.Svg, width, height, alpha);
        used.TryAdd(key, 0);
        if (!FreeSpace.Allows(freeBytes, dir, HeadBytes + (long)pixels.Length)) return;
        var tmp = Path.Combine(dir, $"{key}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            Span<byte> head = stackalloc byte[HeadBytes];
            head.Clear();
            Magic.CopyTo(head);
            var h = MemoryMarshal.Cast<byte, int>(head[Magic.Length..(Magic.Length + 16)]);
            h[0] = width;
            h[1] = height;
            h[2] = (int)alpha;
            BitConverter.TryWriteBytes(head[(HeadBytes - 8)..], XxHash3.HashToUInt64(pixels));
            using (var file = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, HeadBytes + pixels.Length))
            {
                RandomAccess.Write(file, head, 0);
                RandomAccess.Write(file, pixels, HeadBytes);
            }
            File.Move(tmp, PathOf(key), overwrite: true);
            Interlocked.Increment(ref writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref warned, 1) == 0) log.Warning($"sprite cache: cannot write in {dir} ({e.Message}); sprites are rasterised again next launch");
        }
    }

    /// <summary>Keeps the folder under its most bytes (<see cref="DefaultMaxBytes"/>): this run's entries stay, then the most
    /// recently written of the rest; temporary files left by a run that was stopped mid-write go.</summary>
    public void Trim()
    {
        try
        {
            if (!Directory.Exists(dir)) return;
            var old = DateTime.UtcNow.AddHours(-1);
            var others = new List<FileInfo>();
            long total = 0;
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles())
            {
                if (f.Extension == ".tmp")
                {
                    if (f.LastWriteTimeUtc < old) Delete(f);
                    continue;
                }
                if (f.Extension != ".rgba") continue;
                total += f.Length;
                if (!used.ContainsKey(Path.GetFileNameWithoutExtension(f.Name))) others.Add(f);
            }
            foreach (var f in others.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= maxBytes) break;
                total -= f.Length;
                Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void Delete(FileInfo f)
    {
        try { f.Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool ReadAll(SafeFileHandle file, Span<byte> into, long at)
    {
        while (!into.IsEmpty)
        {
            var n = RandomAccess.Read(file, into, at);
            if (n <= 0) return false;
            into = into[n..];
            at += n;
        }
        return true;
    }

    string PathOf(string key) => Path.Combine(dir, key + ".rgba");

    internal static string Key(string svg, int width, int height, SKAlphaType alpha)
    {
        var hash = new XxHash128();
        hash.Append(MemoryMarshal.AsBytes($"v1|{Renderer}|{width}x{height}|{(int)alpha}|".AsSpan()));
        hash.Append(MemoryMarshal.AsBytes(svg.AsSpan()));
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }
}

// SoundCache: rendered clips kept in the data folder (sounds/<hash>.pcm), keyed by a hash of the
// recipe, the level's grid and the synthesiser's version, so a changed recipe is never served stale;
// and resampled sound files, keyed by a hash of the file, its rate and the resampler's version.
// The cache only saves time: a missing, damaged or unwritable entry means "render it again". It never
// fills the disk: an entry is written only when the folder's filesystem keeps ReserveBytes free after
// it; otherwise the clip lives in memory only and is rendered again next launch.
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MixCrew.Game.Content;

public sealed class SoundCache
{
    static readonly byte[] Magic = "MXPCM1\0\0"u8.ToArray();
    static readonly JsonSerializerOptions Canonical = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Space left free for the store and the log, whatever the cache would like to keep.</summary>
    public const long ReserveBytes = 64L << 20;

    readonly string _dir;
    readonly Func<string, long?> _freeBytes;
    int _skippedForSpace;

    /// <param name="freeBytes">Free bytes on the filesystem of a folder, null when unknown (tests stand in a full disk).</param>
    public SoundCache(string dataDir, Func<string, long?>? freeBytes = null)
    {
        _dir = Path.Combine(dataDir, "sounds");
        _freeBytes = freeBytes ?? FreeBytes;
    }

    /// <summary>Entries not written because the disk had too little room.</summary>
    public int SkippedForSpace => Volatile.Read(ref _skippedForSpace);

    static long? FreeBytes(string dir)
    {
        try
        {
            var existing = dir;
            while (!Directory.Exists(existing)) existing = Path.GetDirectoryName(existing) ?? "/";
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>The cache key of a recipe on a grid.</summary>
    public static string Key(SynthRecipe recipe, MusicGrid grid)
    {
        var text = $"v{Synthesizer.Version}|{Synthesizer.SampleRate}|{grid.Signature}|{JsonSerializer.Serialize(recipe, Canonical)}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32].ToLowerInvariant();
    }

    /// <summary>The cache key of a recorded sound file resampled from <paramref name="rate"/> to the mixer's rate.</summary>
    public static string FileKey(byte[] file, int rate)
    {
        var head = Encoding.UTF8.GetBytes($"file|r{Resampler.Version}|{rate}>{Synthesizer.SampleRate}|");
        return Convert.ToHexString(SHA256.HashData([.. head, .. file]))[..32].ToLowerInvariant();
    }

    public string PathOf(string key) => Path.Combine(_dir, key + ".pcm");

    /// <summary>The cached samples, or null when there is no sound entry of the expected length.</summary>
    public float[]? TryGet(string key, int expectedSamples)
    {
        try
        {
            var path = PathOf(key);
            if (!File.Exists(path)) return null;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (f.Length != Magic.Length + 4 + 4L * expectedSamples) return null;
            Span<byte> head = stackalloc byte[Magic.Length + 4];
            f.ReadExactly(head);
            if (!head[..Magic.Length].SequenceEqual(Magic)) return null;
            if (BitConverter.ToInt32(head[Magic.Length..]) != expectedSamples) return null;
            // Straight into the samples: no second copy of a clip through a byte array.
            var samples = new float[expectedSamples];
            f.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            foreach (var s in samples) if (!float.IsFinite(s)) return null;
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Deletes entries not in <paramref name="keep"/>: renders of recipes, grids or synthesiser versions
    /// that are gone would otherwise pile up in the data folder.
    /// </summary>
    public void Prune(IEnumerable<string> keep)
    {
        var wanted = new HashSet<string>(keep, StringComparer.Ordinal);
        try
        {
            if (!Directory.Exists(_dir)) return;
            foreach (var path in Directory.GetFiles(_dir, "*.pcm"))
                if (!wanted.Contains(Path.GetFileNameWithoutExtension(path)))
                    try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Stores samples; written to a temporary file and renamed, so a reader never sees half an entry.</summary>
    public void Put(string key, float[] samples)
    {
        string? tmp = null;
        long size = Magic.Length + 4 + 4L * samples.Length;
        if (_freeBytes(_dir) is not { } free || free - size < ReserveBytes)
        {
            Interlocked.Increment(ref _skippedForSpace);
            return;
        }
        try
        {
            Directory.CreateDirectory(_dir);
            tmp = Path.Combine(_dir, $"{key}.{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(Magic);
                f.Write(BitConverter.GetBytes(samples.Length));
                f.Write(MemoryMarshal.AsBytes(samples.AsSpan()));
            }
            File.Move(tmp, PathOf(key), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (tmp is not null) File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }
}

// SoundCache: rendered clips kept in the data folder (sounds/<hash>.pcm), keyed by a hash of the
// recipe, the level's grid and the synthesiser's version, so a changed recipe is never served stale;
// and resampled sound files, keyed by a hash of the file, its rate and the resampler's version.
// The cache only saves time: a missing, damaged or unwritable entry means "render it again". It never
// fills the disk: an entry is written only when the folder's filesystem keeps ReserveBytes free after
// it; otherwise the clip lives in memory only and is rendered again next launch.
// An entry holds floats or, for a clip that is only played, the 16-bit samples its compact clip keeps;
// its header says which. Entries of the older all-float layout fail the magic and are rendered again.
// Keys are a 128-bit non-cryptographic hash: they only name files the game wrote itself, and the
// cryptographic one loaded the system's TLS library (about 4 MB resident) for nothing else. Entries
// named by the earlier hash are not found, so they are rendered once more and pruned as stale.
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MixCrew.Game.Content;

public sealed class SoundCache
{
    static readonly byte[] Magic = "MXPCM2\0\0"u8.ToArray();
    static readonly ContentJson Canonical = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    });

    /// <summary>Space left free for the store and the log, whatever the cache would like to keep.</summary>
    public const long ReserveBytes = FreeSpace.CacheReserveBytes;

    readonly string _dir;
    readonly Func<string, long?> _freeBytes;
    int _skippedForSpace;

    /// <param name="freeBytes">Free bytes on the filesystem of a folder, null when unknown (tests stand in a full disk).</param>
    public SoundCache(string dataDir, Func<string, long?>? freeBytes = null)
    {
        _dir = Path.Combine(dataDir, "sounds");
        _freeBytes = freeBytes ?? FreeSpace.Of;
    }

    /// <summary>Entries not written because the disk had too little room.</summary>
    public int SkippedForSpace => Volatile.Read(ref _skippedForSpace);

    /// <summary>Magic, sample count, bytes per sample (2 or 4).</summary>
    const int HeadBytes = 8 + 8;

    /// <summary>The cache key of a recipe on a grid, rendered as floats.</summary>
    public static string Key(SynthRecipe recipe, MusicGrid grid) => Hash(RecipeText(recipe, grid));

    /// <summary>The cache key of a recipe on a grid kept as its compact clip (<see cref="ClipData.Compacted"/>).</summary>
    public static string CompactKey(SynthRecipe recipe, MusicGrid grid) => Hash("pcm16|" + RecipeText(recipe, grid));

    /// <summary>The cache key of parts summed by <see cref="Synthesizer.Mix"/>, kept as a compact clip.</summary>
    public static string MixKey(IEnumerable<SynthRecipe> parts, MusicGrid grid) =>
        Hash("mix|pcm16|" + string.Join("\n", parts.Select(p => RecipeText(p, grid))));

    static string RecipeText(SynthRecipe recipe, MusicGrid grid) =>
        $"v{Synthesizer.Version}|{Synthesizer.SampleRate}|{grid.Signature}|{JsonSerializer.Serialize(recipe, Canonical.SynthRecipe)}";

    static string Hash(string text) => Hash(Encoding.UTF8.GetBytes(text));

    static string Hash(byte[] bytes) => Convert.ToHexStringLower(XxHash128.Hash(bytes));

    /// <summary>The cache key of a recorded sound file resampled from <paramref name="rate"/> to the mixer's rate.</summary>
    public static string FileKey(byte[] file, int rate)
    {
        var head = Encoding.UTF8.GetBytes($"file|r{Resampler.Version}|{rate}>{Synthesizer.SampleRate}|");
        return Hash([.. head, .. file]);
    }

    public string PathOf(string key) => Path.Combine(_dir, key + ".pcm");

    /// <summary>The cached float samples, or null when there is no float entry of the expected length.</summary>
    public float[]? TryGet(string key, int expectedSamples) => Read(key, expectedSamples, floatsOnly: true)?.Floats;

    /// <summary>A clip's cached samples in either form, or null when there is no entry of the expected length.</summary>
    public ClipData? TryGetClip(string key, int expectedSamples) => Read(key, expectedSamples, floatsOnly: false);

    /// <summary>Whether a clip entry of the expected length is there, from its header and size alone (its
    /// samples are read only when the clip is wanted; a float entry that then fails is rendered again).</summary>
    public bool HasClip(string key, int expectedSamples)
    {
        try
        {
            using var f = OpenEntry(key, expectedSamples, floatsOnly: false, out _);
            return f is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The entry positioned after a header that fits the expected length, or null.</summary>
    FileStream? OpenEntry(string key, int expectedSamples, bool floatsOnly, out int width)
    {
        width = 0;
        var path = PathOf(key);
        if (!File.Exists(path)) return null;
        var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        try
        {
            Span<byte> head = stackalloc byte[HeadBytes];
            if (f.Length >= HeadBytes)
            {
                f.ReadExactly(head);
                width = BitConverter.ToInt32(head[(Magic.Length + 4)..]);
                if (head[..Magic.Length].SequenceEqual(Magic) && BitConverter.ToInt32(head[Magic.Length..]) == expectedSamples
                    && width is 2 or 4 && !(floatsOnly && width != 4) && f.Length == HeadBytes + (long)width * expectedSamples)
                    return f;
            }
        }
        catch
        {
            f.Dispose();
            throw;
        }
        f.Dispose();
        return null;
    }

    ClipData? Read(string key, int expectedSamples, bool floatsOnly)
    {
        try
        {
            using var f = OpenEntry(key, expectedSamples, floatsOnly, out var width);
            if (f is null) return null;
            // Straight into the samples: no second copy of a clip through a byte array.
            if (width == 2)
            {
                var pcm = new short[expectedSamples];
                f.ReadExactly(MemoryMarshal.AsBytes(pcm.AsSpan()));
                return new ClipData(null, pcm);
            }
            var samples = new float[expectedSamples];
            f.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            foreach (var s in samples) if (!float.IsFinite(s)) return null;
            return new ClipData(samples, null);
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

    /// <summary>Stores float samples (read back by <see cref="TryGet"/>); false when they could not be kept.</summary>
    public bool Put(string key, float[] samples) => Write(key, MemoryMarshal.AsBytes(samples.AsSpan()), samples.Length, 4);

    /// <summary>Stores a clip's samples in the form they come in (read back by <see cref="TryGetClip"/>);
    /// false when they could not be kept.</summary>
    public bool Put(string key, ClipData samples) =>
        samples.Pcm is { } pcm ? Write(key, MemoryMarshal.AsBytes(pcm.AsSpan()), pcm.Length, 2) : Put(key, samples.Floats!);

    /// <summary>Written to a temporary file and renamed, so a reader never sees half an entry.</summary>
    bool Write(string key, ReadOnlySpan<byte> data, int count, int width)
    {
        string? tmp = null;
        long size = HeadBytes + data.Length;
        if (!FreeSpace.Allows(_freeBytes, _dir, size))
        {
            Interlocked.Increment(ref _skippedForSpace);
            return false;
        }
        try
        {
            Directory.CreateDirectory(_dir);
            tmp = Path.Combine(_dir, $"{key}.{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(Magic);
                f.Write(BitConverter.GetBytes(count));
                f.Write(BitConverter.GetBytes(width));
                f.Write(data);
            }
            File.Move(tmp, PathOf(key), overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (tmp is not null) File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}

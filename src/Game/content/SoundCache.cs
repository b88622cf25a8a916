// SoundCache: rendered clips kept in the data folder (sounds/<hash>.pcm, entries of a BlobCache), keyed
// by a hash of the recipe, the level's grid and the synthesiser's version, so a changed recipe is never
// served stale; and resampled sound files, keyed by a hash of the file, its rate and the resampler's
// version. The cache only saves time: a missing, damaged or unwritable entry means "render it again"
// (a damaged one is also warned of once and deleted). An entry holds floats or, for a clip that is only
// played, the 16-bit samples its compact clip keeps; its tag is the sample count and the bytes per sample.
// Keys are a 128-bit non-cryptographic hash: they only name files the game wrote itself.
// Threads: any; the content load reads and writes it from its workers, a clip read when first played
// reads it from the thread that plays it.
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MixCrew.Game.Content;

public sealed class SoundCache
{
    static readonly ContentJson Canonical = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    });

    /// <summary>Space left free for the store and the log, whatever the cache would like to keep.</summary>
    public const long ReserveBytes = FreeSpace.CacheReserveBytes;

    readonly BlobCache _blobs;

    /// <param name="freeBytes">Free bytes on the filesystem of a folder, null when unknown (tests stand in a full disk).</param>
    public SoundCache(string dataDir, Func<string, long?>? freeBytes = null) =>
        _blobs = new BlobCache(Path.Combine(dataDir, "sounds"), ".pcm", "sound cache", freeBytes);

    /// <summary>Entries not written because the disk had too little room.</summary>
    public int SkippedForSpace => _blobs.SkippedForSpace;

    /// <summary>Where the cache's warnings (a damaged entry) go; those said earlier are passed on now.</summary>
    public void WarnTo(Action<string> sink) => _blobs.WarnTo(sink);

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

    public string PathOf(string key) => _blobs.PathOf(key);

    /// <summary>The cached float samples, or null when there is no whole float entry of the expected length.</summary>
    public float[]? TryGet(string key, int expectedSamples) => Width(key, expectedSamples) == 4 ? ReadFloats(key, expectedSamples) : null;

    /// <summary>A clip's cached samples in either form, or null when there is no whole entry of the expected length.</summary>
    public ClipData? TryGetClip(string key, int expectedSamples) => Width(key, expectedSamples) switch
    {
        2 => ReadPcm(key, expectedSamples),
        4 => ReadFloats(key, expectedSamples) is { } floats ? new ClipData(floats, null) : null,
        _ => null,
    };

    /// <summary>Whether a clip entry of the expected length is there, from its header and size alone (its
    /// samples, and their checksum, are read only when the clip is wanted; one that fails then is rendered again).</summary>
    public bool HasClip(string key, int expectedSamples) => Width(key, expectedSamples) != 0;

    /// <summary>The bytes per sample of the entry when its header fits the expected length, else 0.</summary>
    int Width(string key, int expectedSamples)
    {
        if (_blobs.Peek(key) is not var (tag, length)) return 0;
        // The key names the recipe, so an entry of another length is a damaged header too.
        if (tag.B is not (2 or 4) || length != (long)tag.A * tag.B || tag.A != expectedSamples)
        {
            _blobs.Reject(key, "its header does not fit its key");
            return 0;
        }
        return tag.B;
    }

    // Straight into the samples: no second copy of a clip through a byte array.
    float[]? ReadFloats(string key, int count)
    {
        var samples = new float[count];
        return _blobs.TryRead(key, new BlobCache.Tag(count, 4), MemoryMarshal.AsBytes(samples.AsSpan())) ? samples : null;
    }

    ClipData? ReadPcm(string key, int count)
    {
        var pcm = new short[count];
        return _blobs.TryRead(key, new BlobCache.Tag(count, 2), MemoryMarshal.AsBytes(pcm.AsSpan())) ? new ClipData(null, pcm) : null;
    }

    /// <summary>
    /// Deletes entries not in <paramref name="keep"/> (nor read or written by this cache): renders of
    /// recipes, grids or synthesiser versions that are gone would otherwise pile up in the data folder.
    /// </summary>
    public void Prune(IEnumerable<string> keep) => _blobs.Trim(0, keep);

    /// <summary>Stores float samples (read back by <see cref="TryGet"/>); false when they could not be kept.</summary>
    public bool Put(string key, float[] samples) => _blobs.Write(key, new BlobCache.Tag(samples.Length, 4), MemoryMarshal.AsBytes(samples.AsSpan()));

    /// <summary>Stores a clip's samples in the form they come in (read back by <see cref="TryGetClip"/>);
    /// false when they could not be kept.</summary>
    public bool Put(string key, ClipData samples) =>
        samples.Pcm is { } pcm ? _blobs.Write(key, new BlobCache.Tag(pcm.Length, 2), MemoryMarshal.AsBytes(pcm.AsSpan())) : Put(key, samples.Floats!);
}

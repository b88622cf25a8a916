// BlobCache: writers racing on one key leave one whole entry and a reader always takes a whole one;
// warnings said before anyone listens are passed on once someone does, in order.

namespace MixCrew.Engine.Tests.Storage;

/// <summary>
/// Runs the cache on real files in a temporary directory that each test gets for itself, as xUnit
/// builds a new instance per test and disposes it afterwards. Caches made within one test share
/// that directory, so a second one can read what the first wrote. Damage is made by editing an
/// entry's file directly, and shows in the read's result, the warnings and the files left.
/// </summary>
public sealed class BlobCacheTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mixcrew-blobs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    BlobCache Cache() => new(dir, ".bin", "test cache", _ => long.MaxValue);

    [Fact]
    public void Writers_racing_on_one_key_leave_one_whole_entry_and_readers_only_ever_take_whole_ones()
    {
        const int Bytes = 256 << 10;
        var cache = Cache();
        var said = new List<string>();
        // The lock is needed because the cache may warn from several threads at once and List is
        // not thread-safe.
        cache.WarnTo(line => { lock (said) said.Add(line); });
        // Written before the threads start, so even a reader that runs first finds an entry;
        // otherwise fewer than 80 reads could succeed.
        Assert.True(cache.Write("k", new BlobCache.Tag(Bytes), new byte[Bytes]));
        int torn = 0, whole = 0, unwritten = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            var body = new byte[Bytes];
            for (var round = 0; round < 20; round++)
            {
                if (t % 2 == 0)
                {
                    // Each write has its own fill value, at most 6 * 20 + 19 = 139, so it fits a
                    // byte and a mix of two writes shows as unequal bytes.
                    Array.Fill(body, (byte)(t * 20 + round));
                    if (!cache.Write("k", new BlobCache.Tag(Bytes), body)) Interlocked.Increment(ref unwritten);
                }
                else if (cache.TryRead("k", new BlobCache.Tag(Bytes), body))
                {
                    Interlocked.Increment(ref whole);
                    if (body.AsSpan().IndexOfAnyExcept(body[0]) >= 0) Interlocked.Increment(ref torn);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // An entry is renamed over the last one whole: a reader always finds one, never half of one.
        Assert.Equal((0, 4 * 20, 0), (torn, whole, unwritten));
        Assert.Empty(said);
        var last = new byte[Bytes];
        Assert.True(Cache().TryRead("k", new BlobCache.Tag(Bytes), last));
        Assert.Equal(-1, last.AsSpan().IndexOfAnyExcept(last[0]));
        Assert.Equal(["k.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Warnings_said_before_anyone_listens_are_passed_on_when_someone_does()
    {
        var cache = Cache();
        Assert.True(cache.Write("a", new BlobCache.Tag(1), [1, 2, 3]));
        Assert.True(cache.Write("b", new BlobCache.Tag(1), [4, 5, 6]));
        foreach (var key in new[] { "a", "b" })
        {
            var path = cache.PathOf(key);
            var bytes = File.ReadAllBytes(path);
            // Flips one bit and keeps the length, so only the content is wrong.
            bytes[^1] ^= 1;
            File.WriteAllBytes(path, bytes);
        }
        var into = new byte[3];
        Assert.False(cache.TryRead("a", new BlobCache.Tag(1), into));

        var said = new List<string>();
        cache.WarnTo(said.Add);
        Assert.Equal(["test cache: a.bin was damaged (its content does not match its checksum); it is deleted and made again"], said);
        // Now a listener is attached, so this warning arrives during the read itself.
        Assert.False(cache.TryRead("b", new BlobCache.Tag(1), into));
        Assert.Equal(2, said.Count);
        Assert.StartsWith("test cache: b.bin was damaged", said[1]);
        Assert.Empty(Directory.GetFiles(dir));
    }
}

// BlobCache: a folder of the data folder that keeps bytes made by the game (rendered sounds, rasterised
// sprites) under keys, so a later run reads them instead of making them again. Each entry is
// <key><extension>: a header (magic, a tag of three integers its user reads back, the body's length,
// a hash of tag and body) and the body. Every read checks the hash: an entry of ours that fails it
// (a flipped bit, a torn or tampered file) logs one warning, is deleted and reads as missing, so its
// user makes it again; a file of another layout (an older version's) is simply missing. An entry is
// written only when the folder's filesystem keeps FreeSpace.CacheReserveBytes free after it, to a
// temporary file renamed into place, so a reader never sees half of one. Trim keeps the folder small.
// Threads: safe to use from several at once; two writers of one key leave one whole entry.
// Uses: FreeSpace; System.IO.Hashing (XxHash3).
// Tuning: the hash is 64-bit non-cryptographic (it catches damage, not an attacker who can write the
// data folder anyway); leftover temporary files go after an hour (a running writer's are younger).
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MixCrew.Engine;

public sealed class BlobCache
{
    /// <summary>Three integers an entry's user keeps beside its bytes (a sample count, a pixel size...).</summary>
    public readonly record struct Tag(int A, int B = 0, int C = 0);

    static ReadOnlySpan<byte> Magic => "MXBLOB1\0"u8;
    /// <summary>Magic, the tag, the body's length, the hash of tag and body.</summary>
    public const int HeadBytes = 8 + 3 * 4 + 8 + 8;

    readonly string dir;
    readonly string extension;
    readonly string what;
    readonly Func<string, long?> freeBytes;
    readonly ConcurrentDictionary<string, byte> used = new(StringComparer.Ordinal);
    readonly object warnGate = new();
    readonly List<string> unsaid = new();
    Action<string>? warn;
    int skippedForSpace, writeFailed, hits, writes;

    /// <param name="dir">The cache's folder (made when the first entry is written).</param>
    /// <param name="extension">Of the entries' files, with its dot (".pcm").</param>
    /// <param name="what">Names the cache in its warnings ("sound cache").</param>
    /// <param name="freeBytes">Free bytes on the filesystem of a folder, null when unknown (tests stand in a full disk).</param>
    public BlobCache(string dir, string extension, string what, Func<string, long?>? freeBytes = null)
    {
        this.dir = dir;
        this.extension = extension;
        this.what = what;
        this.freeBytes = freeBytes ?? FreeSpace.Of;
    }

    /// <summary>Where the cache's warnings go; those said before it is set are passed on when it is.</summary>
    public void WarnTo(Action<string> sink)
    {
        string[] earlier;
        lock (warnGate)
        {
            warn = sink;
            earlier = unsaid.ToArray();
            unsaid.Clear();
        }
        foreach (var line in earlier) sink(line);
    }

    void Warn(string line)
    {
        Action<string>? sink;
        lock (warnGate)
        {
            sink = warn;
            if (sink == null) unsaid.Add(line);
        }
        sink?.Invoke(line);
    }

    /// <summary>Entries not written because the disk had too little room.</summary>
    public int SkippedForSpace => Volatile.Read(ref skippedForSpace);
    /// <summary>Entries read whole, and entries written, since the cache was made.</summary>
    public int Hits => Volatile.Read(ref hits);
    public int Writes => Volatile.Read(ref writes);

    public string PathOf(string key) => Path.Combine(dir, key + extension);

    /// <summary>The entry's tag and body length from its header alone, or null when there is no entry of
    /// ours whose size fits its header (one whose size does not is damaged: warned of and deleted).</summary>
    public (Tag Tag, long Length)? Peek(string key)
    {
        used.TryAdd(key, 0);
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return null;
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            return ReadHead(file, path, out var tag, out var length, out _) ? (tag, length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Reads the entry's body into <paramref name="into"/> when its tag is <paramref name="expected"/>
    /// and its body that long; false when there is no such whole entry (a damaged one is warned of and
    /// deleted), with the bytes undefined.</summary>
    public bool TryRead(string key, Tag expected, Span<byte> into)
    {
        used.TryAdd(key, 0);
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return false;
            bool whole, fits;
            using (var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete))
            {
                if (!ReadHead(file, path, out var tag, out var length, out var hash)) return false;
                // The key names what the entry holds, so another tag or length is a damaged header.
                fits = tag == expected && length == into.Length;
                whole = fits && ReadAll(file, into, HeadBytes) && Hash(tag, into) == hash;
            }
            if (!whole)
            {
                Damaged(path, fits ? "its content does not match its checksum" : "its header does not fit its key");
                return false;
            }
            Interlocked.Increment(ref hits);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads a header of ours; false for another layout, or for a damaged one (then deleted).</summary>
    bool ReadHead(SafeFileHandle file, string path, out Tag tag, out long length, out ulong hash)
    {
        (tag, length, hash) = (default, 0, 0);
        Span<byte> head = stackalloc byte[HeadBytes];
        var size = RandomAccess.GetLength(file);
        if (size < Magic.Length) return false;
        var got = RandomAccess.Read(file, head[..(int)Math.Min(HeadBytes, size)], 0);
        if (got < Magic.Length || !head[..Magic.Length].SequenceEqual(Magic)) return false;
        if (got < HeadBytes)
        {
            Damaged(path, "it is cut short");
            return false;
        }
        var ints = MemoryMarshal.Cast<byte, int>(head[8..20]);
        tag = new Tag(ints[0], ints[1], ints[2]);
        length = BitConverter.ToInt64(head[20..28]);
        hash = BitConverter.ToUInt64(head[28..36]);
        if (length < 0 || size != HeadBytes + length)
        {
            Damaged(path, size < HeadBytes + length ? "it is cut short" : "its size does not match its header");
            return false;
        }
        return true;
    }

    /// <summary>The entry's header reads but does not fit what its user keeps: it is damaged (warned of and deleted).</summary>
    public void Reject(string key, string why) => Damaged(PathOf(key), why);

    void Damaged(string path, string why)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Warn($"{what}: {Path.GetFileName(path)} was damaged ({why}); it is deleted and made again");
    }

    static ulong Hash(Tag tag, ReadOnlySpan<byte> body)
    {
        var h = new XxHash3();
        Span<int> t = [tag.A, tag.B, tag.C];
        h.Append(MemoryMarshal.AsBytes(t));
        h.Append(body);
        return h.GetCurrentHashAsUInt64();
    }

    /// <summary>Keeps the body under the key, when the disk has room for it; false when it could not be
    /// kept (the first failure to write is warned of).</summary>
    public bool Write(string key, Tag tag, ReadOnlySpan<byte> body)
    {
        used.TryAdd(key, 0);
        if (!FreeSpace.Allows(freeBytes, dir, HeadBytes + (long)body.Length))
        {
            Interlocked.Increment(ref skippedForSpace);
            return false;
        }
        Span<byte> head = stackalloc byte[HeadBytes];
        Magic.CopyTo(head);
        var ints = MemoryMarshal.Cast<byte, int>(head[8..20]);
        (ints[0], ints[1], ints[2]) = (tag.A, tag.B, tag.C);
        BitConverter.TryWriteBytes(head[20..28], (long)body.Length);
        BitConverter.TryWriteBytes(head[28..36], Hash(tag, body));
        var tmp = Path.Combine(dir, $"{key}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var file = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, HeadBytes + body.Length))
            {
                RandomAccess.Write(file, head, 0);
                RandomAccess.Write(file, body, HeadBytes);
            }
            File.Move(tmp, PathOf(key), overwrite: true);
            Interlocked.Increment(ref writes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref writeFailed, 1) == 0) Warn($"{what}: cannot write in {dir} ({e.Message}); what it would keep is made again next launch");
            return false;
        }
    }

    /// <summary>Keeps the folder under <paramref name="maxBytes"/>: the entries this cache read or wrote
    /// and those in <paramref name="keep"/> stay whatever their size, then the most recently written of
    /// the rest; temporary files left by a run stopped mid-write go, and files that are not entries stay.</summary>
    public void Trim(long maxBytes, IEnumerable<string>? keep = null)
    {
        var wanted = new HashSet<string>(keep ?? [], StringComparer.Ordinal);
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
                if (f.Extension != extension) continue;
                total += f.Length;
                var key = Path.GetFileNameWithoutExtension(f.Name);
                if (!used.ContainsKey(key) && !wanted.Contains(key)) others.Add(f);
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
}

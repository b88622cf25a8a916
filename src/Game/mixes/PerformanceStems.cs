// PerformanceStems: the stems of a render, written as the render goes. The mixer hands each group
// (a character slot) its own share of the stage bus block by block; the frames in the span
// [From, Until) go into a 32-bit float WAV per slot through its temporary file, so a long
// performance with many characters never holds its stems in memory. The span's ends are set from the
// stage's loop events, which come a mixer latency before their frames are rendered; a frame that came
// before its span was known is a fault of the render, reported as Damaged rather than written wrong.
// Threads: Write and Commit on the main thread (the headless render drives the mixer from it). The
// frames are gathered a buffer at a time and written by a thread of its own, so the render never waits
// on the disk; a render that outruns the disk waits for a free buffer, so memory stays bounded.
// Tuning: WriteBuffer 1 MB, two buffers a stem and two more in flight.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace MixCrew.Game.Mixes;

public sealed class PerformanceStems : IGroupSink, IDisposable
{
    /// <summary>Bytes gathered for one write: a block's 2 KB alone would cost a call to the system each.</summary>
    const int WriteBuffer = 1 << 20;

    readonly FileStream[] files;
    readonly string[] paths;
    readonly byte[]?[] filling;
    readonly int[] filled;
    readonly BlockingCollection<byte[]> free = new();
    readonly BlockingCollection<(int group, byte[] bytes, int length)> full = new();
    readonly Thread? writer;
    Exception? failed;
    long seenUntil;   // one past the last frame handed over
    long written;     // frames of the span taken into each stem

    /// <summary>The first frame of the span; none until set.</summary>
    public long From = long.MaxValue;
    /// <summary>One past the span's last frame; open until set.</summary>
    public long Until = long.MaxValue;

    /// <summary>Frames of the span taken into each stem so far.</summary>
    public long Frames => written;

    /// <summary>A frame of the span came before the span's first frame was known.</summary>
    public bool Damaged { get; private set; }

    /// <summary>Opens the temporary file of each path (one per group, in group order).</summary>
    public PerformanceStems(IReadOnlyList<string> paths)
    {
        this.paths = paths.ToArray();
        files = new FileStream[this.paths.Length];
        filling = new byte[]?[this.paths.Length];
        filled = new int[this.paths.Length];
        try
        {
            for (var g = 0; g < files.Length; g++)
            {
                files[g] = new FileStream(DurableFile.TempPathFor(this.paths[g]), FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
                PerformanceRender.WriteFloatWavHeader(files[g], 0);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
        if (files.Length == 0) return;
        for (var i = 0; i < 2 * files.Length + 2; i++) free.Add(new byte[WriteBuffer]);
        writer = new Thread(WriteOut) { IsBackground = true, Name = "stems writer" };
        writer.Start();
    }

    void WriteOut()
    {
        foreach (var (group, bytes, length) in full.GetConsumingEnumerable())
        {
            try { if (failed == null) files[group].Write(bytes, 0, length); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = e; }
            free.Add(bytes);
        }
    }

    public void Write(int group, long at, ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        var n = left.Length;
        if (From == long.MaxValue)
        {
            if (group == 0) seenUntil = at + n;
            return;
        }
        if (From < seenUntil) Damaged = true;
        var a = Math.Max(at, From);
        var b = Math.Min(at + n, Until);
        if (b <= a) return;
        var k = (int)(b - a);
        var off = (int)(a - at);
        for (var done = 0; done < k;)
        {
            var bytes = filling[group] ??= free.Take();
            var into = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(filled[group]));
            var run = Math.Min(k - done, into.Length / 2);
            for (var i = 0; i < run; i++)
            {
                into[2 * i] = left[off + done + i];
                into[2 * i + 1] = right[off + done + i];
            }
            done += run;
            if ((filled[group] += run * 2 * sizeof(float)) == WriteBuffer) HandOver(group);
        }
        if (group == files.Length - 1) written += k;
    }

    void HandOver(int group)
    {
        if (filling[group] is not { } bytes) return;
        full.Add((group, bytes, filled[group]));
        filling[group] = null;
        filled[group] = 0;
    }

    /// <summary>Waits for the frames still being written; a write that failed fails here.</summary>
    void Drain()
    {
        if (writer == null || full.IsAddingCompleted) return;
        full.CompleteAdding();
        writer.Join();
        if (failed != null) throw new IOException(failed.Message, failed);
    }

    /// <summary>Fills in each file's length, forces it to disk and renames it over its path. Returns the paths.</summary>
    public IReadOnlyList<string> Commit()
    {
        for (var g = 0; g < files.Length; g++) HandOver(g);
        Drain();
        for (var g = 0; g < files.Length; g++)
        {
            var f = files[g];
            f.Position = 0;
            PerformanceRender.WriteFloatWavHeader(f, checked((int)(written * AudioMixer.Channels * 4)));
            f.Flush(flushToDisk: true);
            f.Dispose();
            DurableFile.Commit(DurableFile.TempPathFor(paths[g]), paths[g]);
        }
        return paths;
    }

    /// <summary>Closes the files; the temporary files of stems not committed are removed.</summary>
    public void Dispose()
    {
        try { Drain(); }
        catch (IOException) { } // the render has failed already, or the stems are thrown away
        for (var g = 0; g < files.Length; g++)
        {
            if (files[g] == null) continue;
            files[g].Dispose();
            DurableFile.TryDelete(DurableFile.TempPathFor(paths[g]));
        }
        full.Dispose();
        free.Dispose();
    }
}

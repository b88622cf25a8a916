// PerformanceStems: the stems of a render, written as the render goes. The mixer hands each group
// (a character slot) its own share of the stage bus block by block; the frames in the span
// [From, Until) go straight into a 32-bit float WAV per slot through its temporary file, so a long
// performance with many characters never holds its stems in memory. The span's ends are set from the
// stage's loop events, which come a mixer latency before their frames are rendered; a frame that came
// before its span was known is a fault of the render, reported as Damaged rather than written wrong.
// Threads: the main thread (the headless render drives the mixer from it).
namespace MixCrew.Game.Mixes;

public sealed class PerformanceStems : IGroupSink, IDisposable
{
    /// <summary>Bytes each stem gathers before a write: a block's 2 KB alone would cost a call to the system each.</summary>
    const int WriteBuffer = 1 << 20;

    readonly FileStream[] files;
    readonly string[] paths;
    readonly float[] frames = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    long seenUntil;   // one past the last frame handed over
    long written;     // frames written into each file

    /// <summary>The first frame of the span; none until set.</summary>
    public long From = long.MaxValue;
    /// <summary>One past the span's last frame; open until set.</summary>
    public long Until = long.MaxValue;

    /// <summary>Frames of the span written into each stem so far.</summary>
    public long Frames => written;

    /// <summary>A frame of the span came before the span's first frame was known.</summary>
    public bool Damaged { get; private set; }

    /// <summary>Opens the temporary file of each path (one per group, in group order).</summary>
    public PerformanceStems(IReadOnlyList<string> paths)
    {
        this.paths = paths.ToArray();
        files = new FileStream[this.paths.Length];
        try
        {
            for (var g = 0; g < files.Length; g++)
            {
                files[g] = new FileStream(DurableFile.TempPathFor(this.paths[g]), FileMode.Create, FileAccess.ReadWrite, FileShare.None, WriteBuffer);
                PerformanceRender.WriteFloatWavHeader(files[g], 0);
            }
        }
        catch
        {
            Dispose();
            throw;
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
        for (var i = 0; i < k; i++)
        {
            frames[2 * i] = left[off + i];
            frames[2 * i + 1] = right[off + i];
        }
        files[group].Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(frames.AsSpan(0, 2 * k)));
        if (group == files.Length - 1) written += k;
    }

    /// <summary>Fills in each file's length, forces it to disk and renames it over its path. Returns the paths.</summary>
    public IReadOnlyList<string> Commit()
    {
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
        for (var g = 0; g < files.Length; g++)
        {
            if (files[g] == null) continue;
            files[g].Dispose();
            DurableFile.TryDelete(DurableFile.TempPathFor(paths[g]));
        }
    }
}

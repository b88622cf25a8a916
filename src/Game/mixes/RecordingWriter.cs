// RecordingWriter: turns a finished recording into a WAV file (48 kHz, 16-bit stereo) on a worker
// thread, so neither the sound thread nor a frame ever waits for the disk. The file is written under a
// temporary name, forced to disk and only then renamed, so a failure (a full disk) leaves nothing under
// the final name. Results come back to the main thread through Poll.
using System.Collections.Concurrent;
using MixCrew.Engine;

namespace MixCrew.Game.Mixes;

public sealed class RecordingWriter
{
    public readonly record struct Result(string Path, bool Ok, string Error);

    readonly ConcurrentQueue<Result> done = new();
    int running;

    /// <summary>Wraps the file's stream before the WAV is written into it; tests put a failing disk here.</summary>
    public Func<Stream, Stream> wrapStream = s => s;

    public bool Busy => Volatile.Read(ref running) > 0;

    /// <summary>Picks a name that is free in the folder: "Sunny Park 2026-12-24 15-02.wav", then " (2)" and on.</summary>
    public static string FreePath(string folder, string baseName)
    {
        var path = Path.Combine(folder, baseName + ".wav");
        for (var n = 2; File.Exists(path) || File.Exists(DurableFile.TempPathFor(path)); n++)
            path = Path.Combine(folder, $"{baseName} ({n}).wav");
        return path;
    }

    /// <summary>Starts writing; the samples must not change until the result is in.</summary>
    public void Start(string path, StageRecording recording)
    {
        Interlocked.Increment(ref running);
        var wrap = wrapStream;
        var thread = new Thread(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                DurableFile.CreateAtomically(path, fs =>
                {
                    var s = wrap(fs);
                    var wav = new WavRecorder(s, path, leaveOpen: true);
                    wav.Open(0);
                    wav.Write(recording.Samples);
                    wav.Dispose();
                });
                done.Enqueue(new Result(path, true, ""));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                done.Enqueue(new Result(path, false, ex.Message));
            }
            finally { Interlocked.Decrement(ref running); }
        }) { IsBackground = false, Name = "recording writer" }; // a quit waits for the file to be whole
        thread.Start();
    }

    /// <summary>The next finished write, on the main thread.</summary>
    public bool Poll(out Result result) => done.TryDequeue(out result);

    /// <summary>Waits for the writes in progress (at quit), at most the given time.</summary>
    public void Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Busy && DateTime.UtcNow < until) Thread.Sleep(5);
    }
}

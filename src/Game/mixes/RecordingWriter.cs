// RecordingWriter: turns a finished recording into its WAV file (RecordingFile) on a worker thread, so
// neither the sound thread nor a frame ever waits for the disk. The file is written under a temporary
// name, forced to disk and only then renamed, so a failure (a full disk) leaves nothing under the final
// name. Results come back to the main thread through Poll, failures in the player's words.
using System.Collections.Concurrent;

namespace MixCrew.Game.Mixes;

public sealed class RecordingWriter
{
    public readonly record struct Result(string Path, bool Ok, string Error);

    readonly ConcurrentQueue<Result> done = new();
    readonly HashSet<string> writing = new();
    int running;

    /// <summary>Wraps the file's stream before the WAV is written into it; tests put a failing disk here.</summary>
    public Func<Stream, Stream> wrapStream = s => s;

    public bool Busy => Volatile.Read(ref running) > 0;

    /// <summary>Picks a name that is free in the folder (see RecordingShelf.FreePath), leaving out the
    /// names of the writes under way and those alsoTaken says are.</summary>
    public string FreePath(string folder, string baseName, Func<string, bool> alsoTaken)
    {
        lock (writing) return RecordingShelf.FreePath(folder, baseName, p => writing.Contains(p) || alsoTaken(p));
    }

    /// <summary>Starts writing, with the performance's text beside the WAV when there is one; the
    /// samples must not change until the result is in.</summary>
    public void Start(string path, StageRecording recording, RecordingTag tag, string? performance = null)
    {
        Interlocked.Increment(ref running);
        lock (writing) writing.Add(path);
        var wrap = wrapStream;
        var thread = new Thread(() =>
        {
            try
            {
                var dir = Path.GetDirectoryName(path)!;
                if (RecordingShelf.FolderProblemAt(dir) is { } problem) throw new InvalidDataException(problem);
                Directory.CreateDirectory(dir);
                // The performance first: a recording is never listed without the one it was made of.
                var beside = Performance.PathBeside(path);
                if (performance != null) DurableFile.WriteAtomically(beside, System.Text.Encoding.UTF8.GetBytes(performance));
                try { DurableFile.CreateAtomically(path, fs => RecordingFile.Write(wrap(fs), recording.Samples, tag)); }
                catch when (performance != null)
                {
                    DurableFile.TryDelete(beside);
                    throw;
                }
                done.Enqueue(new Result(path, true, ""));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                done.Enqueue(new Result(path, false, RecordingShelf.InPlainWords(ex)));
            }
            finally
            {
                lock (writing) writing.Remove(path);
                Interlocked.Decrement(ref running);
            }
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

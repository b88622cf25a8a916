// EngineLog: the three-level log. Each line is stamped with the game time and goes to the console
// and to log.txt in the data folder; the latest lines (MaxKeptLines) are also kept in memory for
// tests and dumps, so a long run's memory stays flat. A line the file cannot take (a full disk) is
// dropped from the file with one warning on stderr, and each later line tries again; the first that
// gets through says how many were dropped.
// Threads: any; a line written on another thread is handed to the main thread (until the quit
// begins), and the kept lines are locked.
// Depends on: the data folder and the runtime's main-thread queue.
// Tuning: MaxKeptLines 20 000.
namespace MixCrew.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(double Time, LogLevel Level, string Text)
{
    public override string ToString() => FormattableString.Invariant($"[{Time,9:0.000}] {LevelName(Level)} {Text}");
    static string LevelName(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
}

public sealed class EngineLog : IDisposable
{
    readonly Runtime? rt;
    readonly FileStream? file;
    bool fileFailing;
    long droppedLines;
    readonly bool console;
    readonly object gate = new();
    readonly List<LogLine> lines = new();

    public string FilePath { get; }

    readonly int mainThread = Environment.CurrentManagedThreadId;

    internal EngineLog(Runtime? rt, string path, bool console)
    {
        this.rt = rt;
        this.console = console;
        FilePath = path;
        // A pipe or a device there would hold the open (or take every line): it is moved aside first.
        string? moved = null;
        var kind = RegularFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            var aside = StoredFile.MoveAside(path);
            if (aside.path == null)
            {
                Console.Error.WriteLine($"log: {path} is {RegularFile.Describe(kind)} and could not be moved aside ({aside.error}); the log goes to the console only");
                return;
            }
            moved = $"log: {RegularFile.Describe(kind)} stood at {path}; moved to {Path.GetFileName(aside.path)}";
        }
        try
        {
            // Unbuffered: each line reaches the file when it is written, and a failed write leaves nothing
            // half-buffered behind to garble the next one.
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log: cannot write {path}: {ex.Message}");
        }
        if (moved != null) Warning(moved);
    }

    /// <summary>How many of the latest lines stay in memory; the file has them all.</summary>
    public int MaxKeptLines { get; set; } = 20_000;

    /// <summary>Fires for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        // A line written on another thread (a service's worker) is handed to the main thread, so it is
        // stamped and ordered on the frame that sees it: fixed-step runs then repeat their logs exactly.
        // Once the quit has begun no frame follows to take it, so it is written at once.
        if (Environment.CurrentManagedThreadId != mainThread && rt is { IsQuitting: false } owner)
        {
            owner.MainThread.Post(() => Append(level, text));
            return;
        }
        Append(level, text);
    }

    void Append(LogLevel level, string text)
    {
        var line = new LogLine(rt?.TimeAsDouble ?? 0, level, text);
        lock (gate)
        {
            lines.Add(line);
            // Drop the oldest in chunks, so a long run pays for the trim rarely.
            if (lines.Count > MaxKeptLines + MaxKeptLines / 4) lines.RemoveRange(0, lines.Count - MaxKeptLines);
            var s = line.ToString();
            if (file != null) WriteToFile(s);
            if (console)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(s); else Console.WriteLine(s);
            }
        }
        LineWritten?.Invoke(line);
    }

    void WriteToFile(string s)
    {
        try
        {
            BeforeWrite?.Invoke(FilePath);
            if (fileFailing)
            {
                file!.Write(System.Text.Encoding.UTF8.GetBytes(FormattableString.Invariant($"[{rt?.TimeAsDouble ?? 0,9:0.000}] WARN  log: {droppedLines} lines could not be written here (the disk was full or failing)\n")));
                fileFailing = false;
                droppedLines = 0;
            }
            file!.Write(System.Text.Encoding.UTF8.GetBytes(s + "\n"));
        }
        catch (IOException ex)
        {
            droppedLines++;
            if (fileFailing) return;
            fileFailing = true;
            Console.Error.WriteLine($"log: cannot write {FilePath}: {ex.Message}; lines are dropped from the file until it can be written again");
        }
    }

    /// <summary>Called with the file's name before each line is written to it (tests make it throw as a full disk would).</summary>
    internal Action<string>? BeforeWrite { get; set; }

    /// <summary>A copy of every line so far.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (gate) return lines.ToArray(); } }

    /// <summary>The kept lines, which are then forgotten (a long run reads its log in pieces).</summary>
    public IReadOnlyList<LogLine> TakeLines()
    {
        lock (gate)
        {
            var taken = lines.ToArray();
            lines.Clear();
            return taken;
        }
    }

    public IEnumerable<string> Texts(LogLevel? level = null)
    {
        foreach (var l in Lines) if (level == null || l.Level == level) yield return l.Text;
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}

// AnalyticsService: our own analytics service. It takes events (a name and ordered parameters of
// three kinds) and user properties (a name and a text), keeps them in memory for whoever asks and
// appends each one at once as a JSON line to analytics.jsonl in the data folder; earlier lines are
// never rewritten. Its dependency check completes on a worker thread with the status the options
// choose ("available" or one of the unavailable statuses). The service records every event it is
// handed, whether or not the check has answered or what it answered.
//
// A line of analytics.jsonl:
//   {"seq":3,"time":"2025-05-01T10:00:00.000Z","event":"unlock_char","params":[{"name":"char","text":"03"}]}
//   {"seq":4,"time":"2025-05-01T10:00:01.000Z","user_property":"retent_type","value":"1"}
// Parameter values sit under their kind: "text", "integer" or "float"; a float that is not a finite
// number is written as the text "NaN", "Infinity" or "-Infinity" under "float".
using System.Text.Json;

namespace MixCrew.Services.Analytics;

/// <summary>What the dependency check can answer.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableOutdated,
    UnavailableOther,
}

/// <summary>How much the service writes about itself; 0 is the most verbose.</summary>
public enum ServiceLogLevel { Verbose = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Assert = 5 }

public sealed class AnalyticsOptions
{
    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>Wall-clock time the check takes before it answers.</summary>
    public TimeSpan CheckDelay { get; set; } = TimeSpan.Zero;

    /// <summary>The check never answers (for a service that hangs).</summary>
    public bool CheckNeverAnswers { get; set; }

    /// <summary>Starting the check throws at once (for a service that cannot be reached at all).</summary>
    public bool CheckCannotStart { get; set; }

    /// <summary>Folder of analytics.jsonl; null means the data folder of the running game, looked up at each write.</summary>
    public string? DataDir { get; set; }

    /// <summary>Off: events and properties are only kept in memory.</summary>
    public bool WriteFile { get; set; } = true;
}

public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    readonly AnalyticsOptions options;
    readonly object gate = new();
    readonly List<AnalyticsEvent> events = new();
    readonly Dictionary<string, string> properties = new();
    readonly List<(string name, string value)> propertyLog = new();
    long sequence;
    int checks;
    bool warnedFile;
    readonly object fileGate = new();
    readonly Queue<byte[]> waiting = new();
    long waitingBytes, droppedLines;

    /// <summary>The most that waits in memory for a disk that refuses lines.</summary>
    public const long MaxWaitingBytes = 1 << 20;
    int logLevel = (int)ServiceLogLevel.Info;

    public AnalyticsService(AnalyticsOptions? options = null)
    {
        this.options = options ?? new AnalyticsOptions();
        Worker = new ServiceWorker();
        // Fixed-step runs repeat exactly: each frame first lets the completions already started finish.
        // A fetch from a server is not waited for: it may take its whole time-out.
        Runtime.Current?.AddFrameBarrier(() => Worker.WaitIdleButNetwork(FrameBarrierLimit));
    }

    /// <summary>The longest a fixed-step frame waits for this service's started work.</summary>
    public static readonly TimeSpan FrameBarrierLimit = TimeSpan.FromSeconds(5);

    /// <summary>The threads on which every completion of this service (and of its remote configuration) runs.</summary>
    public ServiceWorker Worker { get; }

    public AnalyticsOptions Options => options;

    /// <summary>How often the dependency check was started.</summary>
    public int DependencyChecks => Volatile.Read(ref checks);

    public ServiceLogLevel LogLevel
    {
        get => (ServiceLogLevel)Volatile.Read(ref logLevel);
        set => Volatile.Write(ref logLevel, (int)value);
    }

    /// <summary>Checks that the service can be used; the task completes on a worker thread with the status.</summary>
    public ServiceTask<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref checks);
        if (options.CheckCannotStart)
            throw new InvalidOperationException("the analytics service is not installed on this device");
        var task = new ServiceTask<DependencyStatus>(Worker);
        if (options.CheckNeverAnswers) return task;
        var status = options.Status;
        Worker.PostAfter(options.CheckDelay, () => task.TrySetResult(status));
        return task;
    }

    /// <summary>Takes one event; the parameter list may be empty but not missing.</summary>
    public void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (name.Length == 0) throw new ArgumentException("an event needs a name", nameof(name));
        foreach (var p in parameters)
            if (string.IsNullOrEmpty(p.Name)) throw new ArgumentException($"a parameter of \"{name}\" has no name", nameof(parameters));
        lock (gate)
        {
            var e = new AnalyticsEvent(++sequence, name, parameters.ToArray());
            events.Add(e);
            if (events.Count > MaxKeptEvents + MaxKeptEvents / 4) events.RemoveRange(0, events.Count - MaxKeptEvents);
            Append(w =>
            {
                w.WriteNumber("seq", e.Sequence);
                WriteTime(w);
                w.WriteString("event", e.Name);
                w.WriteStartArray("params");
                foreach (var p in e.Parameters) WriteParameter(w, p);
                w.WriteEndArray();
            });
        }
    }

    public void SetUserProperty(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0) throw new ArgumentException("a user property needs a name", nameof(name));
        lock (gate)
        {
            properties[name] = value;
            propertyLog.Add((name, value));
            if (propertyLog.Count > MaxKeptEvents + MaxKeptEvents / 4) propertyLog.RemoveRange(0, propertyLog.Count - MaxKeptEvents);
            var seq = ++sequence;
            Append(w =>
            {
                w.WriteNumber("seq", seq);
                WriteTime(w);
                w.WriteString("user_property", name);
                w.WriteString("value", value);
            });
        }
    }

    /// <summary>Every event so far, in the order received.</summary>
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToArray(); } }

    /// <summary>How many of the latest events (and property writes) stay in memory; the file has them all.</summary>
    public int MaxKeptEvents { get; set; } = 20_000;

    /// <summary>Forgets the events and property writes kept in memory (the file keeps them).</summary>
    public void ForgetKept()
    {
        lock (gate) { events.Clear(); propertyLog.Clear(); }
    }

    /// <summary>The current value of each user property.</summary>
    public IReadOnlyDictionary<string, string> UserProperties { get { lock (gate) return new Dictionary<string, string>(properties); } }

    /// <summary>Every user-property write, in order.</summary>
    public IReadOnlyList<(string Name, string Value)> UserPropertyWrites { get { lock (gate) return propertyLog.ToArray(); } }

    /// <summary>Where the lines go now, or null when nothing is written.</summary>
    public string? FilePath
    {
        get
        {
            if (!options.WriteFile) return null;
            var dir = options.DataDir ?? Runtime.Current?.Options.DataDir;
            return dir == null ? null : Path.Combine(dir, FileName);
        }
    }

    void WriteWaiting(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
            if (droppedLines > 0)
            {
                Put(f, System.Text.Encoding.UTF8.GetBytes($"{{\"dropped_lines\":{droppedLines}}}\n"));
                droppedLines = 0;
            }
            while (waiting.TryPeek(out var line))
            {
                Put(f, line);
                waiting.Dequeue();
                waitingBytes -= line.Length;
            }
            if (warnedFile)
            {
                warnedFile = false;
                Debug.Log($"analytics: {path} takes lines again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (warnedFile) return;
            warnedFile = true;
            Debug.LogWarning($"analytics: cannot write {path}: {ex.Message}; the lines wait in memory and are written when it takes them again");
        }
    }

    /// <summary>Appends bytes whole or not at all.</summary>
    static void Put(FileStream f, byte[] bytes)
    {
        var end = f.Seek(0, SeekOrigin.End);
        try
        {
            f.Write(bytes);
            f.Flush();
        }
        catch (IOException)
        {
            try { f.SetLength(end); } catch (IOException) { }
            throw;
        }
    }

    static void WriteTime(Utf8JsonWriter w) => w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));

    static void WriteParameter(Utf8JsonWriter w, Parameter p)
    {
        w.WriteStartObject();
        w.WriteString("name", p.Name);
        switch (p.Kind)
        {
            case ParameterKind.Integer:
                w.WriteNumber("integer", p.Integer);
                break;
            case ParameterKind.Float:
                if (double.IsFinite(p.Float)) w.WriteNumber("float", p.Float);
                else w.WriteString("float", double.IsNaN(p.Float) ? "NaN" : p.Float > 0 ? "Infinity" : "-Infinity");
                break;
            default:
                if (p.Text == null) w.WriteNull("text"); else w.WriteString("text", p.Text);
                break;
        }
        w.WriteEndObject();
    }

    // One line, appended and flushed at once; a line already written is never touched again. A line the
    // disk refuses (a full disk) waits in memory, and every later line first writes those waiting, in
    // order, so nothing is lost once space comes back. A write that fails part-way is cut back off, so
    // the file never holds half a line.
    void Append(Action<Utf8JsonWriter> body)
    {
        var path = FilePath;
        if (path == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (fileGate)
        {
            waiting.Enqueue(buffer.ToArray());
            waitingBytes += buffer.Length;
            // A disk that stays full must not grow the memory without end: the oldest waiting lines go,
            // counted, and a line saying how many is written before the next ones.
            while (waitingBytes > MaxWaitingBytes && waiting.Count > 1)
            {
                waitingBytes -= waiting.Dequeue().Length;
                droppedLines++;
            }
            WriteWaiting(path);
        }
    }

}

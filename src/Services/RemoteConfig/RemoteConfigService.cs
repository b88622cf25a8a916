// RemoteConfigService: our own remote configuration, one default instance per analytics service.
// Fetch reads the source's answer (unless a fetch within the cache expiry already did) into the
// fetched values; activation makes the fetched values the active ones; GetValue reads an active
// value. Completions run on the analytics service's worker threads. Activation takes effect the
// moment it is started (its task only reports it), so a value read right after starting it sees
// the newly fetched answer. Nothing is kept between launches.
using MixCrew.Services.Analytics;

namespace MixCrew.Services.RemoteConfig;

/// <summary>How fetches behave: the default cache expiry and the longest a read of the source may take.</summary>
public sealed class FetchSettings
{
    public TimeSpan MinimumFetchInterval { get; set; } = TimeSpan.FromHours(12);
    public TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public FetchSettings Copy() => new() { MinimumFetchInterval = MinimumFetchInterval, FetchTimeout = FetchTimeout };
}

public sealed class RemoteConfigService
{
    readonly object gate = new();
    readonly ServiceWorker worker;
    FetchSettings settings;
    Dictionary<string, string?>? fetched;
    Dictionary<string, string?> active = new(StringComparer.Ordinal);
    DateTime? lastFetchUtc;
    int fetches, sourceReads;

    public RemoteConfigService(ServiceWorker worker, IConfigSource? source, FetchSettings? settings = null)
    {
        this.worker = worker;
        Source = source;
        this.settings = settings?.Copy() ?? new FetchSettings();
    }

    /// <summary>Where answers come from; none means every fetch fails.</summary>
    public IConfigSource? Source { get; }

    public int Fetches => Volatile.Read(ref fetches);

    /// <summary>Fetches that actually read the source (the others were answered from the cache).</summary>
    public int SourceReads => Volatile.Read(ref sourceReads);

    /// <summary>A copy of the current settings.</summary>
    public FetchSettings Settings { get { lock (gate) return settings.Copy(); } }

    public ServiceTask SetSettingsAsync(FetchSettings value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.FetchTimeout <= TimeSpan.Zero) throw new ArgumentException("the fetch time-out must be positive", nameof(value));
        if (value.MinimumFetchInterval < TimeSpan.Zero) throw new ArgumentException("the fetch interval cannot be negative", nameof(value));
        var task = new ServiceTask(worker);
        var copy = value.Copy();
        worker.Post(() =>
        {
            lock (gate) settings = copy;
            task.TryComplete();
        });
        return task;
    }

    /// <summary>Fetches with the settings' minimum interval as the cache expiry.</summary>
    public ServiceTask FetchAsync() => FetchAsync(Settings.MinimumFetchInterval);

    /// <summary>Reads the source unless a fetch within <paramref name="cacheExpiration"/> succeeded; zero always reads.</summary>
    public ServiceTask FetchAsync(TimeSpan cacheExpiration)
    {
        Interlocked.Increment(ref fetches);
        var task = new ServiceTask(worker);
        TimeSpan timeout;
        lock (gate)
        {
            timeout = settings.FetchTimeout;
            if (lastFetchUtc is { } last && DateTime.UtcNow - last < cacheExpiration)
            {
                task.TryComplete();
                return task;
            }
        }
        var source = Source;
        if (source == null)
        {
            task.TrySetException(new InvalidOperationException("no remote configuration source is set"));
            return task;
        }
        Interlocked.Increment(ref sourceReads);
        // A fixed-step frame waits for held work so runs repeat exactly; a server may take the whole
        // time-out (or trickle), so a network read is held apart and no frame waits for it.
        var release = worker.Hold(onNetwork: source.IsRemote);
        _ = Task.Run(async () =>
        {
            using var limit = new CancellationTokenSource(timeout);
            try
            {
                var body = await source.ReadAsync(limit.Token).ConfigureAwait(false);
                var values = ConfigDocument.Parse(body);
                lock (gate)
                {
                    fetched = values;
                    lastFetchUtc = DateTime.UtcNow;
                }
                task.TryComplete();
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                task.TrySetException(new TimeoutException($"{source.Describe()} did not answer within {timeout.TotalSeconds:0.###} s"));
            }
            catch (Exception ex)
            {
                task.TrySetException(ex);
            }
            finally { release(); }
        });
        return task;
    }

    /// <summary>Makes the fetched values active now; the task's result says whether anything new was activated.</summary>
    public ServiceTask<bool> ActivateAsync()
    {
        var task = new ServiceTask<bool>(worker);
        bool changed;
        lock (gate)
        {
            changed = fetched != null && !ReferenceEquals(fetched, active);
            if (changed) active = fetched!;
        }
        task.TrySetResult(changed);
        return task;
    }

    /// <summary>The active value of a key; a key without one reads as "" and converts to nothing.</summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return new ConfigValue(key, active.TryGetValue(key, out var v) ? v : null);
    }

    /// <summary>The active keys.</summary>
    public IReadOnlyCollection<string> Keys { get { lock (gate) return active.Keys.ToArray(); } }
}

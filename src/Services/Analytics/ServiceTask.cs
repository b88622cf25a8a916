// ServiceTask and ServiceWorker: the task system of the analytics and remote-configuration service.
// Every operation that finishes later hands back a ServiceTask; a continuation attached to it always
// runs on one of the service's worker threads, never on the caller's thread and never inline, even
// when the task is already complete. The worker counts the work queued or running, so a test can
// wait until every completion (and whatever it chained) has run. Work that waits on the network is
// counted apart: a fixed-step frame does not wait for it, since a server may take any time.
namespace MixCrew.Services.Analytics;

/// <summary>Runs the service's completions on thread-pool threads and knows when none is left.</summary>
public sealed class ServiceWorker
{
    int pending, network;
    readonly object idleGate = new();
    // Made once: the frame barrier asks every fixed-step frame, and a lambda there would allocate each time.
    readonly Func<bool> noneLeft, onlyNetworkLeft;

    public ServiceWorker()
    {
        noneLeft = () => Volatile.Read(ref pending) == 0;
        onlyNetworkLeft = () => Volatile.Read(ref pending) <= Volatile.Read(ref network);
    }

    /// <summary>Work queued, waiting on a timer or running.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Runs the work on a worker thread; a failure inside it is kept in <see cref="Failures"/>.</summary>
    public void Post(Action work)
    {
        Interlocked.Increment(ref pending);
        // The caller's execution context flows with the work, so a completion that reaches game code
        // sees the runtime it was started from.
        ThreadPool.QueueUserWorkItem(static s => s.self.Run(s.work), (self: this, work), preferLocal: false);
    }

    /// <summary>Runs the work on a worker thread after a wall-clock delay.</summary>
    public void PostAfter(TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero) { Post(work); return; }
        Interlocked.Increment(ref pending);
        // The timer is kept referenced until it fires: an unreferenced timer may be collected unfired.
        var box = new System.Threading.Timer[1];
        var timer = new System.Threading.Timer(_ =>
        {
            lock (timers) { timers.Remove(box[0]); }
            box[0].Dispose();
            Run(work);
        });
        box[0] = timer;
        lock (timers) timers.Add(timer);
        timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    readonly HashSet<System.Threading.Timer> timers = new();

    /// <summary>Counts as pending until the returned action is called (for work that finishes elsewhere);
    /// <paramref name="onNetwork"/> marks work that waits on a server.</summary>
    internal Action Hold(bool onNetwork = false)
    {
        if (onNetwork) Interlocked.Increment(ref network);
        Interlocked.Increment(ref pending);
        var released = 0;
        return () =>
        {
            if (Interlocked.Exchange(ref released, 1) != 0) return;
            if (onNetwork) Interlocked.Decrement(ref network);
            Done();
        };
    }

    readonly List<Exception> failures = new();

    /// <summary>Failures thrown by posted work that nothing else caught.</summary>
    public IReadOnlyList<Exception> Failures { get { lock (failures) return failures.ToArray(); } }

    void Run(Action work)
    {
        try { work(); }
        catch (Exception ex) { lock (failures) failures.Add(ex); }
        finally { Done(); }
    }

    void Done()
    {
        var left = Interlocked.Decrement(ref pending);
        if (left == 0 || left == Volatile.Read(ref network))
            lock (idleGate) Monitor.PulseAll(idleGate);
    }

    /// <summary>Waits until no work is pending; false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout) => Wait(timeout, noneLeft);

    /// <summary>Waits until no work is pending but what waits on the network (the fixed-step frame barrier).</summary>
    public bool WaitIdleButNetwork(TimeSpan timeout) => Wait(timeout, onlyNetworkLeft);

    bool Wait(TimeSpan timeout, Func<bool> idle)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (idleGate)
        {
            while (!idle())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // Short waits: the two counters move apart, so a pulse can come just before the test.
                Monitor.Wait(idleGate, left < TimeSpan.FromMilliseconds(20) ? left : TimeSpan.FromMilliseconds(20));
            }
        }
        return true;
    }
}

/// <summary>An operation of the service that completes later: successfully, faulted or cancelled.</summary>
public class ServiceTask
{
    readonly object gate = new();
    readonly ServiceWorker worker;
    List<Action>? continuations = new();
    Exception? exception;
    int state; // 0 running, 1 done, 2 faulted, 3 cancelled

    internal ServiceTask(ServiceWorker worker) { this.worker = worker; }

    internal ServiceWorker Worker => worker;

    public bool IsCompleted => Volatile.Read(ref state) != 0;
    public bool IsFaulted => Volatile.Read(ref state) == 2;
    public bool IsCanceled => Volatile.Read(ref state) == 3;
    public bool IsCompletedSuccessfully => Volatile.Read(ref state) == 1;

    /// <summary>The failure of a faulted task.</summary>
    public Exception? Exception => IsFaulted ? exception : null;

    /// <summary>Runs the continuation on a worker thread once this task is complete; the returned task
    /// completes when the continuation has run, faulted if it threw.</summary>
    public ServiceTask ContinueWith(Action<ServiceTask> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        var next = new ServiceTask(worker);
        Attach(() => next.RunContinuation(() => continuation(this)));
        return next;
    }

    private protected void Attach(Action run)
    {
        lock (gate)
        {
            if (continuations != null) { continuations.Add(run); return; }
        }
        worker.Post(run);
    }

    void RunContinuation(Action body)
    {
        try { body(); }
        catch (Exception ex) { TrySetException(ex); return; }
        TryComplete();
    }

    internal bool TryComplete() => Finish(1, null, null);
    internal bool TrySetException(Exception ex) => Finish(2, ex, null);
    internal bool TrySetCanceled() => Finish(3, null, null);

    private protected bool Finish(int newState, Exception? ex, Action? store)
    {
        List<Action>? run;
        lock (gate)
        {
            if (state != 0) return false;
            exception = ex;
            store?.Invoke();
            Volatile.Write(ref state, newState);
            run = continuations;
            continuations = null;
        }
        foreach (var c in run!) worker.Post(c);
        return true;
    }

    /// <summary>A task that is already complete.</summary>
    internal static ServiceTask Done(ServiceWorker worker)
    {
        var t = new ServiceTask(worker);
        t.TryComplete();
        return t;
    }
}

/// <summary>An operation with a result.</summary>
public sealed class ServiceTask<T> : ServiceTask
{
    T? result;

    internal ServiceTask(ServiceWorker worker) : base(worker) { }

    /// <summary>The result; reading it from a faulted or cancelled task throws.</summary>
    public T Result
    {
        get
        {
            if (IsFaulted) throw new InvalidOperationException("the task failed: " + Exception!.Message, Exception);
            if (IsCanceled) throw new OperationCanceledException("the task was cancelled");
            if (!IsCompleted) throw new InvalidOperationException("the task has not completed yet");
            return result!;
        }
    }

    public ServiceTask ContinueWith(Action<ServiceTask<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return base.ContinueWith(_ => continuation(this));
    }

    internal bool TrySetResult(T value) => Finish(1, null, () => result = value);
}

// SpritePreparer: rasterises sprites on a few worker threads ahead of their first draw (the CPU part;
// uploading them stays on the window's thread). Sprites are made in the order asked for. A sprite
// needed before a worker got to it is made at once on the asking thread; one a worker is making is
// waited for; a sprite forgotten while it is being made is freed when it is done. A sprite asked for
// again at a larger scale than its job's (or at another, when asked to replace it) is made again at
// that scale. Main thread API,
// workers only rasterise. When the queue runs dry the C heap is trimmed (NativeHeap); when it stays
// dry for IdleBeforeHelperStops the sprite helper, if one runs, is told to stop.
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class SpritePreparer : IDisposable
{
    /// <summary>Workers for a machine: a few, so the window's own thread keeps a core.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    enum State { Queued, Running, Done, Forgotten }

    sealed class Job(Sprite sprite, float scale)
    {
        public readonly Sprite Sprite = sprite;
        public readonly float Scale = scale;
        public State State;
        public SpritePixels? Pixels;
        public string? Error;
    }

    /// <summary>A finished sprite at a scale of its own size: its pixels (magenta when it could not be
    /// drawn, with the reason).</summary>
    public readonly record struct Made(Sprite Sprite, float Scale, SpritePixels Pixels, string? Error);

    readonly object gate = new();
    readonly Dictionary<Sprite, Job> jobs = new(ReferenceEqualityComparer.Instance);
    readonly Queue<Job> queued = new();
    readonly Queue<Job> finished = new();
    readonly Thread[] workers;
    readonly SpriteFileCache? files;
    readonly SpriteRasterHelper? helper;
    bool stopping;

    /// <summary>How long no sprite is asked for before the helper stops: long enough to carry a scene's
    /// sprites, asked for over a few frames, in one helper.</summary>
    public static readonly TimeSpan IdleBeforeHelperStops = TimeSpan.FromSeconds(1);

    /// <param name="files">Where rasterised sprites are kept between runs, if anywhere.</param>
    /// <param name="helper">The process SVG sprites are rasterised in; none: this one.</param>
    public SpritePreparer(int workers, SpriteFileCache? files = null, SpriteRasterHelper? helper = null)
    {
        this.files = files;
        this.helper = helper;
        this.workers = new Thread[Math.Max(1, workers)];
        for (var i = 0; i < this.workers.Length; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "sprite raster" };
            this.workers[i].Start();
        }
    }

    /// <summary>Sprites asked for and not yet taken or forgotten.</summary>
    public int Pending { get { lock (gate) return jobs.Count; } }

    /// <summary>Sprites that had to be made on the asking thread because no worker had started them.</summary>
    public int MadeOnTheSpot { get; private set; }

    /// <summary>Starts making the sprite's pixels at a scale of its own size (RasterScale), unless it
    /// is asked for already at that scale, or a larger one when not asked to replace it.</summary>
    public void Prepare(Sprite sprite, float scale = 1f, bool replace = false)
    {
        lock (gate)
        {
            if (jobs.TryGetValue(sprite, out var had))
            {
                if (had.Scale == scale || (!replace && had.Scale > scale)) return;
                Drop(had);
            }
            var job = new Job(sprite, scale);
            jobs[sprite] = job;
            queued.Enqueue(job);
            Monitor.Pulse(gate);
        }
    }

    /// <summary>One sprite a worker has finished, if any (the oldest first).</summary>
    public bool TryTakeFinished(out Made made)
    {
        lock (gate)
        {
            while (finished.TryDequeue(out var job))
            {
                // Taken or forgotten meanwhile; the sprite may be asked for again since, by a job of its own.
                if (job.State != State.Done || !jobs.TryGetValue(job.Sprite, out var current) || current != job) continue;
                jobs.Remove(job.Sprite);
                made = new Made(job.Sprite, job.Scale, job.Pixels!, job.Error);
                return true;
            }
        }
        made = default;
        return false;
    }

    /// <summary>The sprite's pixels when it was asked for: waits while a worker makes it, makes it here
    /// when none has started; false when it was never asked for.</summary>
    public bool TryTake(Sprite sprite, out Made made)
    {
        Job? job;
        lock (gate)
        {
            if (!jobs.Remove(sprite, out job)) { made = default; return false; }
            while (job.State == State.Running) Monitor.Wait(gate);
            if (job.State == State.Done)
            {
                made = new Made(sprite, job.Scale, job.Pixels!, job.Error);
                return true;
            }
            job.State = State.Forgotten; // still queued: no worker will take it now
        }
        MadeOnTheSpot++;
        Rasterise(job);
        made = new Made(sprite, job.Scale, job.Pixels!, job.Error);
        return true;
    }

    /// <summary>Drops a sprite asked for: its pixels are freed now, or when the worker making it is done.</summary>
    public void Forget(Sprite sprite)
    {
        lock (gate)
        {
            if (jobs.TryGetValue(sprite, out var job)) Drop(job);
        }
    }

    /// <summary>Under the lock: the job is no longer asked for; its pixels are freed now or by its worker.</summary>
    void Drop(Job job)
    {
        jobs.Remove(job.Sprite);
        if (job.State == State.Done) job.Pixels!.Dispose();
        job.State = State.Forgotten;
    }

    void Work()
    {
        while (true)
        {
            Job? job = null;
            bool idle;
            lock (gate)
            {
                while (!stopping && !TryStart(out job))
                    if (!Monitor.Wait(gate, helper == null ? Timeout.InfiniteTimeSpan : IdleBeforeHelperStops)) helper!.Idle();
                if (stopping) return;
            }
            Rasterise(job!);
            lock (gate)
            {
                if (job!.State == State.Forgotten) job.Pixels!.Dispose();
                else
                {
                    job.State = State.Done;
                    finished.Enqueue(job);
                }
                Monitor.PulseAll(gate); // a TryTake may be waiting for this one
                idle = queued.Count == 0;
            }
            if (idle) NativeHeap.Trim();
        }
    }

    bool TryStart(out Job? job)
    {
        while (queued.TryDequeue(out job))
        {
            if (job.State != State.Queued) continue;
            job.State = State.Running;
            return true;
        }
        return false;
    }

    void Rasterise(Job job)
    {
        var s = job.Sprite;
        var (w, h) = RasterScale.PixelSize(s, job.Scale);
        job.Pixels = new SpritePixels(w, h);
        try { TextureCache.Make(s, job.Pixels.Span, w, h, files, helper: helper); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            job.Error = ex.Message;
            TextureCache.Missing(job.Pixels.Span);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        foreach (var w in workers) w.Join();
        foreach (var job in jobs.Values)
            if (job.State == State.Done) job.Pixels!.Dispose();
        jobs.Clear();
        queued.Clear();
        finished.Clear();
    }
}

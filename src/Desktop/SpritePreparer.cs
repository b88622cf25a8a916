// SpritePreparer: makes sprites' pixels on a few worker threads ahead of their first draw (the CPU
// part; uploading them stays on the window's thread), in the order asked for. A sprite needed before a
// worker got to it is made at once on the asking thread. One a worker is making is waited for up to
// TakeDeadline only: a worker held up (a stalled disk under the sprite cache, a machine under load)
// never holds the frame longer; past it the sprite is rasterised on the asking thread without the
// cache, and the worker's pixels are freed when it is done. A sprite forgotten while it is being made
// is freed when it is done; one asked for again at a larger scale than its job's (or at another,
// when asked to replace it) is made again at that scale. When the queue runs dry the C heap is
// trimmed (NativeHeap), and after SVG drawings were rasterised the managed heap is compacted first:
// their parsed trees are garbage then, and the collector would keep the memory they took.
// Threads: the API is the window thread's; workers only make pixels. One lock guards the jobs.
// Uses: ISpriteSource (the host's chain for workers; the rasteriser alone past the deadline), RasterScale, NativeHeap,
// SvgRasteriser.Drawn.
// Tuning: DefaultWorkers, TakeDeadline.
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class SpritePreparer : IDisposable
{
    /// <summary>Workers for a machine: a few, so the window's own thread keeps a core.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    /// <summary>How long a frame waits for a worker that is making the sprite it draws: longer than a
    /// large sprite takes on a loaded machine, short enough to stay a single slow frame.</summary>
    public static readonly TimeSpan TakeDeadline = TimeSpan.FromMilliseconds(200);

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
    readonly ISpriteSource source;
    readonly ISpriteSource fallback;
    readonly TimeSpan deadline;
    bool stopping;
    /// <summary>Jobs workers are making now.</summary>
    int running;

    /// <summary>How long a take waits for a busy worker.</summary>
    public TimeSpan Deadline => deadline;

    /// <param name="source">Where workers and the asking thread take pixels from (the rasteriser when none).</param>
    /// <param name="fallback">What a sprite is made from when its worker is late (the rasteriser when none).</param>
    /// <param name="deadline">How long a take waits for a worker (<see cref="TakeDeadline"/> when none).</param>
    public SpritePreparer(int workers, ISpriteSource? source = null, ISpriteSource? fallback = null, TimeSpan? deadline = null)
    {
        this.source = source ?? SvgRasteriser.Instance;
        this.fallback = fallback ?? SvgRasteriser.Instance;
        this.deadline = deadline ?? TakeDeadline;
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

    /// <summary>Sprites made on the asking thread because their worker was not done within the deadline.</summary>
    public int Overtaken { get; private set; }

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

    /// <summary>The sprite's pixels when it was asked for: a worker's when it is done (or within the
    /// deadline), else made here; false when it was never asked for.</summary>
    public bool TryTake(Sprite sprite, out Made made)
    {
        Job? job;
        var late = false;
        lock (gate)
        {
            if (!jobs.Remove(sprite, out job)) { made = default; return false; }
            var until = Environment.TickCount64 + (long)deadline.TotalMilliseconds;
            while (job.State == State.Running && !late)
            {
                var left = until - Environment.TickCount64;
                late = left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left)) && job.State == State.Running;
            }
            if (job.State == State.Done)
            {
                made = new Made(sprite, job.Scale, job.Pixels!, job.Error);
                return true;
            }
            job.State = State.Forgotten; // a queued one no worker takes now; a late one's worker frees its pixels
        }
        if (late) Overtaken++;
        else MadeOnTheSpot++;
        var here = new Job(sprite, job.Scale);
        Make(here, late ? fallback : source);
        made = new Made(sprite, here.Scale, here.Pixels!, here.Error);
        return true;
    }

    /// <summary>Waits until the sprite's job is done (true) or no job for it is left to finish (false: never
    /// asked for, taken, or forgotten), at most <paramref name="limit"/> (false then too).</summary>
    public bool WaitDone(Sprite sprite, TimeSpan limit)
    {
        var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
            while (true)
            {
                if (!jobs.TryGetValue(sprite, out var job)) return false;
                if (job.State == State.Done) return true;
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
    }

    /// <summary>Waits until no worker is making a sprite and none is queued, at most <paramref name="limit"/>;
    /// false when the limit came first.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
            while (running > 0 || queued.Any(j => j.State == State.Queued))
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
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
                while (!stopping && !TryStart(out job)) Monitor.Wait(gate);
                if (stopping) return;
                running++;
            }
            Make(job!, source);
            lock (gate)
            {
                running--;
                if (job!.State == State.Forgotten) job.Pixels!.Dispose();
                else
                {
                    job.State = State.Done;
                    finished.Enqueue(job);
                }
                Monitor.PulseAll(gate); // a TryTake may be waiting for this one
                idle = queued.Count == 0;
            }
            if (idle) HandMemoryBack();
        }
    }

    /// <summary>SvgRasteriser.Drawn when the managed heap was last compacted.</summary>
    int compactedAt;

    void HandMemoryBack()
    {
        // One blocking collection of a heap of a few MB per batch of drawings, off the window's thread;
        // it keeps the first launch's peak about 7 MB lower (measured).
        var drawn = SvgRasteriser.Drawn;
        if (Interlocked.Exchange(ref compactedAt, drawn) != drawn)
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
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

    static void Make(Job job, ISpriteSource from)
    {
        var s = job.Sprite;
        var (w, h) = RasterScale.PixelSize(s, job.Scale);
        job.Pixels = new SpritePixels(w, h);
        try { from.Draw(s, job.Pixels.Span, w, h, SkiaSharp.SKAlphaType.Premul); }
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

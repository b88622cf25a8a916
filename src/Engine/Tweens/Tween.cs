// Tween: one running change of a value over time, with a fluent set-up (ease, loops, delay, callbacks)
// and control (pause, play, complete, kill). The engine steps it once per frame.
//
// Timing: a tween's clock starts at the logical time it was made (a task's exact deadline, else the
// frame's time), so one made in a task that woke late is already that much along on its first step.
// Start values are captured on the first step after the delay, not at creation: whatever moved the
// value in between is where the tween starts from.
// Ending: a completed tween writes the exact value its last leg ends on (the end value; the start
// value for an even count of yoyo legs), runs OnUpdate, OnComplete once and OnKill, and is removed.
// A kill without completing writes nothing and skips OnComplete. A tween whose target is destroyed
// stops with no callback at all. Callback exceptions are reported and the frame goes on.
namespace MixCrew.Engine;

public enum LoopType { Restart, Yoyo }

public abstract class Tween
{
    // Frame times arrive as floats; this keeps a sum of them from landing a hair short of an end.
    const double TimeEpsilon = 1e-5;

    internal readonly TweenEngine engine;
    /// <summary>What kills by target match: the game object for a transform's tweens.</summary>
    internal object? target;
    /// <summary>The object whose destruction stops the tween quietly.</summary>
    internal EngineObject? watched;

    readonly float duration;
    double createdAt;
    /// <summary>Held in the engine's list (a killed tween stays there until the step ends).</summary>
    internal bool listed;
    float delay;
    int loops = 1;
    LoopType loopType;
    Ease ease = Easing.Default;
    AnimationCurve? curve;
    Action? onComplete, onUpdate, onKill;
    double elapsed;
    bool stepped, started, killed, paused;

    private protected Tween(float duration)
    {
        engine = Runtime.Require().Tweens;
        this.duration = MathF.Max(0f, duration);
        createdAt = engine.Now;
        engine.Add(this);
    }

    public float Duration => duration;

    // Set-up

    public Tween SetEase(Ease e) { ease = e; curve = null; return this; }

    /// <summary>Eases by a curve from time 0..1 to progress (0 at the start value, 1 at the end value).</summary>
    public Tween SetEase(AnimationCurve c) { curve = c; return this; }

    /// <summary>Plays the tween this many times in all (-1: forever); Yoyo runs every other leg backwards.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before the first step; only before the tween has started.</summary>
    public Tween SetDelay(float seconds) { if (!started) delay = MathF.Max(0f, seconds); return this; }

    public Tween OnComplete(Action action) { onComplete = action; return this; }
    public Tween OnUpdate(Action action) { onUpdate = action; return this; }
    public Tween OnKill(Action action) { onKill = action; return this; }

    /// <summary>Changes what DOTween.Kill(target) matches for this tween.</summary>
    public Tween SetTarget(object? t) { target = TweenEngine.KeyOf(t); return this; }

    // Control

    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && !paused;

    public Tween Pause() { paused = true; return this; }
    public Tween Play() { paused = false; return this; }

    /// <summary>Plays the same tween again from the start: the start value is read afresh on its first
    /// step and its clock counts from now (a task's logical time), with ease, loops, delay and callbacks
    /// kept. Works on a running, completed or killed tween, so an owner that replays one change over and
    /// over (a ring filling every half loop) reuses one record instead of making a new one each time.
    /// A tween whose target was destroyed stays dead.</summary>
    public Tween Restart()
    {
        if (watched is { IsDestroyed: true }) return this;
        killed = stepped = started = paused = false;
        elapsed = 0;
        createdAt = engine.Now;
        if (!listed) engine.Add(this);
        return this;
    }

    /// <summary>Jumps to the end: the final value, OnComplete, then the tween is gone.</summary>
    public void Complete()
    {
        if (killed) return;
        if (!started && !TryStart()) return;
        Finish();
    }

    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) { Complete(); return; }
        killed = true;
        Call(onKill, "OnKill");
    }

    /// <summary>Stops with no callbacks: the target is gone.</summary>
    internal void KillQuietly() => killed = true;

    internal bool IsKilled => killed;

    // Stepping

    internal void Step(double dt, double now, float timeScale)
    {
        if (killed) return;
        if (watched is { IsDestroyed: true }) { killed = true; return; }
        if (paused) { stepped = true; return; }
        if (!stepped)
        {
            stepped = true;
            elapsed = Math.Max(0.0, now - createdAt) * timeScale;
        }
        else elapsed += dt;

        if (elapsed + TimeEpsilon < delay) return;
        if (!started && !TryStart()) return;
        var t = Math.Max(0.0, elapsed - delay);
        if (duration <= 0f || (loops > 0 && t + TimeEpsilon >= (double)duration * loops)) { Finish(); return; }

        var leg = Math.Floor(t / duration);
        var u = (float)((t - leg * duration) / duration);
        if (loopType == LoopType.Yoyo && ((long)leg & 1) == 1) u = 1f - u;
        if (!TryApply(Progress(u))) return;
        Call(onUpdate, "OnUpdate");
    }

    float Progress(float u) => curve != null ? curve.Evaluate(u) : Easing.Evaluate(ease, u);

    bool TryStart()
    {
        started = true;
        try { Capture(); return true; }
        catch (Exception ex) { Fail(ex, "start of"); return false; }
    }

    bool TryApply(float progress)
    {
        try { Apply(progress); return true; }
        catch (Exception ex) { Fail(ex, "step of"); return false; }
    }

    void Finish()
    {
        if (watched is { IsDestroyed: true }) { killed = true; return; }
        var endsAtStart = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        try { ApplyFinal(!endsAtStart); }
        catch (Exception ex) { Fail(ex, "end of"); return; }
        killed = true;
        Call(onUpdate, "OnUpdate");
        Call(onComplete, "OnComplete");
        Call(onKill, "OnKill");
    }

    // A tween whose own setter or getter fails would fail every frame: report it once and stop.
    void Fail(Exception ex, string what)
    {
        killed = true;
        engine.Runtime.ReportException(ex, $"{what} {Describe()}");
    }

    void Call(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { engine.Runtime.ReportException(ex, $"{what} of {Describe()}"); }
    }

    string Describe() => target is EngineObject eo ? $"a {GetType().Name} on '{eo.name}'" : $"a {GetType().Name}";

    /// <summary>Reads the start value from the target.</summary>
    private protected abstract void Capture();
    /// <summary>Writes the value at this progress (0 start, 1 end; may lie outside).</summary>
    private protected abstract void Apply(float progress);
    /// <summary>Writes the exact end value, or the exact start value.</summary>
    private protected abstract void ApplyFinal(bool atEnd);
}

/// <summary>Tweens a value through a getter and a setter, in a straight line from where it starts.</summary>
internal abstract class LerpTween<T> : Tween where T : struct
{
    readonly Func<T> get;
    readonly Action<T> set;
    readonly T end;
    T start;

    private protected LerpTween(Func<T> get, Action<T> set, T end, float duration) : base(duration)
    {
        this.get = get; this.set = set; this.end = end;
    }

    private protected abstract T Lerp(T from, T to, float p);

    private protected override void Capture() => start = get();
    private protected override void Apply(float p) => set(Lerp(start, end, p));
    private protected override void ApplyFinal(bool atEnd) => set(atEnd ? end : start);
}

/// <summary>Tweens a float.</summary>
internal sealed class FloatTween(Func<float> get, Action<float> set, float end, float duration) : LerpTween<float>(get, set, end, duration)
{
    private protected override float Lerp(float from, float to, float p) => from + (to - from) * p;
}

/// <summary>Tweens a colour, every channel together.</summary>
internal sealed class ColorTween(Func<Color> get, Action<Color> set, Color end, float duration) : LerpTween<Color>(get, set, end, duration)
{
    private protected override Color Lerp(Color from, Color to, float p) => new(
        from.r + (to.r - from.r) * p, from.g + (to.g - from.g) * p,
        from.b + (to.b - from.b) * p, from.a + (to.a - from.a) * p);
}

/// <summary>Axes a vector tween writes; the others keep whatever they hold at each step.</summary>
[Flags]
internal enum Axes { X = 1, Y = 2, Z = 4, All = X | Y | Z }

/// <summary>Tweens a vector (position, scale, angles). As angles it takes the shortest way per axis.</summary>
internal sealed class Vector3Tween : Tween
{
    readonly Func<Vector3> get;
    readonly Action<Vector3> set;
    readonly Vector3 end;
    readonly Axes axes;
    readonly bool angles;
    Vector3 start, to;

    public Vector3Tween(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, Axes axes = Axes.All, bool angles = false) : base(duration)
    {
        this.get = get; this.set = set; this.end = end; this.axes = axes; this.angles = angles;
    }

    private protected override void Capture()
    {
        start = get();
        // Angles run to the nearest turn of the end angle (350 -> 10 goes through 360, not 180);
        // the final write is still the end angle as given.
        to = angles
            ? new Vector3(start.x + Mathf.DeltaAngle(start.x, end.x), start.y + Mathf.DeltaAngle(start.y, end.y), start.z + Mathf.DeltaAngle(start.z, end.z))
            : end;
    }

    private protected override void Apply(float p) => Write(Vector3.LerpUnclamped(start, to, p));

    private protected override void ApplyFinal(bool atEnd) => Write(atEnd ? end : start);

    void Write(Vector3 v)
    {
        if (axes != Axes.All)
        {
            var cur = get();
            if ((axes & Axes.X) == 0) v.x = cur.x;
            if ((axes & Axes.Y) == 0) v.y = cur.y;
            if ((axes & Axes.Z) == 0) v.z = cur.z;
        }
        set(v);
    }
}

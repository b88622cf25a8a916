// Runtime: the world and its frame loop. The static facades (Time, Input, Debug, PlayerPrefs,
// SceneManager, ...) read the current runtime (Runtime.Current): the one made or last stepped on this
// thread of execution (it flows into tasks started from there), so two runtimes can live in one
// process on different test threads. Everything per world, singletons included, hangs off the runtime.
//
// One frame, in order:
//   the clock's time (FrameTime) -> pending scene swap -> (fixed step: frame barriers) -> main-thread queue -> input events of the frame ->
//   trigger overlaps (enter, stay, exit) -> pointer press/release delivery -> Start of new behaviours ->
//   Update -> delayed calls -> tasks -> tweens -> animators -> LateUpdate -> end-of-frame tasks ->
//   deferred destroys -> pointer hover -> audio clock.
// Threads: one thread steps a runtime (its main thread); other threads reach it only through
// MainThread.Post and the log, which hands their lines to it.
// Depends on: every engine subsystem it steps (scenes, input, schedulers, tweens, animators, triggers,
// the mixer) and the data folder (store, log).
// Tuning: MaxFrameSeconds (RuntimeOptions, 0.1 s by default), the longest step a real-time frame gets.
using System.Runtime.CompilerServices;

namespace MixCrew.Engine;

public sealed partial class Runtime : IDisposable
{
    static readonly AsyncLocal<Runtime?> current = new();
    // The runtime whose frame this thread is running: the facades read it many times a frame, and a
    // thread-static read is far cheaper than the flowing one.
    [ThreadStatic] static Runtime? stepping;

    /// <summary>The runtime of this thread of execution; a disposed one is not current.</summary>
    public static Runtime? Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => stepping ?? Flowing();
    }

    static Runtime? Flowing() => current.Value is { disposed: false } rt ? rt : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Runtime Require() => stepping ?? Flowing() ?? throw NotRunning();

    static InvalidOperationException NotRunning() => new("no runtime is running: create a HeadlessHost or the desktop host first");

    public RuntimeOptions Options { get; }
    public EngineLog Log { get; }
    public SceneRegistry Scenes { get; }
    public InputState Input { get; }
    public KeyValueStore Store { get; }
    public AudioMixer Mixer { get; }
    public PlatformState Platform { get; }
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>The singletons and per-world tables game code reaches through statics.</summary>
    public RuntimeRegistry Registry { get; } = new();
    /// <summary>The seeded source of every random choice, so runs with the same seed repeat exactly.</summary>
    public System.Random Random { get; internal set; }
    internal CoroutineScheduler Coroutines { get; }
    internal InvokeScheduler Invokes { get; }
    internal TweenEngine Tweens { get; }
    internal Physics2DWorld Physics { get; }
    internal PointerSystem Pointer { get; }
    internal UiSystem Ui { get; }

    readonly List<GameObject> objects = new(256);
    readonly List<MonoBehaviour> behaviours = new(256);
    readonly List<MonoBehaviour> startQueue = new(64);
    readonly List<Component> pendingAwake = new();
    readonly List<(EngineObject obj, double at)> destroyQueue = new();
    internal readonly List<Animator> animators = new();
    internal readonly List<Camera> cameras = new();
    int buildDepth;
    bool behavioursDirty;
    readonly List<Action> frameBarriers = new();

    public long FrameCount { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double DeltaTime { get; private set; }
    public double LevelLoadTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>False: overlaps are not looked for (no trigger calls). An offline render turns it off,
    /// as nobody sees what the triggers change there.</summary>
    public bool StepsPhysics { get; set; } = true;
    double logicalTime = double.NaN;

    /// <summary>The logical time of the current step: a task's exact deadline while it runs, else the frame's time.</summary>
    public double LogicalTime => double.IsNaN(logicalTime) ? TimeAsDouble : logicalTime;

    bool disposed;

    public bool IsQuitting { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Exceptions caught from game code (also logged as errors).</summary>
    public List<string> CaughtExceptions { get; } = new();

    public Runtime(RuntimeOptions options)
    {
        if (Current != null) throw new InvalidOperationException("a runtime is already running; dispose it first");
        Options = options;
        Random = new System.Random(options.Seed);
        current.Value = this;
        try
        {
            Directory.CreateDirectory(options.DataDir);
            Log = new EngineLog(this, Path.Combine(options.DataDir, "log.txt"), options.LogToConsole);
            Scenes = new SceneRegistry(this);
            Input = new InputState();
            Platform = new PlatformState(options);
            Coroutines = new CoroutineScheduler(this);
            Invokes = new InvokeScheduler(this);
            Tweens = new TweenEngine(this);
            Physics = new Physics2DWorld(this);
            Ui = new UiSystem(this);
            Pointer = new PointerSystem(this);
            Mixer = new AudioMixer(Log);
            Store = new KeyValueStore(Path.Combine(options.DataDir, KeyValueStore.FileName), Log);
            Store.Load();
        }
        catch
        {
            // A runtime that failed to start must not stay current and block the next one.
            disposed = true;
            Log?.Dispose();
            Mixer?.Dispose();
            current.Value = null;
            throw;
        }
    }

    /// <summary>Makes this runtime the current one of the calling thread of execution. Stepping does it
    /// too, so a host made on one thread can be driven from another.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (current.Value != this) current.Value = this; // a set allocates: only when it changes
    }

    /// <summary>Adds a wait run at the start of every fixed-step frame: a service whose completions run on
    /// threads of its own waits there for the work it has started, so a run with a fixed step sees every
    /// completion on the same frame each time (a real-time run never waits).</summary>
    public void AddFrameBarrier(Action wait) => frameBarriers.Add(wait);

    // Logical time, set while a task or delayed call runs

    internal double EnterLogicalTime(double t) { var saved = logicalTime; logicalTime = t; return saved; }
    internal void LeaveLogicalTime(double saved) => logicalTime = saved;
    internal void SetLogicalTime(double t) => logicalTime = t;

    /// <summary>Runs one frame of real length dt, at most MaxFrameSeconds, outside any clock (tests
    /// drive a window's uneven frames with it). Hosts run frames through a GameLoop and its clock.</summary>
    public void Step(double dt) => Step(FrameTime.Real(TimeAsDouble, dt, Options.MaxFrameSeconds));

    /// <summary>Runs one frame at the time a clock gave it.</summary>
    public void Step(FrameTime time)
    {
        if (HasQuit) return;
        MakeCurrent();
        var outer = stepping;
        stepping = this;
        try { StepFrame(time); }
        finally { stepping = outer; }
    }

    void StepFrame(FrameTime time)
    {
        FrameCount++;
        DeltaTime = time.Delta;
        TimeAsDouble = time.Time;

        Scenes.ProcessPendingLoad();
        if (time.FixedStep)
            foreach (var wait in frameBarriers) wait();
        MainThread.Drain(this);
        Input.BeginFrame(this);
        if (StepsPhysics) Physics.Step();
        Pointer.Step();
        RunStarts();
        RunUpdates(late: false);
        Invokes.Step();
        Coroutines.Step();
        Tweens.Step((float)(DeltaTime * TimeScale));
        StepAnimators((float)(DeltaTime * TimeScale));
        RunUpdates(late: true);
        Coroutines.StepEndOfFrame();
        ProcessDestroys();
        Pointer.UpdateHover();
        Mixer.AdvanceClock(TimeAsDouble);
    }

    // Objects and their lifecycle

    internal void RegisterObject(GameObject go) => objects.Add(go);

    /// <summary>Defers Awake and OnEnable of everything added until the scope ends, so builders can fill
    /// fields first, as scene data is filled before a scene's objects wake.</summary>
    public BuildScope BeginBuild() { buildDepth++; return new BuildScope(this); }

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        var list = pendingAwake.ToArray();
        pendingAwake.Clear();
        foreach (var c in list)
            if (!c.IsDestroyed) WakeComponent(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Collider2D col) Physics.Register(col);
        if (c is Animator an) animators.Add(an);
        if (c is Camera cam) cameras.Add(cam);
        if (c is UiGraphic || c is Canvas) Ui.Register(c);
        if (c is not (MonoBehaviour or AudioSource)) return;
        if (buildDepth > 0) pendingAwake.Add(c);
        else WakeComponent(c);
    }

    void WakeComponent(Component c)
    {
        if (c is AudioSource src) { if (src.gameObject.activeInHierarchy) src.Wake(); return; } // play on awake
        if (c is not MonoBehaviour mb) return;
        if (!mb.gameObject.activeInHierarchy) return; // wakes on first activation
        if (!mb.awoken)
        {
            mb.awoken = true;
            behaviours.Add(mb);
            Call(mb, static b => b.Awake(), "Awake");
            if (mb.IsDestroyed || !mb.gameObject.activeInHierarchy) return;
        }
        if (mb.enabled && !mb.enabledCalled)
        {
            mb.enabledCalled = true;
            Call(mb, static b => b.OnEnable(), "OnEnable");
        }
        QueueStart(mb);
    }

    void QueueStart(MonoBehaviour mb)
    {
        if (mb.started || mb.startQueued || !mb.enabled) return;
        mb.startQueued = true;
        startQueue.Add(mb);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (active)
        {
            if (buildDepth > 0) return; // the build's end wakes them
            WalkWake(go);
        }
        else WalkDisable(go);
    }

    void WalkWake(GameObject go)
    {
        if (!go.activeSelf) return;
        foreach (var c in go.components.ToArray())
        {
            if (c is MonoBehaviour mb && !mb.IsDestroyed)
            {
                if (!mb.awoken) WakeComponent(mb);
                else if (mb.enabled && !mb.enabledCalled)
                {
                    mb.enabledCalled = true;
                    Call(mb, static b => b.OnEnable(), "OnEnable");
                    QueueStart(mb);
                }
            }
            else if (c is AudioSource src && !src.IsDestroyed) src.Wake();
        }
        foreach (var child in go.transform.children.ToArray()) WalkWake(child.gameObject);
    }

    void WalkDisable(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c is MonoBehaviour mb && mb.awoken)
            {
                Coroutines.StopAll(mb);
                if (mb.enabledCalled)
                {
                    mb.enabledCalled = false;
                    Call(mb, static b => b.OnDisable(), "OnDisable");
                }
            }
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) WalkDisable(child.gameObject);
    }

    internal void OnBehaviourEnabledChanged(MonoBehaviour mb)
    {
        if (!mb.awoken || mb.IsDestroyed || !mb.gameObject.activeInHierarchy) return;
        if (mb.enabled && !mb.enabledCalled)
        {
            mb.enabledCalled = true;
            Call(mb, static b => b.OnEnable(), "OnEnable");
            QueueStart(mb);
        }
        else if (!mb.enabled && mb.enabledCalled)
        {
            mb.enabledCalled = false;
            Call(mb, static b => b.OnDisable(), "OnDisable");
        }
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var list = startQueue.ToArray();
        startQueue.Clear();
        foreach (var mb in list)
        {
            mb.startQueued = false;
            if (mb.started || mb.IsDestroyed) continue;
            if (!mb.enabled || !mb.gameObject.activeInHierarchy) continue; // queued again when enabled
            mb.started = true;
            Call(mb, static b => b.Start(), "Start");
        }
    }

    void RunUpdates(bool late)
    {
        var n = behaviours.Count;
        for (var i = 0; i < n && i < behaviours.Count; i++)
        {
            var mb = behaviours[i];
            if (!mb.started || !mb.enabledCalled || mb.IsDestroyed) continue;
            if (late ? !mb.mask.lateUpdate : !mb.mask.update) continue;
            if (!mb.enabled || !mb.gameObject.activeInHierarchy) continue;
            try
            {
                if (late) mb.LateUpdate(); else mb.Update();
            }
            catch (Exception ex) { ReportException(ex, $"{(late ? "LateUpdate" : "Update")} of {mb.GetType().Name} on '{mb.name}'"); }
        }
    }

    void StepAnimators(float dt)
    {
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsDestroyed) { animators.RemoveAt(i--); continue; }
            if (a.enabled && a.gameObject.activeInHierarchy) a.Tick(dt);
        }
    }

    /// <summary>Behaviours in wake order, for broadcasts and dumps.</summary>
    internal IReadOnlyList<MonoBehaviour> Behaviours => behaviours;
    /// <summary>Every object in the world, shown or not (dumps, and tests that look over a whole scene).</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    internal void Call(MonoBehaviour mb, Action<MonoBehaviour> f, string what)
    {
        try { f(mb); }
        catch (Exception ex) { ReportException(ex, $"{what} of {mb.GetType().Name} on '{mb.name}'"); }
    }

    /// <summary>Game code's failures are logged as errors and the frame goes on.</summary>
    public void ReportException(Exception ex, string where)
    {
        var text = $"{ex.GetType().Name} in {where}: {ex.Message}";
        CaughtExceptions.Add(text + "\n" + ex.StackTrace);
        Log.Error(text);
    }

    // Destruction

    internal void QueueDestroy(EngineObject obj, float delay) => destroyQueue.Add((obj, TimeAsDouble + Math.Max(0, delay)));

    void ProcessDestroys()
    {
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, at) = destroyQueue[i];
            if (at > TimeAsDouble + 1e-9) continue;
            destroyQueue.RemoveAt(i--);
            DestroyNow(obj);
        }
        CompactBehaviours();
    }

    internal void CompactBehaviours()
    {
        if (!behavioursDirty) return;
        behavioursDirty = false;
        behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go, go.activeInHierarchy);
                go.transform.DetachFromParent();
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c, c.gameObject.activeInHierarchy);
                c.gameObject.RemoveComponent(c);
                break;
        }
    }

    void DestroyTree(GameObject go, bool wasActive)
    {
        foreach (var child in go.transform.children.ToArray())
            DestroyTree(child.gameObject, wasActive && child.gameObject.activeSelf);
        foreach (var c in go.components.ToArray()) DestroyComponent(c, wasActive);
        go.IsDestroyed = true;
        objects.Remove(go);
    }

    void DestroyComponent(Component c, bool wasActive)
    {
        if (c.IsDestroyed) return;
        if (c is MonoBehaviour mb && mb.awoken)
        {
            Coroutines.StopAll(mb);
            Invokes.Cancel(mb, null);
            if (mb.enabledCalled && wasActive)
            {
                mb.enabledCalled = false;
                Call(mb, static b => b.OnDisable(), "OnDisable");
            }
            Call(mb, static b => b.OnDestroy(), "OnDestroy");
            behavioursDirty = true; // compacted between frames, never under an iteration
        }
        Tweens.KillTarget(c);
        if (c is Transform t) Tweens.KillTarget(t.gameObject);
        if (c is AudioSource src) src.Stop();
        if (c is Camera cam) cameras.Remove(cam); // every scene brings its own camera
        c.IsDestroyed = true;
    }

    /// <summary>Destroys every world object that does not survive scene loads.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in objects.ToArray())
            if (!go.IsDestroyed && go.transform.parent == null && !go.SurvivesSceneLoads) DestroyNow(go);
    }

    // Lookup

    internal GameObject? FindObject(string nameOrPath)
    {
        var byPath = nameOrPath.Contains('/');
        foreach (var go in objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            if (byPath ? go.Path == nameOrPath || go.Path.EndsWith("/" + nameOrPath, StringComparison.Ordinal) : go.name == nameOrPath) return go;
        }
        return null;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // Application notifications

    public void SendPause(bool paused)
    {
        foreach (var mb in behaviours.ToArray())
            if (mb.isActiveAndEnabled) Call(mb, b => b.OnApplicationPause(paused), "OnApplicationPause");
        foreach (var mb in behaviours.ToArray())
            if (mb.isActiveAndEnabled) Call(mb, b => b.OnApplicationFocus(!paused), "OnApplicationFocus");
        Platform.RaisePause(paused);
    }

    /// <summary>A normal quit: every behaviour hears it, then the store is saved.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var mb in behaviours.ToArray())
            if (mb.isActiveAndEnabled) Call(mb, static b => b.OnApplicationQuit(), "OnApplicationQuit");
        Platform.RaiseQuitting();
        Store.Save();
        // Saves are written off the main thread; the quit waits for the last one, within a bound.
        if (!Store.Flush())
            Log.Warning($"prefs: the last save of {Store.FilePath} was still being written {Store.FlushLimit.TotalSeconds:0.#} s into the quit; the file holds it or the save before it");
        Log.Info("quit");
        HasQuit = true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Store.Flush(); // a save not followed by a quit still reaches the disk
        Log.Dispose();
        Mixer.Dispose();
        Registry.Clear();
        if (current.Value == this) current.Value = null;
    }
}

public readonly struct BuildScope : IDisposable
{
    readonly Runtime rt;
    internal BuildScope(Runtime rt) { this.rt = rt; }
    public void Dispose() => rt.EndBuild();
}

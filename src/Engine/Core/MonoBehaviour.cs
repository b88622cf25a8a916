// MonoBehaviour: the scriptable behaviour. Lifecycle, in order, for a behaviour on an active object:
//   Awake (when added, or at the end of the scene build that made it) -> OnEnable -> Start (once,
//   before its first Update) -> per frame: Update, then resumed tasks and delayed calls, then
//   LateUpdate after every Update of the frame -> OnDisable -> OnDestroy.
// Deactivating the object stops its tasks; disabling only the behaviour does not.
// Threads: the main thread only; the table of which lifecycle methods a type overrides is shared
// by every runtime in the process and locked.
// Depends on: the runtime's CoroutineScheduler and InvokeScheduler.
using System.Collections;

namespace MixCrew.Engine;

public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken, started, enabledCalled, startQueued;
    internal readonly LifecycleMask mask;

    protected MonoBehaviour() { mask = LifecycleMask.For(GetType()); }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerStay2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>The pointer went down over this object's collider.</summary>
    public virtual void OnMouseDown() { }
    /// <summary>The pointer went up after a press on this object, wherever it is now.</summary>
    public virtual void OnMouseUp() { }
    /// <summary>Each frame while a press on this object is held.</summary>
    public virtual void OnMouseDrag() { }

    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    private protected override void OnEnabledChanged() => Runtime.Current?.OnBehaviourEnabledChanged(this);

    // Resumable tasks

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Require().Coroutines.Start(this, routine);

    public Coroutine StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{GetType().Name} on '{name}' has no task method '{methodName}'");
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    /// <summary>Starts a task like StartCoroutine but hands back no handle: nobody can stop or await
    /// this one task later, so its record goes back to a pool when it ends and the next start reuses it.
    /// StopAllCoroutines and deactivation still stop it.</summary>
    public void RunCoroutine(IEnumerator routine) => Runtime.Require().Coroutines.Start(this, routine, pooled: true);

    public void StopCoroutine(Coroutine? handle)
    {
        if (handle != null) Runtime.Current?.Coroutines.Stop(handle);
    }

    public void StopAllCoroutines() => Runtime.Current?.Coroutines.StopAll(this);

    // Delayed calls by method name

    public void Invoke(string methodName, float time) => Runtime.Require().Invokes.Add(this, methodName, time, -1);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Runtime.Require().Invokes.Add(this, methodName, time, repeatRate);
    public void CancelInvoke() => Runtime.Current?.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current?.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current?.Invokes.IsInvoking(this, methodName) ?? false;

    public static void print(object message) => Debug.Log(message);
}

/// <summary>Which lifecycle methods a behaviour type overrides, so empty ones cost nothing per frame.</summary>
internal sealed class LifecycleMask
{
    static readonly Dictionary<Type, LifecycleMask> cache = new();
    public bool update, lateUpdate, mouseDrag, mouseButton, triggers;

    public static LifecycleMask For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = new LifecycleMask
            {
                update = Overrides(t, nameof(MonoBehaviour.Update)),
                lateUpdate = Overrides(t, nameof(MonoBehaviour.LateUpdate)),
                mouseDrag = Overrides(t, nameof(MonoBehaviour.OnMouseDrag)),
                mouseButton = Overrides(t, nameof(MonoBehaviour.OnMouseDown)) || Overrides(t, nameof(MonoBehaviour.OnMouseUp)),
                triggers = Overrides(t, nameof(MonoBehaviour.OnTriggerEnter2D), typeof(Collider2D))
                        || Overrides(t, nameof(MonoBehaviour.OnTriggerStay2D), typeof(Collider2D))
                        || Overrides(t, nameof(MonoBehaviour.OnTriggerExit2D), typeof(Collider2D)),
            };
            cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method, params Type[] args)
    {
        var mi = t.GetMethod(method, args);
        return mi != null && mi.DeclaringType != typeof(MonoBehaviour);
    }
}

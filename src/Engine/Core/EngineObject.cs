// EngineObject: the base of everything the runtime owns (game objects and components).
// Destroy is deferred to the end of the frame; a destroyed object reads as absent through Exists().
// Threads: the main thread only.
// Depends on: the current Runtime (its list of deferred destroys).
namespace MixCrew.Engine;

public abstract class EngineObject
{
    string _name = "";

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the runtime has really destroyed the object (end of the frame of Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marks the object to be destroyed at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Require().QueueDestroy(obj, 0);
    }

    /// <summary>Destroys the object after the given delay in seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Require().QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once, running its OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Require().DestroyNow(obj);
    }

    /// <summary>Keeps the root of the object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.SurvivesSceneLoads = true;
    }

    /// <summary>Copies a game object (a template or a live object) into the world with all its components.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent);

    public static T Instantiate<T>(T original, Vector3 position, Transform? parent = null) where T : EngineObject
    {
        var copy = ObjectCloner.Instantiate(original, parent);
        var t = copy as Transform ?? (copy as GameObject)?.transform ?? (copy as Component)!.transform;
        t.position = position;
        return copy;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one existence test: not null and not destroyed.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

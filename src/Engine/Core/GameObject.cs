// GameObject: a named node of the scene tree with a tag, an active flag and components.
// Objects made through the constructor live in the world of the current runtime; objects made with
// CreateTemplate are templates (like prefab assets): they run no lifecycle until instantiated.
// Threads: the main thread only.
// Depends on: the current Runtime (its world), Component, Transform and ObjectCloner.
namespace MixCrew.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    bool _activeSelf = true;

    public Transform transform { get; private set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>False for templates: their components get no Awake, Start or Update.</summary>
    public bool IsInWorld { get; internal set; }

    /// <summary>The scene this object was made in, or "DontDestroyOnLoad" for survivors.</summary>
    public string sceneName { get; internal set; } = "";

    internal bool SurvivesSceneLoads { get; set; }

    /// <summary>Position in hierarchy order, as last numbered by DrawOrder.Stamp.</summary>
    internal int hierarchyIndex;

    public GameObject(string name = "GameObject") : this(name, null, inWorld: true, ui: false) { }

    /// <summary>Makes a child of the given parent (a template parent makes a template child).</summary>
    public GameObject(string name, Transform? parent, bool ui = false) : this(name, parent, parent?.gameObject.IsInWorld ?? true, ui) { }

    GameObject(string name, Transform? parent, bool inWorld, bool ui)
    {
        this.name = name;
        IsInWorld = inWorld;
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (inWorld)
        {
            var rt = Runtime.Require();
            sceneName = rt.Scenes.activeSceneName;
            rt.RegisterObject(this);
        }
        if (parent != null) transform.SetParent(parent, false);
    }

    /// <summary>A template object outside the world; Instantiate makes live copies of it.</summary>
    public static GameObject CreateTemplate(string name, bool ui = false) => new(name, null, inWorld: false, ui);

    /// <summary>A game object whose transform is a RectTransform (a screen widget).</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        if (!IsInWorld) return;
        var isActive = activeInHierarchy;
        if (wasActive != isActive) Runtime.Require().OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added to '{name}'");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{name}'");
        if (c is Transform) throw new InvalidOperationException($"'{name}' already has a transform");
        c.Attach(this);
        components.Add(c);
        if (IsInWorld) Runtime.Require().OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && IsInWorld) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The object's path from its root, "Root/Child/Grandchild".</summary>
    public string Path => transform.parent == null ? name : transform.parent.gameObject.Path + "/" + name;

    /// <summary>Finds an active world object by name or by path ("A/B").</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Require().FindObject(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Require().FindObjectWithTag(tag);
}

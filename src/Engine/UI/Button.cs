// Button: runs its listeners when a press that began on it is released over it.
namespace MixCrew.Engine;

public sealed class UnityEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>A new event with the same listeners (Instantiate gives each copy its own).</summary>
    internal UnityEvent Copy()
    {
        var e = new UnityEvent();
        e.listeners.AddRange(listeners);
        return e;
    }

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex)
            {
                if (Runtime.Current is { } rt) rt.ReportException(ex, "button listener"); else throw;
            }
        }
    }
}

public sealed class Button : Behaviour
{
    public readonly UnityEvent onClick = new();
    public bool interactable = true;
    internal bool pressed;

    public bool IsPressed => pressed;

    internal bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Runs the listeners as a tap would (tests and keyboard shortcuts use it).</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

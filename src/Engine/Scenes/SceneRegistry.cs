// SceneRegistry: scenes are built by registered builders by name. A load swaps on a later frame:
// everything not marked to survive is destroyed, the builder runs inside a build scope (so the new
// objects wake after their fields are filled), and time since level load restarts at 0.
// Threads: the main thread.
// Depends on: the Runtime (its world and its clock).
namespace MixCrew.Engine;

public sealed class SceneRegistry
{
    readonly Runtime rt;
    readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    AsyncOperation? pending;
    string? pendingName;

    public string activeSceneName { get; private set; } = "";

    internal SceneRegistry(Runtime rt) { this.rt = rt; }

    public IReadOnlyList<string> Names => order;

    public void Register(string name, Action builder)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = builder;
    }

    public AsyncOperation LoadAsync(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered (known: {string.Join(", ", order)})", nameof(name));
        var op = new AsyncOperation();
        if (pending != null) rt.Log.Warning($"scene load '{pendingName}' replaced by '{name}' before it happened");
        pending = op;
        pendingName = name;
        return op;
    }

    /// <summary>Builds the first scene at once (the host's start), with no swap frame.</summary>
    public void LoadNow(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered (known: {string.Join(", ", order)})", nameof(name));
        Swap(name);
    }

    internal void ProcessPendingLoad()
    {
        if (pending == null) return;
        var op = pending; var name = pendingName!;
        pending = null; pendingName = null;
        op.progress = 0.9f;
        Swap(name);
        op.progress = 1f;
        op.isDone = true;
        op.RaiseCompleted();
    }

    void Swap(string name)
    {
        rt.DestroySceneObjects();
        rt.CompactBehaviours();
        activeSceneName = name;
        rt.LevelLoadTime = rt.TimeAsDouble;
        using (rt.BeginBuild())
        {
            try { builders[name](); }
            catch (Exception ex) { rt.ReportException(ex, $"building scene '{name}'"); }
        }
        rt.Log.Info($"scene '{name}' loaded");
    }
}

public sealed class AsyncOperation : YieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;

    internal void RaiseCompleted() => completed?.Invoke(this);

    WaitUntil? wait;
    internal CustomYieldInstruction AsWait() => wait ??= new WaitUntil(() => isDone);
}

public static class SceneManager
{
    public static AsyncOperation LoadSceneAsync(string name) => Runtime.Require().Scenes.LoadAsync(name);
    public static void LoadScene(string name) => Runtime.Require().Scenes.LoadAsync(name);
    public static string ActiveSceneName => Runtime.Require().Scenes.activeSceneName;
}

// CoreStage: a headless runtime with one scene "S" built from the given builder, and a journal that
// recording behaviours write their lifecycle calls into ("name.Awake", "name.Update@3", ...).
namespace MixCrew.Engine.Tests.Core;

internal sealed class CoreStage : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public CoreStage(Action? build = null, int fps = 60, int width = 540, int height = 1170)
    {
        Host = new HeadlessHost(new RuntimeOptions { FixedFps = fps, ScreenWidth = width, ScreenHeight = height, LogToConsole = false });
        Host.RegisterScene("S", build ?? (() => { }));
        Host.Start("S");
    }

    public void Frames(int n) => Host.StepFrames(n);

    public List<string> Errors => Host.LogTexts(LogLevel.Error).ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>What the recording behaviours saw, in order: one list per runtime, so tests running side by
/// side keep their own.</summary>
internal static class Journal
{
    sealed class Kept { public readonly List<string> lines = new(); }

    public static List<string> Lines => RuntimeRegistry.Local<Kept>().lines;
    public static void Clear() => Lines.Clear();
    public static void Add(string line) => Lines.Add(line);
    /// <summary>The lines of one-off calls, without the per-frame Update and LateUpdate lines.</summary>
    public static List<string> WithoutFrames() => Lines.Where(l => !l.Contains('@')).ToList();
}

/// <summary>Writes every lifecycle call of its object into the journal; per-frame calls carry the frame.</summary>
internal class Recorder : MonoBehaviour
{
    public override void Awake() => Journal.Add($"{name}.Awake");
    public override void OnEnable() => Journal.Add($"{name}.OnEnable");
    public override void Start() => Journal.Add($"{name}.Start");
    public override void Update() => Journal.Add($"{name}.Update@{Time.frameCount}");
    public override void LateUpdate() => Journal.Add($"{name}.LateUpdate@{Time.frameCount}");
    public override void OnDisable() => Journal.Add($"{name}.OnDisable");
    public override void OnDestroy() => Journal.Add($"{name}.OnDestroy");
}

/// <summary>A behaviour with no per-frame calls of its own, to host tasks and delayed calls.</summary>
internal sealed class TaskHost : MonoBehaviour
{
    public int pings, pongs;
    void Ping() => pings++;
    void Pong() => pongs++;
}

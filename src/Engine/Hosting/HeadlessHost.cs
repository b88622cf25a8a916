// HeadlessHost: the runtime with no window and no sound device, run by the game loop on a virtual
// clock that steps a fixed 1/fps per frame as fast as it can (FixedStepClock), or on a clock it is
// given. Tests drive it: step frames or seconds, press the pointer at screen points, press keys,
// pause, resume and quit, then read the log, the store and the mixer's output.
// Threads: the thread that drives it is the runtime's main thread.
// Depends on: Runtime, GameLoop and FixedStepClock.
namespace MixCrew.Engine;

public sealed class HeadlessHost : IDisposable
{
    readonly bool ownsDataDir;
    readonly GameLoop loop;

    public Runtime Runtime { get; }
    public int Fps { get; }

    /// <summary>Makes a runtime; with no data folder given, a fresh temporary one that is removed on dispose.</summary>
    public HeadlessHost(RuntimeOptions? options = null) : this(options, null) { }

    /// <summary>A runtime whose frames take their times from the given clock (none: 1/fps each; with a
    /// clock, a frame rate of 0 in the options says it is not a fixed step).</summary>
    public HeadlessHost(RuntimeOptions? options, IFrameClock? clock)
    {
        options ??= new RuntimeOptions { LogToConsole = false };
        if (options.FixedFps <= 0 && clock == null) options.FixedFps = 60;
        if (string.IsNullOrEmpty(options.DataDir) || options.DataDir == new RuntimeOptions().DataDir)
        {
            options.DataDir = Path.Combine(Path.GetTempPath(), "mixcrew-test-" + Guid.NewGuid().ToString("N")[..12]);
            ownsDataDir = true;
        }
        Runtime = new Runtime(options);
        Fps = options.FixedFps;
        loop = new GameLoop(Runtime, clock ?? new FixedStepClock(Fps));
    }

    /// <summary>The clock that times the frames.</summary>
    public IFrameClock Clock => loop.Clock;

    public static HeadlessHost InFolder(string dataDir, int fps = 60, int seed = 0, bool logToConsole = false)
        => new(new RuntimeOptions { DataDir = dataDir, FixedFps = fps, Seed = seed, LogToConsole = logToConsole });

    public string DataDir => Runtime.Options.DataDir;
    public double Time => Runtime.TimeAsDouble;
    public long Frame => Runtime.FrameCount;

    public void RegisterScene(string name, Action builder) => Runtime.Scenes.Register(name, builder);

    /// <summary>Builds the first scene at once.</summary>
    public void Start(string firstScene) => Runtime.Scenes.LoadNow(firstScene);

    /// <summary>Steps frames; a quit that game code asked for (Application.Quit) is carried out after its frame.</summary>
    public void StepFrames(int n) => loop.RunFrames(n);

    void StepOnce() => loop.Pass();

    /// <summary>Steps whole frames until at least the given game time has passed.</summary>
    public void Advance(double seconds)
    {
        var target = Runtime.TimeAsDouble + seconds;
        while (Runtime.TimeAsDouble + 1e-9 < target && !Runtime.HasQuit) StepOnce();
    }

    /// <summary>Steps until the condition holds; fails with the given description after maxSeconds.</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds, string what = "condition")
    {
        var limit = Runtime.TimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Runtime.TimeAsDouble > limit || Runtime.HasQuit)
                throw new TimeoutException($"{what} did not hold within {maxSeconds} s of game time (now {Runtime.TimeAsDouble:0.000} s)");
            StepOnce();
        }
    }

    // Input: screen pixels, origin top-left, y down.

    public void PointerDown(float x, float y) => Runtime.Input.QueuePointerDown(x, y);
    public void PointerMove(float x, float y) => Runtime.Input.QueuePointerMove(x, y);
    public void PointerUp(float x, float y) => Runtime.Input.QueuePointerUp(x, y);

    /// <summary>Press and release at one point, a frame apart.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y); StepFrames(1);
        PointerUp(x, y); StepFrames(1);
    }

    public void Tap(Vector2 p) => Tap(p.x, p.y);

    /// <summary>Press at one point, move in steps (one frame each) to another, hold, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 20, int holdFrames = 2)
    {
        PointerDown(from.x, from.y); StepFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            PointerMove(p.x, p.y); StepFrames(1);
        }
        StepFrames(holdFrames);
        PointerUp(to.x, to.y); StepFrames(1);
    }

    public void KeyDown(KeyCode k) => Runtime.Input.QueueKeyDown(k);
    public void KeyUp(KeyCode k) => Runtime.Input.QueueKeyUp(k);

    /// <summary>Types characters, as a keyboard layout sends them, and runs the frame that reads them.</summary>
    public void Type(string text)
    {
        Runtime.Input.QueueText(text);
        StepFrames(1);
    }

    /// <summary>Drops files on the window and runs the frame that sees them.</summary>
    public void Drop(params string[] paths)
    {
        Runtime.Input.QueueDrop(paths);
        StepFrames(1);
    }

    public void PressKey(KeyCode k)
    {
        KeyDown(k); StepFrames(1);
        KeyUp(k); StepFrames(1);
    }

    public void Pause() => Runtime.SendPause(true);
    public void Resume() => Runtime.SendPause(false);
    public void Quit() => Runtime.Quit();

    // Finding things a player can touch

    public GameObject Find(string nameOrPath) => GameObject.Find(nameOrPath)
        ?? throw new InvalidOperationException($"no active object '{nameOrPath}' in scene '{Runtime.Scenes.activeSceneName}'");

    /// <summary>The screen point at the centre of a widget or of a world object.</summary>
    public Vector2 ScreenPointOf(string nameOrPath) => ScreenPointOf(Find(nameOrPath));

    /// <summary>A widget's rectangle on the screen in pixels (top-left, y down).</summary>
    public static Rect ScreenRect(GameObject widget) => UiSystem.ScreenRect((RectTransform)widget.transform);

    public static Vector2 ScreenPointOf(GameObject go)
    {
        if (go.transform is RectTransform rt && go.GetComponentInParent<Canvas>() != null) return UiSystem.ScreenRect(rt).center;
        var cam = Camera.main ?? throw new InvalidOperationException("no camera to place a world object on screen");
        return cam.WorldToScreenPoint(go.transform.position);
    }

    public void TapObject(string nameOrPath) => Tap(ScreenPointOf(nameOrPath));

    public IReadOnlyList<LogLine> LogLines => Runtime.Log.Lines;
    public IEnumerable<string> LogTexts(LogLevel? level = null) => Runtime.Log.Texts(level);

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

// Time: the game clock. Headless and with a fixed step each frame lasts exactly 1/N s.
// Threads: the main thread.
// Depends on: the current Runtime's clock.
namespace MixCrew.Engine;

public static class Time
{
    static Runtime R => Runtime.Require();

    public static float deltaTime => (float)(R.DeltaTime * R.TimeScale);
    public static float unscaledDeltaTime => (float)R.DeltaTime;
    public static float time => (float)R.TimeAsDouble;
    public static double timeAsDouble => R.TimeAsDouble;
    public static float timeSinceLevelLoad => (float)(R.TimeAsDouble - R.LevelLoadTime);
    public static int frameCount => (int)R.FrameCount;
    public static float timeScale { get => R.TimeScale; set => R.TimeScale = value; }
    public static float realtimeSinceStartup => (float)R.TimeAsDouble;

    /// <summary>The exact time of the current step: inside a task resumed from a timed wait, its deadline.</summary>
    public static double logicalTime => R.LogicalTime;
}

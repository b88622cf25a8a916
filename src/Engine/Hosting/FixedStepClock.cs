// FixedStepClock: exactly 1/fps of game time per frame, with no waiting: the headless host's clock.
// Threads: the main thread.
// Depends on: nothing.
namespace MixCrew.Engine;

public sealed class FixedStepClock : IFrameClock
{
    public int Fps { get; }

    public FixedStepClock(int fps)
    {
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), fps, "a fixed step needs a positive frame rate");
        Fps = fps;
    }

    public double Wait(Runtime rt) => 0;

    public FrameTime Next(Runtime rt) => FrameTime.Fixed(rt.FrameCount + 1, Fps);
}

// LandingStepClock: 1/fps of game time per frame with no waiting, like FixedStepClock, except that
// whoever steers it (Landing) may name the time of the next frame: shorter, to land a frame on the very
// time something must happen, or longer, to keep a gap that must hold no frame. An offline replay of a
// play made at real time uses it to put each move on the frame time it had in the play.
// Threads: the main thread.
// Depends on: nothing.
namespace MixCrew.Engine;

public sealed class LandingStepClock : IFrameClock
{
    public int Fps { get; }

    /// <summary>Given the present time and the ordinary next frame's, the time the next frame gets
    /// (one not after the present is ignored); none: ordinary steps.</summary>
    public Func<double, double, double>? Landing { get; set; }

    public LandingStepClock(int fps)
    {
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), fps, "a step needs a positive frame rate");
        Fps = fps;
    }

    public double Wait(Runtime rt) => 0;

    public FrameTime Next(Runtime rt)
    {
        var now = rt.TimeAsDouble;
        var next = now + 1.0 / Fps;
        if (Landing is { } land && land(now, next) is var at && at > now) next = at;
        return new FrameTime(next, next - now, true);
    }
}

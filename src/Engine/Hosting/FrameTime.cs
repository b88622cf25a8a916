// FrameTime: what a clock gives one engine frame: its game time, its length, and whether it is a
// fixed step (a fixed-step frame waits for the services' frame barriers, so a run is repeatable).
// Depends on: nothing.
namespace MixCrew.Engine;

public readonly record struct FrameTime(double Time, double Delta, bool FixedStep)
{
    /// <summary>Frame number <paramref name="frame"/> of a fixed step: exactly frame/fps, never a sum of steps.</summary>
    public static FrameTime Fixed(long frame, int fps) => new((double)frame / fps, 1.0 / fps, true);

    /// <summary>A frame of real length dt after <paramref name="now"/>, at most maxStep long (a stall does not fast-forward the game).</summary>
    public static FrameTime Real(double now, double dt, double maxStep)
    {
        var delta = Math.Clamp(dt, 0, maxStep);
        return new(now + delta, delta, false);
    }
}

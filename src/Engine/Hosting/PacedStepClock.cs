// PacedStepClock: a fixed step in a window. Each frame is exactly 1/fps of game time; FramePacer
// decides when it runs: Lead ahead of the sound device's play position once the device plays, on the
// wall clock until then (and without a device).
// Threads: the main thread.
// Depends on: FramePacer.
namespace MixCrew.Engine;

public sealed class PacedStepClock : IFrameClock
{
    readonly FramePacer pacer = new();
    readonly Func<double> wall;
    readonly IDeviceClock? device;

    public int Fps { get; }

    /// <param name="wall">Seconds on the wall clock (any origin).</param>
    /// <param name="device">The sound device, or null without one.</param>
    public PacedStepClock(int fps, Func<double> wall, IDeviceClock? device)
    {
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), fps, "a fixed step needs a positive frame rate");
        Fps = fps;
        this.wall = wall;
        this.device = device;
    }

    public double Wait(Runtime rt) => pacer.Wait((double)(rt.FrameCount + 1) / Fps, wall(), device?.PlayTime);

    public FrameTime Next(Runtime rt) => FrameTime.Fixed(rt.FrameCount + 1, Fps);
}

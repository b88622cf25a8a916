// RealTimeClock: each frame gets the wall time since the last one, at most MaxFrameSeconds. With a
// sound device the step is steered towards the device's clock (ClockSteering); until the device pulls,
// the mixer renders on the game clock, so the steering sees no lead and the clock keeps wall time.
// Threads: the main thread.
// Depends on: ClockSteering and the mixer's latency.
// Tuning: MaxFrameSeconds (the runtime's option, 0.1 s by default).
namespace MixCrew.Engine;

public sealed class RealTimeClock : IFrameClock
{
    static readonly double Latency = AudioMixer.LatencySamples / (double)AudioMixer.SampleRate;

    readonly Func<double> wall;
    readonly IDeviceClock? device;
    double last;

    /// <param name="wall">Seconds on the wall clock (any origin).</param>
    /// <param name="device">The sound device, or null without one.</param>
    public RealTimeClock(Func<double> wall, IDeviceClock? device)
    {
        this.wall = wall;
        this.device = device;
        last = wall(); // the first frame counts from here: make the clock as the loop begins
    }

    public double Wait(Runtime rt) => 0;

    public FrameTime Next(Runtime rt)
    {
        var now = wall();
        var realDt = now - last;
        last = now;
        var max = rt.Options.MaxFrameSeconds;
        var dt = device != null ? ClockSteering.Step(realDt, rt.TimeAsDouble, device.RenderedTime, Latency, max) : realDt;
        return FrameTime.Real(rt.TimeAsDouble, dt, max);
    }
}

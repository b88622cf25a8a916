// ClockSteering: the game clock of a window without a fixed step follows the sound device's clock.
// Each frame gets its real duration, scaled by how far the game is from the samples the device has
// rendered: a game ahead of the device slows (down to standing still), a game behind it speeds up,
// and a game that has fallen more than the mixer's latency behind jumps forward at once, so a sound
// requested now is never due on a sample that has already been played. Until the device starts
// pulling, the mixer renders on the game clock, so the device time given is the game's own and the
// clock keeps wall time.
// Threads: the main thread.
// Depends on: the mixer's latency and the device's rendered samples, handed in.
// Tuning: Span 0.25 s (a lead of that much doubles or stops the clock).
namespace MixCrew.Engine;

public static class ClockSteering
{
    /// <summary>Seconds of clock difference that bring the rate to 0 or 2.</summary>
    public const double Span = 0.25;

    /// <summary>The game-time step for a frame. deviceTime is the device's rendered frames in seconds;
    /// latency is how far after its request a sound starts; maxStep caps one frame.</summary>
    public static double Step(double realDt, double gameTime, double deviceTime, double latency, double maxStep)
    {
        if (realDt <= 0) return 0;
        var lead = deviceTime - gameTime; // > 0: the device is ahead of the game
        var rate = 1.0 + Math.Clamp(lead / Span, -1.0, 1.0);
        var dt = realDt * rate;
        var next = gameTime + dt;
        // Requests made during the next frame must still be ahead of what the device has played.
        if (deviceTime + realDt - next > latency) dt = deviceTime + realDt - gameTime - latency / 2;
        return Math.Clamp(dt, 0, maxStep);
    }
}

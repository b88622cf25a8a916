// IFrameClock: when the next frame may run and what time it gets. The loop asks Wait first and,
// once that is 0 or less, takes the frame's time from Next.
//   FixedStepClock: 1/fps per frame, as fast as the loop goes (headless, tests);
//   PacedStepClock: 1/fps per frame, paced to the sound device or the wall clock (a window with --fps);
//   RealTimeClock: real frame lengths, steered to follow the sound device (a window).
// Threads: the main thread.
namespace MixCrew.Engine;

public interface IFrameClock
{
    /// <summary>Seconds until the next frame is due; 0 or less: now.</summary>
    double Wait(Runtime rt);

    /// <summary>The time of the frame that runs now.</summary>
    FrameTime Next(Runtime rt);
}

/// <summary>The sound device as a clock: what it has played and what the mixer has rendered for it.</summary>
public interface IDeviceClock
{
    /// <summary>Seconds the device has played, smooth between its buffers; null until it has taken one from the mixer.</summary>
    double? PlayTime { get; }

    /// <summary>Seconds of sound the mixer has rendered: what the device has taken once it plays, the game clock's rendering before.</summary>
    double RenderedTime { get; }
}

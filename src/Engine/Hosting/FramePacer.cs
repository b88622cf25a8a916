// FramePacer: when a fixed-step frame may run in a window. Game time is exactly 1/fps per frame, so
// the only freedom is when each frame happens; it is spent keeping the game just ahead of the sound
// device, so a sound requested on a frame is never due on a sample the device has already taken,
// and sound and picture stay together:
//   - with a device that is playing: a frame runs once the device's play position is within Lead of
//     the frame's time; a game behind the device runs its frames back to back until it is level.
//     Lead is wide enough to ride out a scene load or a screenshot (100-200 ms on one frame): a game
//     only a few milliseconds ahead fell behind on such a frame, and the volume steps of a fade on
//     the frames after it landed late, so two runs of one input recorded different samples. The
//     cost is that the picture runs that much ahead of the sound, in fixed-step runs only. A device
//     that stops pulling (a sound server starved of processor time) must not stop the game with it:
//     while its play position stands still, the frames go on at real time from where it stood, and
//     the device, once it pulls again, brings its mixer up to the game (SoundDevice);
//   - with no device, or one that has not yet taken a buffer from the mixer (that can take a second or
//     two; the device clock gives no play time until then): frames run on the wall clock, frame k at
//     start + k/fps; after a stall of more than MaxLag the schedule moves on instead of racing to
//     catch up.
// Threads: the main thread.
// Depends on: the sound device's play position and the wall clock, handed in.
// Tuning: Lead 0.2 s, MaxLag 0.25 s.
namespace MixCrew.Engine;

public sealed class FramePacer
{
    /// <summary>How far the game runs ahead of the device's play position.</summary>
    public const double Lead = 0.2;
    public const double MaxLag = 0.25;

    double wallOffset = double.NaN;
    double lastPlay = double.NaN, lastMoved;

    /// <summary>Seconds to wait before the frame whose game time is nextTime may run (0 or less: now).
    /// wall: seconds since the loop began; playTime: the playing device's position in seconds, null without one.</summary>
    public double Wait(double nextTime, double wall, double? playTime)
    {
        if (playTime is { } play)
        {
            if (play != lastPlay) { lastPlay = play; lastMoved = wall; }
            else play += wall - lastMoved;
            return nextTime - Lead - play;
        }
        if (double.IsNaN(wallOffset)) wallOffset = wall - nextTime; // the schedule starts at the first frame
        var due = wallOffset + nextTime;
        if (wall - due > MaxLag)
        {
            wallOffset = wall - nextTime;
            due = wall;
        }
        return due - wall;
    }
}

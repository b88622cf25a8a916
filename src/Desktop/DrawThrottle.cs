// DrawThrottle: how often the window draws while nobody looks at it. Minimised or hidden, it draws
// nothing; after it lost the focus it draws a few pictures a second (the mix plays on, and a window
// beside the player's work may still be glanced at); otherwise every frame. Only drawing is throttled:
// the engine's frames, input and the sound device keep their own rate.
using Raylib_cs;

namespace MixCrew.Desktop;

internal sealed class DrawThrottle
{
    /// <summary>The window flags throttling needs: without AlwaysRunWindow the window library blocks
    /// every frame of a minimised window until the next window event, which stops the game clock, the
    /// mixer's commands and even a quit signal for as long as the window stays down.</summary>
    public const ConfigFlags WindowFlags = ConfigFlags.AlwaysRunWindow;

    /// <summary>Seconds between pictures of a window that lost the focus.</summary>
    public const double UnfocusedInterval = 0.1;

    double lastDrawn = double.NegativeInfinity;
    bool wasShown = true;

    /// <summary>Whether the frame at wall time <paramref name="now"/> (seconds) is drawn.</summary>
    public bool ShouldDraw(double now, bool shown, bool focusLost)
    {
        var reappeared = shown && !wasShown;
        wasShown = shown;
        if (!shown) return false;
        // Back on screen: its pixels may be gone, so draw at once.
        if (focusLost && !reappeared && now - lastDrawn < UnfocusedInterval) return false;
        lastDrawn = now;
        return true;
    }
}

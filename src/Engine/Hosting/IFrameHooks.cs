// IFrameHooks: what the run around the loop does each frame (the command line's scripted input,
// screenshots and scene dumps).
// Threads: the main thread.
namespace MixCrew.Engine;

public interface IFrameHooks
{
    /// <summary>Before the frame whose game time will be nextTime.</summary>
    void BeforeFrame(Runtime rt, double nextTime);

    /// <summary>After the frame is drawn: the PNG files to take of it (only a host that draws asks).</summary>
    IReadOnlyList<string> ScreenshotsDue(Runtime rt);

    /// <summary>After the frame, before the loop's quit check.</summary>
    void AfterFrame(Runtime rt);
}

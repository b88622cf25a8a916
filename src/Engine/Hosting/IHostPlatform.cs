// IHostPlatform: what a host plugs into the loop around the engine frame: its window and input (or
// none), its waits, and what it does with a finished frame (hand the mixer to the sound device, draw,
// take screenshots). NoWindow is the headless one: no window, no input but what tests queue, no drawing.
// Threads: the main thread.
namespace MixCrew.Engine;

public interface IHostPlatform
{
    /// <summary>Window events and input for the coming frame; false when the window was closed.</summary>
    bool Poll(Runtime rt);

    /// <summary>The next frame is not due for a while: wait the given seconds, keeping the window answering.</summary>
    void Idle(Runtime rt, double seconds);

    /// <summary>Waits the last moments before a due frame.</summary>
    void Wait(double seconds);

    /// <summary>Right before the engine frame runs.</summary>
    void FrameStarting(Runtime rt);

    /// <summary>After the engine frame: what the host does with it (drawing, the screenshots the hooks ask for).</summary>
    void FrameDone(Runtime rt, IFrameHooks hooks);
}

public sealed class NoWindow : IHostPlatform
{
    public static readonly NoWindow Instance = new();

    NoWindow() { }

    public bool Poll(Runtime rt) => true;
    public void Idle(Runtime rt, double seconds) => Wait(seconds);
    public void Wait(double seconds) { if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds)); }
    public void FrameStarting(Runtime rt) { }
    public void FrameDone(Runtime rt, IFrameHooks hooks) { }
}

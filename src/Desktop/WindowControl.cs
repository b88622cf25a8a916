// WindowControl: the window's size and state around the game. It opens the window at its chosen place
// (WindowPlacement, WindowMemory), keeps the engine's virtual screen equal to the framebuffer (so the
// canvas scaler and the stage camera adapt to every resize, and on a monitor with a scale factor the
// game draws at the framebuffer's own pixels, sharp), maps the mouse into those pixels, toggles a
// borderless full-screen window on F11, shows a hand cursor over what the pointer can press, and at
// the end remembers the last windowed placement.
//
// Window units: on X11 and Windows a window is measured in the monitor's own pixels, so the
// framebuffer already has them; only macOS measures windows in points, and there the framebuffer
// must be asked for at the display's scale (Raylib's high-DPI flag). On X11 that flag scales the
// window a second time and misreports the framebuffer, so it is left off there.
using Raylib_cs;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed class WindowControl
{
    readonly WindowMemory? memory;
    readonly int aspectW, aspectH;
    readonly bool fit;
    WindowBounds? windowed;
    bool handCursor;
    int screenW, screenH;

    /// <param name="memory">Where the placement is remembered; none: neither read nor written.</param>
    /// <param name="fit">Place the window by the monitor and the memory (else it keeps the size it was
    /// opened with, where the window manager puts it).</param>
    public WindowControl(WindowMemory? memory, bool fit, int aspectW, int aspectH)
    {
        this.memory = memory;
        this.fit = fit;
        this.aspectW = aspectW;
        this.aspectH = aspectH;
    }

    /// <summary>Windows are measured in points, not pixels (macOS).</summary>
    public static readonly bool PointUnits = OperatingSystem.IsMacOS();

    /// <summary>The window flags to create the window with: hidden until placed.</summary>
    public static ConfigFlags Flags => ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (PointUnits ? ConfigFlags.HighDpiWindow : 0);

    /// <summary>Framebuffer pixels per window unit (above 1 on a monitor with a scale factor).</summary>
    public float PixelScale { get; private set; } = 1f;

    /// <summary>Right after the window was created hidden: moves and sizes it, then shows it.</summary>
    public void Place()
    {
        if (fit)
        {
            var dpi = Math.Max(1f, Raylib.GetWindowScaleDPI().X);
            var s = PointUnits ? dpi : 1f;
            // Monitors report pixels; the window is placed in window units.
            var monitors = new List<WindowBounds>();
            for (var i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                var pos = Raylib.GetMonitorPosition(i);
                monitors.Add(new WindowBounds((int)(pos.X / s), (int)(pos.Y / s), (int)(Raylib.GetMonitorWidth(i) / s), (int)(Raylib.GetMonitorHeight(i) / s)));
            }
            var remembered = memory?.Load();
            if (monitors.Count > 0)
            {
                var monitor = monitors[WindowPlacement.PickMonitor(remembered, monitors, Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1))];
                var b = WindowPlacement.Choose(remembered, monitor, aspectW, aspectH, PointUnits ? 1f : dpi);
                Raylib.SetWindowSize(b.Width, b.Height);
                Raylib.SetWindowPosition(b.X, b.Y);
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Follow();
    }

    static bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Each loop: the virtual screen follows the framebuffer; the windowed placement is noted.</summary>
    public void Follow()
    {
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var w = Math.Max(1, Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib.GetRenderHeight());
        PixelScale = (float)w / sw;
        if (w != screenW || h != screenH)
        {
            screenW = w; screenH = h;
            Screen.Resize(w, h);
        }
        if (!FullScreen && !Raylib.IsWindowMinimized())
        {
            var p = Raylib.GetWindowPosition();
            windowed = new WindowBounds((int)p.X, (int)p.Y, sw, Raylib.GetScreenHeight());
        }
    }

    /// <summary>The mouse in framebuffer pixels, the engine's screen points.</summary>
    public Engine.Vector2 Mouse()
    {
        var m = Raylib.GetMousePosition();
        return new Engine.Vector2(m.X * PixelScale, m.Y * PixelScale);
    }

    /// <summary>After each engine frame: F11 (from the keyboard or an input script) and the cursor.</summary>
    public void AfterFrame(Runtime rt)
    {
        if (rt.Input.GetKeyDown(KeyCode.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            rt.Log.Info(FullScreen ? "window: full screen" : "window: windowed");
            Follow();
        }
        var hand = Input.hoveredObject != null;
        if (hand != handCursor)
        {
            handCursor = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>At the end of the run: the last windowed placement, for the next launch.</summary>
    public void Remember()
    {
        if (memory != null && windowed is { } b) memory.Save(b);
    }
}

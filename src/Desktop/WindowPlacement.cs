// WindowPlacement: where the window opens. Without a remembered placement it takes the largest size of
// the game's aspect ratio that fits the monitor's work area, centred there; a remembered one is kept,
// shrunk to the work area and moved onto it when the monitors have changed since. Raylib reports the
// monitor but not its work area, so the work area is the monitor less room for a panel and the
// window's title bar. Pure arithmetic in window units, so it is tested without a window.
namespace MixCrew.Desktop;

/// <summary>A window's client area: its top-left corner and size, in window units.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);

public static class WindowPlacement
{
    /// <summary>Kept free above the client area (the title bar) and below it (a panel), in window units.</summary>
    public const int TitleBarRoom = 40, PanelRoom = 48;

    /// <param name="roomScale">The monitor's scale factor when window units are its pixels: title bars
    /// and panels grow with it.</param>
    public static WindowBounds WorkArea(WindowBounds monitor, float roomScale = 1f)
    {
        var top = (int)MathF.Round(TitleBarRoom * roomScale);
        var bottom = (int)MathF.Round(PanelRoom * roomScale);
        return new(monitor.X, monitor.Y + top, monitor.Width, Math.Max(1, monitor.Height - top - bottom));
    }

    /// <summary>The largest size of aspect aspectW:aspectH inside a box (at least 1 x 1).</summary>
    public static (int width, int height) LargestFit(int aspectW, int aspectH, int boxW, int boxH)
    {
        if (aspectW <= 0 || aspectH <= 0) throw new ArgumentOutOfRangeException(nameof(aspectW), "the aspect ratio's sides must be positive");
        // Height first when the box is the narrower shape, width first otherwise; never above the box.
        if ((long)boxW * aspectH >= (long)boxH * aspectW)
            return (Math.Max(1, (int)((long)boxH * aspectW / aspectH)), Math.Max(1, boxH));
        return (Math.Max(1, boxW), Math.Max(1, (int)((long)boxW * aspectH / aspectW)));
    }

    /// <summary>The monitor a remembered window was on (the one holding its centre), else the current one.</summary>
    public static int PickMonitor(WindowBounds? remembered, IReadOnlyList<WindowBounds> monitors, int current)
    {
        if (remembered is not { } r) return current;
        long cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        for (var i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            if (cx >= m.X && cx < m.X + m.Width && cy >= m.Y && cy < m.Y + m.Height) return i;
        }
        return current;
    }

    /// <summary>Where the window opens on a monitor.</summary>
    public static WindowBounds Choose(WindowBounds? remembered, WindowBounds monitor, int aspectW, int aspectH, float roomScale = 1f)
    {
        var work = WorkArea(monitor, roomScale);
        if (remembered is { } r)
        {
            var w = Math.Min(r.Width, work.Width);
            var h = Math.Min(r.Height, work.Height);
            var x = Math.Clamp(r.X, work.X, work.X + work.Width - w);
            var y = Math.Clamp(r.Y, work.Y, work.Y + work.Height - h);
            return new WindowBounds(x, y, w, h);
        }
        var (fw, fh) = LargestFit(aspectW, aspectH, work.Width, work.Height);
        return new WindowBounds(work.X + (work.Width - fw) / 2, work.Y + (work.Height - fh) / 2, fw, fh);
    }
}

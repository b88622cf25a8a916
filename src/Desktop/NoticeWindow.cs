// NoticeWindow: a small plain window with one message, for a game that cannot start but was started
// from a desktop where nobody reads its stderr (a second game on a data folder in use). It shows the
// message until it is closed, a key or button is pressed, or a few seconds pass. Main thread only.
using Raylib_cs;

namespace MixCrew.Desktop;

public static class NoticeWindow
{
    public const double ShownSeconds = 8;

    /// <summary>Shows the message; false (nothing shown) when no window could be opened.</summary>
    public static bool Show(string title, string message)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitWindow(720, 260, title);
            if (!Raylib.IsWindowReady()) return false;
        }
        catch (DllNotFoundException) { return false; }
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message.Length > 0 ? char.ToUpperInvariant(message[0]) + message[1..] : message, 660, 20);
            var start = Raylib.GetTime();
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() - start < ShownSeconds
                   && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(250, 246, 238, 255));
                for (var i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 30, 40 + i * 30, 20, new Color(40, 40, 48, 255));
                Raylib.DrawText("Press any key to close.", 30, 215, 16, new Color(120, 120, 128, 255));
                Raylib.EndDrawing();
            }
            return true;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Words in lines no wider than the width at the font size.</summary>
    static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

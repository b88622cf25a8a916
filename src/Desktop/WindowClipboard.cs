// WindowClipboard: the system clipboard through the window (Raylib). Used on the main thread only,
// while the window is open.
using MixCrew.Engine;
using Raylib_cs;

namespace MixCrew.Desktop;

sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

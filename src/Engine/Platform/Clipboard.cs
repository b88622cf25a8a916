// Clipboard: the system clipboard's text, behind a small interface so the engine stays headless. The
// desktop host plugs in the window's clipboard; without one (headless, tests) a clipboard in memory
// stands in, so copy and paste still meet each other within a run.
namespace MixCrew.Engine;

public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}

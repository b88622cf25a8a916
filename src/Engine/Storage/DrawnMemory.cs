// DrawnMemory: what the last run drew, kept in the data folder so the next run prepares it ahead:
// fonts.txt (the font sizes) and sprites.txt (each sprite's size), one entry a line in UTF-8 text.
// Both are read and written by the one rule of the data folder's files (StoredFile): capped, plain
// files only, a file that does not read moved aside with one warning. There is no backup: a run
// rebuilds the memory anyway, and a lost one costs only the next first frames. An empty memory is one
// too: the last run drew none. The game also ships
// such lists (content/sprites.txt, the fonts' sizes.txt): those are read the same way but never moved.
using System.Text;

namespace MixCrew.Engine;

public static class DrawnMemory
{
    /// <summary>Far above the few thousand lines the game's own sprites and sizes take.</summary>
    public const long MaxBytes = BoundedFile.MB;

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static StoredFile FileOf(string path, EngineLog? log) =>
        new(path, Path.GetFileName(path), MaxBytes, log, keepsBackup: false, afresh: "nothing is prepared from it");

    /// <summary>The memory's lines; null when there is none or it did not read (then it was moved aside
    /// with one warning).</summary>
    public static string[]? ReadLines(string path, EngineLog? log)
    {
        string[]? lines = null;
        FileOf(path, log).Load(bytes =>
        {
            try { lines = Split(Strict.GetString(bytes)); }
            catch (DecoderFallbackException) { return "not UTF-8 text"; }
            return null;
        });
        return lines;
    }

    /// <summary>The lines of a list the game ships; null when it is missing or cannot be read (it is the
    /// game's own folder: nothing there is moved).</summary>
    public static string[]? ReadShipped(string path)
    {
        try { return Split(BoundedFile.ReadAllText(path, MaxBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string[] Split(string text) => text.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Writes the memory when it differs from what is there; a failure is one warning naming
    /// <paramref name="what"/> ("the font sizes").</summary>
    public static void Write(string path, string text, EngineLog log, string what)
    {
        var bytes = Strict.GetBytes(text);
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Regular && BoundedFile.ReadAllBytes(path, MaxBytes).AsSpan().SequenceEqual(bytes)) return;
        }
        catch (IOException) { } // unreadable or over the cap: written afresh
        try { FileOf(path, log).Write(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not remember {what} in {path}: {e.Message}");
        }
    }
}

// Debug: the game's log calls and the debug-build flag.
// Threads: any; a line from another thread is handed to the main thread by the log.
// Depends on: the current Runtime's EngineLog.
namespace MixCrew.Engine;

/// <summary>
/// Turns each message into text and hands it to the current runtime's log; with no runtime current,
/// the bare text goes to the console without time or level.
/// </summary>
public static class Debug
{
    public static bool isDebugBuild => Runtime.Current?.Options.IsDebugBuild ?? false;

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    /// <summary>
    /// Only the type and message are logged, so the stack trace is lost here.
    /// </summary>
    public static void LogException(Exception ex) => Write(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}");

    static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        if (Runtime.Current is { } rt) rt.Log.Write(level, text);
        else Console.WriteLine(text);
    }
}

// RunRefused: a run that cannot go on. Its one line is on stderr already, written where the fault was
// found, so it keeps its place among the run's other lines; the reason is what Program turns into the
// exit code.
// Depends on: nothing.

namespace MixCrew.App;

public enum Refusal { Usage, NoWindow, InUse }

public sealed class RunRefused(Refusal reason) : Exception
{
    public Refusal Reason { get; } = reason;

    /// <summary>Writes the line and makes the refusal to throw.</summary>
    public static RunRefused Say(TextWriter stderr, Refusal reason, string message)
    {
        stderr.WriteLine($"mixcrew: {message}");
        return new RunRefused(reason);
    }

    /// <summary>Bad arguments, settings or content.</summary>
    public static RunRefused Usage(TextWriter stderr, string message) => Say(stderr, Refusal.Usage, message);
}

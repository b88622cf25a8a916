// Wait objects a task can yield. They hold no per-task state, so one instance may be shared by
// many tasks at once (the game keeps a cache of WaitForSeconds by length).
// Threads: shared instances are only read, so any runtime's main thread may use one.
// Depends on: nothing.
using System.Globalization;

namespace MixCrew.Engine;

/// <summary>Lengths are given as floats but counted as the decimal they were written as: 0.37f waits
/// 0.37 s, not 0.3700000048 s, so a chain of k waits lasts exactly k times the length.</summary>
internal static class ExactSeconds
{
    public static double Of(float seconds)
    {
        Span<char> text = stackalloc char[32];
        return seconds.TryFormat(text, out var n, default, CultureInfo.InvariantCulture)
            && double.TryParse(text[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : seconds;
    }
}

public abstract class YieldInstruction { }

/// <summary>Resumes on the first frame whose time reaches the deadline. Chained timed waits inside one
/// task count from the previous deadline, not from the frame that noticed it, so they never drift.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    internal readonly double exact;
    public WaitForSeconds(float seconds) { this.seconds = seconds; exact = ExactSeconds.Of(seconds); }
}

/// <summary>The same as WaitForSeconds: the game clock is the only clock.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    internal readonly double exact;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; exact = ExactSeconds.Of(seconds); }
}

/// <summary>Resumes after every LateUpdate of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait whose condition is tested once per frame, from the frame after it is yielded.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate();
}

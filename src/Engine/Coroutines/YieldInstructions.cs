// Wait objects a task can yield. They hold no per-task state, so one instance may be shared by
// many tasks at once (the game keeps a cache of WaitForSeconds by length).
namespace MixCrew.Engine;

public abstract class YieldInstruction { }

/// <summary>Resumes on the first frame whose time reaches the deadline. Chained timed waits inside one
/// task count from the previous deadline, not from the frame that noticed it, so they never drift.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>The same as WaitForSeconds: the game clock is the only clock.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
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

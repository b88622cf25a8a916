// Coroutine: the handle and state of one resumable task.
// Threads: the main thread only.
// Depends on: CoroutineScheduler, which owns it.
using System.Collections;

namespace MixCrew.Engine;

public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, NextFrame, Timed, Condition, Other, EndOfFrame }

    internal MonoBehaviour? owner;
    internal readonly List<IEnumerator> stack = new(2);
    internal Wait wait;
    internal double deadline;
    internal long waitFrame;
    internal CustomYieldInstruction? condition;
    internal Coroutine? other;
    internal double logicalTime;
    /// <summary>No handle was handed out, so the record is reused once the task ends.</summary>
    internal bool pooled;

    /// <summary>False once the task has finished or was stopped.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>The logical time of the task's latest resume (a timed wait's exact deadline).</summary>
    public double LogicalTime => logicalTime;

    internal Coroutine() { }
}

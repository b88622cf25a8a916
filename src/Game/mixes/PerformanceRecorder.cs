// PerformanceRecorder: keeps the moves of the play on the stage it follows, each at its place in the
// loop, and tells where in the loop the stage is now. The place of a move is the number of the loop
// running (counted from 0 at the stage's first loop, -1 before it) and the seconds since that loop
// began; while no loop runs (before the first sound, after the last was removed or the stage reset)
// the seconds count from the move that stopped it. A player of a performance asks the same clock
// when each move is due, so a replay lands every move on the same frame of the loop. Each move also
// keeps its frame's time and length, which an offline replay lands on exactly.
// Uses: stage (IngameManager, StageMove).
using MixCrew.Game.Stage;

namespace MixCrew.Game.Mixes;

public sealed class PerformanceRecorder
{
    readonly List<PerformanceMove> moves = new();
    IngameManager? stage;
    PerformanceHeader header = new("", "", null, 0, 0, 1);
    double anchor;
    Action<StageMove>? onMoved;

    /// <summary>The loop running (-1 before the first).</summary>
    public int Loop { get; private set; } = -1;

    public IReadOnlyList<PerformanceMove> Moves => moves;

    /// <summary>Starts keeping the play of a new stage, its clock at rest from now.</summary>
    public void Follow(IngameManager stage, PerformanceHeader header, double now)
    {
        Leave();
        this.stage = stage;
        this.header = header;
        moves.Clear();
        Loop = -1;
        anchor = now;
        stage.Moved += onMoved ??= OnMoved;
    }

    /// <summary>The stage is gone: its moves stay until the next stage.</summary>
    public void Leave()
    {
        if (stage != null && onMoved != null) stage.Moved -= onMoved;
        stage = null;
    }

    public void OnLoopStart(double t)
    {
        Loop++;
        anchor = t;
    }

    void OnMoved(StageMove move)
    {
        var now = Time.logicalTime;
        if (moves.Count < Performance.MaxMoves) moves.Add(new PerformanceMove(Loop, now - anchor, move, now, Runtime.Require().DeltaTime));
        // With the loop stopped, the next move's place counts from this one.
        if (stage != null && !stage.hasLoop) anchor = now;
    }

    /// <summary>Seconds into the present loop (or since the loop stopped).</summary>
    public double At(double now) => now - anchor;

    /// <summary>The clock has reached a place (a millionth of a second early counts, for rounding).</summary>
    public bool Reached(int loop, double at, double now) => Loop > loop || Loop == loop && At(now) >= at - 1e-6;

    /// <summary>The play so far as a performance ending now; from and loops name the recording made of it.</summary>
    public Performance Snapshot(double now, int from = -1, int loops = 0) =>
        new(header with { From = from, Loops = loops }, moves.ToArray(), Loop, At(now), now);
}

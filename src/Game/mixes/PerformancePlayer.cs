// PerformancePlayer: plays a performance on the stage by doing its moves when the stage's loop clock
// (PerformanceRecorder) reaches their places: a drop places the icon as a release would, the bars'
// buttons are pressed, the reset is the reset button's. A move the stage cannot take (its character
// is taken, its sound in use: a hand-edited file) is skipped and counted, never forced.
// Exact (an offline render on a LandingStepClock): the moves are done on their frames' times in the
// play instead, moved by one shift of whole samples (so every time keeps its place between two
// samples, and each sound its sample), and Landing steers the clock onto those times: a frame at the
// time of the frame before the move, then none until the move's own. Whatever the play's timed waits
// did between those two frames (a loop beginning) the replay's do after the move too, as in the play.
// Uses: stage (IngameManager, StageMove, StageMoveKind).
using MixCrew.Game.Stage;

namespace MixCrew.Game.Mixes;

public sealed class PerformancePlayer
{
    const double Epsilon = 1e-9;

    Performance? playing;
    int next;
    double shift = double.NaN;

    /// <summary>Do the moves on their frames' times (see the header); only a timed performance can.</summary>
    public bool exact;

    public Performance? Playing => playing;
    /// <summary>Moves skipped because the stage could not take them.</summary>
    public int Skipped { get; private set; }

    public void Begin(Performance performance)
    {
        playing = performance;
        next = 0;
        Skipped = 0;
        shift = double.NaN;
    }

    public void Stop() => playing = null;

    /// <summary>Does the moves that are due; true once the performance has reached its end (it then stops).</summary>
    public bool Update(IngameManager stage, PerformanceRecorder clock, double now)
    {
        if (playing == null) return false;
        var moves = playing.Moves;
        var timed = exact && playing.Timed;
        if (timed && double.IsNaN(shift)) shift = ShiftFor(playing, clock, now);
        bool Due(PerformanceMove m) => timed ? now + Epsilon >= m.Time + shift : clock.Reached(m.Loop, m.At, now);
        while (next < moves.Count && Due(moves[next]))
            if (!Do(stage, moves[next++].Move)) Skipped++;
        if (next < moves.Count || !Due(playing.End)) return false;
        playing = null;
        return true;
    }

    /// <summary>The shift from the play's times to this stage's: a whole number of samples that puts the
    /// first move about where its loop place would, and late enough for its frame before to come.</summary>
    static double ShiftFor(Performance p, PerformanceRecorder clock, double now)
    {
        var first = p.Moves.Count > 0 ? p.Moves[0] : p.End;
        var want = Math.Max(now - clock.At(now) + first.At, now + first.Step);
        return Math.Ceiling((want - first.Time) * AudioMixer.SampleRate) / AudioMixer.SampleRate;
    }

    /// <summary>For LandingStepClock: the next frame's time, given now and the ordinary next frame's.</summary>
    public double Landing(double now, double ordinary)
    {
        if (playing == null || !exact || double.IsNaN(shift)) return ordinary;
        var m = next < playing.Moves.Count ? playing.Moves[next] : playing.End;
        var due = m.Time + shift;
        var before = due - m.Step;
        return now + Epsilon >= before ? due : Math.Min(ordinary, before);
    }

    static bool Do(IngameManager stage, StageMove move)
    {
        if (move.Kind == StageMoveKind.Reset)
        {
            stage.canvasGameplay.Btn_Reset();
            return true;
        }
        if ((uint)move.Slot >= stage.controlBars.Length) return false;
        var bar = stage.controlBars[move.Slot];
        if (move.Kind == StageMoveKind.Drop)
        {
            if ((uint)move.Icon >= stage.items.Length) return false;
            var item = stage.items[move.Icon];
            if (item.done || bar.characterItem.isActive || !item.gameObject.activeSelf || move.Slot >= item.correntPos.Count || item.correntPos[move.Slot].isOwned) return false;
            item.Place(item.correntPos[move.Slot]);
            return true;
        }
        if (!bar.characterItem.isActive) return false;
        switch (move.Kind)
        {
            case StageMoveKind.Mute: bar.Mute_Btn(); break;
            case StageMoveKind.Solo: bar.Alone_Btn(); break;
            case StageMoveKind.Remove: bar.Rs_Btn(); break;
        }
        return true;
    }
}

// PerformancePlayer: plays a performance on the stage by doing its moves when the stage's loop clock
// (PerformanceRecorder) reaches their places: a drop places the icon as a release would, the bars'
// buttons are pressed, the reset is the reset button's. A move the stage cannot take (its character
// is taken, its sound in use: a hand-edited file) is skipped and counted, never forced.
// Uses: stage (IngameManager, StageMove, StageMoveKind).
using MixCrew.Game.Stage;

namespace MixCrew.Game.Mixes;

public sealed class PerformancePlayer
{
    Performance? playing;
    int next;

    public Performance? Playing => playing;
    /// <summary>Moves skipped because the stage could not take them.</summary>
    public int Skipped { get; private set; }

    public void Begin(Performance performance)
    {
        playing = performance;
        next = 0;
        Skipped = 0;
    }

    public void Stop() => playing = null;

    /// <summary>Does the moves that are due; true once the performance has reached its end (it then stops).</summary>
    public bool Update(IngameManager stage, PerformanceRecorder clock, double now)
    {
        if (playing == null) return false;
        var moves = playing.Moves;
        while (next < moves.Count && clock.Reached(moves[next].Loop, moves[next].At, now))
            if (!Do(stage, moves[next++].Move)) Skipped++;
        if (next < moves.Count || !clock.Reached(playing.End.Loop, playing.End.At, now)) return false;
        playing = null;
        return true;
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

// StageMove: one thing the player did to the stage's mix: a sound dropped on a character, a character's
// mute, solo or remove button, the reset. The stage tells each as it is done, so a performance can be
// kept and played again by doing the same moves at the same places in the loop.

namespace MixCrew.Game.Stage;

public enum StageMoveKind { Drop, Remove, Mute, Solo, Reset }

/// <param name="Slot">The character (0..6); -1 for a reset.</param>
/// <param name="Icon">The dropped icon; -1 for every other move.</param>
public readonly record struct StageMove(StageMoveKind Kind, int Slot, int Icon = -1);

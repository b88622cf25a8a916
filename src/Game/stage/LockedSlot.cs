// LockedSlot: the lock over a character that waits for a locked sound of a loaded mix. A tap on it
// offers the same rewarded unlock as the icon's own lock in the tray.

namespace MixCrew.Game.Stage;

public sealed class LockedSlot : MonoBehaviour
{
    public CharacterItem character = null!;

    public override void OnMouseDown() => character.lockedFor?.AskUnlock();
}

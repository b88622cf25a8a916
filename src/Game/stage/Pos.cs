// Pos: a drop position of the stage, one per character; it remembers whether an icon occupies it.
using MixCrew.Engine;

namespace MixCrew.Game.Stage;

public class Pos : MonoBehaviour
{
    public Item? curItem;
    public bool isOwned;
    public CharacterItem characterItem = null!;

    public void AddCurSoundPlayer(SoundPlayer soundPlayer) => characterItem.curSoundPlayer = soundPlayer;
}

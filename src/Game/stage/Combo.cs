// Combo: one bonus combo of a level template: its name, the icon numbers of its sounds, the stinger
// that plays once at the loop boundary where it fires, and the dance its characters do for that loop.
using MixCrew.Engine;

namespace MixCrew.Game.Stage;

public class Combo : MonoBehaviour
{
    public string comboName = "";
    /// <summary>Icon numbers of the combo's sounds.</summary>
    public int[] icons = Array.Empty<int>();
    /// <summary>The source on the same object, holding the stinger's clip.</summary>
    public AudioSource stinger = null!;
    public AnimatorController? dance;
}

// ToggleLook: shows a settings toggle's state to the player (on and off colours and caption); reads
// the player record each frame, so it is right whoever flips the flag.
// Uses: shell (DataManager, PlayerData).
using MixCrew.Engine;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Screens;

public sealed class ToggleLook : MonoBehaviour
{
    public Image image = null!;
    public Text label = null!;
    public string caption = "";
    public Color onColor = Color.green, offColor = Color.gray;
    public Func<PlayerData, bool> read = _ => true;

    public override void Update()
    {
        var dt = DataManager.ins.Exists() ? DataManager.ins.dt : null;
        if (dt == null) return;
        var on = read(dt);
        image.color = on ? onColor : offColor;
        // Written only when it reads otherwise: a new text every frame would allocate on every frame the panel is open.
        var state = on ? ": ON" : ": OFF";
        var shown = label.text;
        if (shown.Length == caption.Length + state.Length && shown.StartsWith(caption, StringComparison.Ordinal) && shown.EndsWith(state, StringComparison.Ordinal)) return;
        label.text = caption + state;
    }
}

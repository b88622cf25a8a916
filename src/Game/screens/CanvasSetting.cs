// CanvasSetting: music, sound-effect and vibration toggles. Each only flips its flag in the player
// record; the record reaches storage at its usual save moments.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class CanvasSetting : PopupPanel
{
    public Image img_buttonMusic = null!;
    public Image img_buttonSound = null!;
    public Image img_buttonVibration = null!;

    public void Btn_music() => DataManager.ins.dt.isMusic = !DataManager.ins.dt.isMusic;
    public void Btn_sound() => DataManager.ins.dt.isSound = !DataManager.ins.dt.isSound;
    public void Btn_vibration() => DataManager.ins.dt.isVibrate = !DataManager.ins.dt.isVibrate;
}

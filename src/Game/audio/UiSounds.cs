// UiSounds: the interface effects as the screens and the stage call them, each through the sound
// manager's effects channel (so the Sound switch gates every one).
using MixCrew.Engine;

namespace MixCrew.Game.Audio;

public static class UiSounds
{
    public static void Click() => Play(m => m.UIClick);
    public static void Fail() => Play(m => m.UIClick_Fail);
    public static void Pop() => Play(m => m.upgrade);
    public static void Tick() => Play(m => m.cooldown);
    public static void Win() => Play(m => m.win);

    static void Play(Func<SoundManager, SoundInfor> slot)
    {
        if (SoundManager.ins.Exists()) SoundManager.PlayEfxSound(slot(SoundManager.ins));
    }
}

// LevelSwitch: tells when the stage's level changes, so work tied to one level (its clips, its
// pictures) can start ahead and be dropped after. Chosen: a level was picked on the menu (or by a mix
// code), before any ad break and the scene swap, which come frames later; Entered: the stage has put
// up its copy of the level; Left: that stage is being unloaded. One per runtime.

namespace MixCrew.Game.Shell;

public sealed class LevelSwitch
{
    public static LevelSwitch ins => RuntimeRegistry.Local<LevelSwitch>();

    /// <summary>A level (by index) is about to be entered.</summary>
    public event Action<int>? Chosen;
    /// <summary>The stage now plays the level.</summary>
    public event Action<int>? Entered;
    /// <summary>The stage of the level is being unloaded.</summary>
    public event Action<int>? Left;

    public void Choose(int level) => Chosen?.Invoke(level);
    public void Enter(int level) => Entered?.Invoke(level);
    public void Leave(int level) => Left?.Invoke(level);
}

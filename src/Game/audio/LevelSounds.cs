// LevelSounds: what the sound manager plays for one level: the menu track of its style and the
// screens' effects in its key. The scene data gives one per level index.
namespace MixCrew.Game.Audio;

public sealed class LevelSounds
{
    public SoundInfor music = new();
    public SoundInfor click = new();
    public SoundInfor fail = new();
    public SoundInfor pop = new();
    public SoundInfor tick = new();
    public SoundInfor win = new();
}

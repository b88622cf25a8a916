// SoundSets: turns each level's menu track and interface effects from the content into the sound
// manager's sounds, by level index.
// Uses: audio (LevelSounds, SoundInfor); content (ClipData, GameContent, LevelContent).
using MixCrew.Game.Audio;
using MixCrew.Game.Content;

namespace MixCrew.Game.Scenes;

public static class SoundSets
{
    public static List<LevelSounds> FromContent(GameContent content) => content.Levels.Select(Of).ToList();

    /// <summary>One level's sounds.</summary>
    public static LevelSounds Of(LevelContent l)
    {
        SoundInfor Effect(string name, ClipData samples) => new(samples.ToClip($"level{l.index}_{name}"));
        return new LevelSounds
        {
            music = l.music is { } m ? new SoundInfor(m) : new SoundInfor(),
            click = Effect("click", l.effects.Click),
            fail = Effect("fail", l.effects.Fail),
            pop = Effect("pop", l.effects.Pop),
            tick = Effect("tick", l.effects.Tick),
            win = Effect("win", l.effects.Win),
        };
    }
}

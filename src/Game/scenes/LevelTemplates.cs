// LevelTemplates: makes the level templates the stage plays (GameManager.levels). A template is an
// object outside the world holding a Level and, per icon number, a child "Sound<n>" with an audio
// source (the icon's clip) and a SoundPlayer (repeat measure, delay, dance); the stage instantiates
// a fresh copy each visit.
using MixCrew.Engine;

namespace MixCrew.Game.Scenes;

/// <summary>What one icon number means on one level.</summary>
public sealed record TemplateSound(AudioClip Clip, float PlayAfter, float TimeDelay, AnimatorController? Dance, Sprite Look);

public static class LevelTemplates
{
    public static Level Make(string name, float loopTime, IReadOnlyList<TemplateSound> sounds)
    {
        var root = GameObject.CreateTemplate(name);
        var level = root.AddComponent<Level>();
        level.loopTime = loopTime;
        level.soundPlayers = new SoundPlayer[sounds.Count];
        level.char_sprs = new Sprite[sounds.Count];
        for (var n = 0; n < sounds.Count; n++)
        {
            var s = sounds[n];
            var obj = new GameObject("Sound" + n, root.transform);
            var source = obj.AddComponent<AudioSource>();
            source.clip = s.Clip;
            var player = obj.AddComponent<SoundPlayer>();
            player.audioSource = source;
            player.playAfter = s.PlayAfter;
            player.timeDelay = s.TimeDelay;
            player.animatorControler = s.Dance;
            level.soundPlayers[n] = player;
            level.char_sprs[n] = s.Look;
        }
        return level;
    }
}

// LevelTemplates: makes the level templates the stage plays (GameManager.levels). A template is an
// object outside the world holding a Level and, per icon number, a child "Sound<n>" with an audio
// source (the icon's clip) and a SoundPlayer (repeat measure, delay, dance); the stage instantiates
// a fresh copy each visit. FromContent turns the loaded content into templates, in level index order,
// each with its bonus combos (LevelCombos, a child "Combo<k>" per combo with the stinger's source).
// Uses: content (ComboContent, DanceDefinition, GameContent, LevelContent and 1 more);
//   stage (Combo, Level, LevelCombos, SoundPlayer).
using MixCrew.Game.Content;
using MixCrew.Game.Stage;
using ContentDance = MixCrew.Game.Content.DanceKind;

namespace MixCrew.Game.Scenes;

/// <summary>What one icon number means on one level.</summary>
public sealed record TemplateSound(AudioClip? Clip, float PlayAfter, float TimeDelay, AnimatorController? Dance, Sprite Look, string Name = "");

public static class LevelTemplates
{
    public static List<Level> FromContent(GameContent content) => content.Levels.Select(FromLevel).ToList();

    /// <summary>One level's template.</summary>
    public static Level FromLevel(LevelContent level)
    {
        var sounds = new List<TemplateSound>(level.soundPlayers.Count);
        for (var n = 0; n < level.soundPlayers.Count; n++)
        {
            var s = level.soundPlayers[n];
            // No clip yet: the stage takes the level's clips from it when it is entered.
            sounds.Add(new TemplateSound(null, s.playAfter, s.timeDelay, Dance(s.animatorControler), level.char_sprs[n], s.name));
        }
        var (room, send) = Rooms.For(level.Definition.Style);
        var template = Make($"Level{level.index}_{level.name}", level.loopTime, sounds, level.Definition.Style, room, send);
        template.clips = level.clips;
        template.tempo = level.Definition.Tempo;
        template.beatsPerBar = level.Definition.BeatsPerBar;
        template.fromPack = level.Definition.FromPack;
        if (level.Definition.FromPack)
            template.iconsUsed = Enumerable.Range(0, level.soundPlayers.Count).Select(level.HasSound).ToArray();
        AddCombos(template, level.Definition.StoreKey, level.name, level.combos);
        return template;
    }

    /// <summary>Gives a template its combos: a child "Combo<k>" per combo, with the stinger's source.</summary>
    public static LevelCombos AddCombos(Level template, string levelKey, string levelName, IReadOnlyList<ComboContent> combos)
    {
        var lc = template.gameObject.AddComponent<LevelCombos>();
        lc.levelKey = levelKey;
        lc.levelName = levelName;
        lc.combos = new Combo[combos.Count];
        for (var k = 0; k < combos.Count; k++)
        {
            var c = combos[k];
            var source = ClipChild(template.transform, "Combo" + k, c.stinger);
            var combo = source.gameObject.AddComponent<Combo>();
            combo.comboName = c.name;
            combo.icons = c.icons;
            combo.stinger = source;
            combo.dance = Dance(c.dance);
            lc.combos[k] = combo;
        }
        return lc;
    }

    public static AnimatorController Dance(DanceDefinition d) => new(d.name, d.kind switch
    {
        ContentDance.Bob => Engine.DanceKind.Bob,
        ContentDance.Sway => Engine.DanceKind.Sway,
        ContentDance.Squash => Engine.DanceKind.Squash,
        _ => throw new ArgumentOutOfRangeException(nameof(d), d.kind, $"dance '{d.name}' has a kind the animator does not know"),
    }, d.amplitude, d.period);

    public static Level Make(string name, float loopTime, IReadOnlyList<TemplateSound> sounds, string style = "bright", RoomSettings? room = null, float reverbSend = 0f)
    {
        var root = GameObject.CreateTemplate(name);
        var level = root.AddComponent<Level>();
        level.loopTime = loopTime;
        level.room = room;
        level.style = style;
        level.soundPlayers = new SoundPlayer[sounds.Count];
        level.char_sprs = new Sprite[sounds.Count];
        for (var n = 0; n < sounds.Count; n++)
        {
            var s = sounds[n];
            var source = ClipChild(root.transform, "Sound" + n, s.Clip);
            source.reverbSend = reverbSend;
            source.bus = AudioBus.Stage; // what the record button takes
            var player = source.gameObject.AddComponent<SoundPlayer>();
            player.audioSource = source;
            player.playAfter = s.PlayAfter;
            player.timeDelay = s.TimeDelay;
            player.animatorControler = s.Dance;
            player.soundName = s.Name;
            level.soundPlayers[n] = player;
            level.char_sprs[n] = s.Look;
        }
        return level;
    }

    /// <summary>A child of the template holding one clip's source.</summary>
    static AudioSource ClipChild(Transform parent, string name, AudioClip? clip)
    {
        var source = new GameObject(name, parent).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }
}

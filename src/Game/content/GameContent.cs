// GameContent: everything the content folder yields, as engine objects: per level its loop period,
// one sound (clip, playAfter, timeDelay, dance) and one look per icon number, the clips decoded only
// while the level is wanted (LevelClips); and the stage's own
// pictures (characters normal and dark, tray icons, lock badge, backgrounds, speakers, control bar
// buttons, screen widgets). The scene builders copy these into the level templates and the stage.

namespace MixCrew.Game.Content;

public sealed class GameContent
{
    /// <summary>Levels by index (element i has index i); index 1 is the dark variant.</summary>
    public required IReadOnlyList<LevelContent> Levels { get; init; }
    public required StageArt Art { get; init; }
    /// <summary>Wall time the load took, and how many clips were rendered or taken from the cache.</summary>
    public TimeSpan LoadTime { get; init; }
    public int SoundsRendered { get; init; }
    public int SoundsFromCache { get; init; }
    /// <summary>Sound packs left out, and pack clips trimmed or padded to the beat: one line each, for the log.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
    /// <summary>The data folder's sound cache the clips are read from when first played; null without one.</summary>
    public SoundCache? SoundCache { get; init; }
    /// <summary>The sound packs left out, each with its reason, for the menu to show.</summary>
    public IReadOnlyList<LeftOutPack> LeftOut { get; init; } = [];
}

/// <summary>A sound pack that could not be loaded: its folder's name and why, in the words of its message.</summary>
public sealed record LeftOutPack(string Folder, string Reason);

public sealed class LevelContent
{
    public required LevelDefinition Definition { get; init; }
    public int index => Definition.Index;
    public string name => Definition.Name;
    public float loopTime => Definition.LoopTime;
    /// <summary>Element n is the sound of icon number n.</summary>
    public required IReadOnlyList<SoundContent> soundPlayers { get; init; }
    /// <summary>The sounds' clips, decoded only while the level is wanted (the stage asks for them ahead).</summary>
    public required LevelClips clips { get; init; }
    /// <summary>Element n is the look a character takes when icon number n is dropped on it.</summary>
    public required IReadOnlyList<Sprite> char_sprs { get; init; }
    /// <summary>The menu track of the level's style (looping); null when the level has none.</summary>
    public AudioClip? music { get; init; }
    /// <summary>The screens' effects, in the level's key.</summary>
    public required InterfaceEffects effects { get; init; }
    /// <summary>The level's bonus combos, in file order.</summary>
    public IReadOnlyList<ComboContent> combos { get; init; } = [];
    /// <summary>A sound pack may fill fewer icons than the tray has; the others are left off the tray.</summary>
    public bool HasSound(int icon) => Definition.Sounds.Any(s => s.Icon == icon);
}

public sealed class ComboContent
{
    public required string name { get; init; }
    /// <summary>The combo's sounds by icon number, ascending.</summary>
    public required int[] icons { get; init; }
    public required AudioClip stinger { get; init; }
    public required DanceDefinition dance { get; init; }
    /// <summary>The stinger's loudness as made and the change it was given; null when it plays as made.</summary>
    public SoundLevelling? levelling { get; init; }
}

public sealed class SoundContent
{
    public required string name { get; init; }
    public required SoundFamily family { get; init; }
    /// <summary>Where the clip is kept, and its place there.</summary>
    public required LevelClips clips { get; init; }
    public required int icon { get; init; }
    /// <summary>The clip, loaded with the rest of its level's when they are not held.</summary>
    public AudioClip clip => clips.Get().Clips[icon];
    public required float playAfter { get; init; }
    public required float timeDelay { get; init; }
    /// <summary>The dance the performing character plays.</summary>
    public required DanceDefinition animatorControler { get; init; }

    /// <summary>The stand-in for an icon that a sound pack leaves empty (its icon is kept off the tray).</summary>
    public static SoundContent Empty(int icon, LevelClips clips) => new()
    {
        name = "", family = LevelReader.FamilyOf(icon), clips = clips, icon = icon,
        playAfter = 1, timeDelay = 0, animatorControler = new DanceDefinition("none", DanceKind.Bob, 0, 1),
    };

    /// <summary>The clip of an icon the level has no sound for.</summary>
    public static AudioClip Silence(int icon) => new($"empty{icon}", new float[1]);
}

/// <summary>The stage's pictures, the same on every level.</summary>
public sealed class StageArt
{
    /// <summary>Per character: [0] idle, [1] ready.</summary>
    public required IReadOnlyList<Sprite[]> sp { get; init; }
    /// <summary>Per character, the dark level's [0] idle and [1] ready.</summary>
    public required IReadOnlyList<Sprite[]> sp_horror { get; init; }
    /// <summary>Tray icon by icon number.</summary>
    public required IReadOnlyList<Sprite> icons { get; init; }
    public required Sprite lockBadge { get; init; }
    public required Sprite backgroundNormal { get; init; }
    public required Sprite backgroundDark { get; init; }
    /// <summary>[0] left, [1] right.</summary>
    public required IReadOnlyList<Sprite> speakers { get; init; }
    /// <summary>Control bar buttons: [0] off, [1] on (for remove: [0] at rest, [1] pressed).</summary>
    public required Sprite[] muteSprites { get; init; }
    public required Sprite[] aloneSprites { get; init; }
    public required Sprite[] removeSprites { get; init; }
    public required Sprite panel { get; init; }
    public required Sprite button { get; init; }
    public required Sprite roundButton { get; init; }
    public required Sprite loadingFrame { get; init; }
    public required Sprite loadingFill { get; init; }
    public required Sprite loopRing { get; init; }
    public required Sprite loopRingFill { get; init; }
    /// <summary>The drawn symbols of the screens' icon buttons and the age tick, by glyph.</summary>
    public required IReadOnlyDictionary<Glyph, Sprite> glyphs { get; init; }
    /// <summary>Rating stars: [0] not chosen, [1] chosen.</summary>
    public required Sprite[] ratingStars { get; init; }
    public required Sprite dropGlow { get; init; }
    public required Sprite waitBadge { get; init; }
    /// <summary>The badges of a muted and a soloed character.</summary>
    public required Sprite muteBadge { get; init; }
    public required Sprite soloBadge { get; init; }
    /// <summary>The normal background's picture on a level of the "neon" style.</summary>
    public required Sprite backgroundNeon { get; init; }

    public IEnumerable<Sprite> All =>
        sp.SelectMany(x => x).Concat(sp_horror.SelectMany(x => x)).Concat(icons)
          .Concat([lockBadge, backgroundNormal, backgroundDark]).Concat(speakers)
          .Concat(muteSprites).Concat(aloneSprites).Concat(removeSprites)
          .Concat([panel, button, roundButton, loadingFrame, loadingFill, loopRing, loopRingFill])
          .Concat(glyphs.Values).Concat(ratingStars).Concat([dropGlow, waitBadge, muteBadge, soloBadge, backgroundNeon]);

    public static StageArt Build() => new()
    {
        sp = Enumerable.Range(0, Content.Art.CharacterCount).Select(i => new[] { Content.Art.Character(i, false, false), Content.Art.Character(i, true, false) }).ToArray(),
        sp_horror = Enumerable.Range(0, Content.Art.CharacterCount).Select(i => new[] { Content.Art.Character(i, false, true), Content.Art.Character(i, true, true) }).ToArray(),
        icons = Enumerable.Range(0, LevelReader.IconCount).Select(Content.Art.Icon).ToArray(),
        lockBadge = Content.Art.LockBadge(),
        backgroundNormal = Content.Art.Background(false),
        backgroundDark = Content.Art.Background(true),
        speakers = [Content.Art.Speaker(0), Content.Art.Speaker(1)],
        muteSprites = [Content.Art.MuteButton(false), Content.Art.MuteButton(true)],
        aloneSprites = [Content.Art.SoloButton(false), Content.Art.SoloButton(true)],
        removeSprites = [Content.Art.RemoveButton(false), Content.Art.RemoveButton(true)],
        panel = Content.Art.Panel(),
        button = Content.Art.Button(),
        roundButton = Content.Art.RoundButton(),
        loadingFrame = Content.Art.LoadingBar(false),
        loadingFill = Content.Art.LoadingBar(true),
        loopRing = Content.Art.LoopRing(false),
        loopRingFill = Content.Art.LoopRing(true),
        glyphs = Enum.GetValues<Glyph>().ToDictionary(g => g, Content.Art.GlyphSprite),
        ratingStars = [Content.Art.RatingStar(false), Content.Art.RatingStar(true)],
        dropGlow = Content.Art.DropGlow(),
        waitBadge = Content.Art.WaitBadge(),
        muteBadge = Content.Art.MuteBadge(),
        soloBadge = Content.Art.SoloBadge(),
        backgroundNeon = Content.Art.NeonBackground(),
    };
}

// SceneArt: tells the host which pictures the scenes are about to draw, so a window can rasterise them
// ahead of their first frame. From the boot on: the screens' chrome and what the stage shows on every
// level (tray, speakers, the bright characters, control bars). From the moment a level is chosen: that
// level's looks and, on a dark or neon level, its backdrop and characters; the group goes when the
// stage is left (unless that level was chosen again meanwhile) or another level is chosen. While the
// menu is up, the other backdrops too: the stage's first frame follows a level's choice by one frame
// when no ad shows, too soon to draw a large backdrop, and they go once a level is chosen.
// Uses: content (StageArt); shell (GameManager, LevelSwitch); stage (Level).
using MixCrew.Game.Content;
using MixCrew.Game.Shell;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Scenes;

public sealed class SceneArt
{
    public const string SharedGroup = "shared", LevelGroup = "level", MenuGroup = "menu";

    readonly StageArt art;
    readonly GameManager gm;
    /// <summary>The level whose pictures the level group holds; -1 when none.</summary>
    int held = -1;
    /// <summary>The level chosen and not yet entered; -1 when none.</summary>
    int chosen = -1;

    SceneArt(StageArt art, GameManager gm)
    {
        this.art = art;
        this.gm = gm;
    }

    /// <summary>Lists the shared pictures now and follows the runtime's level switch for the level's.</summary>
    public static void Attach(StageArt art, GameManager gm)
    {
        var keeper = new SceneArt(art, gm);
        Runtime.Require().Platform.Sprites.Set(SharedGroup, Shared(art));
        keeper.OnMenu();
        var levels = LevelSwitch.ins;
        levels.Chosen += keeper.Chose;
        levels.Entered += keeper.Entered;
        levels.Left += keeper.Left;
    }

    /// <summary>What the boot, the menu, the screens and every level's stage draw.</summary>
    public static IEnumerable<Sprite> Shared(StageArt art) =>
        new[] { art.loadingFrame, art.loadingFill, art.backgroundNormal }
           .Concat(art.sp.SelectMany(x => x)).Concat(art.icons).Concat(art.speakers).Append(art.lockBadge)
           .Concat(art.muteSprites).Concat(art.aloneSprites).Concat(art.removeSprites)
           .Concat([art.panel, art.button, art.roundButton, art.loopRing, art.loopRingFill])
           .Concat(art.glyphs.Values).Concat(art.ratingStars).Concat([art.dropGlow, art.waitBadge, art.muteBadge, art.soloBadge]);

    /// <summary>What the stage draws on this level beyond the shared pictures: the backdrop it picks by
    /// the level's style (first: it takes longest, and the stage's first frame draws it), the dark
    /// characters on a dark level, and the looks.</summary>
    public static IEnumerable<Sprite> OfLevel(StageArt art, Level level, bool dark)
    {
        IEnumerable<Sprite> own = [BackdropOf(art, level, dark)];
        if (dark) own = own.Concat(art.sp_horror.SelectMany(x => x));
        return own.Concat(level.char_sprs);
    }

    static Sprite BackdropOf(StageArt art, Level level, bool dark) =>
        dark ? art.backgroundDark : level.style == "neon" ? art.backgroundNeon : art.backgroundNormal;

    IEnumerable<Sprite> Backdrops()
    {
        var templates = gm.levels;
        return templates.Select((level, i) => BackdropOf(art, level, Level.IsDarkStage(templates, i)));
    }

    void OnMenu() => Runtime.Require().Platform.Sprites.Set(MenuGroup, Backdrops());

    void Hold(int level)
    {
        var templates = gm.levels;
        if (level == held || level < 0 || level >= templates.Count) return;
        held = level;
        var sprites = Runtime.Require().Platform.Sprites;
        sprites.Set(LevelGroup, OfLevel(art, templates[level], Level.IsDarkStage(templates, level)));
        sprites.Remove(MenuGroup);
    }

    void Chose(int level)
    {
        chosen = level;
        Hold(level);
    }

    void Entered(int level)
    {
        if (chosen == level) chosen = -1;
        Hold(level); // a stage started without the menu (a mix code)
    }

    void Left(int level)
    {
        if (chosen == level || held != level) return;
        held = -1;
        Runtime.Require().Platform.Sprites.Remove(LevelGroup);
        OnMenu();
    }
}

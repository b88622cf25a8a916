// PackLevels: puts a pack level made while the game runs into everything that knows the levels: the
// stage's templates, the menu's music and effects, the mix codes and the recordings' level names, and
// the menu's level buttons (a new one on the last page, "My mixes" moved below the buttons when a
// page grows). A changed pack takes its old level's place and number.
// Uses: audio (MusicDirector); content (LevelContent, Palette); mixes (MixCode, MixManager);
//   screens (CanvasMainMenu, LevelPager, UIID, UIManager); shell (GameManager).
using MixCrew.Game.Audio;
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;
using MixCrew.Game.Screens;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Scenes;

public static class PackLevels
{
    /// <summary>Places the level at its index: a new last level, or in place of the one it changes.</summary>
    public static void Put(LevelContent level)
    {
        var gm = GameManager.ins;
        int index = level.index;
        if (index < 0 || index > gm.levels.Count) throw new ArgumentOutOfRangeException(nameof(level), $"level {index} of {gm.levels.Count}");
        var template = LevelTemplates.FromLevel(level);
        var sounds = SoundSets.Of(level);
        var mixes = MixManager.ins;
        mixes.codeLevels ??= mixes.levelNames.Select(n => new MixCode.Level(n)).ToList();
        if (index == gm.levels.Count)
        {
            gm.levels.Add(template);
            if (MusicDirector.ins is { } director) director.levels.Add(sounds);
            mixes.levelNames.Add(level.name);
            mixes.codeLevels.Add(MixCode.LevelOf(level));
        }
        else
        {
            EngineObject.Destroy(gm.levels[index].gameObject);
            gm.levels[index] = template;
            if (MusicDirector.ins is { } director && index < director.levels.Count) director.levels[index] = sounds;
            mixes.levelNames[index] = level.name;
            mixes.codeLevels[index] = MixCode.LevelOf(level);
        }
        mixes.codes = new MixCode(mixes.codeLevels);
        ShowButton(index, level.name);
    }

    /// <summary>The name of the level's menu button.</summary>
    public static string ButtonName(int index) => $"LevelButton{index}";

    static void ShowButton(int index, string name)
    {
        var menu = UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!;
        var pager = menu.GetComponentInChildren<LevelPager>(includeInactive: true)!;
        var buttons = pager.allButtons.ToList();
        if (index < buttons.Count)
        {
            buttons[index].GetComponentInChildren<Text>()!.text = name;
            return;
        }
        var colors = new[] { Palette.ButtonSun, Palette.ButtonGrape, Palette.ButtonMint, Palette.ButtonSky, Palette.ButtonCoral };
        var first = buttons[0].transform as RectTransform;
        var b = UiBuilder.Button(ButtonName(index), menu.transform, first!.anchorMin, new Vector2(0, -LevelGap * (index % LevelPager.PerPage)), first.sizeDelta,
            first.GetComponent<Image>()!.sprite, colors[index % colors.Length], name, () => menu.Play(index), 64);
        buttons.Add(b.gameObject);
        pager.allButtons = buttons.ToArray();
        pager.ShowPage(index / LevelPager.PerPage);
        // "My mixes" stays below the fullest page.
        if (menu.transform.Find("Btn_MyMixes") is RectTransform r)
            r.anchoredPosition = new Vector2(r.anchoredPosition.x, -LevelGap * Math.Min(buttons.Count, LevelPager.PerPage) - 30);
    }

    /// <summary>Canvas units from one level button to the next.</summary>
    const float LevelGap = 250;
}

// PackMakerScreens: the level maker's screen (CanvasPackMaker), its "Make a level" button on the menu
// and the watch that takes files dropped on the window to it. A made level is loaded with the data
// folder's sound cache and the game's own art, put among the levels (PackLevels) and started.
// Uses: content (ContentLoader, LevelContent, PackWriter, Palette and 1 more); mixes (MixManager);
//   screens (CanvasMainMenu, CanvasPackMaker, PackDropWatch, UIID and 1 more).
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;
using MixCrew.Game.Screens;

namespace MixCrew.Game.Scenes;

public static class PackMakerScreens
{
    public const string MenuButtonName = "Btn_MakeLevel";
    const int Rows = 20;
    const float RowTop = -580, RowStep = 66;

    /// <summary>In the top row, between Quit and the settings: below the levels it would meet the banner
    /// once the menu has a full page.</summary>
    public static void BuildMenuButton(CanvasMainMenu menu, StageArt art) =>
        UiBuilder.Button(MenuButtonName, menu.transform, new Vector2(0f, 1f), new Vector2(748, -150), new Vector2(260, 130),
            art.button, Palette.ButtonSky, "New level", () => UIManager.ins.OpenUI(UIID.UICPackMaker), 40);

    public static CanvasPackMaker Build(Transform parent, StageArt art)
    {
        var go = UiBuilder.Stretch(nameof(CanvasPackMaker), parent);
        UiBuilder.Image(go, null, Palette.Dim);
        var c = go.AddComponent<CanvasPackMaker>();
        c.UI_ID = UIID.UICPackMaker;
        c.m_RectTransform = (RectTransform)go.transform;
        parent.gameObject.AddComponent<PackDropWatch>();
        var panel = UiBuilder.Rect("Panel", go.transform, Vector2.half, Vector2.zero, new Vector2(1040, 2200));
        UiBuilder.Image(panel, art.panel, Color.white);
        var p = panel.transform;
        var top = new Vector2(0.5f, 1f);
        c.txt_title = UiBuilder.Label("Title", p, "Make a level", 64, Color.white, top, new Vector2(0, -85), new Vector2(960, 110));
        c.txt_title.bold = true;

        c.nameField = Field(p, "NameField", "Pack name", new Vector2(-170, -200), new Vector2(600, 100), 40, PackWriter.MaxNameLength);
        c.txt_style = Small(art, p, "Btn_style", "Style", new Vector2(330, -200), 300, 100, Palette.ButtonGrape, c.Btn_style, 36);

        Small(art, p, "Btn_slower", "BPM-", new Vector2(-435, -380), 130, 90, Palette.ButtonSky, () => c.Btn_tempo(-1), 34);
        Small(art, p, "Btn_faster", "BPM+", new Vector2(-295, -380), 130, 90, Palette.ButtonSky, () => c.Btn_tempo(1), 34);
        c.txt_grid = UiBuilder.Label("txt_grid", p, "", 32, Palette.Ink, top, new Vector2(0, -380), new Vector2(440, 90));
        Small(art, p, "Btn_fewerBars", "Bars-", new Vector2(295, -380), 130, 90, Palette.ButtonSky, () => c.Btn_bars(-2), 34);
        Small(art, p, "Btn_moreBars", "Bars+", new Vector2(435, -380), 130, 90, Palette.ButtonSky, () => c.Btn_bars(2), 34);

        Small(art, p, "Btn_inbox", "Open inbox", new Vector2(-225, -480), 420, 100, Palette.ButtonMint, c.Btn_inbox, 36);
        Small(art, p, "Btn_takeInbox", "Take from inbox", new Vector2(225, -480), 420, 100, Palette.ButtonMint, c.Btn_takeInbox, 36);

        c.rows = new CanvasPackMaker.Row[Rows];
        for (int i = 0; i < Rows; i++)
        {
            int row = i;
            var r = UiBuilder.Rect($"Row{i}", p, top, new Vector2(0, RowTop - RowStep * i), new Vector2(1000, RowStep - 6));
            var rt = r.transform;
            var mid = Vector2.half;
            c.rows[i] = new CanvasPackMaker.Row
            {
                root = r,
                name = Field(rt, "Name", "Sound name", new Vector2(-255, 0), new Vector2(470, RowStep - 8), 32, PackWriter.MaxNameLength, mid),
                family = Small(art, rt, "Btn_family", "", new Vector2(100, 0), 220, RowStep - 8, Palette.ButtonGrape, () => c.Btn_family(row), 34, mid),
                gain = Small(art, rt, "Btn_gain", "", new Vector2(310, 0), 180, RowStep - 8, Palette.ButtonSky, () => c.Btn_gain(row), 34, mid),
            };
            Small(art, rt, "Btn_remove", "X", new Vector2(450, 0), 80, RowStep - 8, Palette.ButtonCoral, () => c.Btn_remove(row), 34, mid);
        }

        c.txt_refused = UiBuilder.Label("txt_refused", p, "", 32, Palette.Ink, top, new Vector2(0, -1960), new Vector2(960, 170));
        c.txt_refused.alignment = TextAnchor.UpperLeft;
        var bottom = new Vector2(0.5f, 0f);
        c.txt_make = Small(art, p, "Btn_make", "Make level", new Vector2(-280, 90), 400, 120, Palette.ButtonSun, c.Btn_make, 44, bottom);
        Small(art, p, "Btn_new", "New pack", new Vector2(90, 90), 300, 120, Palette.ButtonGrape, c.Btn_new, 40, bottom);
        Small(art, p, "Btn_close", "Close", new Vector2(380, 90), 240, 120, Palette.ButtonCoral, c.Btn_close, 40, bottom);

        c.loadPack = (dir, index) => LoadPack(art, dir, index);
        c.playLevel = level =>
        {
            PackLevels.Put(level);
            UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(level.index);
        };
        return c;
    }

    /// <summary>Loads a pack as the level of the given index, its mix-code tag clear of the other levels'.</summary>
    static LevelContent LoadPack(StageArt art, string dir, int index)
    {
        var others = MixManager.ins.codeLevels?.Where((_, i) => i != index).Select(l => l.PackTag).OfType<string>().ToList() ?? [];
        var level = ContentLoader.LoadPack(dir, index, Application.persistentDataPath, art, others, out var notices);
        foreach (var n in notices) Runtime.Require().Log.Info(n);
        return level;
    }

    static TextField Field(Transform p, string name, string placeholder, Vector2 at, Vector2 size, int fontSize, int maxLength, Vector2? anchor = null)
    {
        var go = UiBuilder.Rect(name, p, anchor ?? new Vector2(0.5f, 1f), at, size);
        UiBuilder.Image(go, null, Color.white);
        var f = TextField.Build(go, fontSize, placeholder, maxLength);
        f.ink = Palette.Ink;
        return f;
    }

    /// <summary>A button; its caption's text, for the screen to change.</summary>
    static Text Small(StageArt art, Transform p, string name, string caption, Vector2 at, float width, float height, Color color, Action click, int fontSize, Vector2? anchor = null) =>
        UiBuilder.Button(name, p, anchor ?? new Vector2(0.5f, 1f), at, new Vector2(width, height), art.button, color, caption, click, fontSize).GetComponentInChildren<Text>()!;
}

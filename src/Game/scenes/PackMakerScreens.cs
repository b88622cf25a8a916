// PackMakerScreens: the level maker's screen (CanvasPackMaker), its "Make a level" button on the menu
// and the watch that takes files dropped on the window to it. A made level is loaded with the data
// folder's sound cache and the game's own art, put among the levels (PackLevels) and started.
// Uses: content (ContentLoader, LevelContent, PackWriter, Palette and 1 more); mixes (MixManager);
//   screens (CanvasMainMenu, CanvasPackMaker, PackDropWatch, ShapeSwitch and 2 more).
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;
using MixCrew.Game.Screens;

namespace MixCrew.Game.Scenes;

public static class PackMakerScreens
{
    public const string MenuButtonName = "Btn_MakeLevel";
    const int Rows = 20;
    const float RowTop = -700, RowStep = 60;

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
        var panel = UiBuilder.Rect("Panel", go.transform, Vector2.half, Vector2.zero, Vector2.zero);
        UiBuilder.Image(panel, art.panel, Color.white);
        var p = panel.transform;
        var top = new Vector2(0.5f, 1f);
        c.txt_title = UiBuilder.Label("Title", p, "Make a level", 64, Color.white, top, new Vector2(0, -85), new Vector2(960, 110));
        c.txt_title.bold = true;

        // Built unplaced: the placing below is the window shape's, and runs again when it turns.
        c.nameField = Field(p, "NameField", "Pack name", 40, PackWriter.MaxNameLength);
        c.txt_style = Small(art, p, "Btn_style", "Style", Palette.ButtonGrape, c.Btn_style, 36);
        var slower = Small(art, p, "Btn_slower", "BPM-", Palette.ButtonSky, () => c.Btn_tempo(-1), 34);
        var faster = Small(art, p, "Btn_faster", "BPM+", Palette.ButtonSky, () => c.Btn_tempo(1), 34);
        c.txt_grid = UiBuilder.Label("txt_grid", p, "", 34, Palette.Ink, top, Vector2.zero, Vector2.zero);
        var fewer = Small(art, p, "Btn_fewerBars", "Bars-", Palette.ButtonSky, () => c.Btn_bars(-2), 34);
        var more = Small(art, p, "Btn_moreBars", "Bars+", Palette.ButtonSky, () => c.Btn_bars(2), 34);
        var inbox = Small(art, p, "Btn_inbox", "Open inbox", Palette.ButtonMint, c.Btn_inbox, 36);
        var take = Small(art, p, "Btn_takeInbox", "Take from inbox", Palette.ButtonMint, c.Btn_takeInbox, 36);

        c.rows = new CanvasPackMaker.Row[Rows];
        var removes = new Text[Rows];
        for (int i = 0; i < Rows; i++)
        {
            int row = i;
            var r = UiBuilder.Rect($"Row{i}", p, top, Vector2.zero, Vector2.zero);
            var rt = r.transform;
            c.rows[i] = new CanvasPackMaker.Row
            {
                root = r,
                name = Field(rt, "Name", "Sound name", 34, PackWriter.MaxNameLength),
                family = Small(art, rt, "Btn_family", "", Palette.ButtonGrape, () => c.Btn_family(row), 34),
                gain = Small(art, rt, "Btn_gain", "", Palette.ButtonSky, () => c.Btn_gain(row), 34),
            };
            removes[i] = Small(art, rt, "Btn_remove", "X", Palette.ButtonCoral, () => c.Btn_remove(row), 34);
        }

        c.txt_refused = UiBuilder.Label("txt_refused", p, "", 34, Palette.Ink, top, Vector2.zero, Vector2.zero);
        c.txt_refused.alignment = TextAnchor.UpperLeft;
        c.txt_make = Small(art, p, "Btn_make", "Make level", Palette.ButtonSun, c.Btn_make, 44);
        var fresh = Small(art, p, "Btn_new", "New pack", Palette.ButtonGrape, c.Btn_new, 40);
        var close = Small(art, p, "Btn_close", "Close", Palette.ButtonCoral, c.Btn_close, 40);

        ShapeSwitch.On(go, wide =>
        {
            var bottom = new Vector2(0.5f, 0f);
            if (!wide)
            {
                // One column: the pack's settings under the card's header strip (deep on this tall card),
                // its sound lines, what was refused, the buttons.
                ShapeSwitch.Put(panel, Vector2.half, Vector2.zero, new Vector2(1040, 2200));
                Put(c.nameField, top, -170, -370, 600, 100);
                Put(c.txt_style, top, 330, -370, 300, 100);
                Put(slower, top, -435, -480, 130, 90);
                Put(faster, top, -295, -480, 130, 90);
                Put(c.txt_grid, top, 0, -480, 440, 90);
                Put(fewer, top, 295, -480, 130, 90);
                Put(more, top, 435, -480, 130, 90);
                Put(inbox, top, -225, -590, 420, 100);
                Put(take, top, 225, -590, 420, 100);
                for (var i = 0; i < Rows; i++) PlaceRow(c.rows[i], removes[i], top, 0, RowTop - RowStep * i, 1000, RowStep);
                Put(c.txt_refused, top, 0, -1960, 960, 170);
                Put(c.txt_make, bottom, -280, 90, 400, 120);
                Put(fresh, bottom, 90, 90, 300, 120);
                Put(close, bottom, 380, 90, 240, 120);
                return;
            }
            // Wide: the settings and the buttons down the left, the sound lines in two columns of ten
            // on the right; the card stays above the bottom banner.
            ShapeSwitch.Put(panel, Vector2.half, new Vector2(0, 130), new Vector2(2300, 1400));
            const float left = -800;
            Put(c.nameField, top, left, -290, 600, 100);
            Put(c.txt_style, top, left, -410, 600, 100);
            Put(slower, top, left - 220, -530, 150, 100);
            Put(faster, top, left - 60, -530, 150, 100);
            Put(fewer, top, left + 100, -530, 150, 100);
            Put(more, top, left + 260, -530, 150, 100);
            Put(c.txt_grid, top, left, -630, 600, 90);
            Put(inbox, top, left, -740, 600, 100);
            Put(take, top, left, -860, 600, 100);
            Put(c.txt_refused, top, left, -1070, 600, 280);
            Put(c.txt_make, bottom, left - 150, 90, 300, 120);
            Put(fresh, bottom, left + 170, 90, 300, 120);
            Put(close, top, 1030, -85, 200, 110);
            for (var i = 0; i < Rows; i++)
                PlaceRow(c.rows[i], removes[i], top, i < Rows / 2 ? -10 : 740, WideRowTop - WideRowStep * (i % (Rows / 2)), 730, WideRowStep);
        });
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

    const float WideRowTop = -250, WideRowStep = 110;

    /// <summary>A sound line at (x, y) from the card's top middle, its parts spread over its width.</summary>
    static void PlaceRow(CanvasPackMaker.Row row, Text remove, Vector2 anchor, float x, float y, float width, float step)
    {
        var h = step - 8;
        Put(row.root, anchor, x, y, width, step - 6);
        var name = width - 530;
        var mid = Vector2.half;
        Put(row.name, mid, -width / 2 + name / 2, 0, name, h);
        Put(row.family, mid, -width / 2 + name + 130, 0, 220, h);
        Put(row.gain, mid, -width / 2 + name + 345, 0, 180, h);
        Put(remove, mid, width / 2 - 50, 0, 80, h);
    }

    /// <summary>Places a widget, or a button by its caption (which fills the button).</summary>
    static void Put(Component c, Vector2 anchor, float x, float y, float width, float height)
    {
        var size = new Vector2(width, height);
        if (c is Text t && t.transform.parent is { } parent && parent.GetComponent<Button>() != null)
        {
            ShapeSwitch.Put(parent.gameObject, anchor, new Vector2(x, y), size);
            ShapeSwitch.Put(t, Vector2.half, Vector2.zero, size);
        }
        else ShapeSwitch.Put(c, anchor, new Vector2(x, y), size);
    }

    static void Put(GameObject go, Vector2 anchor, float x, float y, float width, float height) =>
        ShapeSwitch.Put(go, anchor, new Vector2(x, y), new Vector2(width, height));

    static TextField Field(Transform p, string name, string placeholder, int fontSize, int maxLength)
    {
        var go = UiBuilder.Rect(name, p, Vector2.half, Vector2.zero, Vector2.zero);
        UiBuilder.Image(go, null, Color.white);
        var f = TextField.Build(go, fontSize, placeholder, maxLength);
        f.ink = Palette.Ink;
        return f;
    }

    /// <summary>A button; its caption's text, for the screen to change (and the placing to find it by).</summary>
    static Text Small(StageArt art, Transform p, string name, string caption, Color color, Action click, int fontSize) =>
        UiBuilder.Button(name, p, Vector2.half, Vector2.zero, Vector2.zero, art.button, color, caption, click, fontSize).GetComponentInChildren<Text>()!;
}

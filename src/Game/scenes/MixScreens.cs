// MixScreens: the widgets for keeping and sharing mixes: the record and save buttons under the stage's
// top bar, the My mixes button on the menu, the My mixes panel, and the mix manager with its message
// strip. Each button is an object of its own, named after its handler.
// Uses: content (Palette, StageArt); mixes (MixManager, RecordingShelf);
//   screens (CanvasGameplay, CanvasMainMenu, CanvasMyMixes, RecordLook and 2 more).
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;
using MixCrew.Game.Screens;

namespace MixCrew.Game.Scenes;

public static class MixScreens
{
    static readonly Vector2 Round = new(150, 150);
    // Rows tall enough for two lines of readable text, the first clear of its heading.
    const float RowStep = 118, RowHeight = 110, FirstRow = 100;
    /// <summary>A recording's row: its label's two lines over its five buttons.</summary>
    const float TallLabel = 80, TallRowHeight = TallLabel + RowHeight + 4;
    /// <summary>Recordings a page shows: their rows are tall.</summary>
    const int RecordingRows = 2;

    /// <summary>Builds the record and save buttons; returns the record time label drawn on the ring.</summary>
    public static RectTransform BuildStageButtons(CanvasGameplay c, StageArt art)
    {
        var t = c.transform;
        var ring = new Vector2(0.5f, 1f);
        // Over the ring's middle: the count-in, then the elapsed time.
        var txt = UiBuilder.Label("txt_record", t, "", 40, Palette.Coral, ring, new Vector2(0, -150), new Vector2(180, 70));
        txt.bold = true;
        var anchor = new Vector2(0f, 1f);
        // The first free slots of the top bar's left corner: the row under back and reset.
        var recordAt = Screens.TopBarSlot(right: false, 2);
        var glow = UiBuilder.Rect("RecordGlow", t, anchor, recordAt, new Vector2(190, 190));
        var glowImage = UiBuilder.Image(glow, art.roundButton, Palette.Coral, raycastTarget: false);
        glow.SetActive(false);
        var rec = UiBuilder.Button("Btn_Record", t, anchor, recordAt, Round, art.roundButton, Palette.ButtonCoral, "REC", () => MixManager.ins.Btn_Record(), 40);
        var look = rec.gameObject.AddComponent<RecordLook>();
        look.glow = glowImage;
        look.label = rec.GetComponentInChildren<Text>()!;
        look.txt_record = txt;
        UiBuilder.Button("Btn_SaveMix", t, anchor, Screens.TopBarSlot(right: false, 3), Round, art.roundButton, Palette.Sun, "SAVE", () => MixManager.ins.Btn_SaveMix(), 36);
        return txt.rectTransform;
    }

    public static void BuildMenuButton(CanvasMainMenu c, StageArt art, int levelCount)
    {
        var b = UiBuilder.Button("Btn_MyMixes", c.transform, Screens.LevelsAnchor, Vector2.zero, new Vector2(640, 170),
            art.button, Palette.ButtonGrape, "My mixes", () => MixManager.ins.Btn_MyMixes(), 60);
        ShapeSwitch.On(b.gameObject, _ => ShapeSwitch.Put(b, Screens.LevelsAnchor, new Vector2(0, -Screens.LevelRowsDepth(levelCount) - 30), new Vector2(640, 170)));
    }

    public static void BuildManager(GameSetup setup)
    {
        var canvas = UiBuilder.Canvas("MixMessages", sortingOrder: 60);
        var text = UiBuilder.Label("txt_message", canvas.transform, "", 44, Palette.Ink, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1020, 170));
        text.bold = true;
        var back = UiBuilder.Rect("Backdrop", text.transform, Vector2.half, Vector2.zero, new Vector2(1020, 170));
        UiBuilder.Image(back, null, new Color(1f, 0.96f, 0.86f, 0.92f), raycastTarget: false);
        back.transform.SetAsFirstSibling();
        EngineObject.DontDestroyOnLoad(canvas);
        var m = canvas.AddComponent<MixManager>();
        m.levelNames = setup.LevelNames.ToList();
        m.codeLevels = setup.MixLevels?.ToList();
        m.startCode = setup.StartMixCode ?? "";
        m.exportStems = setup.ExportStems;
        m.txt_message = text;
    }

    public static CanvasMyMixes BuildPanel(Transform parent, StageArt art)
    {
        var go = UiBuilder.Stretch(nameof(CanvasMyMixes), parent);
        UiBuilder.Image(go, null, Palette.Dim);
        var c = go.AddComponent<CanvasMyMixes>();
        c.UI_ID = UIID.UICMyMixes;
        c.m_RectTransform = (RectTransform)go.transform;
        // Raised so its close button clears the bottom banner. A wide window puts the two lists side by
        // side (the tall card would not fit its height), the code entry under both.
        var panel = UiBuilder.Rect("Panel", go.transform, Vector2.half, Vector2.zero, Vector2.zero);
        UiBuilder.Image(panel, art.panel, Color.white);
        var p = panel.transform;
        var top = new Vector2(0.5f, 1f);
        UiBuilder.Label("Title", p, "My mixes", 72, Color.white, top, new Vector2(0, -85), new Vector2(900, 140)).bold = true;

        var recHeading = Heading(p, "Recordings");
        c.recordingRows = new CanvasMyMixes.Row[CanvasMyMixes.RowsPerPage];
        for (var i = 0; i < c.recordingRows.Length; i++)
        {
            var row = i;
            c.recordingRows[i] = Row(p, $"Recording{i}", art,
                ("Btn_Play", "Play", Palette.ButtonMint, () => c.Btn_Play(row)),
                ("Btn_Rename", "Name", Palette.ButtonSky, () => c.Btn_Rename(row)),
                ("Btn_Delete", "Del", Palette.ButtonCoral, () => c.Btn_Delete(row)),
                ("Btn_Stage", "Stage", Palette.ButtonGrape, () => c.Btn_Stage(row)),
                ("Btn_Stems", "Split", Palette.ButtonGrape, () => c.Btn_Stems(row)));
        }
        c.txt_recordingsEmpty = Line(p, "txt_recordingsEmpty", "No recording yet: press REC on the stage.");
        var recPrev = Small(p, "Btn_RecordingsPrev", "<", Vector2.zero, Palette.ButtonGrape, () => c.Btn_RecordingPage(-1), art);
        var recNext = Small(p, "Btn_RecordingsNext", ">", Vector2.zero, Palette.ButtonGrape, () => c.Btn_RecordingPage(1), art);
        var folder = UiBuilder.Button("Btn_Folder", p, top, Vector2.zero, new Vector2(420, 110), art.button, Palette.ButtonGrape, "Show in folder", c.Btn_Folder, 40);

        var savedHeading = Heading(p, "Saved mixes");
        c.savedRows = new CanvasMyMixes.Row[CanvasMyMixes.RowsPerPage];
        for (var i = 0; i < c.savedRows.Length; i++)
        {
            var row = i;
            c.savedRows[i] = Row(p, $"Saved{i}", art,
                ("Btn_LoadSaved", "Load", Palette.ButtonMint, () => c.Btn_LoadSaved(row)),
                ("Btn_Copy", "Copy", Palette.ButtonSky, () => c.Btn_Copy(row)),
                ("Btn_DeleteSaved", "Del", Palette.ButtonCoral, () => c.Btn_DeleteSaved(row)));
        }
        c.txt_savedEmpty = Line(p, "txt_savedEmpty", "No saved mix yet: press SAVE on the stage.");
        var savedPrev = Small(p, "Btn_SavedPrev", "<", Vector2.zero, Palette.ButtonGrape, () => c.Btn_SavedPage(-1), art);
        var savedNext = Small(p, "Btn_SavedNext", ">", Vector2.zero, Palette.ButtonGrape, () => c.Btn_SavedPage(1), art);

        c.codeField = Field(p, "CodeField", "Type or paste a mix code", Vector2.zero, 560, 40); // room for a code with dashes and spaces; the decoder says what is wrong
        var paste = Small(p, "Btn_Paste", "Paste", Vector2.zero, Palette.ButtonSky, c.Btn_Paste, art, 150);
        var load = Small(p, "Btn_LoadCode", "Load", Vector2.zero, Palette.ButtonMint, c.Btn_LoadCode, art, 150);
        c.txt_status = Line(p, "txt_status", "");

        var ask = UiBuilder.Rect("obj_ask", p, top, Vector2.zero, new Vector2(920, 150));
        UiBuilder.Image(ask, null, new Color(1f, 0.9f, 0.75f, 1f));
        c.obj_ask = ask;
        // The question left of the buttons: over the name field when there is one, else on two lines.
        c.txt_ask = UiBuilder.Label("txt_ask", ask.transform, "", 38, Palette.Ink, new Vector2(0f, 0.5f), new Vector2(295, 0), new Vector2(570, 140));
        c.txt_ask.alignment = TextAnchor.MiddleLeft;
        c.nameField = Field(ask.transform, "NameField", "name", new Vector2(-175, -30), 560, RecordingShelf.MaxTypedLength, anchor: Vector2.half, height: 90);
        Small(ask.transform, "Btn_Yes", "OK", new Vector2(200, 0), Palette.ButtonMint, c.Btn_Yes, art, 150, Vector2.half);
        Small(ask.transform, "Btn_No", "No", new Vector2(370, 0), Palette.ButtonCoral, c.Btn_No, art, 150, Vector2.half);

        UiBuilder.Button("Btn_close", p, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(420, 130), art.button, Palette.ButtonCoral, "Close", c.Btn_close);

        var built = false; // the lists are filled when the card opens; after a turn of the window they are filled again
        ShapeSwitch.On(go, wide =>
        {
            float recX = wide ? -490 : 0, savedX = wide ? 490 : 0;
            ShapeSwitch.Put(panel, Vector2.half, new Vector2(0, wide ? 110 : 100), new Vector2(wide ? 2000 : 1000, wide ? 1460 : 2040));
            // Below the card's header strip, which the card art keeps in proportion to its height; the tall
            // card's strip is deeper, so it holds a row fewer.
            var headingY = wide ? -280f : -420f;
            c.recordingRowsShown = RecordingRows;
            c.savedRowsShown = wide ? CanvasMyMixes.RowsPerPage : CanvasMyMixes.RowsPerPage - 1;
            // A list: its heading, its rows (or the line saying it is empty), its page arrows under them.
            float List(Text heading, CanvasMyMixes.Row[] rows, int shown, float height, Text empty, Button prev, Button next, float x, float top)
            {
                var below = top - (FirstRow - RowHeight / 2); // under the heading
                Place(heading, x, top, HeadingSize);
                for (var i = 0; i < rows.Length; i++)
                    Place(rows[i].root, x, below - height / 2 - (height + 8) * i, new Vector2(RowSize.x, height));
                Place(empty, x, top - FirstRow, LineSize);
                var nav = below - (height + 8) * shown - SmallSize.y / 2;
                Place(prev, x - 390, nav, SmallSize);
                Place(next, x - 270, nav, SmallSize);
                return nav;
            }
            var navY = List(recHeading, c.recordingRows, RecordingRows, TallRowHeight, c.txt_recordingsEmpty, recPrev, recNext, recX, headingY);
            Place(folder, recX + 230, navY, new Vector2(420, 110));
            var savedNav = List(savedHeading, c.savedRows, c.savedRowsShown, RowHeight, c.txt_savedEmpty, savedPrev, savedNext, savedX, wide ? headingY : navY - 80);
            var lowest = Math.Min(navY, savedNav);
            var codeY = lowest - 115;
            Place(c.codeField, -150, codeY, new Vector2(560, 100));
            Place(paste, 215, codeY, new Vector2(150, 110));
            Place(load, 380, codeY, new Vector2(150, 110));
            Place(c.txt_status, 0, codeY - 100, LineSize);
            Place(ask, 0, codeY - 212, new Vector2(920, 150));
            if (built && c.gameObject.activeInHierarchy) c.Refresh();
        });
        built = true;
        return c;
    }

    static readonly Vector2 HeadingSize = new(900, 80), LineSize = new(920, 100), RowSize = new(940, RowHeight), SmallSize = new(110, 110);

    /// <summary>Puts a widget of the card at (x, y) from the card's top middle.</summary>
    static void Place(Component c, float x, float y, Vector2 size) => Place(c.gameObject, x, y, size);

    static void Place(GameObject go, float x, float y, Vector2 size) => ShapeSwitch.Put(go, new Vector2(0.5f, 1f), new Vector2(x, y), size);

    static Text Heading(Transform p, string text)
    {
        var h = UiBuilder.Label("Heading" + text.Replace(" ", ""), p, text, 50, Palette.Ink, new Vector2(0.5f, 1f), Vector2.zero, HeadingSize);
        h.bold = true;
        return h;
    }

    static Text Line(Transform p, string name, string text)
    {
        return UiBuilder.Label(name, p, text, 36, Palette.Ink, new Vector2(0.5f, 1f), Vector2.zero, LineSize);
    }

    static CanvasMyMixes.Row Row(Transform p, string name, StageArt art, params (string name, string caption, Color color, Action click)[] buttons)
    {
        var root = UiBuilder.Rect(name, p, new Vector2(0.5f, 1f), Vector2.zero, RowSize);
        UiBuilder.Image(root, null, new Color(1f, 1f, 1f, 0.55f), raycastTarget: false);
        // Three buttons leave the label 560 wide beside them. Five would leave it too narrow for a
        // recording's two lines, so there the label takes the row's top and the buttons its foot.
        Text label;
        Text? first = null;
        if (buttons.Length <= 3)
        {
            label = UiBuilder.Label("Label", root.transform, "", 36, Palette.Ink, new Vector2(0f, 0.5f), new Vector2(10 + 540 / 2f, 0), new Vector2(540, RowHeight));
            for (var i = 0; i < buttons.Length; i++)
            {
                var caption = Small(root.transform, buttons[i].name, buttons[i].caption, new Vector2(160 + 125 * i, 0), buttons[i].color, buttons[i].click, art, 115, Vector2.half).GetComponentInChildren<Text>();
                first ??= caption;
            }
        }
        else
        {
            label = UiBuilder.Label("Label", root.transform, "", 34, Palette.Ink, new Vector2(0f, 1f), new Vector2(470, -TallLabel / 2), new Vector2(920, TallLabel));
            for (var i = 0; i < buttons.Length; i++)
            {
                var caption = Small(root.transform, buttons[i].name, buttons[i].caption, new Vector2((i - (buttons.Length - 1) / 2f) * 183, 58), buttons[i].color, buttons[i].click, art, 170, new Vector2(0.5f, 0f)).GetComponentInChildren<Text>();
                first ??= caption;
            }
        }
        label.alignment = TextAnchor.MiddleLeft;
        return new CanvasMyMixes.Row { root = root, label = label, firstCaption = first! };
    }

    static Button Small(Transform p, string name, string caption, Vector2 at, Color color, Action click, StageArt art, float width = 110, Vector2? anchor = null)
    {
        // 110 units: past a touch target's 44 px on a 720-high wide window too.
        return UiBuilder.Button(name, p, anchor ?? new Vector2(0.5f, 1f), at, new Vector2(width, 110), art.button, color, caption, click, 34);
    }

    static TextField Field(Transform p, string name, string placeholder, Vector2 at, float width, int maxLength, Vector2? anchor = null, float height = 100)
    {
        var go = UiBuilder.Rect(name, p, anchor ?? new Vector2(0.5f, 1f), at, new Vector2(width, height));
        UiBuilder.Image(go, null, Color.white);
        var f = TextField.Build(go, 40, placeholder, maxLength);
        f.ink = Palette.Ink;
        return f;
    }
}

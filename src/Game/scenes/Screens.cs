// Screens: the screen manager and every screen, children of one surviving object so that bringing a
// screen to the front places it above the others. Every screen starts closed.
// Uses: content (Glyph, Palette, StageArt);
//   screens (CanvasBlockRaycast, CanvasCheckInternet, CanvasCombos, CanvasFail and 16 more);
//   shell (PlayerData).
using MixCrew.Game.Content;
using MixCrew.Game.Screens;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Scenes;

public sealed class Screens
{
    readonly StageArt art;

    Screens(StageArt art) { this.art = art; }

    /// <summary>
    /// The instance is not kept here; it only carries the art to the builders while they run.
    /// </summary>
    public static void Build(GameSetup setup) => new Screens(setup.Art).BuildAll(setup);

    void BuildAll(GameSetup setup)
    {
        if (setup.ReviewService is MixCrew.Services.Review.VisibleReviewService review)
        {
            review.StarOutline = art.ratingStars[0];
            review.StarFilled = art.ratingStars[1];
        }
        var root = UiBuilder.Canvas("UIManager", sortingOrder: 10);
        var ui = root.AddComponent<UIManager>();
        ui.CanvasParentTF = root.transform;
        var list = new List<UICanvas>
        {
            BuildGameplay(root.transform),
            Screen<CanvasBlockRaycast>(root.transform, UIID.UICBlockRaycast, Color.clear),
            BuildMainMenu(root.transform, setup),
            BuildSetting(root.transform),
            Panel<CanvasFail>(root.transform, UIID.UICFail, "Try again"),
            Panel<CanvasVictory>(root.transform, UIID.UICVictory, "Well done!"),
            BuildCheckInternet(root.transform),
            BuildRate(root.transform),
            BuildSmoothAds(root.transform),
            BuildTut(root.transform),
            BuildCombos(root.transform),
            MixScreens.BuildPanel(root.transform, art),
            BuildQuit(root.transform),
            PackScreens.BuildPanel(root.transform, art, setup.LeftOutPacks),
            PackMakerScreens.Build(root.transform, art),
        };
        ui.uICanvas = list.ToArray();
        foreach (var c in list) c.gameObject.SetActive(false);
        var layer = root.AddComponent<DialogLayer>();
        layer.canvas = root.GetComponent<Canvas>()!;
        layer.restingOrder = layer.canvas.sortingOrder;
        layer.dimmedScreens = list.Where(c => c.GetComponent<Image>() is { } bg && bg.color.a > 0 && c is not CanvasMainMenu).ToArray();
    }

    T Screen<T>(Transform parent, UIID id, Color? background) where T : UICanvas, new()
    {
        var go = UiBuilder.Stretch(typeof(T).Name, parent);
        // Null and Color.clear differ: null adds no Image, so a tap on empty space is not caught
        // by this screen, while a clear colour adds an invisible Image that is a raycast target by
        // default and catches it.
        if (background is { } bg) UiBuilder.Image(go, null, bg);
        var c = go.AddComponent<T>();
        c.UI_ID = id;
        c.m_RectTransform = (RectTransform)go.transform;
        return c;
    }

    /// <summary>A pop-up panel over a dimmed screen, with a title and a close button.</summary>
    T Panel<T>(Transform parent, UIID id, string title, out GameObject panel, float height = 1100, bool clearOfMrec = false) where T : UICanvas, new()
    {
        var c = Screen<T>(parent, id, Palette.Dim);
        panel = PanelCard(c.transform, title, height, clearOfMrec);
        var handler = c is PopupPanel p ? p.Btn_close : (Action)c.Close;
        UiBuilder.Button("Btn_close", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(420, 140), art.button, Palette.ButtonCoral, "Close", handler);
        return c;
    }

    /// <summary>
    /// For panels that need no widgets beyond title and close button: the card is discarded, and
    /// the defaults give a height of 1100, centred without a lift.
    /// </summary>
    T Panel<T>(Transform parent, UIID id, string title) where T : UICanvas, new() => Panel<T>(parent, id, title, out _);

    /// <summary>The cream card with its coloured header strip and the title in it, centred; one shown
    /// with the medium rectangle stays clear of it (raised above it on a tall window, beside it on a wide one).</summary>
    GameObject PanelCard(Transform parent, string title, float height, bool clearOfMrec = false)
    {
        var panel = UiBuilder.Rect("Panel", parent, Vector2.half, Vector2.zero, new Vector2(900, height));
        if (clearOfMrec)
            ShapeSwitch.On(panel, wide => ShapeSwitch.Put(panel, wide ? new Vector2(BesideMrec, 0.5f) : Vector2.half,
                new Vector2(0, wide ? 0 : MrecClearance(height)), new Vector2(900, height)));
        UiBuilder.Image(panel, art.panel, Color.white);
        UiBuilder.Label("Title", panel.transform, title, 72, Color.white, new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(860, 140)).bold = true;
        return panel;
    }

    /// <summary>On a wide window the medium rectangle sits in the middle: a card shown with it stands at
    /// this share of the width, its right edge left of the rectangle's.</summary>
    const float BesideMrec = 0.22f;

    /// <summary>How far to raise a centred panel of this height so that its bottom edge (and close button)
    /// stays above the medium rectangle, whose lower edge sits 200 px above the screen's bottom.</summary>
    float MrecClearance(float height)
    {
        // The factor 2340 / 1170 is 2 canvas units per pixel; a 200 px gap plus the rectangle's
        // 250 px height makes 450 px, or 900 units.
        const float mrecTop = 2340f / 1170f * (200 + 250); // canvas units from the bottom, reference layout
        var bottom = UiBuilder.ReferenceResolution.y / 2 - height / 2;
        // Leaves 40 units above the rectangle. For height 1180 the centred bottom edge is 1170 -
        // 590 = 580, so the lift is 940 - 580 = 360. Cards up to 460 high already clear it and get
        // 0, never a negative lift.
        return Math.Max(0, mrecTop + 40 - bottom);
    }

    CanvasSetting BuildSetting(Transform parent)
    {
        // The volume row sits above the toggles: the card grows upwards by its height, so the toggles
        // and the close button keep their places on the screen.
        const float volumeRow = 180;
        const float height = 1190 + volumeRow;
        var c = Panel<CanvasSetting>(parent, UIID.UICSetting, "Settings", out var panel, height, clearOfMrec: true);
        c.mainTrans = panel.transform;
        c.txt_volume = UiBuilder.Label("txt_volume", panel.transform, "Volume: 100 %", 52, Palette.Ink, new Vector2(0.5f, 1f), new Vector2(0, -252), new Vector2(700, 70)); // clear of the header strip
        var track = UiBuilder.Rect("Slider_volume", panel.transform, new Vector2(0.5f, 1f), new Vector2(0, -335), new Vector2(700, 70));
        UiBuilder.Image(track, art.loadingFrame, Color.white);
        var fillRect = UiBuilder.Rect("Fill", track.transform, Vector2.half, Vector2.zero, new Vector2(700, 70));
        var fill = UiBuilder.Image(fillRect, art.loadingFill, Color.white, raycastTarget: false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        var slider = track.AddComponent<Slider>();
        slider.fill = fill;
        slider.value = 1f;
        slider.onValueChanged = c.Volume_Changed;
        slider.onRelease = c.Volume_Released;
        c.slider_volume = slider;
        Image Toggle(string handler, string caption, float y, Action onClick, Func<PlayerData, bool> read)
        {
            var b = UiBuilder.Button(handler, panel.transform, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(700, 150), art.button, Palette.ButtonMint, caption, onClick, 60);
            var look = b.gameObject.AddComponent<ToggleLook>();
            look.image = b.GetComponent<Image>()!;
            look.label = b.GetComponentInChildren<Text>()!;
            look.caption = caption;
            look.onColor = Palette.ButtonMint;
            look.offColor = Palette.ButtonOff;
            look.read = read;
            return look.image;
        }
        c.img_buttonMusic = Toggle("Btn_music", "Music", -300 - volumeRow, c.Btn_music, d => d.isMusic);
        c.img_buttonSound = Toggle("Btn_sound", "Sound", -490 - volumeRow, c.Btn_sound, d => d.isSound);
        c.img_buttonVibration = Toggle("Btn_vibration", "Vibration", -680 - volumeRow, c.Btn_vibration, d => d.isVibrate);
        Toggle("Btn_sampleAds", "Sample ads", -870 - volumeRow, c.Btn_sampleAds, d => !d.isNoAds);
        return c;
    }

    /// <summary>The keyboard, as the tutorial lists it.</summary>
    public const string TutorialKeys = "Keys on the stage: 1-7 mute, Shift+1-7 solo,\nDelete over a friend removes it, R resets.\nEsc goes back, F11 toggles full screen.";

    CanvasTut BuildTut(Transform parent)
    {
        // Nearly the tallest card that still clears the medium rectangle on a portrait screen (1400).
        var c = Panel<CanvasTut>(parent, UIID.UICTut, "How to play", out var panel, 1380, clearOfMrec: true);
        c.mainTrans = panel.transform;
        var steps = new (string badge, Color color, string text)[]
        {
            ("1", Palette.Sun, "Drag a sound icon from the tray onto a friend."),
            ("2", Palette.Sky, "Each friend you fill joins the loop: keep adding!"),
            ("M", Palette.Grape, "Mute: silence one friend for a while."),
            ("S", Palette.Mint, "Solo: hear only that friend."),
            ("X", Palette.Coral, "Remove: send the sound back to the tray."),
            ("R", Palette.Coral, "Reset (top bar): clear the whole stage."),
        };
        for (var i = 0; i < steps.Length; i++)
        {
            var y = -270 - i * 125;
            var badge = UiBuilder.Rect($"Step{i}", panel.transform, new Vector2(0f, 1f), new Vector2(130, y), new Vector2(110, 110));
            UiBuilder.Image(badge, art.roundButton, steps[i].color, raycastTarget: false);
            UiBuilder.Label("Badge", badge.transform, steps[i].badge, 60, Color.white, Vector2.half, Vector2.zero, new Vector2(110, 110)).bold = true;
            var text = UiBuilder.Label($"StepText{i}", panel.transform, steps[i].text, 42, Palette.Ink, new Vector2(0f, 1f), new Vector2(530, y), new Vector2(640, 130));
            text.alignment = TextAnchor.MiddleLeft;
        }
        UiBuilder.Label("Keys", panel.transform, TutorialKeys, 36, Palette.Ink, new Vector2(0.5f, 1f), new Vector2(0, -1075), new Vector2(820, 220));
        return c;
    }

    CanvasRate BuildRate(Transform parent)
    {
        var c = Screen<CanvasRate>(parent, UIID.UICRate, null);
        c.img_bg = UiBuilder.Image(c.gameObject, null, new Color(0, 0, 0, 0.8f));
        var panel = PanelCard(c.transform, "Enjoying MixCrew?", 900, clearOfMrec: true);
        c.mainRect = (RectTransform)panel.transform;
        var stars = UiBuilder.Rect("obj_stars", panel.transform, Vector2.half, new Vector2(0, 20), new Vector2(860, 200));
        c.obj_stars = stars;
        var highlights = new List<GameObject>();
        for (var n = 1; n <= 5; n++)
        {
            var count = n;
            // A drawn star, outlined until chosen; its "Lit" child is the filled star over it.
            var star = UiBuilder.Button($"Star{n}", stars.transform, Vector2.half, new Vector2((n - 3) * 165, 0), new Vector2(145, 145), art.ratingStars[0], Color.white, null, () => c.Btn_rate(count));
            var lit = UiBuilder.Rect("Lit", star.transform, Vector2.half, Vector2.zero, new Vector2(145, 145));
            UiBuilder.Image(lit, art.ratingStars[1], Color.white, raycastTarget: false);
            lit.SetActive(false);
            highlights.Add(lit);
        }
        c.obj_star = highlights.ToArray();
        var thanks = UiBuilder.Rect("obj_thanks", panel.transform, Vector2.half, new Vector2(0, 20), new Vector2(860, 300));
        UiBuilder.Label("Text", thanks.transform, "Thank you!", 90, Palette.Ink, Vector2.half, Vector2.zero, new Vector2(860, 300)).bold = true;
        thanks.SetActive(false);
        c.obj_thanks = thanks;
        var no = UiBuilder.Button("Btn_close", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(420, 130), art.button, Palette.ButtonGrape, "No, thanks", c.Btn_close, 52);
        no.gameObject.SetActive(false);
        c.obj_nothanks = no.gameObject;
        var block = UiBuilder.Stretch("obj_block", panel.transform);
        UiBuilder.Image(block, null, Color.clear);
        block.SetActive(false);
        c.obj_block = block;
        return c;
    }

    CanvasGameplay BuildGameplay(Transform parent)
    {
        var c = Screen<CanvasGameplay>(parent, UIID.UICGamePlay, null);
        var t = c.transform;
        var top = new Vector2(0.5f, 1f);
        var ringBack = UiBuilder.Rect("RingBack", t, top, new Vector2(0, -150), new Vector2(200, 200));
        UiBuilder.Image(ringBack, art.loopRing, Color.white, raycastTarget: false);
        var ring = UiBuilder.Rect("img_loop", t, top, new Vector2(0, -150), new Vector2(200, 200));
        var img = UiBuilder.Image(ring, art.loopRingFill, Color.white, raycastTarget: false);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = (int)FillOrigin360.Top;
        img.fillAmount = 0;
        c.img_loop = img;
        TopBarButton("Btn_BackToMenu", t, right: false, 0, Palette.ButtonGrape, Glyph.Back, c.Btn_BackToMenu);
        TopBarButton("Btn_Reset", t, right: false, 1, Palette.ButtonCoral, Glyph.Reset, c.Btn_Reset);
        TopBarButton("Btn_Tut", t, right: true, 1, Palette.ButtonSky, Glyph.Help, c.Btn_Tut);
        TopBarButton("Btn_Setting", t, right: true, 0, Palette.ButtonMint, Glyph.Settings, c.Btn_Setting);
        var onRing = MixScreens.BuildStageButtons(c, art);
        c.gameObject.AddComponent<RingOverCrew>().widgets = [(RectTransform)ringBack.transform, (RectTransform)ring.transform, onRing];
        return c;
    }

    /// <summary>
    /// On the 1080-wide layout, slots 0 and 1 cover 35 to 185 and 215 to 365 from their edge, and
    /// the ring begins at 440. A third slot in the row would reach 545 and cross it.
    /// </summary>
    public const float TopBarButtonSize = 150, TopBarStep = 180, TopBarMargin = 110, TopBarY = -150;
    /// <summary>Buttons beside the loop ring in each top corner, counted from the corner outward.</summary>
    public const int TopBarSlotsPerRow = 2;

    /// <summary>The offset from its top corner of a top-bar slot: two beside the ring on each side, then
    /// further rows below, so more buttons fit without crossing the ring or each other.</summary>
    public static Vector2 TopBarSlot(bool right, int index)
    {
        // The remainder picks the column and the whole-number division below picks the row. Index
        // 3 gives x = 110 + 1 * 180 = 290 and y = -150 - 1 * 180 = -330; on the right side x is
        // negated, because it counts from the right edge.
        var x = TopBarMargin + index % TopBarSlotsPerRow * TopBarStep;
        return new Vector2(right ? -x : x, TopBarY - index / TopBarSlotsPerRow * TopBarStep);
    }

    /// <summary>A round top-bar button with a drawn symbol, in a top corner's slot.</summary>
    public Button TopBarButton(string name, Transform parent, bool right, int index, Color color, Glyph glyph, Action onClick) =>
        UiBuilder.IconButton(name, parent, new Vector2(right ? 1f : 0f, 1f), TopBarSlot(right, index), new Vector2(TopBarButtonSize, TopBarButtonSize),
            art.roundButton, color, art.glyphs[glyph], onClick);

    CanvasMainMenu BuildMainMenu(Transform parent, GameSetup setup)
    {
        var c = Screen<CanvasMainMenu>(parent, UIID.UICMainMenu, Palette.MenuVeil);
        var t = c.transform;
        UiBuilder.Label("TitleShadow", t, "MixCrew", 170, Palette.Ink, new Vector2(0.5f, 0.82f), new Vector2(6, -8), new Vector2(1000, 260)).bold = true;
        UiBuilder.Label("Title", t, "MixCrew", 170, Palette.Sun, new Vector2(0.5f, 0.82f), Vector2.zero, new Vector2(1000, 260)).bold = true;
        UiBuilder.Label("Subtitle", t, "drag a sound onto a friend", 52, Palette.Ink, new Vector2(0.5f, 0.74f), Vector2.zero, new Vector2(1000, 100));
        var colors = new[] { Palette.ButtonSun, Palette.ButtonGrape, Palette.ButtonMint, Palette.ButtonSky, Palette.ButtonCoral };
        var buttons = new List<GameObject>();
        for (var i = 0; i < setup.LevelNames.Count; i++)
        {
            var id = i;
            var b = UiBuilder.Button($"LevelButton{i}", t, LevelsAnchor, Vector2.zero, new Vector2(640, 190),
                art.button, colors[i % colors.Length], setup.LevelNames[i], () => c.Play(id), 64);
            var onPage = Math.Min(LevelPager.PerPage, setup.LevelNames.Count - i / LevelPager.PerPage * LevelPager.PerPage);
            ShapeSwitch.On(b.gameObject, _ => ShapeSwitch.Put(b, LevelsAnchor, LevelButtonAt(id % LevelPager.PerPage, onPage), new Vector2(640, 190)));
            buttons.Add(b.gameObject);
        }
        BuildLevelPager(c, buttons); // hands the menu the buttons of the page shown
        MixScreens.BuildMenuButton(c, art, Math.Min(setup.LevelNames.Count, LevelPager.PerPage));
        PackScreens.BuildMenuNotice(c, art, setup.LeftOutPacks);
        PackMakerScreens.BuildMenuButton(c, art);
        UiBuilder.Button("Btn_Combos", t, new Vector2(0f, 1f), new Vector2(190, -150), new Vector2(300, 130), art.button, Palette.ButtonGrape, "Combos",
            () => UIManager.ins.OpenUI(UIID.UICCombos), 52);
        UiBuilder.Button("Btn_Quit", t, new Vector2(0f, 1f), new Vector2(480, -150), new Vector2(240, 130), art.button, Palette.ButtonCoral, "Quit",
            c.Btn_Quit, 52);
        TopBarButton("Btn_setting", t, right: true, 0, Palette.ButtonMint, Glyph.Settings, c.Btn_setting);
        return c;
    }

    /// <summary>Where the level buttons hang from: under the title, a little higher on a wide window.</summary>
    public static Vector2 LevelsAnchor => UiBuilder.Wide ? new Vector2(0.5f, 0.6f) : new Vector2(0.5f, 0.58f);

    /// <summary>Level buttons per row: one column on a tall window, two side by side on a wide one.</summary>
    public static int LevelColumns => UiBuilder.Wide ? 2 : 1;

    /// <summary>A level button's offset from <see cref="LevelsAnchor"/> by its place on a page of this
    /// many; a last row left with one button centres it.</summary>
    public static Vector2 LevelButtonAt(int place, int onPage)
    {
        var columns = LevelColumns;
        var alone = place == onPage - 1 && place % columns == 0;
        var x = columns == 1 || alone ? 0 : (place % columns - (columns - 1) / 2f) * 720;
        return new Vector2(x, -LevelRowStep * (place / columns));
    }

    public const float LevelRowStep = 250;

    /// <summary>How far below <see cref="LevelsAnchor"/> the level rows of a page of this many buttons reach.</summary>
    public static float LevelRowsDepth(int buttons) => LevelRowStep * ((buttons + LevelColumns - 1) / LevelColumns);

    CanvasQuit BuildQuit(Transform parent)
    {
        var c = Screen<CanvasQuit>(parent, UIID.UICQuit, Palette.Dim);
        var panel = PanelCard(c.transform, "Quit MixCrew?", 900); // the card art keeps its header in proportion: shorter cuts the title
        UiBuilder.Label("txt_question", panel.transform, "Your progress and mixes are kept.", 48, Palette.Ink, Vector2.half, new Vector2(0, 20), new Vector2(820, 120));
        UiBuilder.Button("Btn_Stay", panel.transform, new Vector2(0.5f, 0f), new Vector2(-200, 120), new Vector2(340, 140), art.button, Palette.ButtonMint, "Stay", c.Btn_Stay);
        UiBuilder.Button("Btn_Quit", panel.transform, new Vector2(0.5f, 0f), new Vector2(200, 120), new Vector2(340, 140), art.button, Palette.ButtonCoral, "Quit", c.Btn_Quit);
        return c;
    }

    /// <summary>Arrows and a page number beside the level buttons, for when more levels than fit one page.</summary>
    void BuildLevelPager(CanvasMainMenu menu, List<GameObject> buttons)
    {
        // Arrows beside the page's rows, the page number under them.
        var go = UiBuilder.Rect("LevelPager", menu.transform, LevelsAnchor, Vector2.zero, Vector2.zero);
        var pager = go.AddComponent<LevelPager>();
        pager.menu = menu;
        pager.allButtons = buttons.ToArray();
        var size = new Vector2(110, 150);
        pager.btn_prev = UiBuilder.Button("Btn_PrevPage", go.transform, Vector2.half, Vector2.zero, size, art.roundButton, Palette.ButtonSky, "<", pager.Btn_PrevPage, 72).gameObject;
        pager.btn_next = UiBuilder.Button("Btn_NextPage", go.transform, Vector2.half, Vector2.zero, size, art.roundButton, Palette.ButtonSky, ">", pager.Btn_NextPage, 72).gameObject;
        ShapeSwitch.On(go, wide =>
        {
            var rowsMiddle = -(LevelRowsDepth(LevelPager.PerPage) - LevelRowStep) / 2;
            ShapeSwitch.Put(go, LevelsAnchor, new Vector2(0, rowsMiddle), new Vector2(1080, LevelRowsDepth(LevelPager.PerPage)));
            var arrowX = wide ? 800 : 440;
            ShapeSwitch.Put(pager.btn_prev, Vector2.half, new Vector2(-arrowX, 0), size);
            ShapeSwitch.Put(pager.btn_next, Vector2.half, new Vector2(arrowX, 0), size);
        });
        pager.txt_page = UiBuilder.Label("txt_page", go.transform, "", 48, Palette.Ink, new Vector2(0.5f, 0f), new Vector2(0, -10), new Vector2(400, 80));
        pager.ShowPage(0);
    }

    CanvasCombos BuildCombos(Transform parent)
    {
        var c = Panel<CanvasCombos>(parent, UIID.UICCombos, "Combos", out var panel, 1330, clearOfMrec: true);
        c.mainTrans = panel.transform;
        c.txt_level = UiBuilder.Label("txt_level", panel.transform, "", 58, Palette.Grape, new Vector2(0.5f, 1f), new Vector2(0, -275), new Vector2(600, 100));
        c.txt_level.bold = true;
        UiBuilder.Button("Btn_PrevLevel", panel.transform, new Vector2(0.5f, 1f), new Vector2(-360, -275), new Vector2(110, 110), art.roundButton, Palette.ButtonSky, "<", c.Btn_PrevLevel, 64);
        UiBuilder.Button("Btn_NextLevel", panel.transform, new Vector2(0.5f, 1f), new Vector2(360, -275), new Vector2(110, 110), art.roundButton, Palette.ButtonSky, ">", c.Btn_NextLevel, 64);
        c.txt_combos = UiBuilder.Label("txt_combos", panel.transform, "", 50, Palette.Ink, new Vector2(0.5f, 1f), new Vector2(0, -590), new Vector2(820, 480));
        c.txt_count = UiBuilder.Label("txt_count", panel.transform, "", 44, Palette.Gray, new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(820, 80));
        return c;
    }

    /// <summary>
    /// Built from Screen and PanelCard instead of Panel, so the card has no close button of its
    /// own.
    /// </summary>
    CanvasCheckInternet BuildCheckInternet(Transform parent)
    {
        var c = Screen<CanvasCheckInternet>(parent, UIID.UICheckInternet, Palette.Dim);
        var panel = PanelCard(c.transform, "Offline", 600);
        UiBuilder.Label("Message", panel.transform, "No internet connection.\nPlease check your network.", 56, Palette.Ink, Vector2.half, new Vector2(0, -60), new Vector2(860, 400));
        return c;
    }

    CanvasSmoothAds BuildSmoothAds(Transform parent)
    {
        // The countdown on a card like the other dialogs', not bare on the dimmed stage.
        var c = Screen<CanvasSmoothAds>(parent, UIID.UICSmoothAds, Palette.Dim);
        var panel = PanelCard(c.transform, "Ad break", 900);
        c.txt_countSeconds = UiBuilder.Label("txt_countSeconds", panel.transform, "", 64, Palette.Ink, Vector2.half, new Vector2(0, -40), new Vector2(820, 160));
        return c;
    }
}

// Screens: the screen manager and every screen, children of one surviving object so that bringing a
// screen to the front places it above the others. Every screen starts closed.
using MixCrew.Engine;

namespace MixCrew.Game.Scenes;

public static class Screens
{
    public static void Build(GameSetup setup)
    {
        var root = UiBuilder.Canvas("UIManager", sortingOrder: 10);
        var ui = root.AddComponent<UIManager>();
        ui.CanvasParentTF = root.transform;
        var list = new List<UICanvas>
        {
            BuildGameplay(root.transform),
            Screen<CanvasBlockRaycast>(root.transform, UIID.UICBlockRaycast, Color.clear),
            BuildMainMenu(root.transform, setup),
            Panel<CanvasSetting>(root.transform, UIID.UICSetting, "Settings"),
            Panel<CanvasFail>(root.transform, UIID.UICFail, "Try again"),
            Panel<CanvasVictory>(root.transform, UIID.UICVictory, "Well done!"),
            BuildCheckInternet(root.transform),
            Panel<CanvasRate>(root.transform, UIID.UICRate, "Enjoying MixCrew?"),
            BuildSmoothAds(root.transform),
            Panel<CanvasTut>(root.transform, UIID.UICTut, "How to play"),
        };
        ui.uICanvas = list.ToArray();
        foreach (var c in list) c.gameObject.SetActive(false);
    }

    static T Screen<T>(Transform parent, UIID id, Color? background) where T : UICanvas, new()
    {
        var go = UiBuilder.Stretch(typeof(T).Name, parent);
        if (background is { } bg) UiBuilder.Image(go, null, bg);
        var c = go.AddComponent<T>();
        c.UI_ID = id;
        c.m_RectTransform = (RectTransform)go.transform;
        return c;
    }

    /// <summary>A pop-up panel over a dimmed screen, with a title and a close button.</summary>
    static T Panel<T>(Transform parent, UIID id, string title) where T : UICanvas, new()
    {
        var c = Screen<T>(parent, id, Palette.Dim);
        var panel = UiBuilder.Rect("Panel", c.transform, Vector2.half, Vector2.zero, new Vector2(900, 1100));
        UiBuilder.Image(panel, null, Palette.PanelBg);
        UiBuilder.Label("Title", panel.transform, title, 80, Palette.Cream, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(860, 140)).bold = true;
        UiBuilder.Button("Btn_Close", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(420, 140), null, Palette.Coral, "Close", c.Close);
        return c;
    }

    static CanvasGameplay BuildGameplay(Transform parent)
    {
        var c = Screen<CanvasGameplay>(parent, UIID.UICGamePlay, null);
        var t = c.transform;
        var top = new Vector2(0.5f, 1f);
        var ringBack = UiBuilder.Rect("RingBack", t, top, new Vector2(0, -150), new Vector2(190, 190));
        UiBuilder.Image(ringBack, null, Palette.Shadow, raycastTarget: false);
        var ring = UiBuilder.Rect("img_loop", t, top, new Vector2(0, -150), new Vector2(170, 170));
        var img = UiBuilder.Image(ring, null, Palette.Sun, raycastTarget: false);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = (int)FillOrigin360.Top;
        img.fillAmount = 0;
        c.img_loop = img;
        var size = new Vector2(150, 150);
        UiBuilder.Button("Btn_BackToMenu", t, new Vector2(0f, 1f), new Vector2(110, -150), size, null, Palette.Grape, "<", c.Btn_BackToMenu, 80);
        UiBuilder.Button("Btn_Tut", t, new Vector2(1f, 1f), new Vector2(-290, -150), size, null, Palette.Sky, "?", c.Btn_Tut, 80);
        UiBuilder.Button("Btn_Setting", t, new Vector2(1f, 1f), new Vector2(-110, -150), size, null, Palette.Mint, "=", c.Btn_Setting, 80);
        UiBuilder.Button("Btn_Reset", t, new Vector2(0f, 1f), new Vector2(290, -150), size, null, Palette.Coral, "R", c.Btn_Reset, 80);
        return c;
    }

    static CanvasMainMenu BuildMainMenu(Transform parent, GameSetup setup)
    {
        var c = Screen<CanvasMainMenu>(parent, UIID.UICMainMenu, Palette.Night);
        var t = c.transform;
        UiBuilder.Label("Title", t, "MixCrew", 170, Palette.Sun, new Vector2(0.5f, 0.82f), Vector2.zero, new Vector2(1000, 260)).bold = true;
        UiBuilder.Label("Subtitle", t, "drag a sound onto a friend", 52, Palette.Cream, new Vector2(0.5f, 0.74f), Vector2.zero, new Vector2(1000, 100));
        var colors = new[] { Palette.Sun, Palette.Grape, Palette.Mint, Palette.Sky, Palette.Coral };
        var buttons = new List<GameObject>();
        for (var i = 0; i < setup.LevelNames.Count; i++)
        {
            var id = i;
            var b = UiBuilder.Button($"LevelButton{i}", t, new Vector2(0.5f, 0.58f), new Vector2(0, -250 * i), new Vector2(640, 190),
                null, colors[i % colors.Length], setup.LevelNames[i], () => c.Play(id), 72);
            buttons.Add(b.gameObject);
        }
        c.buttons = buttons.ToArray();
        UiBuilder.Button("Btn_setting", t, new Vector2(1f, 1f), new Vector2(-110, -150), new Vector2(150, 150), null, Palette.Mint, "=", c.Btn_setting, 80);
        return c;
    }

    static CanvasCheckInternet BuildCheckInternet(Transform parent)
    {
        var c = Screen<CanvasCheckInternet>(parent, UIID.UICheckInternet, Palette.Dim);
        var panel = UiBuilder.Rect("Panel", c.transform, Vector2.half, Vector2.zero, new Vector2(900, 600));
        UiBuilder.Image(panel, null, Palette.PanelBg);
        UiBuilder.Label("Message", panel.transform, "No internet connection.\nPlease check your network.", 60, Palette.Cream, Vector2.half, Vector2.zero, new Vector2(860, 400));
        return c;
    }

    static CanvasSmoothAds BuildSmoothAds(Transform parent)
    {
        var c = Screen<CanvasSmoothAds>(parent, UIID.UICSmoothAds, Palette.Dim);
        c.txt_countSeconds = UiBuilder.Label("txt_countSeconds", c.transform, "", 80, Palette.Cream, Vector2.half, Vector2.zero, new Vector2(1000, 200));
        return c;
    }
}

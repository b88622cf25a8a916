// PackScreens: what the menu shows of sound packs that could not be loaded: a notice under the title
// (only when there are any) and the panel it opens, listing each with its reason.
// Uses: content (LeftOutPack, Palette, StageArt);
//   screens (CanvasLeftOutPacks, CanvasMainMenu, ShapeSwitch, UIID and 1 more).
using MixCrew.Game.Content;
using MixCrew.Game.Screens;

namespace MixCrew.Game.Scenes;

public static class PackScreens
{
    public static void BuildMenuNotice(CanvasMainMenu menu, StageArt art, IReadOnlyList<LeftOutPack> packs)
    {
        if (packs.Count == 0) return;
        var notice = UiBuilder.Button("Btn_LeftOutPacks", menu.transform, new Vector2(0.5f, 0.74f), new Vector2(0, -125), new Vector2(900, 100),
            art.button, Palette.ButtonCoral, CanvasLeftOutPacks.Notice(packs.Count), () => UIManager.ins.OpenUI(UIID.UICLeftOutPacks), 40);
        var label = notice.GetComponentInChildren<Text>()!;
        // A wide menu's level buttons come up to its title: the notice joins the top bar instead, after
        // the level maker's button, as tall as the bar's buttons.
        ShapeSwitch.On(notice.gameObject, wide =>
        {
            var size = wide ? new Vector2(1000, 130) : new Vector2(900, 100);
            ShapeSwitch.Put(notice, wide ? new Vector2(0f, 1f) : new Vector2(0.5f, 0.74f), wide ? new Vector2(1440, -150) : new Vector2(0, -125), size);
            ShapeSwitch.Put(label, Vector2.half, Vector2.zero, size);
        });
    }

    public static CanvasLeftOutPacks BuildPanel(Transform parent, StageArt art, IReadOnlyList<LeftOutPack> packs)
    {
        var go = UiBuilder.Stretch(nameof(CanvasLeftOutPacks), parent);
        UiBuilder.Image(go, null, Palette.Dim);
        var c = go.AddComponent<CanvasLeftOutPacks>();
        c.UI_ID = UIID.UICLeftOutPacks;
        c.m_RectTransform = (RectTransform)go.transform;
        // A wide window is 1700 units high: the card and its list shrink to fit it.
        var panel = UiBuilder.Rect("Panel", go.transform, Vector2.half, Vector2.zero, Vector2.zero);
        UiBuilder.Image(panel, art.panel, Color.white);
        var p = panel.transform;
        UiBuilder.Label("Title", p, "Packs left out", 72, Color.white, new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(960, 140)).bold = true;
        c.txt_packs = UiBuilder.Label("txt_packs", p, CanvasLeftOutPacks.Describe(packs), 36, Palette.Ink, new Vector2(0.5f, 1f), Vector2.zero, Vector2.zero);
        c.txt_packs.alignment = TextAnchor.UpperLeft;
        ShapeSwitch.On(panel, wide =>
        {
            // Wide, the card takes the width a long path wants, so its reasons wrap less.
            var cut = wide ? 340 : 0;
            var width = wide ? 1800 : 1000;
            ShapeSwitch.Put(panel, Vector2.half, new Vector2(0, wide ? 110 : 100), new Vector2(width, 1800 - cut));
            ShapeSwitch.Put(c.txt_packs, new Vector2(0.5f, 1f), new Vector2(0, -950 + cut / 2f), new Vector2(width - 100, 1300 - cut));
        });
        UiBuilder.Button("Btn_close", p, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(420, 140), art.button, Palette.ButtonCoral, "Close", c.Btn_close);
        return c;
    }
}

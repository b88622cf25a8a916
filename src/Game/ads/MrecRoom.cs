// MrecRoom: whether the medium rectangle, at the place it was made, would lie over anything of ours
// the player reads or presses: a button or a text of the screens (a dialog's own card included, even
// a dimmed screen's under the dialog), the message strip, or a pressable part of the stage (the tray's
// icons, the characters' control buttons). The ads are our own samples: one with no room is not shown.
// Uses: mixes (MixManager); screens (UIManager); stage (IngameManager).
using MixCrew.Game.Mixes;
using MixCrew.Game.Screens;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Ads;

public static class MrecRoom
{
    /// <summary>True when nothing of ours lies under the rectangle (screen pixels, top-left, y down).</summary>
    public static bool Free(Rect ad)
    {
        if (UIManager.ins.Exists() && Covers(UIManager.ins.transform, ad)) return false;
        if (MixManager.ins.Exists() && Covers(MixManager.ins.transform, ad)) return false;
        if (!IngameManager.ins.Exists() || Camera.main is not { } cam) return true;
        var stage = IngameManager.ins;
        foreach (var item in stage.items)
            if (item.Exists() && item.gameObject.activeInHierarchy && Under(item.GetComponent<SpriteRenderer>(), cam, ad)) return false;
        foreach (var bar in stage.controlBars)
        {
            if (!bar.Exists() || !bar.gameObject.activeInHierarchy) continue;
            foreach (var part in bar.GetComponentsInChildren<SpriteRenderer>())
                if (Under(part, cam, ad)) return false;
        }
        return true;
    }

    static bool Covers(Transform t, Rect ad)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return false;
        if (t is RectTransform r && go.GetComponentInParent<Canvas>() != null)
        {
            var button = go.GetComponent<Button>();
            var text = go.GetComponent<Text>();
            if ((button != null && button.enabled || text != null && text.enabled && text.text.Length > 0) && Overlap(r.screenRect, ad)) return true;
        }
        for (var i = 0; i < t.childCount; i++)
            if (Covers(t.GetChild(i), ad)) return true;
        return false;
    }

    static bool Under(SpriteRenderer? s, Camera cam, Rect ad)
    {
        if (s == null || !s.enabled || s.sprite == null) return false;
        var (min, max) = s.WorldBounds();
        var a = cam.WorldToScreenPoint(min);
        var b = cam.WorldToScreenPoint(max);
        return Overlap(new Rect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Abs(b.x - a.x), Math.Abs(b.y - a.y)), ad);
    }

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}

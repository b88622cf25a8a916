// UiBuilder: small helpers the scene builders use to lay out screen widgets. Canvas units are those of
// the reference layout (1080 x 2340, portrait), y up inside each parent.
// Uses: audio (UiSounds); content (Palette).
using MixCrew.Game.Audio;
using MixCrew.Game.Content;
using MixCrew.Services;

namespace MixCrew.Game.Scenes;

public static class UiBuilder
{
    public static readonly Vector2 ReferenceResolution = ScreenShape.PortraitReference, LandscapeReference = ScreenShape.LandscapeReference;

    /// <summary>Screen pixels per canvas unit on a screen of the given size (every canvas scales alike).</summary>
    public static float TextScale(int screenW, int screenH) =>
        CanvasScaler.ExpandScale(CanvasScaler.ReferenceFor(ReferenceResolution, LandscapeReference, screenW, screenH), screenW, screenH);

    /// <summary>Whether the screens are being laid out for a wide window (decided by ScreenShape, as the scale is).</summary>
    public static bool Wide => ScreenShape.IsLandscapeNow;

    /// <summary>A root canvas scaled from the reference layout, matching the screen's width.</summary>
    public static GameObject Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.landscapeReferenceResolution = LandscapeReference;
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole layout fits portrait and landscape windows
        return go;
    }

    /// <summary>A widget filling its parent.</summary>
    public static GameObject Stretch(string name, Transform parent) => Overlay.Stretch(name, parent);

    /// <summary>A widget of a given size whose pivot (its centre) sits at an anchor point of the parent plus an offset.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size) => Overlay.Rect(name, parent, anchor, offset, size);

    public static Image Image(GameObject go, Sprite? sprite, Color color, bool raycastTarget = true)
    {
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, int fontSize, Color color, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = Rect(name, parent, anchor, offset, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    /// <summary>A button named after its handler, with a picture and an optional caption; a press plays the
    /// interface click after the handler (so turning Sound on is heard, turning it off is not).</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Sprite? sprite, Color color, string? caption, Action onClick, int fontSize = 56)
    {
        var go = Rect(name, parent, anchor, offset, size);
        var picture = Image(go, sprite, color);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        b.onClick.AddListener(UiSounds.Click);
        if (caption != null)
        {
            var label = Label("Label", go.transform, caption, fontSize, Color.ReadableOn(color, Palette.Ink), Vector2.half, Vector2.zero, size);
            label.bold = true;
            picture.hoverLighten = HoverLightenKeeping(color, label.color);
        }
        return b;
    }

    /// <summary>The contrast a button's label keeps against its picture, at rest and hovered.</summary>
    public const float LabelContrast = 4.5f;

    /// <summary>The most a hovered button may lighten (up to the usual amount) while its label still reads
    /// at <see cref="LabelContrast"/>, with a little room for the picture's shading.</summary>
    public static float HoverLightenKeeping(Color button, Color label)
    {
        for (var k = Input.hoverLighten; k > 0f; k -= 0.01f)
            if (Color.ContrastRatio(label, Color.Lerp(button, Color.white, k)) >= LabelContrast + 0.2f) return k;
        return 0f;
    }

    /// <summary>A round button named after its handler with a drawn symbol ("Icon") instead of a caption.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Sprite button, Color color, Sprite symbol, Action onClick)
    {
        var b = Button(name, parent, anchor, offset, size, button, color, null, onClick);
        Image(Rect("Icon", b.transform, Vector2.half, new Vector2(0, size.y * 0.04f), size * 0.56f), symbol, Color.white, raycastTarget: false);
        return b;
    }
}

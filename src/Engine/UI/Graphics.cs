// Screen widget graphics: images (with colour and radial or linear fill) and text.
namespace MixCrew.Engine;

public abstract class UiGraphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Takes the pointer: a press on it never reaches the world below.</summary>
    public bool raycastTarget = true;
    /// <summary>How far towards white the graphic is drawn while the pointer hovers it (0..1): less
    /// than the usual where a label on it would stop reading.</summary>
    public float hoverLighten = Input.hoverLighten;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' is a screen widget without a RectTransform (make it with GameObject.CreateUI)");
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a radial fill starts: bottom, right, top or left (clockwise from the bottom).</summary>
public enum FillOrigin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

public sealed class Image : UiGraphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    public int fillOrigin = (int)FillOrigin360.Top;
    public bool preserveAspect;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : UiGraphic
{
    public string text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    public Text() { raycastTarget = false; }
}

// Canvas: the root of a tree of screen widgets, drawn over the world. Canvases draw by sorting
// order; inside one, sibling order is draw order. A CanvasScaler on the same object scales canvas
// units from a reference resolution, as a phone layout is authored.
namespace MixCrew.Engine;

public sealed class Canvas : Behaviour
{
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler?.ScaleFor(Screen.width, Screen.height) ?? 1f;
        }
    }
}

public enum ScreenMatchMode { MatchWidthOrHeight, Expand }

public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>The reference on a wide window (see ScreenShape); zero keeps referenceResolution there too.</summary>
    public Vector2 landscapeReferenceResolution;
    /// <summary>MatchWidthOrHeight blends by matchWidthOrHeight; Expand takes the smaller of the two
    /// scales, so the whole reference layout fits on any screen shape (the canvas grows the other way).</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches width, 1 matches height, in between blends logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;

    public float ScaleFor(int screenW, int screenH)
    {
        var reference = ReferenceFor(referenceResolution, landscapeReferenceResolution, screenW, screenH);
        if (screenMatchMode == ScreenMatchMode.Expand) return ExpandScale(reference, screenW, screenH);
        var lw = MathF.Log2(screenW / reference.x);
        var lh = MathF.Log2(screenH / reference.y);
        return MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight));
    }

    /// <summary>The reference layout for a screen of this size: the landscape one on a wide screen, when there is one.</summary>
    public static Vector2 ReferenceFor(Vector2 portrait, Vector2 landscape, int screenW, int screenH) =>
        landscape.x > 0 && landscape.y > 0 && ScreenShape.IsLandscape(screenW, screenH) ? landscape : portrait;

    /// <summary>The Expand mode's scale: the whole reference layout fits the screen.</summary>
    public static float ExpandScale(Vector2 reference, int screenW, int screenH) =>
        MathF.Min(screenW / reference.x, screenH / reference.y);
}

/// <summary>Multiplies the alpha of the widgets below it and can stop them taking the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

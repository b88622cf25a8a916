// Screen widget layout: the canvas scale from a reference resolution, a RectTransform's anchors,
// pivot, size and offset turned into a screen rectangle (pixels, y down), nesting, scaling about the
// pivot (what the pointer hits shrinks with it), and sibling order as the order widgets are hit.

namespace MixCrew.Engine.Tests.Core;

/// <summary>
/// Builds canvases and widgets on a CoreStage of a chosen pixel size and checks the rectangles that
/// UiSystem.ScreenRect reports, then taps the host to check that hits follow those rectangles.
/// AddCanvas makes the root, with a scaler only when a reference resolution is given, and
/// AssertRect compares results to a hundredth of a pixel. Offsets are set in canvas units with y
/// up, while the expected rectangles are in pixels with y down, so vertical signs flip between
/// setup and assertion.
/// </summary>
public class WidgetLayoutTests
{
    /// <summary>
    /// Without a reference resolution no CanvasScaler is added and match is ignored; the tests that
    /// call it this way expect one canvas unit to equal one pixel.
    /// </summary>
    static Canvas AddCanvas(Vector2? referenceResolution = null, float match = 0.5f)
    {
        var go = GameObject.CreateUI("canvas");
        var canvas = go.AddComponent<Canvas>();
        if (referenceResolution is { } r)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.referenceResolution = r;
            scaler.matchWidthOrHeight = match;
        }
        return canvas;
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 0.01);
        Assert.Equal(expected.y, actual.y, 0.01);
        Assert.Equal(expected.width, actual.width, 0.01);
        Assert.Equal(expected.height, actual.height, 0.01);
    }

    /// <summary>
    /// Width and height scales are blended as powers: 540/1080 = 0.5 and 1170/1920 = 0.609375 at
    /// match 0.5 give the square root of their product, 0.55199. In the last row the scales are 2
    /// and 1, and match 0.25 gives 2 to the power 0.75, 1.68179.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 0.5f, 1.0)]
    [InlineData(540, 1170, 1080, 1920, 0f, 0.5)]
    [InlineData(540, 1170, 1080, 1920, 1f, 0.609375)]
    [InlineData(540, 1170, 1080, 1920, 0.5f, 0.5519851)] // between width and height, on a log scale
    [InlineData(2160, 1920, 1080, 1920, 0.25f, 1.6817928)]
    public void The_canvas_scale_matches_the_reference_resolution_by_width_height_or_between(int w, int h, float refW, float refH, float match, double scale)
    {
        using var stage = new CoreStage(width: w, height: h);
        var canvas = AddCanvas(new Vector2(refW, refH), match);
        var box = Widgets.Rect("box", canvas.transform, new Vector2(200, 100));

        Assert.Equal(scale, canvas.scaleFactor, 5);
        var s = (float)scale;
        // The box keeps its default centred placement, so its corner is the screen centre minus
        // half its scaled size.
        AssertRect(new Rect(w / 2f - 100 * s, h / 2f - 50 * s, 200 * s, 100 * s), UiSystem.ScreenRect(box));
    }

    /// <summary>
    /// The expected scale is the smaller of the two ratios. For 720 by 1280 they are 720/1080 =
    /// 0.667 and 1280/2340 = 0.547, so 0.547 wins; taking the larger would push part of the layout
    /// off screen.
    /// </summary>
    [Theory]
    [InlineData(540, 1170, 0.5)]      // the reference shape: both scales agree
    [InlineData(720, 1280, 0.5470085)] // taller than wide but less than the reference: the height decides
    [InlineData(1280, 720, 0.3076923)] // landscape: the height decides, the canvas widens
    [InlineData(1080, 4680, 1.0)]      // taller than the reference: the width decides
    public void An_expanding_canvas_keeps_the_whole_reference_layout_on_screen(int w, int h, double scale)
    {
        using var stage = new CoreStage(width: w, height: h);
        var canvas = AddCanvas(new Vector2(1080, 2340));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        // A widget pinned to the reference layout's top-right corner stays inside the screen.
        var corner = Widgets.Rect("corner", canvas.transform, new Vector2(100, 100));
        corner.anchorMin = corner.anchorMax = corner.pivot = new Vector2(0.5f, 0.5f);
        // Half the widget is 50 units, so its edges land at 540 and 1170 from the centre, exactly
        // half the reference size. At 540 by 1170 its top is 585 - 560 - 25 = 0, which is why the
        // check below allows a little rounding.
        corner.anchoredPosition = new Vector2(490, 1120);

        Assert.Equal(scale, canvas.scaleFactor, 5);
        var r = UiSystem.ScreenRect(corner);
        Assert.True(r.x >= 0 && r.y >= -0.01 && r.x + r.width <= w + 0.01 && r.y + r.height <= h, $"corner widget at {r.x}, {r.y}, {r.width}, {r.height}");
    }

    /// <summary>
    /// Size is added to the span between the anchors. In the fifth row the anchors cover the full
    /// 1080 by 1920 and the size of -100 by -200 leaves 980 by 1720. In the last row a pivot of (0,
    /// 0) puts the widget's bottom-left corner at the screen centre, so its top is 960 - 100 = 860.
    /// </summary>
    [Theory]
    // anchor min      anchor max      pivot         size          offset       screen rect (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0f, 0f, 440f, 910f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 30f, 40f, 470f, 870f, 200f, 100f)] // offset up is screen y down
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 300f, 120f, 20f, -40f, 20f, 40f, 300f, 120f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 100f, 50f, -10f, 10f, 970f, 1860f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -100f, -200f, 0f, 0f, 50f, 100f, 980f, 1720f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 150f, 0f, 0f, 0f, 1770f, 1080f, 150f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 0f, 0f, 540f, 860f, 100f, 100f)]
    public void Anchors_pivot_size_and_offset_give_the_screen_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivotX, float pivotY, float sizeX, float sizeY, float posX, float posY, float x, float y, float width, float height)
    {
        using var stage = new CoreStage(width: 1080, height: 1920);
        var w = Widgets.Rect("w", AddCanvas().transform, new Vector2(sizeX, sizeY));
        w.anchorMin = new Vector2(aMinX, aMinY);
        w.anchorMax = new Vector2(aMaxX, aMaxY);
        w.pivot = new Vector2(pivotX, pivotY);
        w.anchoredPosition = new Vector2(posX, posY);

        AssertRect(new Rect(x, y, width, height), UiSystem.ScreenRect(w));
    }

    [Fact]
    public void A_nested_widget_is_placed_inside_its_parents_rectangle_in_scaled_canvas_units()
    {
        using var stage = new CoreStage(width: 540, height: 960);
        var canvas = AddCanvas(new Vector2(1080, 1920)); // half size
        var panel = Widgets.Rect("panel", canvas.transform, new Vector2(400, 400));
        var corner = Widgets.Rect("corner", panel, new Vector2(50, 50));
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.one;
        // Measured from the panel's top-right corner, not the canvas's: ten units are 5 pixels at
        // half scale, so the right edge is 370 - 5 = 365 and, being 25 wide, the widget starts at
        // 340.
        corner.anchoredPosition = new Vector2(-10, -10);

        AssertRect(new Rect(170, 380, 200, 200), UiSystem.ScreenRect(panel));
        AssertRect(new Rect(340, 385, 25, 25), UiSystem.ScreenRect(corner));
    }

    /// <summary>
    /// The pivot is the point that stays still while scaling. With (0, 1) the popup's top-left
    /// corner stays at the screen centre (540, 960), so its centre is at (630, 1020) and the 60 by
    /// 30 button starts at (600, 1005).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 450f, 900f, 510f, 945f)]
    [InlineData(0f, 1f, 540f, 960f, 600f, 1005f)]
    public void A_popup_scaled_to_0_3_shrinks_about_its_pivot_and_only_its_shrunken_button_takes_taps(float pivotX, float pivotY, float popupX, float popupY, float buttonX, float buttonY)
    {
        var clicks = 0;
        RectTransform popup = null!, button = null!;
        using var stage = new CoreStage(() =>
        {
            popup = Widgets.Rect("popup", AddCanvas().transform, new Vector2(600, 400));
            popup.pivot = new Vector2(pivotX, pivotY);
            popup.localScale = new Vector3(0.3f, 0.3f, 1);
            button = Widgets.Rect("ok", popup, new Vector2(200, 100)); // centred in the popup
            button.gameObject.AddComponent<Image>();
            button.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        }, width: 1080, height: 1920);
        stage.Frames(1);

        AssertRect(new Rect(popupX, popupY, 180, 120), UiSystem.ScreenRect(popup));
        var b = UiSystem.ScreenRect(button);
        AssertRect(new Rect(buttonX, buttonY, 60, 30), b);

        // This is 45 pixels from the button's centre: outside its scaled half-width of 30 but
        // within its unscaled half-width of 100, so a hit test that ignored the parent's scale
        // would count a click.
        stage.Host.Tap(b.xMax + 15, b.center.y); // inside where the button would be at full size
        Assert.Equal(0, clicks);
        stage.Host.Tap(b.center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_last_sibling_is_on_top_and_SetAsLastSibling_brings_a_widget_to_the_front()
    {
        var hits = new List<string>();
        RectTransform first = null!, second = null!;
        using var stage = new CoreStage(() =>
        {
            var canvas = AddCanvas();
            foreach (var name in new[] { "first", "second" })
            {
                var w = Widgets.Rect(name, canvas.transform, new Vector2(300, 300));
                w.gameObject.AddComponent<Image>();
                // The loop variable is new on each pass, so each listener records its own widget's
                // name.
                w.gameObject.AddComponent<Button>().onClick.AddListener(() => hits.Add(name));
                if (name == "first") first = w; else second = w;
            }
        });
        stage.Frames(1);

        // The point lies inside both widgets, which share the same centred rectangle, so only
        // sibling order decides which one gets the tap.
        stage.Host.Tap(270, 585);
        first.SetAsLastSibling();
        stage.Host.Tap(270, 585);
        first.SetAsFirstSibling();
        stage.Host.Tap(270, 585);

        Assert.Equal(new[] { "second", "first", "second" }, hits);
        // Moving first to the front of the list leaves second at index 1, the last place and
        // therefore the top.
        Assert.Same(second, first.parent!.GetChild(1));
    }
}

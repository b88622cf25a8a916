// The render list of a frame: what is drawn, in which order, where, in which colour and cut to what;
// that the picture on top is the one a press reaches; and that text is laid out once per change.
using MixCrew.Engine.Tests.Core;

namespace MixCrew.Engine.Tests.Rendering;

/// <summary>Every character is half the font size wide.</summary>
internal sealed class HalfEmMeasure : ITextMeasure
{
    public int calls;
    public float Measure(string text, float px, bool bold) { calls++; return text.Length * px * 0.5f; }
}

public class RenderListTests
{
    // Screen 540 x 1170, camera of size 5 at the origin: world (0, 0) at (270, 585), 117 px per unit.
    const float Ppu = 117f;

    static GameObject Camera()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>().orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    static GameObject Picture(string name, Transform? parent = null, int order = 0, float x = 0, bool collider = false)
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(x, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(name, 100, 100); // one world unit square
        sr.sortingOrder = order;
        if (collider) go.AddComponent<BoxCollider2D>().size = Vector2.one;
        return go;
    }

    static RenderList Built(HalfEmMeasure? measure = null)
    {
        var list = new RenderList(measure ?? new HalfEmMeasure());
        list.Build();
        return list;
    }

    static List<string> Sources(RenderList list)
    {
        var names = new List<string>();
        foreach (var item in list.Items) names.Add(item.Source.name);
        return names;
    }

    [Fact]
    public void World_sprites_draw_by_sorting_order_then_hierarchy_and_widgets_over_them_by_canvas_order()
    {
        using var stage = new CoreStage(() =>
        {
            Camera();
            var a = Picture("a");
            Picture("high", order: 5);
            Picture("b");
            Picture("aChild", a.transform);          // made after b, drawn before it: it belongs to a
            Picture("hidden").SetActive(false);
            var off = Picture("off"); off.GetComponent<SpriteRenderer>()!.enabled = false;
            new GameObject("bare").AddComponent<SpriteRenderer>(); // no sprite: nothing to draw

            var top = GameObject.CreateUI("topCanvas");
            top.AddComponent<Canvas>().sortingOrder = 2;
            Widgets.Rect("topImage", top.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>();
            var under = GameObject.CreateUI("underCanvas");
            under.AddComponent<Canvas>();
            var panel = Widgets.Rect("panel", under.transform, new Vector2(100, 100)).gameObject;
            panel.AddComponent<Image>();
            Widgets.Rect("panelChild", panel.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>();
            Widgets.Rect("panelSibling", under.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        });
        stage.Frames(1);

        var list = Built();
        Assert.Equal(["a", "aChild", "b", "high", "panel", "panelChild", "panelSibling", "topImage"], Sources(list));
        Assert.Equal(4, list.SpriteCount);
        Assert.Equal(new Color(0.1f, 0.1f, 0.12f, 1), list.Background);
    }

    [Fact]
    public void A_sprite_is_drawn_at_its_dancing_parents_pose_with_its_flips_and_tint()
    {
        Transform? child = null;
        using var stage = new CoreStage(() =>
        {
            Camera();
            var dancer = new GameObject("dancer");
            dancer.transform.position = new Vector3(1, 0, 0);
            dancer.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController("d", DanceKind.Sway, 90f, 1f);
            var look = Picture("look", dancer.transform);
            look.transform.localPosition = new Vector3(1, 0, 0);
            var sr = look.GetComponent<SpriteRenderer>()!;
            sr.flipX = true;
            sr.color = new Color(1, 0.5f, 0.25f, 0.5f);
            child = look.transform;
        });
        stage.Frames(15); // a quarter of the sway: turned 90 degrees about the dancer

        var list = Built();
        var item = Assert.Single(list.Items.ToArray());
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), item.Color);
        var pose = DrawnPose.Of(child!);
        Assert.Equal(1f, pose.position.x, 2);
        Assert.Equal(1f, pose.position.y, 2);
        // Turned a quarter: the sprite's lower-left corner (-0.5, -0.5 about its centre) lies at (+0.5, -0.5).
        var fan = list.Vertices.Slice(item.First, item.Count).ToArray();
        Assert.Equal(4, fan.Length);
        Assert.Equal(270 + 1.5f * Ppu, fan[0].Position.x, 0);
        Assert.Equal(585 - 0.5f * Ppu, fan[0].Position.y, 0);
        // Mirrored across: the lower-left corner shows the texture's right edge, rows top to bottom.
        Assert.Equal(new Vector2(1, 1), fan[0].Uv);
        Assert.Equal(new Vector2(0, 0), fan[2].Uv);
    }

    [Fact]
    public void A_filled_image_is_its_fill_fan_mapped_onto_its_screen_box_and_a_group_fades_it()
    {
        using var stage = new CoreStage(() =>
        {
            var canvas = GameObject.CreateUI("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasGroup>().alpha = 0.5f;
            var ring = Widgets.Rect("ring", canvas.transform, new Vector2(100, 100)).gameObject.AddComponent<Image>();
            ring.type = ImageType.Filled;
            ring.fillMethod = FillMethod.Horizontal;
            ring.fillAmount = 0.25f;
            ring.color = new Color(1, 1, 1, 0.8f);
            var gone = Widgets.Rect("gone", canvas.transform, new Vector2(100, 100)).gameObject.AddComponent<Image>();
            gone.type = ImageType.Filled;
            gone.fillAmount = 0f;
        });
        stage.Frames(1);

        var list = Built();
        var item = Assert.Single(list.Items.ToArray());
        Assert.Equal(0.4f, item.Color.a, 5);
        // A 100 px box centred on the 540 x 1170 screen: x 220..320, y 535..635; the left quarter is kept.
        var fan = list.Vertices.Slice(item.First, item.Count).ToArray();
        Assert.Equal(220f, fan.Min(v => v.Position.x), 3);
        Assert.Equal(245f, fan.Max(v => v.Position.x), 3);
        Assert.Equal(535f, fan.Min(v => v.Position.y), 3);
        Assert.Equal(635f, fan.Max(v => v.Position.y), 3);
        Assert.All(fan, v => Assert.Equal((v.Position.x - 220f) / 100f, v.Uv.x, 4));
    }

    /// <summary>"one two three" at 20 px (10 px a character: "one two" fits 100 px, "one two three"
    /// does not) in a 100 x 100 box on a canvas.</summary>
    static Text Label(TextAnchor alignment)
    {
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var label = Widgets.Rect("label", canvas.transform, new Vector2(100, 100)).gameObject.AddComponent<Text>();
        label.text = "one two three";
        label.fontSize = 20;
        label.alignment = alignment;
        return label;
    }

    [Fact]
    public void Text_is_wrapped_in_its_box_and_laid_out_again_only_when_it_changes()
    {
        Text? label = null;
        using var stage = new CoreStage(() => label = Label(TextAnchor.UpperLeft));
        stage.Frames(1);
        var measure = new HalfEmMeasure();
        var list = new RenderList(measure);

        list.Build();
        var item = Assert.Single(list.Items.ToArray());
        Assert.Equal(RenderKind.Text, item.Kind);
        Assert.Equal(20f, item.FontSize);
        Assert.Equal(["one two", "three"], list.Lines.Slice(item.First, item.Count).ToArray().Select(l => l.Text));
        Assert.Equal((220f, 535f + 20f * TextLayout.LineSpacing), (list.Lines[1].X, list.Lines[1].Y));

        var measured = measure.calls;
        for (var i = 0; i < 10; i++) list.Build();
        label!.text = new string("one two three".ToCharArray()); // the same words in a new string
        list.Build();
        Assert.Equal((1, measured), (list.LayoutsMade, measure.calls));

        label.text = "one";
        list.Build();
        Assert.Equal(["one"], list.Lines.ToArray().Select(l => l.Text));
        label.bold = true;
        list.Build();
        Assert.Equal(3, list.LayoutsMade);
    }

    [Fact]
    public void A_box_that_moves_or_resizes_keeps_its_lines_until_its_width_breaks_them_elsewhere()
    {
        // 10 px a character: "one two" is 70 px, "one two three" 130 px.
        var steps = new (float width, float x, float y, bool newLayout, string[] lines)[]
        {
            (100, 0, 0, true, ["one two", "three"]),
            (100, 15, -7, false, ["one two", "three"]),   // moved
            (120, 15, -7, false, ["one two", "three"]),   // wider, "one two three" still does not fit
            (70, 15, -7, false, ["one two", "three"]),    // exactly "one two"
            (69, 15, -7, true, ["one", "two", "three"]),  // "one two" no longer fits
            (140, 0, 3, true, ["one two three"]),
            (500, 9, 9, false, ["one two three"]),
        };
        RectTransform? box = null;
        Text? label = null;
        using var stage = new CoreStage(() =>
        {
            label = Label(TextAnchor.MiddleCenter);
            box = (RectTransform)label.transform;
        });
        var list = new RenderList(new HalfEmMeasure());
        var made = 0;
        foreach (var (width, x, y, newLayout, lines) in steps)
        {
            box!.sizeDelta = new Vector2(width, 100);
            box.anchoredPosition = new Vector2(x, y);
            stage.Frames(1);
            list.Build();
            if (newLayout) made++;
            Assert.Equal(made, list.LayoutsMade);
            var fresh = new RenderList(new HalfEmMeasure());
            fresh.Build();
            Assert.Equal(lines, list.Lines.ToArray().Select(l => l.Text));
            Assert.Equal(fresh.Lines.ToArray(), list.Lines.ToArray()); // placed exactly as a layout made afresh
        }
    }

    [Fact]
    public void A_mask_cuts_what_lies_below_it_from_drawing_and_from_presses_alike()
    {
        var clicks = new List<string>();
        using var stage = new CoreStage(() =>
        {
            var canvas = GameObject.CreateUI("canvas");
            canvas.AddComponent<Canvas>();
            // A 200 x 100 window centred on the screen (x 170..370, y 535..635) with a wide strip inside.
            var window = Widgets.Rect("window", canvas.transform, new Vector2(200, 100)).gameObject;
            window.AddComponent<RectMask2D>();
            var inner = Widgets.Rect("inner", window.transform, new Vector2(100, 200), new Vector2(50, 0)).gameObject;
            inner.AddComponent<RectMask2D>();
            var strip = Widgets.Rect("strip", inner.transform, new Vector2(400, 40)).gameObject;
            strip.AddComponent<Image>();
            strip.AddComponent<Button>().onClick.AddListener(() => clicks.Add("strip"));
            Widgets.Rect("outside", canvas.transform, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        });
        stage.Frames(1);

        var list = Built();
        var items = list.Items.ToArray();
        Assert.Equal(["strip", "outside"], Sources(list));
        // The inner mask (x 270..370, y 485..685) cut by the window's: x 270..370, y 535..635.
        Assert.Equal(new Rect(270, 535, 100, 100), list.Clips[items[0].Clip]);
        Assert.Equal(-1, items[1].Clip);

        stage.Host.Tap(300, 585);   // on the strip, inside both masks
        stage.Host.Tap(160, 585);   // on the strip, outside the window: cut away
        stage.Host.Tap(240, 585);   // inside the window, outside the inner mask: cut away
        Assert.Equal(["strip"], clicks);
    }

    // Two stacks of overlapping squares. Left: "child" is made last but belongs to the first root,
    // so it is drawn under "later". Right: a higher sorting order beats hierarchy order.
    [Theory]
    [InlineData(0f, new[] { "early", "later", "child" }, "later")]
    [InlineData(2f, new[] { "raised", "rest" }, "raised")]
    public void A_press_reaches_the_picture_drawn_on_top(float x, string[] stack, string top)
    {
        var pressed = new List<string>();
        using var stage = new CoreStage(() =>
        {
            Camera();
            var early = Picture("early", collider: true);
            Picture("later", collider: true);
            Picture("child", early.transform, collider: true);
            Picture("raised", order: 1, x: 2, collider: true);
            Picture("rest", x: 2, collider: true);
            foreach (var name in new[] { "early", "later", "child", "raised", "rest" })
                GameObject.Find(name)!.AddComponent<PressRecorder>().pressed = pressed;
        });
        stage.Frames(1);

        var drawnOnTop = Sources(Built()).Last(stack.Contains);
        stage.Host.Tap(270 + x * Ppu, 585);
        Assert.Equal((top, top), (drawnOnTop, Assert.Single(pressed)));
        Assert.Equal(top, Physics2D.OverlapPoint(new Vector2(x, 0))!.name);
    }

    sealed class PressRecorder : MonoBehaviour
    {
        public List<string> pressed = null!;
        public override void OnMouseDown() => pressed.Add(name);
    }
}

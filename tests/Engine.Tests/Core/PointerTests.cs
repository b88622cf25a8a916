// The single pointer: a press goes to the topmost thing under it (screen widgets above the world,
// then the sprite with the highest sorting order), the release to whatever got the press; a button
// clicks only when released over itself; the orthographic camera maps screen pixels (y down) to
// world units (y up) and back, its size being half the view height.

namespace MixCrew.Engine.Tests.Core;

public class PointerTests
{
    // Screen 540 x 1170 and a camera of size 5 at the origin: 117 px per world unit, world (0, 0) at (270, 585).
    const float Cx = 270, Cy = 585, PxPerUnit = 117;

    /// <summary>
    /// Keeps the callbacks in order, so one array comparison checks both how many came and their
    /// sequence.
    /// </summary>
    sealed class MouseLog : MonoBehaviour
    {
        public readonly List<string> seen = new();
        public override void OnMouseDown() => seen.Add("down");
        public override void OnMouseUp() => seen.Add("up");
    }

    /// <summary>
    /// Camera.main looks the camera up by the MainCamera tag, so the tag has to stay for the tests
    /// that read it.
    /// </summary>
    static void AddCamera(float x = 0, float y = 0, float size = 5)
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>().orthographicSize = size;
        cam.transform.position = new Vector3(x, y, -10);
    }

    /// <summary>
    /// Makes a 1 x 1 box centred on the given point, 117 px wide on screen. The collider is what
    /// the pointer hits; the sprite only supplies the sorting order that ranks overlapping targets.
    /// </summary>
    static MouseLog Target(string name, Vector2 at, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at.x, at.y);
        go.AddComponent<BoxCollider2D>().size = Vector2.one;
        go.AddComponent<SpriteRenderer>().sortingOrder = sortingOrder;
        return go.AddComponent<MouseLog>();
    }

    /// <summary>
    /// Holds only for the 540 x 1170 screen with a camera of size 5 at the origin. World y is
    /// subtracted because pixels count downwards: (-1.5, 3) becomes (94.5, 234).
    /// </summary>
    static Vector2 Screen(float wx, float wy) => new(Cx + wx * PxPerUnit, Cy - wy * PxPerUnit);

    static Canvas AddCanvas()
    {
        var canvas = GameObject.CreateUI("canvas");
        return canvas.AddComponent<Canvas>();
    }

    public enum ReleaseOver { TheOtherObject, Nothing, ThePressedObject }

    [Theory]
    [InlineData(ReleaseOver.TheOtherObject)]
    [InlineData(ReleaseOver.Nothing)]
    [InlineData(ReleaseOver.ThePressedObject)]
    public void The_release_goes_to_the_object_that_got_the_press_wherever_the_pointer_is(ReleaseOver where)
    {
        MouseLog a = null!, b = null!;
        using var stage = new CoreStage(() =>
        {
            AddCamera();
            a = Target("a", new Vector2(0, 0));
            b = Target("b", new Vector2(2, 0));
        });
        stage.Frames(1);
        // The three points are the centre of b at (504, 585), empty space at (94.5, 234), and a
        // spot still inside a, whose box reaches 0.5 units from its centre.
        var up = where switch
        {
            ReleaseOver.TheOtherObject => Screen(2, 0),
            ReleaseOver.Nothing => Screen(-1.5f, 3),
            _ => Screen(0.2f, 0.2f),
        };

        stage.Host.PointerDown(Cx, Cy); stage.Frames(1);
        // World x = 1 lies in the gap between a, which ends at 0.5, and b, which begins at 1.5, so
        // the pointer has left the pressed object before the release in each case.
        stage.Host.PointerMove(Screen(1, 0).x, Screen(1, 0).y); stage.Frames(1);
        stage.Host.PointerUp(up.x, up.y); stage.Frames(1);

        Assert.Equal(new[] { "down", "up" }, a.seen);
        Assert.Empty(b.seen);
    }

    public enum Cover { Button, PlainImage, ImageNotTakingThePointer, TextOnly }

    /// <summary>
    /// The flag tells whether the collider should get the tap. An Image blocks it unless
    /// raycastTarget is off; a Text alone lets it through.
    /// </summary>
    [Theory]
    [InlineData(Cover.Button, false)]
    [InlineData(Cover.PlainImage, false)]
    [InlineData(Cover.ImageNotTakingThePointer, true)]
    [InlineData(Cover.TextOnly, true)]
    public void A_press_on_a_widget_that_takes_the_pointer_never_reaches_the_collider_below(Cover cover, bool worldGetsIt)
    {
        MouseLog below = null!;
        var clicks = 0;
        using var stage = new CoreStage(() =>
        {
            AddCamera();
            below = Target("below", Vector2.zero);
            var canvas = AddCanvas();
            // Centred on the screen, the cover spans (120, 435) to (420, 735) and so hides the
            // whole 117 px target. A tap in the middle is over both.
            var w = Widgets.Rect("cover", canvas.transform, new Vector2(300, 300));
            switch (cover)
            {
                case Cover.Button:
                    w.gameObject.AddComponent<Image>();
                    w.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
                    break;
                case Cover.PlainImage: w.gameObject.AddComponent<Image>(); break;
                case Cover.ImageNotTakingThePointer: w.gameObject.AddComponent<Image>().raycastTarget = false; break;
                case Cover.TextOnly: w.gameObject.AddComponent<Text>().text = "hello"; break;
            }
        });
        stage.Frames(1);

        // No frame is stepped afterwards, so Tap itself has to deliver both the press and the
        // release before it returns.
        stage.Host.Tap(Cx, Cy);

        Assert.Equal(worldGetsIt ? new[] { "down", "up" } : Array.Empty<string>(), below.seen);
        Assert.Equal(cover == Cover.Button ? 1 : 0, clicks);
    }

    /// <summary>
    /// In order: press and release at the centre; between two different points inside; released
    /// below the bottom edge at 635; pressed above the top edge at 535; dragged out to x = 500 and
    /// back in, which still clicks; moved within the button but released outside it.
    /// </summary>
    [Theory]
    [InlineData(270, 585, new float[0], 270, 585, 1)]
    [InlineData(200, 560, new float[0], 360, 620, 1)]
    [InlineData(270, 585, new float[0], 270, 700, 0)]
    [InlineData(270, 400, new float[0], 270, 585, 0)]
    [InlineData(270, 585, new[] { 500f, 585f }, 280, 590, 1)]
    [InlineData(270, 585, new[] { 280f, 590f }, 500, 585, 0)]
    public void A_button_clicks_only_when_a_press_that_began_on_it_is_released_over_it(float downX, float downY, float[] moves, float upX, float upY, int clicks)
    {
        var count = 0;
        using var stage = new CoreStage(() =>
        {
            var b = Widgets.Rect("button", AddCanvas().transform, new Vector2(200, 100)); // (170, 535) to (370, 635)
            b.gameObject.AddComponent<Image>();
            b.gameObject.AddComponent<Button>().onClick.AddListener(() => count++);
        });
        stage.Frames(1);

        stage.Host.PointerDown(downX, downY); stage.Frames(1);
        // The moves are a flat list of x, y pairs, hence the step of two; an empty array sends no
        // move at all.
        for (var i = 0; i < moves.Length; i += 2) { stage.Host.PointerMove(moves[i], moves[i + 1]); stage.Frames(1); }
        stage.Host.PointerUp(upX, upY); stage.Frames(1);

        Assert.Equal(clicks, count);
    }

    [Theory]
    [InlineData(new[] { 0, 5, 2 }, 1)]
    [InlineData(new[] { 7, 1, 2 }, 0)]
    [InlineData(new[] { -1, -3, 4 }, 2)]
    [InlineData(new[] { 3, 3, 1 }, 1)] // equal orders: the one made later is drawn on top
    public void Among_overlapping_colliders_the_one_whose_sprite_has_the_highest_sorting_order_gets_the_press(int[] orders, int winner)
    {
        var logs = new List<MouseLog>();
        using var stage = new CoreStage(() =>
        {
            AddCamera();
            // Centres sit at x = 0, 0.1 and 0.2, so the boxes begin at -0.5, -0.4 and -0.3 and end
            // at 0.5, 0.6 and 0.7. The tap at (0.15, 0.1) is inside all three, which leaves the
            // sorting order alone to decide.
            for (var i = 0; i < orders.Length; i++) logs.Add(Target("t" + i, new Vector2(0.1f * i, 0), orders[i]));
        });
        stage.Frames(1);

        stage.Host.Tap(Screen(0.15f, 0.1f));

        // Losers must have seen nothing, so a press passed on to several colliders fails here as
        // well.
        for (var i = 0; i < logs.Count; i++)
            Assert.Equal(i == winner ? new[] { "down", "up" } : Array.Empty<string>(), logs[i].seen);
    }

    /// <summary>
    /// Expected values follow from pixels per unit = 585 / size. With size 2.5 at (1, 2) that is
    /// 234, so pixel (0, 1170) gives x = 1 - 270 / 234 = -0.1538 and y = 2 - 585 / 234 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 270, 585, 0, 0)]
    [InlineData(0, 0, 5, 0, 0, -2.3076923, 5)]
    [InlineData(0, 0, 5, 540, 1170, 2.3076923, -5)]
    [InlineData(0, 0, 5, 387, 351, 1, 2)]
    [InlineData(1, 2, 2.5, 270, 585, 1, 2)]
    [InlineData(1, 2, 2.5, 0, 1170, -0.1538462, -0.5)]
    [InlineData(-3, 0.5, 10, 540, 0, 1.6153846, 10.5)]
    public void The_orthographic_camera_maps_screen_pixels_to_world_units_and_back(float camX, float camY, float size, float sx, float sy, double wx, double wy)
    {
        using var stage = new CoreStage(() => AddCamera(camX, camY, size));
        var cam = Camera.main!;

        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy));
        Assert.Equal(wx, world.x, 4);
        Assert.Equal(wy, world.y, 4);

        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.x, 2);
        Assert.Equal(sy, back.y, 2);
    }

    [Theory]
    [InlineData(540, 1170, 5)]      // the shape it was laid out for: its own size
    [InlineData(270, 1170, 10)]     // half as wide: twice the height, the same width
    [InlineData(1170, 540, 5)]      // wider: the height stays, more shows at the sides
    public void A_camera_keeping_its_half_width_shows_that_width_on_a_narrower_screen(int w, int h, float halfHeight)
    {
        using var stage = new CoreStage(() => AddCamera(), width: w, height: h);
        var cam = Camera.main!;
        // This is about 2.3077 units, the half width a size of 5 shows at 540 x 1170. At 270 x
        // 1170 that size would show only 1.1538, so the half height grows to 2.3077 * 1170 / 270 =
        // 10. At 1170 x 540 it already shows 10.83, so 5 stays.
        cam.keepHalfWidth = 5f * 540 / 1170;
        Assert.Equal(halfHeight, cam.viewHalfHeight, 4);
        // The small slack absorbs float rounding when the edge lands exactly on the kept half
        // width.
        Assert.True(cam.ScreenToWorldPoint(new Vector3(0, h / 2f)).x <= -cam.keepHalfWidth + 1e-4, "the left edge is in view");
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, halfHeight)).y, 2); // the top of the view is the top of the screen
    }
}

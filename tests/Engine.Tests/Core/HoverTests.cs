// Hover and tap reach: after each frame the pointer hovers the object a press there would reach, when
// that object can be pressed; anything covering it (a panel, a blocker) hides it, as it would a press.

namespace MixCrew.Engine.Tests.Core;

public class HoverTests
{
    // Screen 540 x 1170, camera of size 5 at the origin: world (0, 0) at (270, 585), 117 px per unit.
    sealed class Pressable : MonoBehaviour { public override void OnMouseDown() { } }

    sealed class Scene
    {
        public GameObject icon = null!, prop = null!, button = null!, buttonIcon = null!, offButton = null!, blocker = null!;
    }

    static GameObject World(string name, float x, bool pressable)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0);
        go.AddComponent<BoxCollider2D>().size = Vector2.one;
        go.AddComponent<SpriteRenderer>();
        if (pressable) go.AddComponent<Pressable>();
        return go;
    }

    static GameObject Widget(string name, Transform parent, Vector2 offset, Vector2 size)
    {
        var go = Widgets.Rect(name, parent, size, offset).gameObject;
        go.AddComponent<Image>();
        return go;
    }

    static CoreStage Build(Scene s, bool blockerUp)
    {
        var stage = new CoreStage(() =>
        {
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.AddComponent<Camera>().orthographicSize = 5;
            cam.transform.position = new Vector3(0, 0, -10);
            s.icon = World("icon", 0, pressable: true);
            s.prop = World("prop", 2, pressable: false);
            var canvas = GameObject.CreateUI("canvas");
            canvas.AddComponent<Canvas>();
            s.button = Widget("button", canvas.transform, new Vector2(0, 400), new Vector2(200, 100));
            s.button.AddComponent<Button>();
            s.buttonIcon = Widget("buttonIcon", s.button.transform, Vector2.zero, new Vector2(50, 50));
            s.offButton = Widget("offButton", canvas.transform, new Vector2(0, -400), new Vector2(200, 100));
            s.offButton.AddComponent<Button>().interactable = false;
            s.blocker = Widget("blocker", canvas.transform, Vector2.zero, new Vector2(150, 150)); // over the icon only
            s.blocker.SetActive(blockerUp);
        });
        stage.Frames(1);
        return stage;
    }

    public static TheoryData<float, float, bool, string?> Points => new()
    {
        // pointer (screen px), blocker shown, then the hovered object (null: none)
        { 270, 585, false, "icon" },
        { 270, 585, true, null },         // the blocker takes the press, and it cannot be pressed
        { 504, 585, false, null },        // a collider nobody presses
        { 340, 185, false, "button" },    // the button, beside its icon
        { 270, 185, false, "button" },    // the icon inside the button: the button
        { 270, 985, false, null },        // a button that is not interactable
        { 30, 1100, false, null },        // nothing there
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_pointer_hovers_what_a_press_there_would_reach_when_it_can_be_pressed(float x, float y, bool blockerUp, string? hovered)
    {
        var s = new Scene();
        using var stage = Build(s, blockerUp);
        stage.Host.PointerMove(x, y);
        stage.Frames(1);
        Assert.Equal(hovered, Input.hoveredObject?.name);
    }

    [Fact]
    public void What_lies_inside_the_hovered_object_is_under_hover_and_the_hover_follows_the_pointer()
    {
        var s = new Scene();
        using var stage = Build(s, blockerUp: false);
        stage.Host.PointerMove(340, 185);
        stage.Frames(1);
        Assert.True(Input.IsUnderHover(s.buttonIcon));
        Assert.True(Input.IsUnderHover(s.button));
        Assert.False(Input.IsUnderHover(s.icon));
        s.button.SetActive(false); // a screen closing under a still pointer
        stage.Frames(1);
        Assert.Null(Input.hoveredObject);
        stage.Host.PointerMove(270, 585);
        stage.Frames(1);
        Assert.Same(s.icon, Input.hoveredObject);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_tap_reaches_an_object_unless_something_covers_its_centre(bool blockerUp, bool reaches)
    {
        var s = new Scene();
        using var stage = Build(s, blockerUp);
        Assert.Equal(reaches, Input.TapWouldReach(s.icon));
        Assert.True(Input.TapWouldReach(s.button));
        Assert.False(Input.TapWouldReach(s.buttonIcon)); // a press there goes to the button
        Assert.True(Input.TapWouldReach(s.prop, new Vector2(504, 585)));
        Assert.False(Input.TapWouldReach(s.prop, new Vector2(270, 585)));
    }
}

// A window resized while the stage plays: the stage keeps every character, bar and icon on screen,
// and the backgrounds (the stage's, the menu's) still cover the whole window.

namespace MixCrew.Game.Tests.Stage;

public class StageResizeTests
{
    [Theory]
    [InlineData(400, 1170)]   // narrower than the stage was laid out for
    [InlineData(540, 800)]    // shorter
    [InlineData(1170, 540)]   // turned on its side
    public void After_a_resize_every_character_and_icon_is_still_on_screen_and_can_be_dropped_on(int w, int h)
    {
        using var f = new StageFixture();
        f.Play();
        Screen.Resize(w, h);
        f.Host.StepFrames(1);
        var cam = Camera.main!;
        var things = Enumerable.Range(0, 7).Select(i => f.Character(i).gameObject)
            .Concat(Enumerable.Range(0, GamePlayScene.ItemCount).Select(n => f.Item(n).gameObject));
        foreach (var go in things)
        {
            var p = cam.WorldToScreenPoint(go.transform.position);
            Assert.InRange(p.x, 0, w);
            Assert.InRange(p.y, 0, h);
        }
        f.DragItemTo(3, 6); // the pointer still reaches and drops where the picture shows
        Assert.True(f.Character(6).isActive);
    }

    [Theory]
    [InlineData(400, 1170, true)]
    [InlineData(540, 800, true)]
    [InlineData(1170, 540, true)]
    [InlineData(1920, 600, true)]
    [InlineData(1920, 600, false)]
    [InlineData(300, 1170, false)]
    public void After_a_resize_the_background_still_covers_the_window(int w, int h, bool onStage)
    {
        using var f = new StageFixture();
        if (onStage) f.Play();
        Screen.Resize(w, h);
        f.Host.StepFrames(2);
        var cam = Camera.main!;
        var bg = onStage ? f.Host.Find("Background/obj_bg_1") : f.Host.Find("Background");
        var (min, max) = bg.GetComponent<SpriteRenderer>()!.WorldBounds();
        var a = cam.WorldToScreenPoint(min);
        var b = cam.WorldToScreenPoint(max);
        Assert.True(Math.Min(a.x, b.x) <= 0.5f && Math.Max(a.x, b.x) >= w - 0.5f, $"across: {a.x}..{b.x} of {w}");
        Assert.True(Math.Min(a.y, b.y) <= 0.5f && Math.Max(a.y, b.y) >= h - 0.5f, $"down: {a.y}..{b.y} of {h}");
    }
}

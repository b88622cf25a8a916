// The stage at every window size keeps its floor under the crew and its loop ring over the crew's
// middle: a wide window draws the floor apart from the backdrop (whose middle alone it shows), and the
// ring follows the crew when the tray stands beside it.

namespace MixCrew.Game.Tests.Stage;

public class StageViewTests
{
    static Rect OnScreen(GameObject go)
    {
        var (min, max) = go.GetComponent<SpriteRenderer>()!.WorldBounds();
        var a = (Vector2)Camera.main!.WorldToScreenPoint(min);
        var b = (Vector2)Camera.main!.WorldToScreenPoint(max);
        return new Rect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_ring_sits_over_the_crews_middle(int width, int height)
    {
        using var f = new StageFixture(width, height).Play();
        var first = OnScreen(f.Host.Find("Characters/Character0"));
        var last = OnScreen(f.Host.Find($"Characters/Character{GamePlayScene.CharacterCount - 1}"));
        var ring = HeadlessHost.ScreenRect(f.Host.Find("UIManager/CanvasGameplay/img_loop"));
        var crewMiddle = (first.x + last.x + last.width) / 2;
        Assert.InRange(ring.x + ring.width / 2, crewMiddle - 2, crewMiddle + 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_wide_stage_draws_its_floor_from_the_crews_feet_to_the_bottom_across_the_window(int width, int height)
    {
        using var f = new StageFixture(width, height).Play();
        var floor = f.Host.Find("Background/Floor");
        Assert.True(floor.GetComponent<SpriteRenderer>()!.enabled);
        var r = OnScreen(floor);
        var feet = OnScreen(f.Host.Find("Characters/Character0")).yMax;
        Assert.True(r.x <= 0 && r.xMax >= width, $"{r} across {width}");
        Assert.True(r.yMax >= height - 0.5f, $"{r} down to {height}");
        Assert.InRange(r.y, feet - 0.25f * OnScreen(f.Host.Find("Characters/Character0")).height, feet);
        // Lower tray rows stand on it, all of the tray in view.
        for (var i = 0; i < GamePlayScene.ItemCount; i++)
        {
            var icon = OnScreen(f.Host.Find($"Items/Item{i}"));
            Assert.True(icon.x >= 0 && icon.xMax <= width && icon.y >= 0 && icon.yMax <= height, $"Item{i} {icon}");
        }
    }

    [Fact]
    public void The_floor_follows_the_backdrop_shown()
    {
        using var f = new StageFixture(1280, 720).Play();
        var floor = f.Host.Find("Background/Floor").GetComponent<SpriteRenderer>()!;
        var stage = IngameManager.ins;
        Assert.Equal(stage.obj_bg_1.GetComponent<SpriteRenderer>()!.sprite!.name + "_floor", floor.sprite!.name);
        // As a dark level shows its backdrop.
        stage.obj_bg_1.SetActive(false);
        stage.obj_bg_2.SetActive(true);
        f.Host.StepFrames(1);
        Assert.Equal(stage.obj_bg_2.GetComponent<SpriteRenderer>()!.sprite!.name + "_floor", floor.sprite!.name);
        Assert.Contains($"viewBox='0 {StageFloor.FloorTopPixels} ", floor.sprite.Svg);
    }

    [Fact]
    public void A_tall_stage_shows_its_backdrops_own_floor()
    {
        using var f = new StageFixture(540, 1170).Play();
        Assert.Null(GameObject.Find("Background/Floor"));
        var bg = OnScreen(f.Host.Find("Background/obj_bg_1"));
        var floorTop = bg.y + bg.height * StageFloor.FloorTopPixels / MixCrew.Game.Content.Art.BackgroundHeight;
        Assert.True(floorTop < 1170 * 0.9f, $"the floor begins at {floorTop} px");
    }
}

// The pictures a window prepares ahead: whatever the menu, a pop-up panel and a dark level's stage
// draw was listed before it was drawn (a picture missed would be rasterised on the frame that shows
// it), and a level left, or passed over for another, has its own pictures listed no more.

namespace MixCrew.Game.Tests.Stage;

public class SceneArtTests
{
    sealed class CharWidth : ITextMeasure
    {
        public float Measure(string text, float px, bool bold) => text.Length * px * 0.5f;
    }

    [Fact]
    public void What_each_scene_draws_is_listed_before_it_shows_and_a_level_left_is_dropped()
    {
        using var f = new StageFixture();
        var groups = f.Runtime.Platform.Sprites;
        var list = new RenderList(new CharWidth());
        void DrawnWasListed(string where)
        {
            list.Build();
            var listed = groups.All();
            var missed = list.Items.ToArray().Where(i => i.Sprite != null && !listed.Contains(i.Sprite)).Select(i => i.Sprite!.name).Distinct();
            Assert.True(!missed.Any(), $"{where}: drawn but not listed: {string.Join(", ", missed)}");
            Assert.True(list.SpriteCount > 0, $"{where}: nothing drawn");
        }
        var dark = f.Templates[1].char_sprs;
        Assert.Empty(groups[SceneArt.LevelGroup]);
        DrawnWasListed("menu");
        UIManager.ins.OpenUI(UIID.UICSetting);
        f.Host.StepFrames(30);
        DrawnWasListed("settings panel");
        UIManager.ins.CloseUI(UIID.UICSetting);
        f.Host.StepFrames(30);

        // Listed from the choice on, before the scene swap and its first frame.
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(1);
        Assert.Subset(groups[SceneArt.LevelGroup].ToHashSet(), dark.ToHashSet());
        f.Host.StepUntil(() => f.Stage.Exists() && f.Stage.curLevel.Exists(), 5, "dark stage started");
        f.Host.StepFrames(1);
        DrawnWasListed("dark stage");
        f.DragItemTo(0, 0);
        f.Host.Advance(1.5);
        Assert.Same(dark[0], f.Character(0).spriteRenderer.sprite);
        DrawnWasListed("dark stage with a look");
        Assert.Empty(groups[SceneArt.MenuGroup]);

        f.Host.TapObject("Btn_BackToMenu");
        GameUnderTest.WaitForMenu(f.Host, 5);
        Assert.Empty(groups[SceneArt.LevelGroup]);
        Assert.DoesNotContain(dark[0], groups.All());
        DrawnWasListed("menu again");

        // Choosing another level drops the one chosen before, entered or not.
        var menu = UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!;
        LevelSwitch.ins.Choose(1);
        Assert.Contains(dark[0], groups.All());
        menu.Play(2);
        Assert.DoesNotContain(dark[0], groups.All());
        f.Host.StepUntil(() => f.Stage.Exists() && f.Stage.curLevel.Exists(), 5, "stage started");
        f.Host.StepFrames(1);
        DrawnWasListed("bright stage");
        Assert.Equal(f.Templates[2].char_sprs.ToHashSet(), groups[SceneArt.LevelGroup].Intersect(f.Templates[2].char_sprs).ToHashSet());
    }
}

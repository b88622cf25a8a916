// What a window draws of a full stage is built each frame without allocating: seven characters
// dancing, the ring filling, the bars and labels, the pointer hovering an icon.
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Stage;

[Collection(RunAlone.HeapCounters)]
public class RenderListAllocationTests
{
    sealed class CharWidth : ITextMeasure
    {
        public float Measure(string text, float px, bool bold) => text.Length * px * (bold ? 0.6f : 0.5f);
    }

    [Fact]
    public void Building_the_render_list_of_a_full_stage_allocates_nothing_after_warm_up()
    {
        using var f = new StageFixture().Play();
        var free = f.Stage.items.Where(i => !i.isAds).Select(i => i.idItem).ToArray();
        for (var c = 0; c < GamePlayScene.CharacterCount; c++) f.DragItemTo(free[c], c);
        Assert.Equal(GamePlayScene.CharacterCount, f.Stage.curChars.Count);
        var hovered = HeadlessHost.ScreenPointOf(f.Item(free[^1]).gameObject);
        f.Host.PointerMove(hovered.x, hovered.y);

        var list = new RenderList(new CharWidth());
        for (var i = 0; i < 60 * 10; i++) { f.Host.StepFrames(1); list.Build(); } // past a whole loop and its boundaries

        long worst = 0;
        var ringShapes = new HashSet<int>();
        var sawHover = false;
        for (var i = 0; i < 60 * 10; i++)
        {
            f.Host.StepFrames(1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            list.Build();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
            foreach (var item in list.Items)
            {
                if (item.Source == f.Ring.gameObject) ringShapes.Add(item.Count);
                sawHover |= item.Lighten > 0f;
            }
        }

        Assert.Equal(0, worst);
        // What was built is the whole stage: every character's look, labels, and a ring whose fan changes.
        Assert.True(list.SpriteCount >= GamePlayScene.CharacterCount + GamePlayScene.ItemCount, $"{list.SpriteCount} sprites");
        Assert.Contains(list.Items.ToArray(), item => item.Kind == RenderKind.Text);
        Assert.True(ringShapes.Count > 1, "the ring's fill changed shape while it was measured");
        Assert.True(sawHover, "the hovered icon was drawn lightened");
    }
}

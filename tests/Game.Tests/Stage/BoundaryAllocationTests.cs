// The loop's half boundaries are the busiest frames of a running stage: every queued sound starts
// a task and the ring gets a new tween. With task and tween records pooled they allocate nothing.
using MixCrew.Game.Scenes;
using MixCrew.Game.Screens;
using MixCrew.Game.Stage;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Stage;

[Collection(RunAlone.HeapCounters)]
public class BoundaryAllocationTests
{
    [Fact]
    public void A_full_stage_crosses_its_half_loop_boundaries_without_allocating()
    {
        // Every sound repeats at mid-loop and waits a little, so each boundary starts seven delayed tasks.
        using var f = new StageFixture(levels: () => new List<Level>
            { StageFixture.TestLevel("L0", timing: n => (2f, 0.01f * (n + 1))) }).Play();
        var free = f.Stage.items.Where(i => !i.isAds).Select(i => i.idItem).ToArray();
        for (var c = 0; c < GamePlayScene.CharacterCount; c++) f.DragItemTo(free[c], c);
        Assert.Equal(GamePlayScene.CharacterCount, f.Stage.curChars.Count);
        var sink = f.Listen();
        // Five loops and a half: every path is taken once, the ad-break check first runs after the third.
        f.Host.StepFrames(60 * 44);

        var perFrame = new List<long>();
        for (var i = 0; i < 60 * 16; i++) // two whole loops: four boundaries
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.StepFrames(1);
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // A boundary frame allocates no more than any other frame: nothing.
        Assert.True(perFrame.All(b => b == 0), "frames that allocated: " + string.Join(", ",
            perFrame.Select((b, i) => (b, i)).Where(x => x.b != 0).Select(x => $"#{x.i} {x.b} B")));
        Assert.True(sink.Of(free[0]).Count >= 4, "the sounds kept starting at both halves");
    }

    [Fact]
    public void A_level_played_again_after_the_menu_sounds_again()
    {
        using var f = new StageFixture(levels: () => new List<Level>
            { StageFixture.TestLevel("L0", timing: n => (2f, 0.01f * (n + 1))) }).Play();
        var free = f.Stage.items.Where(i => !i.isAds).Select(i => i.idItem).ToArray();
        f.DragItemTo(free[0], 0);
        f.Host.StepFrames(60 * 10); // the first visit's play tasks have ended and wait for reuse
        f.Stage.canvasGameplay.Btn_BackToMenu();
        f.Host.StepUntil(() => f.Runtime.Scenes.activeSceneName == "Home", 5, "back home");
        f.Host.StepFrames(120);
        if (UIManager.ins.IsOpenedUI(UIID.UICRate)) UIManager.ins.GetUI<CanvasRate>(UIID.UICRate)!.Btn_close();
        f.Host.StepFrames(60);

        f.Play();
        f.DragItemTo(free[0], 0);
        var sink = f.Listen();
        f.Host.StepFrames(60 * 10);
        Assert.True(f.Stage.hasLoop, "the icon landed on the second visit");
        Assert.True(sink.Of(free[0]).Count >= 2, $"the second visit's sound played {sink.Of(free[0]).Count} times");
    }
}

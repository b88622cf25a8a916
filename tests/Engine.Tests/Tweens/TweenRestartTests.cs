// Restarting replays one tween record: from whatever value the target holds then, on a clock that
// starts at the restart, whether the tween had completed, was killed (also from a callback inside the
// engine's step, where the killed record is still listed) or is still running, and without allocating.
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Engine.Tests.Tweens;

[Collection(RunAlone.HeapCounters)]
public class TweenRestartTests
{
    sealed class Box { public float v; }

    public enum Before { Completed, Killed, KilledInAStep, Running }

    [Theory]
    [InlineData(Before.Completed)]
    [InlineData(Before.Killed)]
    [InlineData(Before.KilledInAStep)]
    [InlineData(Before.Running)]
    public void A_restarted_tween_plays_once_more_from_the_current_value(Before before)
    {
        using var stage = new TweenStage();
        var box = new Box();
        var completions = 0;
        var tween = DOTween.To(() => box.v, x => box.v = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        stage.Frames(before == Before.Completed ? 40 : 15);
        var expectedCompletions = before == Before.Completed ? 1 : 0;
        if (before == Before.Killed) tween.Kill();
        if (before == Before.KilledInAStep)
        {
            // A zero-length tween ends on the next step and its callback kills and restarts the first.
            DOTween.To(() => 0f, _ => { }, 0f, 0f).OnComplete(() => { tween.Kill(); box.v = 0.5f; tween.Restart(); });
            stage.Frames(1);
            Assert.Equal(1, stage.Runtime.Tweens.Count); // one record, listed once
        }
        else
        {
            box.v = 0.5f;
            tween.Restart();
        }
        Assert.Equal(expectedCompletions, completions);
        Assert.True(tween.IsActive());
        Assert.Equal(1, stage.Runtime.Tweens.Count); // one record, listed once

        stage.Frames(15); // half way from the value it restarted at
        Assert.Equal(0.75f, box.v, 4);
        stage.Frames(15);
        Assert.Equal(1f, box.v);
        Assert.Equal(expectedCompletions + 1, completions);
        Assert.False(tween.IsActive());
        stage.Frames(30);
        Assert.Equal(expectedCompletions + 1, completions);
    }

    [Fact]
    public void Replaying_a_tween_allocates_nothing_and_a_tween_on_a_destroyed_target_stays_dead()
    {
        using var stage = new TweenStage();
        var go = GameObject.CreateUI("Ring");
        var img = go.AddComponent<Image>();
        var fill = img.DOFillAmount(1f, 0.25f).SetEase(Ease.Linear);
        stage.Frames(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            img.fillAmount = 0f;
            fill.Restart();
            stage.Frames(20);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, img.fillAmount);

        EngineObject.DestroyImmediate(go);
        Assert.False(fill.Restart().IsActive());
        stage.Frames(1);
        Assert.Equal(0, stage.Runtime.Tweens.Count);
    }
}

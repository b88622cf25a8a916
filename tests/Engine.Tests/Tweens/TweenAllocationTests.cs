// Steady state costs no garbage: a stage full of endless tweens and dancing animators steps frame
// after frame without allocating.
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Engine.Tests.Tweens;

/// <summary>
/// The test warms everything up first, then measures a stretch of plain stepping, and last proves
/// that the stretch did real work. Tests in one collection do not run in parallel with each other.
/// </summary>
[Collection(RunAlone.HeapCounters)]
public class TweenAllocationTests
{
    [Fact]
    public void Endless_tweens_and_dances_step_without_allocating()
    {
        using var stage = new TweenStage();
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var animators = new List<Animator>();
        var kinds = new[] { DanceKind.Bob, DanceKind.Sway, DanceKind.Squash };
        var updates = 0;
        // One delegate is made up front and shared by the 20 fill tweens.
        Action counted = () => updates++;
        for (var i = 0; i < 20; i++)
        {
            var go = GameObject.CreateUI("W" + i);
            var img = go.AddComponent<Image>();
            var sr = go.AddComponent<SpriteRenderer>();
            var t = go.transform;
            t.DOMove(new Vector3(i, 1f, 0f), 0.7f).SetLoops(-1, LoopType.Yoyo);
            t.DOLocalMoveY(3f, 0.3f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce);
            t.DOScale(1.05f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(curve);
            t.DORotate(new Vector3(0f, 0f, 350f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            img.DOFillAmount(1f, 0.9f).SetLoops(-1, LoopType.Yoyo).OnUpdate(counted);
            img.DOFade(0.2f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            sr.DOColor(Color.red, 0.6f).SetLoops(-1, LoopType.Yoyo).SetDelay(0.1f);
            var an = go.AddComponent<Animator>();
            an.runtimeAnimatorController = new AnimatorController("Dance" + i, kinds[i % 3], 0.2f, 0.45f);
            animators.Add(an);
        }
        var tweens = stage.Runtime.Tweens;
        stage.Frames(120); // past every delay, and every path compiled

        // The counter covers this thread alone, so the stepping must stay on it to be measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 600; f++)
        {
            tweens.Step(1f / 60f);
            for (var i = 0; i < animators.Count; i++) animators[i].Tick(1f / 60f);
        }
        // Read before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 20 objects with 7 tweens each; a lower count would mean that an endless tween had ended.
        Assert.Equal(140, tweens.Count);
        // The 600 measured steps alone bring 12000 updates from the 20 counted tweens, and the
        // warm-up adds more. Without this check a stage that stood still would pass with zero
        // bytes.
        Assert.True(updates > 600 * 20, "the tweens did step");
        Assert.True(animators[0].HasPose, "the dances did step");
    }
}

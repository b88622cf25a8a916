// The ease curves: their ends, known points, how far the back eases swing, and eases as tweens play
// them (overshoot of a scale, a custom curve, the endless yoyo pulse of a speaker).

namespace MixCrew.Engine.Tests.Tweens;

/// <summary>
/// The first tests call Easing.Evaluate directly with progress from 0 to 1. The rest play tweens on
/// a TweenStage, where 60 frames make one second, so 15 frames are a quarter of a one-second tween.
/// Keep that rate in mind when changing a duration or a frame count, as the expected values are
/// worked out from it.
/// </summary>
public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Taken from the enum, so an ease added later is checked without a change here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
    }

    /// <summary>
    /// Worked by hand: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75. The In and Out forms mirror each
    /// other, so InBounce at 0.5 is 1 - 0.765625 = 0.234375, and InOutBounce at 0.25 is half of
    /// that, 0.1171875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)] // the default is OutQuad
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.363636f, 1f)]   // the first arc lands at 1/2.75
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.727273f, 1f)]   // the second lands at 2/2.75
    [InlineData(Ease.OutBounce, 0.818182f, 0.9375f)] // the third bounce dips only to 15/16
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_pass_through_known_points(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Theory]
    [InlineData(Ease.InBack, -0.1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 1.1f)]
    [InlineData(Ease.InOutBack, -0.1f, 1.1f)]
    [InlineData(Ease.OutBounce, 0f, 1f)]
    [InlineData(Ease.InOutSine, 0f, 1f)]
    public void Back_eases_swing_a_tenth_past_the_ends_and_the_others_stay_inside(Ease ease, float min, float max)
    {
        // Starting from the opposite extremes lets the first sample replace both.
        float lo = float.MaxValue, hi = float.MinValue;
        // The bound is inclusive, so 10001 samples cover both ends; the tolerance below allows for
        // a peak that falls between two samples.
        for (var i = 0; i <= 10000; i++)
        {
            var v = Easing.Evaluate(ease, i / 10000f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        Assert.Equal(min, lo, 0.002f);
        Assert.Equal(max, hi, 0.002f);
    }

    [Theory]
    [InlineData(Ease.OutBack, 0f, 1f, true, false)]  // a screen opening: grows past 1, settles on 1
    [InlineData(Ease.InBack, 1f, 0f, true, false)]   // a screen closing: swells above 1, then shrinks to 0
    [InlineData(Ease.InBack, 0f, 1f, false, true)]
    [InlineData(Ease.OutBounce, 1f, 1.5f, false, false)]
    [InlineData(Ease.Linear, 1f, 1.5f, false, false)]
    public void Scale_tweens_overshoot_only_with_back_eases_and_end_exactly(Ease ease, float from, float to, bool passesAboveTop, bool passesBelowBottom)
    {
        using var stage = new TweenStage();
        var t = new GameObject("Panel").transform;
        t.localScale = new Vector3(from, from, from);
        float lo = float.MaxValue, hi = float.MinValue;
        // The callback reads the scale on each update, because the overshoot is over by the time
        // the tween ends.
        t.DOScale(to, 0.4f).SetEase(ease).OnUpdate(() => { lo = MathF.Min(lo, t.localScale.x); hi = MathF.Max(hi, t.localScale.x); });
        // 24 frames are 0.4 s, the whole length of the tween.
        stage.Frames(24);

        var top = MathF.Max(from, to);
        var bottom = MathF.Min(from, to);
        // The margin of 0.01 keeps rounding from counting as overshoot. InBack from 1 to 0 dips to
        // about -0.1 in progress, which gives 1 + 0.1 = 1.1, so a dip of the ease shows above the
        // top.
        Assert.Equal(passesAboveTop, hi > top + 0.01f);
        Assert.Equal(passesBelowBottom, lo < bottom - 0.01f);
        // No tolerance here: the last step has to land on the target itself.
        Assert.Equal(new Vector3(to, to, to), t.localScale);
    }

    [Fact]
    public void A_custom_curve_eases_the_tween()
    {
        using var stage = new TweenStage();
        float v = 0f;
        // Slow at first, fast in the middle: a quarter of the time covers 0.15625 of the way.
        DOTween.To(() => v, x => v = x, 8f, 1f).SetEase(AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
        stage.Frames(15);
        // The curve follows 3t² - 2t³; at t = 0.25 that is 0.1875 - 0.03125 = 0.15625, so v is
        // about 1.25.
        Assert.Equal(8f * 0.15625f, v, 0.01f);
        stage.Frames(15);
        Assert.Equal(4f, v, 0.01f);
        stage.Frames(30);
        Assert.Equal(8f, v);
    }

    [Fact]
    public void A_curve_with_an_overshoot_carries_the_value_past_the_end()
    {
        using var stage = new TweenStage();
        float v = 0f, hi = 0f;
        // The middle key stands at 1.25, so a tween to 2 peaks at 2 * 1.25 = 2.5. Its time of 0.5
        // falls on frame 30, so the peak is met by a step.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.25f), new Keyframe(1f, 1f));
        DOTween.To(() => v, x => v = x, 2f, 1f).SetEase(curve).OnUpdate(() => hi = MathF.Max(hi, v));
        stage.Frames(60);
        Assert.Equal(2.5f, hi, 0.01f);
        Assert.Equal(2f, v);
    }

    [Fact]
    public void An_endless_yoyo_pulse_eased_by_a_curve_swells_and_returns_forever()
    {
        // The speakers: to 1.05 over 1 s and back, eased by the scene's curve, until killed.
        using var stage = new TweenStage();
        var speaker = new GameObject("Speaker").transform;
        // A loop count of -1 never completes, and Yoyo plays every second loop backwards, so a
        // full pulse takes 2 s or 120 frames.
        var pulse = speaker.DOScale(1.05f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));

        stage.Frames(60);
        Assert.Equal(1.05f, speaker.localScale.x, 0.0005f);
        stage.Frames(15);
        // Frame 75 is a quarter into the way back, so 0.15625 of the swell is gone: about 1.0422.
        Assert.Equal(1f + 0.05f * (1f - 0.15625f), speaker.localScale.x, 0.0005f);
        stage.Frames(45);
        Assert.Equal(1f, speaker.localScale.x, 0.0005f);
        // 3600 frames are 30 whole pulses, so the scale must be back at 1; drift adding up from
        // loop to loop would show here.
        stage.Frames(60 * 60); // a minute later it still pulses, in step
        Assert.Equal(1f, speaker.localScale.x, 0.0005f);
        Assert.True(pulse.IsActive());

        // Half a second in, the speaker is halfway up, so a kill that jumped to either end or let
        // the pulse run on would be noticed.
        stage.Frames(30);
        pulse.Kill();
        var held = speaker.localScale;
        stage.Frames(30);
        Assert.Equal(held, speaker.localScale);
    }
}

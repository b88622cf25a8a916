// AnimationCurve: Hermite segments between keys, flat beyond the ends, steps, key order.

namespace MixCrew.Engine.Tests.Animation;

public class AnimationCurveTests
{
    public static TheoryData<string, float, float> Points => new()
    {
        // curve, time, value
        { "easeInOut", -1f, 0f },
        { "easeInOut", 0f, 0f },
        { "easeInOut", 0.25f, 0.15625f },
        { "easeInOut", 0.5f, 0.5f },
        { "easeInOut", 0.75f, 0.84375f },
        { "easeInOut", 2f, 1f },
        { "linear", 0.5f, 1f },
        { "linear", 1.5f, 3f },
        { "linear", 3f, 4f },
        // slopes 2 out of the first key and 0 into the second: fast start, then h10 = 1/8 of it
        { "sloped", 0.5f, 0.75f },
        // rescaled time: a 2 s span with the same shape as the unit ease
        { "wide", 1.5f, 10f + 10f * 0.15625f },
        { "threeKeys", 0.25f, 1f },
        { "threeKeys", 0.5f, 2f },
        { "threeKeys", 0.75f, 1.5f },
        { "step", 0.99f, 0f },
        { "step", 1f, 1f },
    };

    static AnimationCurve Make(string name) => name switch
    {
        "easeInOut" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "linear" => AnimationCurve.Linear(0f, 0f, 2f, 4f),
        "sloped" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f)),
        "wide" => AnimationCurve.EaseInOut(1f, 10f, 3f, 20f),
        // given out of order: sorted by time
        "threeKeys" => new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f), new Keyframe(0.5f, 2f)),
        "step" => new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Evaluates_between_and_beyond_its_keys(string curve, float time, float expected)
        => Assert.Equal(expected, Make(curve).Evaluate(time), 1e-4f);

    [Fact]
    public void A_curve_with_no_keys_reads_zero_and_one_key_reads_its_value_everywhere()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        var one = new AnimationCurve(new Keyframe(0.3f, 7f));
        Assert.Equal(7f, one.Evaluate(-5f));
        Assert.Equal(7f, one.Evaluate(5f));
    }

    [Fact]
    public void Added_keys_take_their_place_in_time_order()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(1, c.AddKey(0.5f, 3f));
        Assert.Equal(3, c.AddKey(2f, 1f));
        Assert.Equal([0f, 0.5f, 1f, 2f], c.keys.Select(k => k.time));
        Assert.Equal(3f, c.Evaluate(0.5f));

        var copy = c.keys;
        copy[1].value = 100f; // the keys read out are a copy
        Assert.Equal(3f, c.Evaluate(0.5f));
    }
}

// Animator: each dance's pose over its cycle, swapping and clearing the controller, speed, copies,
// and a dance sharing its object with a position tween.
using MixCrew.Engine.Tests.Tweens;

namespace MixCrew.Engine.Tests.Animation;

/// <summary>
/// Checks the pose an Animator computes from its controller by stepping a TweenStage a known number
/// of frames and reading offset, scale and rotation. Tests make the stage first, then the object,
/// give it one of three shared one-second dances and advance it; at the stage's 60 frames a second,
/// 15 frames are a quarter cycle. AssertRest states what "no dance showing" means for the swap,
/// copy and zero-period tests. The transform is checked separately, because the pose must stay out
/// of it.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// The numbers are the size of the movement and the period in seconds. The controllers are
    /// shared between tests, so a test must not change them.
    /// </summary>
    static readonly AnimatorController Bob = new("Bob", DanceKind.Bob, 0.4f, 1f);
    static readonly AnimatorController Sway = new("Sway", DanceKind.Sway, 12f, 1f);
    static readonly AnimatorController Squash = new("Squash", DanceKind.Squash, 0.1f, 1f);

    /// <summary>
    /// Names other than Bob and Sway fall through to Squash, so a misspelt name in the table reads
    /// the Squash pose instead of throwing.
    /// </summary>
    static AnimatorController Named(string name) => name switch { "Bob" => Bob, "Sway" => Sway, _ => Squash };

    // A 1 s dance, read after this many frames: offset y, scale x, scale y, rotation.
    public static TheoryData<string, int, float, float, float, float> Poses => new()
    {
        { "Bob", 15, 0.2f, 1f, 1f, 0f },
        { "Bob", 30, 0.4f, 1f, 1f, 0f },
        { "Bob", 60, 0f, 1f, 1f, 0f },
        { "Sway", 15, 0f, 1f, 1f, 12f },
        { "Sway", 45, 0f, 1f, 1f, -12f },
        { "Squash", 30, 0f, 1.1f, 0.9f, 0f },
        { "Squash", 15, 0f, 1.05f, 0.95f, 0f },
    };

    /// <summary>
    /// The rows fit a bob of 0.4 * (1 - cos) / 2, giving 0.2 at a quarter and 0.4 at half a cycle,
    /// and a sway of 12 * sin, giving 12 at a quarter and -12 at three quarters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_dance_moves_its_own_part_of_the_pose_over_its_period(string dance, int frames, float offsetY, float scaleX, float scaleY, float rotation)
    {
        using var stage = new TweenStage();
        var an = new GameObject("Char").AddComponent<Animator>();
        an.runtimeAnimatorController = Named(dance);
        stage.Frames(frames);

        // Compared without a tolerance, like scale z below: none of the three dances touches these
        // axes, so they must hold their rest values exactly.
        Assert.Equal(0f, an.PoseOffset.x);
        Assert.Equal(offsetY, an.PoseOffset.y, 1e-4f);
        Assert.Equal(scaleX, an.PoseScale.x, 1e-4f);
        Assert.Equal(scaleY, an.PoseScale.y, 1e-4f);
        Assert.Equal(1f, an.PoseScale.z);
        Assert.Equal(rotation, an.PoseRotation, 1e-3f);
    }

    /// <summary>
    /// Rest is compared exactly, and HasPose must be false as well, so a pose that is merely close
    /// to rest does not pass.
    /// </summary>
    static void AssertRest(Animator an)
    {
        Assert.Equal(Vector3.zero, an.PoseOffset);
        Assert.Equal(Vector3.one, an.PoseScale);
        Assert.Equal(0f, an.PoseRotation);
        Assert.False(an.HasPose);
    }

    [Fact]
    public void Swapping_the_controller_starts_the_new_dance_from_rest_and_none_returns_to_rest()
    {
        using var stage = new TweenStage();
        var an = new GameObject("Char").AddComponent<Animator>();
        AssertRest(an);
        an.runtimeAnimatorController = Bob;
        stage.Frames(30);
        Assert.Equal(0.4f, an.PoseOffset.y, 1e-4f);

        // The swap comes at the top of the bob, where a leftover offset would be largest and
        // easiest to see.
        an.runtimeAnimatorController = Sway;
        AssertRest(an);                    // at once, before the next frame
        stage.Frames(15);
        Assert.Equal(Vector3.zero, an.PoseOffset); // nothing of the bob is left
        Assert.Equal(12f, an.PoseRotation, 1e-3f);  // a quarter into the new dance, not three quarters

        an.runtimeAnimatorController = null;
        AssertRest(an);
        // Twenty more frames show that the cleared controller no longer drives the pose, not just
        // that it was reset once.
        stage.Frames(20);
        AssertRest(an);
        Assert.Null(an.runtimeAnimatorController);
    }

    [Fact]
    public void Giving_the_controller_it_already_plays_keeps_the_dance_going()
    {
        using var stage = new TweenStage();
        var an = new GameObject("Char").AddComponent<Animator>();
        an.runtimeAnimatorController = Bob;
        stage.Frames(15);
        // Assigned at a quarter cycle: 15 + 15 frames reach the top at 0.4, while a restart here
        // would read only 0.2.
        an.runtimeAnimatorController = Bob;
        stage.Frames(15);
        Assert.Equal(0.4f, an.PoseOffset.y, 1e-4f);
    }

    [Theory]
    [InlineData(2f, 15, 0.4f)]   // twice as fast: half a cycle in a quarter second
    [InlineData(0.5f, 30, 0.2f)]
    [InlineData(0f, 30, 0f)]     // held at rest
    [InlineData(-1f, 15, 0.2f)]  // backwards passes the same heights
    public void Speed_scales_the_dance(float speed, int frames, float offsetY)
    {
        using var stage = new TweenStage();
        var an = new GameObject("Char").AddComponent<Animator>();
        an.speed = speed;
        an.runtimeAnimatorController = Bob;
        stage.Frames(frames);
        // The phase is speed times elapsed time: 2 * 0.25 s is half a cycle, and -1 * 0.25 s lands
        // on the same height as three quarters, 0.2.
        Assert.Equal(offsetY, an.PoseOffset.y, 1e-4f);
    }

    [Fact]
    public void The_dance_leaves_the_transform_to_the_tweens_that_move_it()
    {
        using var stage = new TweenStage();
        var go = new GameObject("Char");
        go.transform.position = new Vector3(2f, 0f, 0f);
        var an = go.AddComponent<Animator>();
        an.runtimeAnimatorController = Squash;
        go.transform.DOMoveY(-1.5f, 0.5f).SetEase(Ease.Linear);
        // 20 frames are 1/3 s, two thirds of the 0.5 s tween, so y is two thirds of -1.5, which is
        // -1.
        stage.Frames(20);
        Assert.True(an.HasPose);
        Assert.Equal(-1f, go.transform.position.y, 1e-4f);
        Assert.Equal(Vector3.one, go.transform.localScale);
        // After 40 frames the tween has ended but the dance is still mid-cycle, so a squash
        // leaking into localScale would show here.
        stage.Frames(20);

        Assert.Equal(new Vector3(2f, -1.5f, 0f), go.transform.position);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.Equal(Vector3.zero, go.transform.localEulerAngles);
    }

    [Fact]
    public void A_copy_keeps_the_dance_but_starts_it_from_rest()
    {
        using var stage = new TweenStage();
        var go = new GameObject("Char");
        var an = go.AddComponent<Animator>();
        an.runtimeAnimatorController = Sway;
        stage.Frames(30);

        // Copied at half a cycle, where a sway passes through zero; the different angles 15 frames
        // later are what prove the two phases are separate.
        var copy = EngineObject.Instantiate(go).GetComponent<Animator>()!;
        Assert.Same(Sway, copy.runtimeAnimatorController);
        AssertRest(copy);
        stage.Frames(15);
        Assert.Equal(12f, copy.PoseRotation, 1e-3f);
        Assert.Equal(-12f, an.PoseRotation, 1e-3f); // the original is three quarters through
    }

    [Fact]
    public void A_dance_with_no_period_holds_the_rest_pose()
    {
        using var stage = new TweenStage();
        var an = new GameObject("Char").AddComponent<Animator>();
        // A period of zero gives no phase to compute, so even an amplitude of 1 must leave the
        // pose at rest.
        an.runtimeAnimatorController = new AnimatorController("Still", DanceKind.Bob, 1f, 0f);
        stage.Frames(10);
        AssertRest(an);
        // The count is taken before the two calls and compared a frame later, so Play and
        // SetTrigger must neither log nor move the pose.
        var lines = stage.Host.LogLines.Count;
        an.Play("Dance");
        an.SetTrigger("Go");
        stage.Frames(1);
        Assert.Equal(lines, stage.Host.LogLines.Count);
        AssertRest(an);
    }
}

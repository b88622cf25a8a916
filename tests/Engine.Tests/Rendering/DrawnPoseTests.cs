// Where a sprite is drawn when its object, or an object above it, dances: the pose moves, scales and
// turns the dancing object and carries its children about that object's position.
using Xunit;

namespace MixCrew.Engine.Tests.Rendering;

public class DrawnPoseTests
{
    public static TheoryData<DanceKind, float, int, float, float, float, float, float> Dances => new()
    {
        // kind, amplitude, frames (of a 1 s dance at 60 fps), then the child's drawn x, y, scale x, scale y, angle
        { DanceKind.Bob, 0.5f, 30, 3f, 2f + 0.5f, 1f, 1f, 0f },           // half a cycle: lifted the full amplitude
        { DanceKind.Squash, 0.5f, 30, 2f + 1.5f, 2f, 1.5f, 0.5f, 0f },     // widened about the dancer: 1 unit right becomes 1.5
        { DanceKind.Sway, 90f, 15, 2f, 2f + 1f, 1f, 1f, 90f },            // a quarter cycle: turned 90 degrees, right becomes up
    };

    [Theory, MemberData(nameof(Dances))]
    public void A_child_is_carried_by_its_dancing_parent(DanceKind kind, float amplitude, int frames, float x, float y, float sx, float sy, float angle)
    {
        using var host = new HeadlessHost();
        Transform? child = null;
        host.RegisterScene("S", () =>
        {
            var dancer = new GameObject("Character0");
            dancer.transform.position = new Vector3(2, 2, 0);
            dancer.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController("d", kind, amplitude, 1f);
            child = new GameObject("Look", dancer.transform).transform;
            child.localPosition = new Vector3(1, 0, 0);
        });
        host.Start("S");
        host.StepFrames(frames);

        var pose = DrawnPose.Of(child!);
        Assert.Equal(x, pose.position.x, 2);
        Assert.Equal(y, pose.position.y, 2);
        Assert.Equal(sx, pose.scale.x, 2);
        Assert.Equal(sy, pose.scale.y, 2);
        Assert.Equal(angle, pose.angle, 1);
    }

    [Fact]
    public void Without_a_dance_the_transform_is_drawn_as_it_is()
    {
        using var host = new HeadlessHost();
        Transform? t = null;
        host.RegisterScene("S", () =>
        {
            var go = new GameObject("Still");
            go.AddComponent<Animator>(); // no controller: rest pose
            go.transform.position = new Vector3(-1, 4, 0);
            go.transform.localScale = new Vector3(2, -1, 1);
            go.transform.localEulerAngles = new Vector3(0, 0, 30);
            t = go.transform;
        });
        host.Start("S");
        host.StepFrames(10);
        Assert.Equal(new DrawnPose(new Vector3(-1, 4, 0), new Vector2(2, -1), 30), DrawnPose.Of(t!));
    }
}

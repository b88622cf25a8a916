/*
 * Starts a one-object scene on a headless host, steps five frames and expects exactly one Update
 * call for each.
 */
using MixCrew.Engine;
using Xunit;

namespace MixCrew.Engine.Tests;

public class SmokeTests
{
    sealed class Counter : MonoBehaviour
    {
        public int updates;
        public override void Update() => updates++;
    }

    [Fact]
    public void A_scene_builds_and_its_behaviours_update_every_frame()
    {
        using var host = new HeadlessHost();
        Counter? c = null;
        host.RegisterScene("Main", () => c = new GameObject("C").AddComponent<Counter>());
        host.Start("Main");
        host.StepFrames(5);
        // c stays null unless the scene builder has run.
        Assert.Equal(5, c!.updates);
    }
}

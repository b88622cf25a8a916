// A steady frame allocates nothing: 200 updating behaviours, 50 looping tasks and 50 endless tweens
// run 600 frames after a warm-up with no managed allocation on the main thread.
using System.Collections;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Engine.Tests.Core;

/// <summary>
/// The count is only meaningful while the work goes on, so the test also checks laps and tween
/// progress after measuring.
/// </summary>
[Collection(RunAlone.HeapCounters)]
public class FrameAllocationTests
{
    sealed class Spinner : MonoBehaviour
    {
        float angle;
        public override void Update()
        {
            // Time, transform and input are each used every frame, which puts all three inside the
            // measured window.
            angle += Time.deltaTime * 90f;
            transform.localEulerAngles = new Vector3(0, 0, angle);
            if (Input.GetMouseButtonDown(0)) angle = 0;
        }
    }

    sealed class Looper : MonoBehaviour
    {
        public WaitForSeconds wait = null!;
        public int laps;
        public override void Awake() => StartCoroutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                // Yields the same wait object on each lap, since creating one here would itself
                // allocate; the null yield adds a plain one-frame resume.
                yield return wait;
                yield return null;
                laps++;
            }
        }
    }

    [Fact]
    public void A_steady_frame_with_behaviours_tasks_and_tweens_allocates_nothing()
    {
        var loopers = new List<Looper>();
        var pulses = new List<Transform>();
        using var stage = new CoreStage(() =>
        {
            for (var i = 0; i < 200; i++) new GameObject("spinner" + i).AddComponent<Spinner>();
            // Three waits serve fifty loopers, so loopers 0, 3 and 6 share the 0.1 s one.
            var waits = new[] { new WaitForSeconds(0.1f), new WaitForSeconds(0.25f), new WaitForSeconds(0.37f) };
            for (var i = 0; i < 50; i++)
            {
                var l = new GameObject("looper" + i).AddComponent<Looper>();
                l.wait = waits[i % waits.Length];
                loopers.Add(l);
            }
            for (var i = 0; i < 50; i++)
            {
                var t = new GameObject("pulse" + i).transform;
                t.DOScale(1.05f, 1f).SetLoops(-1, LoopType.Yoyo);
                pulses.Add(t);
            }
        });
        stage.Frames(120);
        // Summed before the counter is read, so that LINQ's own allocations stay out of the
        // measurement.
        var lapsBefore = loopers.Sum(l => l.laps);

        var before = GC.GetAllocatedBytesForCurrentThread();
        stage.Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // More than ten laps per looper on average; a zero count from stalled tasks would fail
        // here.
        Assert.True(loopers.Sum(l => l.laps) > lapsBefore + 50 * 10, "the tasks kept looping");
        Assert.True(DOTween.IsTweening(pulses[0]));
        // The 720 frames so far are twelve whole 1 s legs at 60 fps, so the yoyo is growing from 1
        // again.
        stage.Frames(15); // a quarter into a leg
        Assert.InRange(pulses[0].localScale.x, 1.01f, 1.049f);
    }
}

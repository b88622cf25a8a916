// Loop onsets over a long session with uneven frames: the stage's loop shape (a lead-in, then a sound
// at every half-loop boundary) on the real scheduler and mixer, heard in the mixer's output and
// compared with the ideal grid. Drift-free timed waits land every onset on its sample; waits counted
// from the frame that noticed the previous one fall behind, and further with every loop.
using System.Collections;

namespace MixCrew.Game.Tests.Stage;

public class OnsetDriftTests
{
    const float LoopTime = 8f, LeadIn = 1f;
    const int Loops = 20;

    sealed class Looper : MonoBehaviour
    {
        public bool quantised;
        public bool done;
        public double origin;

        public override void Awake() => StartCoroutine(Session());

        IEnumerator Session()
        {
            var source = GetComponent<AudioSource>()!;
            origin = Time.logicalTime;
            var half = new WaitForSeconds(LoopTime / 2);
            yield return quantised ? FrameWait(LeadIn) : new WaitForSeconds(LeadIn);
            for (var n = 0; n < Loops; n++)
            {
                source.PlayOneShot(source.clip);
                yield return quantised ? FrameWait(LoopTime / 2) : half;
                source.PlayOneShot(source.clip);
                yield return quantised ? FrameWait(LoopTime / 2) : half;
            }
            done = true;
        }

        // What a runtime without drift-free waits does: the length counts from the frame's own time.
        static WaitUntil FrameWait(float seconds)
        {
            var from = Time.timeAsDouble;
            return new WaitUntil(() => Time.timeAsDouble >= from + seconds);
        }
    }

    /// <summary>Sample errors of every onset against origin + lead-in + k x half-loop.</summary>
    static long[] Errors(bool quantised, int seed)
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false });
        host.Runtime.Options.FixedFps = 0; // each Step below gives its own frame length
        var ears = new OnsetSink();
        host.Runtime.Mixer.AddSink(ears);
        Looper looper = null!;
        host.RegisterScene("Onsets", () =>
        {
            var go = new GameObject("Looper");
            var data = new float[480];
            Array.Fill(data, 0.25f);
            go.AddComponent<AudioSource>().clip = new AudioClip("burst", data);
            looper = go.AddComponent<Looper>();
            looper.quantised = quantised;
        });
        host.Start("Onsets");
        var rng = new System.Random(seed);
        double Frame() => (0.9 + 0.2 * rng.NextDouble()) / 60; // a window's uneven frames, under the output latency
        while (!looper.done)
        {
            Assert.True(host.Time < LeadIn + Loops * LoopTime * 1.5, "the session never finished");
            host.Runtime.Step(Frame());
        }
        for (var i = 0; i < 30; i++) host.Runtime.Step(Frame());

        Assert.Equal(2 * Loops, ears.Onsets.Count);
        return ears.Onsets.Select((o, k) => Math.Abs(o.frame - StageFixture.FrameOf(looper.origin + LeadIn + k * LoopTime / 2.0))).ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Drift_free_waits_put_every_onset_on_its_sample(int seed)
        => Assert.All(Errors(quantised: false, seed), e => Assert.Equal(0, e));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Frame_quantised_waits_fall_behind_the_grid_loop_after_loop(int seed)
    {
        var errors = Errors(quantised: true, seed);
        Assert.True(errors.Max() > 0, "quantised waits measured no error");
        // Each wait loses up to a frame (800 samples), so after 40 waits the lateness is well past one frame.
        Assert.True(errors[^1] > 10 * 800, $"last onset only {errors[^1]} samples late");
        Assert.True(errors[^1] > errors[errors.Length / 2], "the error does not grow over the session");
    }
}

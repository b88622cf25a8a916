// OnsetSession: how far loop onsets land from their ideal sample grid over a long session. A session
// plays the stage's loop shape (a one-second lead-in, then a sound at every half-loop boundary) for
// 100 loops of 8 s, on the real coroutine scheduler and mixer, with frames of uneven length as a
// window gives them (seeded, 15 to 18.3 ms). Two ways of waiting are compared:
//   drift-free   the engine's timed waits: each deadline counts from the previous deadline
//   quantised    each wait counted from the frame that noticed the previous one (a runtime without
//                drift-free waits): every onset lands on a frame and the lateness adds up
// The game's own stage is measured too (drift-free only: its loop is the game's code): seven
// characters filled with short bursts, each icon 20 ms after the one before, 100 loops on uneven frames.
// The onsets are found in the mixer's output (first non-silent frame after silence) and compared
// with the grid origin + k x half-loop; the error is in samples at 48 kHz.
//   dotnet bench/bin/Release/net10.0/Bench.dll onsets
using System.Collections;
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Stage;

namespace MixCrew.Bench;

public static class OnsetSession
{
    public const int Loops = 100;
    public const float LoopTime = 8f;
    public const float LeadIn = 1f;
    const int BurstFrames = 480; // 10 ms, far shorter than a half loop, so bursts never touch

    public sealed record Result(string Mode, string Frames, int Onsets, long MaxError, double MeanError, long LastError);

    /// <summary>Runs one session. jittered: uneven window frames; otherwise the fixed 1/60 s step, where
    /// an 8 s loop is a whole number of frames and even quantised waits land on the grid.</summary>
    public static Result Run(bool quantised, bool jittered = true, int loops = Loops, int seed = 7)
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false });
        var rng = new System.Random(seed);
        // Uneven frames are real-time steps of their own length; the even case runs the host's fixed-step loop.
        void Frame()
        {
            if (jittered) host.Runtime.Step(JitteredFrame(rng));
            else host.StepFrames(1);
        }
        var ears = new OnsetEars();
        host.Runtime.Mixer.AddSink(ears);
        Looper looper = null!;
        host.RegisterScene("Onsets", () =>
        {
            var go = new GameObject("Looper");
            var source = go.AddComponent<AudioSource>();
            var data = new float[BurstFrames];
            Array.Fill(data, 0.25f);
            source.clip = new AudioClip("burst", data);
            looper = go.AddComponent<Looper>();
            looper.quantised = quantised;
            looper.loops = loops;
        });
        host.Start("Onsets");
        while (!looper.done)
        {
            if (host.Time > LeadIn + loops * LoopTime * 1.5) throw new TimeoutException("the session did not finish");
            Frame();
        }
        for (var i = 0; i < 30; i++) Frame(); // the last burst reaches the output

        var expected = loops * 2;
        if (ears.Onsets.Count != expected)
            throw new InvalidOperationException($"{ears.Onsets.Count} onsets heard, expected {expected}");
        long max = 0, sum = 0, last = 0;
        var half = (double)LoopTime / 2;
        for (var k = 0; k < expected; k++)
        {
            var ideal = AudioMixer.SampleAt(looper.origin + LeadIn + k * half);
            last = Math.Abs(ears.Onsets[k] - ideal);
            max = Math.Max(max, last);
            sum += last;
        }
        return new Result(quantised ? "quantised" : "drift-free", jittered ? "jittered" : "fixed60", expected, max, sum / (double)expected, last);
    }

    /// <summary>The game's stage, every character filled, 100 loops on uneven frames after the two the
    /// rig plays at 60 fps. The grid starts at the first loop heard: origin + k x loop + the icon's delay.</summary>
    public static Result RunStage(int loops = Loops, int seed = 7)
    {
        var delays = new float[GamePlayScene.ItemCount];
        for (var n = 0; n < delays.Length; n++) delays[n] = 0.02f * n;
        using var rig = StageRig.Start(() => BurstLevel(delays));
        var host = rig.Host;
        var chars = IngameManager.ins.queueSounds.Select(s => s.timeDelay).ToArray();
        if (chars.Length != GamePlayScene.CharacterCount) throw new InvalidOperationException($"{chars.Length} sounds in the loop");
        var ears = new OnsetEars();
        host.Runtime.Mixer.AddSink(ears);
        host.Runtime.Options.FixedFps = 0;
        var rng = new System.Random(seed);
        var end = host.Time + loops * (double)StageRig.LoopTime + 0.5;
        while (host.Time < end) host.Runtime.Step(JitteredFrame(rng));

        // The order of the onsets within a loop is the order of the delays.
        var within = chars.Select(ExactSeconds.Of).OrderBy(d => d).ToArray();
        var expected = loops * within.Length;
        if (ears.Onsets.Count != expected)
            throw new InvalidOperationException($"{ears.Onsets.Count} onsets heard in {loops} loops of the stage, expected {expected}");
        // The rig's loops began on a whole 1/60 s frame, so the origin is a whole sample.
        var origin = (ears.Onsets[0] - AudioMixer.LatencySamples) / (double)AudioMixer.SampleRate - within[0];
        long max = 0, sum = 0, last = 0;
        for (var j = 0; j < expected; j++)
        {
            var ideal = AudioMixer.SampleAt(origin + j / within.Length * (double)StageRig.LoopTime + within[j % within.Length]);
            last = Math.Abs(ears.Onsets[j] - ideal);
            max = Math.Max(max, last);
            sum += last;
        }
        return new Result("stage drift-free", "jittered", expected, max, sum / (double)expected, last);
    }

    static Level BurstLevel(float[] delays)
    {
        var sounds = new List<TemplateSound>();
        for (var n = 0; n < delays.Length; n++)
        {
            var data = new float[BurstFrames];
            Array.Fill(data, 0.01f * (n + 1));
            // playAfter 8: once per loop, never again at mid-loop.
            sounds.Add(new TemplateSound(new AudioClip($"burst{n}", data), 8f, delays[n],
                new AnimatorController($"dance{n}", DanceKind.Bob, 0.2f, 0.5f), new Sprite($"look{n}", 140, 320)));
        }
        return LevelTemplates.Make("Onsets", StageRig.LoopTime, sounds);
    }

    /// <summary>A window's frame: 1/60 s give or take 10 %, never past the mixer's output latency.</summary>
    public static double JitteredFrame(System.Random rng) => (0.9 + 0.2 * rng.NextDouble()) / 60;

    /// <summary>The stage's loop shape: lead-in, then a sound at the start and the middle of every loop.</summary>
    sealed class Looper : MonoBehaviour
    {
        public bool quantised;
        public int loops;
        public bool done;
        public double origin;
        AudioSource source = null!;

        public override void Awake()
        {
            source = GetComponent<AudioSource>()!;
            StartCoroutine(Session());
        }

        IEnumerator Session()
        {
            origin = Time.logicalTime;
            var lead = new WaitForSeconds(LeadIn);
            var half = new WaitForSeconds(LoopTime / 2);
            yield return quantised ? FrameWait(LeadIn) : lead;
            for (var n = 0; n < loops; n++)
            {
                source.PlayOneShot(source.clip);
                yield return quantised ? FrameWait(LoopTime / 2) : half;
                source.PlayOneShot(source.clip);
                yield return quantised ? FrameWait(LoopTime / 2) : half;
            }
            done = true;
        }

        /// <summary>A wait measured from the time of the frame that yields it, resumed on the frame that
        /// sees it is over, at that frame's time.</summary>
        static WaitUntil FrameWait(float seconds)
        {
            var from = Time.timeAsDouble;
            return new WaitUntil(() => Time.timeAsDouble >= from + seconds);
        }
    }

    /// <summary>The absolute frames where the output turns from silence to sound.</summary>
    sealed class OnsetEars : IAudioSink
    {
        public readonly List<long> Onsets = new();
        long frame;
        bool sounding;

        public void Open(long firstFrame) => frame = firstFrame;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (var i = 0; i < interleavedStereo.Length; i += 2, frame++)
            {
                var loud = interleavedStereo[i] != 0f || interleavedStereo[i + 1] != 0f;
                if (loud && !sounding) Onsets.Add(frame);
                sounding = loud;
            }
        }

        public void Dispose() { }
    }
}

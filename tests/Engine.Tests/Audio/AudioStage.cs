// AudioStage: a headless runtime with one object "Player" holding an AudioSource and a script task
// that starts at game time 0, plus a capture of the mixer's output from frame 0. Also clip makers.
using System.Collections;

namespace MixCrew.Engine.Tests.Audio;

sealed class AudioStage : IDisposable
{
    sealed class Script : MonoBehaviour
    {
        public Func<AudioSource, IEnumerator>? run;
        public override void Awake()
        {
            if (run != null) StartCoroutine(run(GetComponent<AudioSource>()!));
        }
    }

    public HeadlessHost Host { get; }
    public AudioCapture Cap { get; }
    public AudioSource Source { get; private set; } = null!;
    public GameObject Player => Source.gameObject;
    public AudioMixer Mixer => Host.Runtime.Mixer;

    /// <summary>Builds the stage; the script's task is started in Awake, at logical time 0.</summary>
    public AudioStage(Func<AudioSource, IEnumerator>? script = null, int fps = 60, Action<AudioSource>? setup = null)
    {
        Host = new HeadlessHost(new RuntimeOptions { FixedFps = fps, LogToConsole = false });
        Cap = Host.Runtime.Mixer.Capture();
        Host.RegisterScene("S", () =>
        {
            var go = new GameObject("Player");
            Source = go.AddComponent<AudioSource>();
            setup?.Invoke(Source);
            go.AddComponent<Script>().run = script;
        });
        Host.Start("S");
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    public static long At(double seconds) => AudioMixer.SampleAt(seconds);

    public void Dispose() => Host.Dispose();

    /// <summary>Bytes allocated on this thread by 40 renders of 1024 frames, after 60 that load types and
    /// run static constructors (recompiling at a higher tier happens on the runtime's own thread).</summary>
    public static long AllocatedByRenders(AudioMixer m)
    {
        var buffer = new float[1024 * 2];
        for (var i = 0; i < 60; i++) m.Render(buffer);
        var allocated = 0L;
        for (var i = 0; i < 40; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            m.Render(buffer);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }

    // Clips

    public static AudioClip Constant(float value, int frames, string name = "const")
        => new(name, Enumerable.Repeat(value, frames).ToArray());

    /// <summary>Mono, every sample distinct and non-zero: a + i * step.</summary>
    public static AudioClip Ramp(int frames, float first = 0.05f, float step = 0.0003f, int frequency = 48000)
        => new("ramp", Enumerable.Range(0, frames).Select(i => first + i * step).ToArray(), 1, frequency);

    /// <summary>Stereo: left rises, right falls (negative), so swapped or mixed channels show.</summary>
    public static AudioClip StereoRamp(int frames)
    {
        var d = new float[frames * 2];
        for (var i = 0; i < frames; i++) { d[2 * i] = 0.05f + i * 0.0003f; d[2 * i + 1] = -0.4f + i * 0.0002f; }
        return new AudioClip("stereo", d, 2);
    }
}

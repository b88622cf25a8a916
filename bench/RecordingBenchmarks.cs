// RecordingBenchmarks: what the record button costs the sound thread. One second of a full stage
// (seven looping stage voices) rendered through Render in the device's 1024-frame buffers, without and
// with the stage tap a recording adds; and the same with one interface voice sounding throughout as
// well (a click or music over the stage), and with a sink on the master too (--record) or not. The
// tap writes the stage bus's sum of every block into a ring of its own; its limiter pass runs on the
// main thread, when the ring is drained, not here. Nothing drains the rings during the measurement:
// in the game the main thread drains them between the device's calls, not while the sound thread
// renders. The ratio is to the run without the tap; allocations should be none.
//   dotnet run -c Release --project bench -- --filter '*Recording*'
using BenchmarkDotNet.Attributes;
using MixCrew.Engine;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[Config(typeof(MixerBenchmarkConfig))]
public class RecordingBenchmarks
{
    const int DeviceFrames = 1024;
    AudioMixer plain = null!, recording = null!;
    float[] output = null!;

    [Params(false, true)]
    public bool InterfaceVoice { get; set; }

    [Params(false, true)]
    public bool MasterSink { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        output = new float[AudioMixer.SampleRate * AudioMixer.Channels];
        // Both mixers play the same clip objects, so where their samples happen to lie in memory
        // cannot favour one of them.
        var clips = new AudioClip[InterfaceVoice ? 8 : 7];
        for (var v = 0; v < clips.Length; v++)
        {
            var frames = 24000 + 997 * v;
            var d = new float[frames];
            for (var i = 0; i < frames; i++) d[i] = (float)Math.Sin(i * (0.01 + v * 0.001));
            clips[v] = new AudioClip($"v{v}", d);
        }
        plain = Make(clips, tap: false);
        recording = Make(clips, tap: true);
    }

    AudioMixer Make(AudioClip[] clips, bool tap)
    {
        var voices = clips.Length;
        var m = new AudioMixer();
        m.UseDeviceClock();
        if (MasterSink) m.AddSink(new Discard());
        if (tap) m.AddStageSink(new Discard());
        for (var v = 0; v < voices; v++)
        {
            var channel = new MixerChannel(0.6f) { stage = v < 7 };
            m.StartVoice(channel, clips[v], 0, loop: true, 1f / 8, main: true);
        }
        RenderSecond(m);
        if (m.ActiveVoices != voices) throw new InvalidOperationException($"{m.ActiveVoices} voices sounding, expected {voices}");
        return m;
    }

    float RenderSecond(AudioMixer m)
    {
        for (var at = 0; at < output.Length; at += DeviceFrames * AudioMixer.Channels)
            m.Render(output.AsSpan(at, Math.Min(DeviceFrames * AudioMixer.Channels, output.Length - at)));
        return output[^1];
    }

    [Benchmark(Baseline = true, Description = "Render 1 s, no recording")]
    public float Plain() => RenderSecond(plain);

    [Benchmark(Description = "Render 1 s, recording")]
    public float Recording() => RenderSecond(recording);

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Dispose();
        recording.Dispose(); // hands the sinks every frame rendered (silence where a ring lapped)
    }

    sealed class Discard : IAudioSink
    {
        public void Open(long firstFrame) { }
        public void Write(ReadOnlySpan<float> interleavedStereo) { }
        public void Dispose() { }
    }
}

// RecordingBenchmarks: what the record button costs the sound thread. One second of a full stage
// (seven looping stage voices) and the menu music (one interface voice) rendered through Render as
// the device calls it, without and with the stage tap a recording adds (summed apart, limited and
// copied into its own ring). The ratio is to the run without the tap; allocations should be none.
//   dotnet run -c Release --project bench -- --filter '*Recording*'
using BenchmarkDotNet.Attributes;
using MixCrew.Engine;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[Config(typeof(MixerBenchmarkConfig))]
public class RecordingBenchmarks
{
    AudioMixer plain = null!, recording = null!;
    float[] output = null!;

    [GlobalSetup]
    public void Setup()
    {
        output = new float[AudioMixer.SampleRate * AudioMixer.Channels];
        plain = Make(tap: false);
        recording = Make(tap: true);
    }

    AudioMixer Make(bool tap)
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        if (tap) m.AddStageSink(new AudioCapture()); // the tap is on; nothing drains its ring here
        for (var v = 0; v < 8; v++)
        {
            var frames = 24000 + 997 * v;
            var d = new float[frames];
            for (var i = 0; i < frames; i++) d[i] = (float)Math.Sin(i * (0.01 + v * 0.001));
            var channel = new MixerChannel { volume = 0.6f, stage = v < 7 };
            m.StartVoice(channel, new AudioClip($"v{v}", d), 0, loop: true, 1f / 8, main: true);
        }
        m.Render(output);
        if (m.ActiveVoices != 8) throw new InvalidOperationException($"{m.ActiveVoices} voices sounding, expected 8");
        return m;
    }

    [Benchmark(Baseline = true, Description = "Render 1 s, no recording")]
    public float Plain()
    {
        plain.Render(output);
        return output[^1];
    }

    [Benchmark(Description = "Render 1 s, recording")]
    public float Recording()
    {
        recording.Render(output);
        return output[^1];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Dispose();
        recording.Dispose();
    }
}

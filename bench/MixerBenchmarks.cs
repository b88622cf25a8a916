// MixerBenchmarks: the cost of the mixer on the sound thread. Renders one second of 48 kHz stereo
// with 7, 20, 32 or 64 looping voices sounding (a full stage, a busy one, far past it), through Render
// as the device calls it (device-driven, with no sink: nothing is written to a tap's ring). Reports the
// median and the real-time factor (1 s / median).
// "mixed" against "resampled" (the same sounds made at 48 kHz beforehand) shows what clips at another
// rate cost the mixer; "compact" is "mixed" kept as 16-bit PCM, as the levels' sounds are.
//   dotnet run -c Release --project bench -- --filter '*Mixer*'
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using MixCrew.Engine;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[Config(typeof(MixerBenchmarkConfig))]
public class MixerBenchmarks
{
    AudioMixer mixer = null!;
    float[] output = null!;

    /// <summary>mono48k: every voice a 48 kHz mono clip (the game's synthesised sounds).
    /// mixed: a quarter of the voices stereo and a quarter at 44.1 kHz.
    /// resampled: as mixed, the 44.1 kHz quarter made at 48 kHz instead (the same tone and length).
    /// compact: as mixed, every clip kept as 16-bit PCM.
    /// room: 48 kHz mono voices spread across the stereo field, each sending to the graveyard's long room.</summary>
    [Params(7, 20, 32, 64)]
    public int Voices { get; set; } = 7;

    [Params("mono48k", "mixed", "resampled", "compact", "room")]
    public string Voicing { get; set; } = "mono48k";

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        mixer.UseDeviceClock();
        output = new float[AudioMixer.SampleRate * AudioMixer.Channels];
        var room = Voicing == "room";
        if (room) mixer.SetRoom(MixCrew.Game.Content.Rooms.For("dark").room);
        for (var v = 0; v < Voices; v++)
        {
            var kind = Voicing is "mixed" or "resampled" or "compact" ? v % 4 : 0;
            var frames = 24000 + 997 * v; // different lengths, so loop seams fall at different places
            var clip = (kind, Voicing) switch
            {
                (1, "compact") => AudioClip.Compact($"stereo{v}", Tone(frames * 2, v), 2),
                (1, _) => new AudioClip($"stereo{v}", Tone(frames * 2, v), 2),
                (2, "resampled") => new AudioClip($"cd{v}", Tone(frames * 480 / 441, v, 441.0 / 480)),
                (2, "compact") => AudioClip.Compact($"cd{v}", Tone(frames, v), 1, 44100),
                (2, _) => new AudioClip($"cd{v}", Tone(frames, v), 1, 44100),
                (_, "compact") => AudioClip.Compact($"mono{v}", Tone(frames, v)),
                _ => new AudioClip($"mono{v}", Tone(frames, v)),
            };
            var channel = room
                ? new MixerChannel(0.5f + v / 100f, pan: (v % 7 - 3) * 0.2f, send: 0.35f)
                : new MixerChannel(0.5f + v / 100f);
            mixer.StartVoice(channel, clip, 0, loop: true, 1f / Voices, main: true);
        }
        mixer.Render(output); // the voices begin; every later second has all of them sounding
        if (mixer.ActiveVoices != Voices) throw new InvalidOperationException($"{mixer.ActiveVoices} voices sounding, expected {Voices}");
    }

    static float[] Tone(int n, int seed, double rate = 1)
    {
        var d = new float[n];
        var w = (0.01 + seed * 0.001) * rate;
        for (var i = 0; i < n; i++) d[i] = (float)Math.Sin(i * w);
        return d;
    }

    [Benchmark(Description = "Render 1 s")]
    public float RenderOneSecond()
    {
        mixer.Render(output);
        return output[^1];
    }

    [GlobalCleanup]
    public void Cleanup() => mixer.Dispose();
}

public sealed class MixerBenchmarkConfig : ManualConfig
{
    public MixerBenchmarkConfig()
    {
        AddColumn(StatisticColumn.Median);
        AddColumn(new RealTimeFactorColumn());
    }
}

/// <summary>How many seconds of audio one second of one core renders: the seconds an operation
/// renders (1 unless given) over its median.</summary>
public sealed class RealTimeFactorColumn(double seconds = 1) : IColumn
{
    public string Id => nameof(RealTimeFactorColumn);
    public string ColumnName => "RealTime";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Real-time factor: the seconds of audio an operation renders divided by its median time";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        return stats == null || stats.Median <= 0 ? "-" : $"{seconds * 1e9 / stats.Median:0}x";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public override string ToString() => ColumnName;
}

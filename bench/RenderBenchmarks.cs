// RenderBenchmarks: an offline render of a 5-minute performance of the park level (seven sounds
// dropped before the first loop, a mute on and off every four loops, 37 loops) on a headless stage
// of its own, as `mixcrew --render` does: the mix alone, and the mix with its seven stems (summed in
// the same replay). The boot of the runtime is part of each; the content is loaded once, before. The RealTime
// column is the performance's length over the median: how many times faster than it plays.
//   dotnet run -c Release --project bench -- --filter '*Render*'
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using MixCrew.Engine;
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;
using MixCrew.Game.Scenes;
using MixCrew.Game.Stage;

namespace MixCrew.Bench;

[Config(typeof(RenderBenchmarkConfig))]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class RenderBenchmarks
{
    public const double Seconds = 37 * 8;
    GameContent content = null!;
    Performance performance = null!;
    string cache = null!, outDir = null!;

    [Params(false, true)]
    public bool Stems { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        cache = Path.Combine(Path.GetTempPath(), "mixcrew-bench-render-" + Guid.NewGuid().ToString("N")[..8]);
        outDir = Path.Combine(cache, "out");
        content = ContentLoader.Load(ContentLoadBenchmarks.FindContent(), cache);
        var moves = new List<PerformanceMove>();
        int[] icons = [0, 5, 10, 15, 1, 11, 16];
        for (var slot = 0; slot < icons.Length; slot++) moves.Add(new(-1, 0.5, new StageMove(StageMoveKind.Drop, slot, icons[slot])));
        for (var loop = 2; loop < 37; loop += 4)
        {
            moves.Add(new(loop, 1, new StageMove(StageMoveKind.Mute, loop % 7)));
            moves.Add(new(loop + 1, 1, new StageMove(StageMoveKind.Mute, loop % 7)));
        }
        performance = new Performance(new PerformanceHeader("bench", "Sunny Park", null, 0, 120, 8, Fps: 60), moves, 36, 8);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "Render a 5-minute performance")]
    public double Render()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, FixedFps = 60 });
        GameScenes.Register(host.Runtime, new GameSetup
        {
            Art = content.Art,
            LevelFactory = () => LevelTemplates.FromContent(content),
            LevelNames = content.Levels.Select(l => l.name).ToList(),
            MixLevels = MixCode.Levels(content),
            SoundsFactory = () => SoundSets.FromContent(content),
        });
        host.Start(GameScenes.First);
        return new PerformanceRender(host, performance) { withStems = Stems }.Run(outDir).Seconds;
    }
}

public sealed class RenderBenchmarkConfig : ManualConfig
{
    public RenderBenchmarkConfig()
    {
        AddColumn(StatisticColumn.Median);
        AddColumn(new RealTimeFactorColumn(RenderBenchmarks.Seconds));
    }
}

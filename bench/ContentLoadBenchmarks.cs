// ContentLoadBenchmarks: loading the game's own content as a warm start does it: every level file
// read and checked, every clip taken from the sound cache, the art built. The cache is filled once
// in the setup, so an iteration measures what each later launch pays (time and bytes allocated).
//   dotnet run -c Release --project bench -- --filter '*ContentLoad*'
using BenchmarkDotNet.Attributes;
using MixCrew.Game.Content;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[MedianColumn]
public class ContentLoadBenchmarks
{
    string content = null!, cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = FindContent();
        cache = Path.Combine(Path.GetTempPath(), "mixcrew-bench-cache-" + Guid.NewGuid().ToString("N")[..8]);
        var loaded = ContentLoader.Load(content, cache); // renders once and fills the cache
        // What a load keeps, to set the bytes it allocates against (goal: at most twice this).
        long kept = loaded.Levels.Sum(l => l.soundPlayers.Sum(p => p.clip.SampleBytes) + l.combos.Sum(c => c.stinger.SampleBytes)
            + (l.music?.SampleBytes ?? 0) + 4L * new[] { l.effects.Click, l.effects.Fail, l.effects.Pop, l.effects.Tick, l.effects.Win }.Sum(e => e.Length));
        Console.WriteLine($"// clips kept by a load: {kept / 1048576.0:0.00} MB");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "Content load, warm sound cache")]
    public GameContent WarmLoad() => ContentLoader.Load(content, cache);

    /// <summary>The repository's content folder, found from the working folder or the benchmark's own.</summary>
    static string FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "content", ContentLoader.LevelsFolder)))
                    return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the working folder or the benchmark");
    }
}

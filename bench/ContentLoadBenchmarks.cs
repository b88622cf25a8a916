// ContentLoadBenchmarks: loading the game's own content as a warm start does it: every level file
// read and checked, every clip found in the sound cache (its samples are read when it is first played),
// the art built; and one level's sounds found in the cache, as choosing the level does on a worker, and
// the same with every sound then read, as playing each once does. The cache is filled once in the setup,
// so an iteration measures what each later launch or level pays (time and bytes allocated).
//   dotnet run -c Release --project bench -- --filter '*ContentLoad*'
using BenchmarkDotNet.Attributes;
using MixCrew.Engine;
using MixCrew.Game.Content;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[MedianColumn]
public class ContentLoadBenchmarks
{
    string content = null!, cache = null!;
    LevelClips park = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = FindContent();
        cache = Path.Combine(Path.GetTempPath(), "mixcrew-bench-cache-" + Guid.NewGuid().ToString("N")[..8]);
        ContentLoader.Load(content, cache); // renders once and fills the cache
        var loaded = ContentLoader.Load(content, cache);
        // What a load keeps, to set the bytes it allocates against (goal: at most twice this), and what
        // its clips hold once each is played.
        static long Played(AudioClip c) => 2L * c.samples * c.channels;
        long kept = loaded.Levels.Sum(l => l.combos.Sum(c => c.stinger.SampleBytes) + (l.music?.SampleBytes ?? 0) + l.effects.Bytes);
        long played = loaded.Levels.Sum(l => l.combos.Sum(c => Played(c.stinger)) + (l.music is { } m ? Played(m) : 0) + l.effects.Bytes);
        var levels = loaded.Levels.Select(l => l.clips.Get().Clips.Sum(Played)).ToList();
        Console.WriteLine($"// clips kept by a load: {kept / 1048576.0:0.00} MB ({played / 1048576.0:0.00} MB once every stinger and menu track is played); "
            + "a level's own sounds, read as each is first played: " + string.Join(", ", levels.Select(b => $"{b / 1048576.0:0.00}")) + " MB");
        park = loaded.Levels[0].clips;
    }
    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "Content load, warm sound cache")]
    public GameContent WarmLoad() => ContentLoader.Load(content, cache);

    [Benchmark(Description = "A level's sounds, warm sound cache")]
    public LevelClipSet LevelLoad()
    {
        park.Release();
        return park.Get();
    }

    [Benchmark(Description = "A level's sounds, warm sound cache, each played")]
    public int LevelLoadPlayed()
    {
        park.Release();
        var compact = 0;
        foreach (var clip in park.Get().Clips) if (clip.IsCompact) compact++; // reads its samples
        return compact;
    }

    /// <summary>The repository's content folder, found from the working folder or the benchmark's own.</summary>
    internal static string FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "content", ContentLoader.LevelsFolder)))
                    return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the working folder or the benchmark");
    }
}

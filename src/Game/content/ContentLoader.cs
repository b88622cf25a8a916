// ContentLoader: reads and checks every level file of the content folder, then renders all sounds in
// parallel (or takes them from the sound cache in the data folder) and builds every sprite. Any fault
// stops the load with one ContentException naming the file and the field, before anything is shown.
//   GameContent ContentLoader.Load(string contentDir, string? cacheDir)
using System.Collections.Concurrent;
using System.Diagnostics;
using MixCrew.Engine;

namespace MixCrew.Game.Content;

public static class ContentLoader
{
    public const string LevelsFolder = "levels";

    /// <summary>Reads and checks the level files only (no rendering), ordered by level index.</summary>
    public static IReadOnlyList<LevelDefinition> ReadLevels(string contentDir)
    {
        string top = Path.GetFileName(Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar));
        if (!Directory.Exists(contentDir)) throw new ContentException(top, "(folder)", $"the content folder \"{contentDir}\" does not exist");
        var levelsDir = Path.Combine(contentDir, LevelsFolder);
        string levelsName = $"{top}/{LevelsFolder}";
        if (!Directory.Exists(levelsDir)) throw new ContentException(levelsName, "(folder)", "missing: it holds the level files (*.json)");
        var files = Directory.GetFiles(levelsDir, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new ContentException(levelsName, "(folder)", "no level files (*.json)");
        var levels = files.Select(f => LevelReader.Read(contentDir, f)).ToList();
        var byIndex = new Dictionary<int, LevelDefinition>();
        foreach (var l in levels)
        {
            if (byIndex.TryGetValue(l.Index, out var other))
                throw new ContentException(l.File, "index", $"level index {l.Index} is also used by {other.File}");
            byIndex[l.Index] = l;
        }
        for (int i = 0; i < levels.Count; i++)
            if (!byIndex.ContainsKey(i))
                throw new ContentException(levels.First(l => l.Index >= levels.Count).File, "index", $"level indices must run 0..{levels.Count - 1}; there is no level {i}");
        return levels.OrderBy(l => l.Index).ToList();
    }

    /// <summary>Loads all content. <paramref name="cacheDir"/> (the data folder) keeps rendered sounds between runs; null renders everything.</summary>
    public static GameContent Load(string contentDir, string? cacheDir)
    {
        var watch = Stopwatch.StartNew();
        var levels = ReadLevels(contentDir);
        var cache = cacheDir is null ? null : new SoundCache(cacheDir);

        var jobs = levels.SelectMany(l => l.Sounds.Select(s => (level: l, sound: s))).ToArray();
        var clips = new AudioClip?[jobs.Length];
        var faults = new ConcurrentBag<(int job, ContentException error)>();
        int fromCache = 0;
        // Longest clips first, so no core is left with a long render at the end.
        var order = Enumerable.Range(0, jobs.Length)
            .OrderByDescending(j => jobs[j].sound.Synth is { } r ? Synthesizer.ClipSamples(r, jobs[j].level.Grid) : 0).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
        {
            var (level, sound) = jobs[j];
            try
            {
                var (samples, cached) = Samples(level, sound, cache);
                if (cached) Interlocked.Increment(ref fromCache);
                clips[j] = new AudioClip($"level{level.Index}_{sound.Icon}_{sound.Name}", samples);
            }
            catch (ContentException e) { faults.Add((j, e)); }
        });
        // Report the first fault in file order, whatever thread met it first.
        if (!faults.IsEmpty) throw faults.OrderBy(f => f.job).First().error;

        var art = StageArt.Build();
        var result = new List<LevelContent>();
        int k = 0;
        foreach (var level in levels)
        {
            var sounds = new List<SoundContent>();
            var looks = new List<Sprite>();
            foreach (var s in level.Sounds)
            {
                sounds.Add(new SoundContent
                {
                    name = s.Name, family = s.Family, clip = clips[k++]!,
                    playAfter = s.PlayAfter, timeDelay = s.TimeDelay, animatorControler = s.Dance,
                });
                looks.Add(LookOf(level, s));
            }
            result.Add(new LevelContent { Definition = level, soundPlayers = sounds, char_sprs = looks });
        }
        return new GameContent
        {
            Levels = result, Art = art, LoadTime = watch.Elapsed,
            SoundsRendered = jobs.Count(j => j.sound.Synth is not null) - fromCache, SoundsFromCache = fromCache,
        };
    }

    static (float[] samples, bool cached) Samples(LevelDefinition level, SoundDefinition sound, SoundCache? cache)
    {
        if (sound.Synth is { } recipe)
        {
            var grid = level.Grid;
            string? key = cache is null ? null : SoundCache.Key(recipe, grid);
            if (key is not null && cache!.TryGet(key, Synthesizer.ClipSamples(recipe, grid)) is { } hit) return (hit, true);
            var samples = Synthesizer.Render(recipe, grid);
            if (key is not null) cache!.Put(key, samples);
            return (samples, false);
        }
        float[] data;
        try { data = SoundFiles.Read(sound.FilePath!); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ContentException(level.File, $"{sound.Field}.file", $"cannot be read: {e.Message}", e);
        }
        if (data.Length == 0) throw new ContentException(level.File, $"{sound.Field}.file", "holds no samples");
        LevelReader.CheckFits(level.File, sound.Field, data.Length / (double)Synthesizer.SampleRate, sound.PlayAfter, sound.TimeDelay, level.LoopTime);
        return (data, false);
    }

    static Sprite LookOf(LevelDefinition level, SoundDefinition s)
    {
        try { return Art.Look(level.Index, level.Style, s.Icon, s.Look); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new ContentException(level.File, $"{s.Field}.look.file", $"cannot be used: {e.Message}", e);
        }
    }
}

// ContentLoader: reads and checks every level file of the content folder, then renders all sounds in
// parallel (or takes them from the sound cache in the data folder), then each level's menu track and
// interface effects, and builds every sprite. Any fault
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

        var sounds = levels.SelectMany(l => l.Sounds.Select(s => (level: l, sound: s))).ToArray();
        var samples = new float[]?[sounds.Length];
        var faults = new ConcurrentBag<(int sound, ContentException error)>();
        var cacheKeys = new string?[sounds.Length];
        var jobs = new Synthesizer.Job?[sounds.Length];
        int fromCache = 0;

        // Cache look-ups and recorded files first; what is left to synthesise becomes one flat list of
        // notes, so every core works on notes of any clip and none waits inside another's work.
        Parallel.For(0, sounds.Length, i =>
        {
            var (level, sound) = sounds[i];
            try
            {
                if (sound.Synth is { } recipe)
                {
                    var grid = level.Grid;
                    if (cache is not null)
                    {
                        cacheKeys[i] = SoundCache.Key(recipe, grid);
                        if (cache.TryGet(cacheKeys[i]!, Synthesizer.ClipSamples(recipe, grid)) is { } hit)
                        {
                            samples[i] = hit;
                            Interlocked.Increment(ref fromCache);
                            return;
                        }
                    }
                    jobs[i] = Synthesizer.Prepare(recipe, grid);
                }
                else samples[i] = ReadFile(level, sound);
            }
            catch (ContentException e) { faults.Add((i, e)); }
        });
        // Report the first fault in file order, whatever thread met it first.
        if (!faults.IsEmpty) throw faults.OrderBy(f => f.sound).First().error;

        var notes = Enumerable.Range(0, sounds.Length).Where(i => jobs[i] is not null)
            .SelectMany(i => Enumerable.Range(0, jobs[i]!.Notes.Count).Select(k => (job: jobs[i]!, note: k)))
            .OrderByDescending(x => x.job.Notes[x.note].Hold) // long notes first, so none is left to run alone at the end
            .ToArray();
        // Handed out one by one: fixed ranges of the list would give one thread all the long notes.
        // The thread finishing a clip's last note finishes the clip.
        Parallel.ForEach(Partitioner.Create(notes, loadBalance: true), x =>
        {
            Synthesizer.RenderNote(x.job, x.note);
            if (x.job.NoteDone())
            {
                int i = Array.IndexOf(jobs, x.job);
                samples[i] = Synthesizer.Assemble(x.job);
                if (cache is not null) cache.Put(cacheKeys[i]!, samples[i]!);
            }
        });
        for (int i = 0; i < jobs.Length; i++)
            if (jobs[i] is { Notes.Count: 0 } empty) samples[i] = Synthesizer.Assemble(empty);
        var clips = sounds.Select((x, i) => new AudioClip($"level{x.level.Index}_{x.sound.Icon}_{x.sound.Name}", samples[i]!)).ToArray();
        var (music, effects, extraRendered, extraKeys) = RenderScreenSounds(levels, cache);
        cache?.Prune(cacheKeys.Where(k => k is not null).Concat(extraKeys)!);

        var art = StageArt.Build();
        var result = new List<LevelContent>();
        int k = 0;
        foreach (var level in levels)
        {
            var players = new List<SoundContent>();
            var looks = new List<Sprite>();
            foreach (var s in level.Sounds)
            {
                players.Add(new SoundContent
                {
                    name = s.Name, family = s.Family, clip = clips[k++],
                    playAfter = s.PlayAfter, timeDelay = s.TimeDelay, animatorControler = s.Dance,
                });
                looks.Add(LookOf(level, s));
            }
            result.Add(new LevelContent
            {
                Definition = level, soundPlayers = players, char_sprs = looks,
                music = music[level.Index] is { } m ? new AudioClip($"level{level.Index}_music", m) : null,
                effects = effects[level.Index],
            });
        }
        return new GameContent
        {
            Levels = result, Art = art, LoadTime = watch.Elapsed,
            SoundsRendered = jobs.Count(j => j is not null) + extraRendered, SoundsFromCache = fromCache + extraKeys.Count - extraRendered,
        };
    }

    /// <summary>Each level's menu track (its parts summed, at most at the clip ceiling) and its interface
    /// effects; with the cache keys they used and how many of them had to be rendered.</summary>
    static (float[]?[] music, InterfaceEffects[] effects, int rendered, List<string> keys) RenderScreenSounds(
        IReadOnlyList<LevelDefinition> levels, SoundCache? cache)
    {
        var work = new List<(int level, bool music, SynthRecipe recipe)>();
        foreach (var l in levels)
        {
            foreach (var part in l.Music) work.Add((l.Index, true, part));
            foreach (var (_, recipe) in InterfaceSounds.Recipes) work.Add((l.Index, false, InterfaceSounds.OnGrid(recipe, l.Grid)));
        }
        var rendered = new float[work.Count][];
        var keys = new string[work.Count];
        int made = 0;
        Parallel.For(0, work.Count, i =>
        {
            var grid = levels[work[i].level].Grid;
            var recipe = work[i].recipe;
            keys[i] = SoundCache.Key(recipe, grid);
            if (cache?.TryGet(keys[i], Synthesizer.ClipSamples(recipe, grid)) is { } hit) { rendered[i] = hit; return; }
            rendered[i] = Synthesizer.Render(recipe, grid);
            Interlocked.Increment(ref made);
            cache?.Put(keys[i], rendered[i]);
        });
        var music = new float[]?[levels.Count];
        var effects = new InterfaceEffects[levels.Count];
        foreach (var l in levels)
        {
            var mine = Enumerable.Range(0, work.Count).Where(i => work[i].level == l.Index).ToList();
            var parts = mine.Where(i => work[i].music).Select(i => rendered[i]).ToList();
            if (parts.Count > 0) music[l.Index] = Synthesizer.Mix(parts);
            effects[l.Index] = InterfaceSounds.Assemble(mine.Where(i => !work[i].music).Select(i => rendered[i]).ToList());
        }
        return (music, effects, made, keys.ToList());
    }

    static float[] ReadFile(LevelDefinition level, SoundDefinition sound)
    {
        float[] data;
        try { data = SoundFiles.Read(sound.FilePath!); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ContentException(level.File, $"{sound.Field}.file", $"cannot be read: {e.Message}", e);
        }
        if (data.Length == 0) throw new ContentException(level.File, $"{sound.Field}.file", "holds no samples");
        LevelReader.CheckFits(level.File, sound.Field, data.Length / (double)Synthesizer.SampleRate, sound.PlayAfter, sound.TimeDelay, level.LoopTime);
        return data;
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

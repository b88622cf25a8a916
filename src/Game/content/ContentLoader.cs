// ContentLoader: reads and checks every level file of the content folder and every sound pack, then
// renders all sounds in parallel (or takes them from the sound cache in the data folder), then each
// level's menu track and interface effects, and builds every sprite. A level's own sounds are not
// kept: they are made sure of (rendered into the cache, a file's checks passed) and its LevelClips
// reads them again while the level is wanted, a pack's sounds levelled to the built-in loudness as
// they are. A fault in the built-in content stops the load with one ContentException naming the file
// and the field, before anything is shown; a faulty pack is only left out, with a warning and a line
// for the menu's list.
//   GameContent ContentLoader.Load(string contentDir, string? cacheDir, IEnumerable<string>? packDirs)
using System.Collections.Concurrent;
using System.Diagnostics;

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

    /// <summary>
    /// Loads all content. <paramref name="cacheDir"/> (the data folder) keeps rendered and resampled sounds
    /// between runs; null renders everything. Each of <paramref name="packDirs"/> is one sound pack: a pack
    /// that fails its checks is left out with one warning in <see cref="GameContent.Warnings"/>, while a
    /// fault in the built-in levels stops the load.
    /// </summary>
    public static GameContent Load(string contentDir, string? cacheDir, IEnumerable<string>? packDirs = null)
    {
        var watch = Stopwatch.StartNew();
        var levels = ReadLevels(contentDir).ToList();
        int builtIn = levels.Count;
        var warnings = new List<string>();
        var leftOut = new List<LeftOutPack>();
        void LeaveOut(string packDir, ContentException e)
        {
            var folder = FolderName(packDir);
            leftOut.Add(new LeftOutPack(folder, e.Message));
            warnings.Add($"sound pack \"{folder}\" left out: {e.Message}");
        }
        var packFolders = new List<string>();
        foreach (var dir in packDirs ?? [])
        {
            try
            {
                var pack = PackReader.Read(dir);
                // Packs of one name (most often two copies of one pack) would share their mix codes: the
                // first keeps the name's tag, the others add their folder's.
                levels.Add(pack with { CodeTag = FreeTag(pack, dir, t => levels.Any(l => l.FromPack && l.CodeTag == t)) });
                packFolders.Add(dir);
            }
            catch (ContentException e) { LeaveOut(dir, e); }
        }
        var cache = cacheDir is null ? null : new SoundCache(cacheDir);
        var made = Make(levels, builtIn, 0, (li, e) => LeaveOut(packFolders[li - builtIn], e), warnings, cache, StageArt.Build());
        cache?.Prune(made.Keys);
        return new GameContent
        {
            Levels = made.Levels, Art = made.Art, LoadTime = watch.Elapsed, Warnings = warnings, LeftOut = leftOut,
            SoundsRendered = made.Rendered, SoundsFromCache = made.FromCache, SoundCache = cache,
        };
    }

    /// <summary>
    /// Loads one pack while the game runs (one the player has just made or changed) as the level of the
    /// given index, with the art the game already has. Its mix-code tag is kept clear of
    /// <paramref name="takenTags"/>. A fault in the pack is a ContentException; the notices (clips
    /// trimmed or padded to the beat) are returned for the log. The sound cache is added to, never trimmed.
    /// </summary>
    public static LevelContent LoadPack(string packDir, int index, string? cacheDir, StageArt art, IReadOnlyCollection<string> takenTags, out IReadOnlyList<string> notices)
    {
        var pack = PackReader.Read(packDir);
        var tag = FreeTag(pack, packDir, takenTags.Contains);
        var warnings = new List<string>();
        ContentException? fault = null;
        var made = Make([pack with { CodeTag = tag }], 0, index, (_, e) => fault ??= e, warnings, cacheDir is null ? null : new SoundCache(cacheDir), art);
        if (fault is not null) throw fault;
        notices = warnings;
        return made.Levels.Single();
    }

    /// <summary>The pack's mix-code tag, or, when another pack has it, the tag with its folder's added.</summary>
    static string FreeTag(LevelDefinition pack, string dir, Func<string, bool> taken)
    {
        var tag = pack.CodeTag;
        for (int n = 1; taken(tag); n++)
            tag = $"{pack.CodeTag}.{PackReader.CodeTag(FolderName(dir), "")}{(n > 1 ? n : "")}";
        return tag;
    }

    sealed record MadeLevels(List<LevelContent> Levels, StageArt Art, int Rendered, int FromCache, IEnumerable<string> Keys);

    /// <summary>Makes the levels' clips, screen sounds and looks. A fault in a level before
    /// <paramref name="builtIn"/> stops it; one in a pack goes to <paramref name="leaveOut"/> and the pack
    /// is left out. Packs are numbered from <paramref name="firstPackIndex"/> past the built-in levels,
    /// without gaps.</summary>
    static MadeLevels Make(List<LevelDefinition> levels, int builtIn, int firstPackIndex, Action<int, ContentException> leaveOut, List<string> warnings, SoundCache? cache, StageArt art)
    {
        // Every clip to make: each level's sounds, then its combos' stingers. A level's sounds are only
        // made sure of here (and written to the cache); its level reads them again when it is chosen.
        var sounds = levels.SelectMany((l, li) => l.Sounds.Select(s => new ClipJob(li, $"{s.Icon}_{s.Name}", s.Synth, s.FilePath, s.Field + ".file", s))
                .Concat(l.Combos.Select(c => new ClipJob(li, "combo_" + c.Name, c.Stinger, c.StingerPath, c.Field + ".stingerFile", null))))
            .ToArray();
        var batch = Look(levels, sounds, cache, atLoad: true);
        // Report the first fault in file order, whatever thread met it first. A pack's fault leaves the pack out.
        var failed = new HashSet<int>();
        foreach (var (i, e) in batch.Faults.OrderBy(f => f.sound))
        {
            int li = sounds[i].Level;
            if (li < builtIn) throw e;
            if (failed.Add(li)) leaveOut(li, e);
        }
        warnings.AddRange(batch.Notices.Where(n => !failed.Contains(sounds[n.sound].Level)).OrderBy(n => n.sound).Select(n => n.text));
        for (int i = 0; i < sounds.Length; i++)
            if (failed.Contains(sounds[i].Level)) batch.Jobs[i] = null;
        Render(batch, cache, keep: i => sounds[i].Sound is null);
        var (music, effects, extraRendered, extraFromCache, extraKeys) = RenderScreenSounds(levels, cache);
        // Pack levels follow the built-in ones in the order they were given, numbered without gaps.
        var result = new List<LevelContent>();
        for (int li = 0; li < levels.Count; li++)
        {
            if (failed.Contains(li)) continue;
            var level = levels[li].FromPack ? levels[li] with { Index = firstPackIndex + result.Count } : levels[li];
            var track = music[li]?.Invoke($"level{level.Index}_music");
            try { result.Add(Assemble(level, li, sounds, batch, art, track, effects[li], cache)); }
            catch (ContentException e) when (level.FromPack) { leaveOut(li, e); }
        }
        return new MadeLevels(result, art, batch.Rendered + extraRendered, batch.FromCache + extraFromCache, batch.Keys.Where(k => k is not null).Concat(extraKeys)!);
    }

    /// <summary>What making a list of clips came to: the samples kept, those found in the cache (read when
    /// first played), the cache keys used, what is left to synthesise, the faults and notices met (by place
    /// in the list) and how many came from the cache.</summary>
    sealed class ClipBatch(int count)
    {
        public readonly ClipData?[] Samples = new ClipData?[count];
        public readonly bool[] Cached = new bool[count];
        public readonly string?[] Keys = new string?[count];
        public readonly Synthesizer.Job?[] Jobs = new Synthesizer.Job?[count];
        public readonly ConcurrentBag<(int sound, ContentException error)> Faults = new();
        public readonly ConcurrentBag<(int sound, string text)> Notices = new();
        public int FromCache;
        public int Rendered => Jobs.Count(j => j is not null);
    }

    /// <summary>Cache look-ups and recorded files first; what is left to synthesise becomes a job of
    /// <see cref="Render"/>. A cache entry's header is enough: its samples are read when the clip is first
    /// played (<see cref="PlayedFromCache"/>). At the load (<paramref name="atLoad"/>) a level's sound is
    /// not kept: a file is read for its checks only, and with no cache nothing is rendered.</summary>
    static ClipBatch Look(IReadOnlyList<LevelDefinition> levels, ClipJob[] sounds, SoundCache? cache, bool atLoad)
    {
        var batch = new ClipBatch(sounds.Length);
        Parallel.For(0, sounds.Length, i =>
        {
            var job = sounds[i];
            var level = levels[job.Level];
            bool deferred = atLoad && job.Sound is not null;
            try
            {
                if (job.Synth is { } recipe)
                {
                    var grid = level.Grid;
                    if (cache is not null)
                    {
                        var key = batch.Keys[i] = SoundCache.CompactKey(recipe, grid);
                        int length = Synthesizer.ClipSamples(recipe, grid);
                        if (cache.HasClip(key, length))
                        {
                            batch.Cached[i] = true;
                            Interlocked.Increment(ref batch.FromCache);
                            return;
                        }
                    }
                    else if (deferred) return; // nowhere to keep it: rendered when its level is chosen
                    batch.Jobs[i] = Synthesizer.Prepare(recipe, grid);
                }
                else
                {
                    var data = new ClipData(ReadFile(level, job, cache, out batch.Keys[i], text => batch.Notices.Add((i, text))), null);
                    if (!deferred) batch.Samples[i] = data;
                }
            }
            catch (ContentException e) { batch.Faults.Add((i, e)); }
        });
        return batch;
    }

    /// <summary>Bytes of note sums under way at once (a sum takes 8 bytes per sample of its clip): the
    /// jobs render in waves of about this much, so a first launch, which makes every level's sounds,
    /// never holds all their sums together.</summary>
    const long WaveBytes = 32L << 20;

    /// <summary>Threads that synthesise at once. Each holds a note's scratch, up to a clip's length, while
    /// it renders: past six, more threads shorten a cold load little and raise its peak memory.</summary>
    static readonly ParallelOptions Synthesis = new() { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 6) };

    /// <summary>Synthesises the batch's jobs, writes each clip to the cache and keeps those <paramref name="keep"/> names.</summary>
    static void Render(ClipBatch batch, SoundCache? cache, Func<int, bool> keep)
    {
        var jobs = batch.Jobs;
        void Finish(int i)
        {
            // Packed as soon as it is made, so the floats are garbage at once and a later load
            // reads from the cache exactly what this one keeps. A clip the cache kept is read back
            // when first played, as a warm load would, so a first launch holds no more than the next.
            var made = ClipData.Compacted(Synthesizer.Assemble(jobs[i]!));
            bool stored = batch.Keys[i] is { } key && cache is not null && cache.Put(key, made);
            if (!keep(i)) return;
            if (stored) batch.Cached[i] = true;
            else batch.Samples[i] = made;
        }
        var todo = Enumerable.Range(0, jobs.Length).Where(i => jobs[i] is not null).ToList();
        var scratch = Synthesizer.NewScratch(); // this batch's own, let go when it is made
        for (int next = 0; next < todo.Count;)
        {
            var wave = new List<int>();
            for (long bytes = 0; next < todo.Count && (wave.Count == 0 || bytes + jobs[todo[next]]!.SumBytes <= WaveBytes); next++)
            {
                wave.Add(todo[next]);
                bytes += jobs[todo[next]]!.SumBytes;
            }
            foreach (var i in wave) jobs[i]!.Begin(scratch);
            // One flat list of the wave's notes, so every core works on notes of any clip and none waits inside another's work.
            var notes = wave.SelectMany(i => Enumerable.Range(0, jobs[i]!.Notes.Count).Select(k => (job: jobs[i]!, note: k)))
                .OrderByDescending(x => x.job.Notes[x.note].Hold) // long notes first, so none is left to run alone at the end
                .ToArray();
            // Handed out one by one: fixed ranges of the list would give one thread all the long notes.
            // The thread finishing a clip's last note finishes the clip.
            Parallel.ForEach(Partitioner.Create(notes, loadBalance: true), Synthesis, x =>
            {
                Synthesizer.RenderNote(x.job, x.note);
                if (x.job.NoteDone()) Finish(Array.IndexOf(jobs, x.job));
            });
            foreach (var i in wave)
                if (jobs[i]!.Notes.Count == 0) Finish(i);
        }
    }

    /// <summary>A level's sounds by icon number, read from the cache or made again: what its
    /// <see cref="LevelClips"/> loads when the level is chosen. A sound that can no longer be made (its
    /// file changed since the load) plays as silence, with a line saying why.</summary>
    static LevelClipSet LoadLevelClips(LevelDefinition level, ClipJob[] sounds, SoundCache? cache)
    {
        var batch = Look([level], sounds, cache, atLoad: false);
        Render(batch, cache, keep: _ => true);
        var clips = new AudioClip[LevelReader.IconCount];
        for (int i = 0; i < sounds.Length; i++)
            if (ClipOf(batch, i, level, sounds[i], cache, $"level{level.Index}_{sounds[i].Name}") is { } clip) clips[sounds[i].Sound!.Icon] = clip;
        var levelling = ApplyLevelling(level, sounds, clips);
        for (int icon = 0; icon < clips.Length; icon++) clips[icon] ??= SoundContent.Silence(icon);
        return new LevelClipSet(clips, batch.Faults.OrderBy(f => f.sound).Select(f => f.error.Message).ToList()) { Levelling = levelling };
    }

    /// <summary>Brings a pack's sounds within the built-in levels' loudness (see Balance.PackCorrection),
    /// each measured as the stage plays it, or by its "gain" where the file gives one; a built-in sound
    /// changes only by its "gain". The clips are replaced by the levelled ones.</summary>
    static List<SoundLevelling> ApplyLevelling(LevelDefinition level, ClipJob[] sounds, AudioClip?[] clips)
    {
        var result = new List<SoundLevelling>();
        foreach (var s in sounds.Select(j => j.Sound!))
        {
            if (clips[s.Icon] is not { } clip || (!level.FromPack && s.Gain is null)) continue;
            var (levelled, made, gain) = Levelled(clip, x => Balance.RmsDb(Balance.SteadyLoop(x, s.PlayAfter, s.TimeDelay, level.LoopTime)), s.Gain);
            clips[s.Icon] = levelled;
            result.Add(new SoundLevelling(s.Icon, s.Name, made, gain, s.Gain is not null));
        }
        return result;
    }

    /// <summary>A combo's stinger levelled as a sound of its level is: a pack's by its measure, or by its
    /// "gain"; a built-in one only by its "gain" (and with none, as made).</summary>
    static (AudioClip stinger, SoundLevelling? levelling) LevelStinger(LevelDefinition level, ComboDefinition combo, AudioClip stinger)
    {
        if (!level.FromPack && combo.Gain is null) return (stinger, null);
        var (levelled, made, gain) = Levelled(stinger, Balance.StingerDb, combo.Gain);
        return (levelled, new SoundLevelling(-1, combo.Name, made, gain, combo.Gain is not null));
    }

    /// <summary>The clip with its loudness measured, and changed by <paramref name="given"/> or else by
    /// what brings it within the built-in range.</summary>
    static (AudioClip clip, double madeDb, double gainDb) Levelled(AudioClip clip, Func<float[], double> measure, double? given)
    {
        var samples = clip.ToFloats();
        double made = measure(samples);
        double gain = given ?? Balance.PackCorrection(made, Balance.Db(samples.Max(x => Math.Abs(x))));
        if (gain == 0) return (clip, made, gain);
        var scale = (float)Math.Pow(10, gain / 20);
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
        return (ClipData.Compacted(samples).ToClip(clip.name), made, gain);
    }

    /// <summary>The clip a batch made of a sound: its samples, or its cache entry read when first played;
    /// null when it has neither (a fault, or a level's sound left for its level to make).</summary>
    static AudioClip? ClipOf(ClipBatch batch, int i, LevelDefinition level, ClipJob job, SoundCache? cache, string name)
    {
        if (batch.Samples[i] is { } samples) return samples.ToClip(name);
        if (!batch.Cached[i]) return null;
        var (recipe, grid) = (job.Synth!, level.Grid);
        return PlayedFromCache(name, cache!, batch.Keys[i]!, Synthesizer.ClipSamples(recipe, grid), () => Synthesizer.Render(recipe, grid));
    }

    /// <summary>A clip whose samples are read from its cache entry when it is first played, so a sound
    /// that is never played holds no memory. An entry gone or damaged since it was found is made again by
    /// <paramref name="make"/> (on the spot, as a cold load would) and written back.</summary>
    static AudioClip PlayedFromCache(string name, SoundCache cache, string key, int length, Func<float[]> make) =>
        AudioClip.Deferred(name, length, 1, () =>
        {
            if (cache.TryGetClip(key, length) is { } held) return held.ToClip(name);
            var made = ClipData.Compacted(make());
            cache.Put(key, made);
            return made.ToClip(name);
        });

    /// <summary>A level's sounds by icon number (stand-ins where a pack leaves icons empty), looks and combos.</summary>
    static LevelContent Assemble(LevelDefinition level, int li, ClipJob[] sounds, ClipBatch batch, StageArt art, AudioClip? music, InterfaceEffects effects, SoundCache? cache)
    {
        var mine = sounds.Where(s => s.Level == li && s.Sound is not null).Select(s => s with { Level = 0 }).ToArray();
        var clips = new LevelClips(() => LoadLevelClips(level, mine, cache));
        var players = new SoundContent?[LevelReader.IconCount];
        var looks = new Sprite?[LevelReader.IconCount];
        var combos = new List<ComboContent>();
        for (int i = 0; i < sounds.Length; i++)
        {
            if (sounds[i].Level != li) continue;
            if (sounds[i].Sound is { } s)
            {
                players[s.Icon] = new SoundContent
                {
                    name = s.Name, family = s.Family, clips = clips, icon = s.Icon,
                    playAfter = s.PlayAfter, timeDelay = s.TimeDelay, animatorControler = s.Dance,
                };
                looks[s.Icon] = LookOf(level, s);
            }
            else
            {
                var c = level.Combos[combos.Count];
                var (stinger, levelling) = LevelStinger(level, c, ClipOf(batch, i, level, sounds[i], cache, $"level{level.Index}_{sounds[i].Name}")!);
                combos.Add(new ComboContent { name = c.Name, icons = c.Icons, stinger = stinger, dance = c.Dance, levelling = levelling });
            }
        }
        return new LevelContent
        {
            Definition = level,
            clips = clips,
            soundPlayers = players.Select((p, icon) => p ?? SoundContent.Empty(icon, clips)).ToArray(),
            char_sprs = looks.Select((l, icon) => l ?? art.sp[0][0]).ToArray(),
            combos = combos,
            music = music,
            effects = effects,
        };
    }

    /// <summary>Each level's menu track (its parts summed, at most at the clip ceiling) as a maker of its
    /// clip by name, and its interface effects; with how many clips had to be rendered, how many came from
    /// the cache, and the cache keys used. A menu track is cached as the finished mix, so a warm load reads
    /// none of its parts, and only a track that is played reads its mix.</summary>
    static (Func<string, AudioClip>?[] music, InterfaceEffects[] effects, int rendered, int fromCache, List<string> keys) RenderScreenSounds(
        IReadOnlyList<LevelDefinition> levels, SoundCache? cache)
    {
        var music = new Func<string, AudioClip>?[levels.Count];
        var mixKeys = new string?[levels.Count];
        int fromCache = 0;
        for (int li = 0; li < levels.Count; li++)
        {
            var level = levels[li];
            if (cache is null || level.Music.Count == 0) continue;
            var key = mixKeys[li] = SoundCache.MixKey(level.Music, level.Grid);
            int length = Synthesizer.ClipSamples(level.Music[0], level.Grid);
            if (!cache.HasClip(key, length)) continue;
            music[li] = TrackFromCache(level, cache, key, length);
            fromCache++;
        }
        var work = new List<(int level, bool music, SynthRecipe recipe)>();
        // By place in the list: a pack's level number is given only once the failed packs are out.
        for (int li = 0; li < levels.Count; li++)
        {
            if (music[li] is null) foreach (var part in levels[li].Music) work.Add((li, true, part));
            foreach (var (_, recipe) in InterfaceSounds.Recipes) work.Add((li, false, InterfaceSounds.OnGrid(recipe, levels[li].Grid)));
        }
        var rendered = new float[work.Count][];
        var keys = new string?[work.Count];
        int made = 0;
        Parallel.For(0, work.Count, Synthesis, i =>
        {
            var grid = levels[work[i].level].Grid;
            var recipe = work[i].recipe;
            if (!work[i].music)
            {
                keys[i] = SoundCache.Key(recipe, grid);
                if (cache?.TryGet(keys[i]!, Synthesizer.ClipSamples(recipe, grid)) is { } hit)
                {
                    rendered[i] = hit;
                    Interlocked.Increment(ref fromCache);
                    return;
                }
            }
            rendered[i] = Synthesizer.Render(recipe, grid);
            Interlocked.Increment(ref made);
            if (keys[i] is { } key) cache?.Put(key, rendered[i]);
        });
        var effects = new InterfaceEffects[levels.Count];
        for (int li = 0; li < levels.Count; li++)
        {
            var mine = Enumerable.Range(0, work.Count).Where(i => work[i].level == li).ToList();
            var parts = mine.Where(i => work[i].music).Select(i => rendered[i]).ToList();
            if (parts.Count > 0)
            {
                var mix = ClipData.Compacted(Synthesizer.Mix(parts));
                var level = levels[li];
                music[li] = mixKeys[li] is { } key && cache!.Put(key, mix)
                    ? TrackFromCache(level, cache, key, Synthesizer.ClipSamples(level.Music[0], level.Grid))
                    : mix.ToClip;
            }
            effects[li] = InterfaceSounds.Assemble(mine.Where(i => !work[i].music).Select(i => rendered[i]).ToList());
        }
        return (music, effects, made, fromCache, keys.Concat(mixKeys).OfType<string>().ToList());
    }

    /// <summary>A cached menu track, read when first played. Made here, so the closure holds the level and
    /// nothing of the renders around it.</summary>
    static Func<string, AudioClip> TrackFromCache(LevelDefinition level, SoundCache cache, string key, int length) =>
        name => PlayedFromCache(name, cache, key, length, () => Synthesizer.Mix(level.Music.Select(p => Synthesizer.Render(p, level.Grid)).ToList()));

    /// <summary>One clip to make: a level's sound, or (with no sound) a combo's stinger.</summary>
    sealed record ClipJob(int Level, string Name, SynthRecipe? Synth, string? FilePath, string Field, SoundDefinition? Sound);

    static string FolderName(string packDir) => Path.GetFileName(Path.GetFullPath(packDir).TrimEnd(Path.DirectorySeparatorChar));

    static float[] ReadFile(LevelDefinition level, ClipJob job, SoundCache? cache, out string? cacheKey, Action<string> notice)
    {
        cacheKey = null;
        float[] data;
        int rate;
        try { (data, rate) = SoundFiles.Decode(job.FilePath!); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ContentException(level.File, job.Field, $"cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (e is not ContentException)
        {
            // A file the reader's checks missed is still only this sound's fault.
            throw new ContentException(level.File, job.Field, "cannot be read: the file is damaged in a way the reader does not recognise", e);
        }
        if (data.Length == 0) throw new ContentException(level.File, job.Field, "holds no samples");
        if (rate != Synthesizer.SampleRate) data = Resampled(data, rate, job.FilePath!, cache, out cacheKey);
        double seconds = data.Length / (double)Synthesizer.SampleRate;
        if (level.FromPack)
        {
            if (seconds > level.LoopTime + LevelReader.TimeSlack)
                throw new ContentException(level.File, job.Field, $"the clip lasts {LevelReader.Num(seconds)} s, longer than the loop ({LevelReader.Num(level.LoopTime)} s)");
            data = ToWholeBeats(data, level, job, notice);
            seconds = data.Length / (double)Synthesizer.SampleRate;
        }
        if (job.Sound is { } sound)
            LevelReader.CheckFits(level.File, sound.Field, seconds, sound.PlayAfter, sound.TimeDelay, level.LoopTime);
        else if (seconds > level.LoopTime + LevelReader.TimeSlack)
            throw new ContentException(level.File, job.Field, $"the stinger lasts {LevelReader.Num(seconds)} s, longer than the loop ({LevelReader.Num(level.LoopTime)} s)");
        return data;
    }

    /// <summary>The clip at the mixer's rate, resampled once and then kept in the sound cache.</summary>
    static float[] Resampled(float[] data, int rate, string path, SoundCache? cache, out string? cacheKey)
    {
        cacheKey = cache is null ? null : SoundCache.FileKey(BoundedFile.ReadAllBytes(path, SoundFiles.MaxFileBytes), rate);
        int length = Resampler.OutputLength(data.Length, rate, Synthesizer.SampleRate);
        if (cacheKey is not null && cache!.TryGet(cacheKey, length) is { } hit) return hit;
        var result = Resampler.Resample(data, rate, Synthesizer.SampleRate);
        if (cacheKey is not null) cache!.Put(cacheKey, result);
        return result;
    }

    /// <summary>
    /// A pack clip trimmed or padded to the nearest whole number of beats (at least one), so that it ends
    /// where the grid does; a change of more than a millisecond is reported. A trimmed end fades out
    /// over 5 ms so that the cut does not click.
    /// </summary>
    static float[] ToWholeBeats(float[] data, LevelDefinition level, ClipJob job, Action<string> notice)
    {
        const int rate = Synthesizer.SampleRate;
        double beat = 60.0 / level.Tempo * rate;
        int beats = Math.Max(1, (int)Math.Round(data.Length / beat));
        int target = (int)Math.Round(beats * beat);
        if (target == data.Length) return data;
        int diff = target - data.Length;
        if (Math.Abs(diff) > rate / 1000)
            notice($"{level.File}: {job.Field}: \"{Path.GetFileName(job.FilePath)}\" lasts {LevelReader.Num(data.Length / beat)} beats; "
                + $"{(diff < 0 ? "trimmed" : "padded")} by {LevelReader.Num(Math.Abs(diff) / (double)rate)} s to {beats} beat{(beats == 1 ? "" : "s")}");
        var result = new float[target];
        Array.Copy(data, result, Math.Min(target, data.Length));
        if (diff < 0)
        {
            int fade = Math.Min(target, rate / 200);
            for (int i = 0; i < fade; i++) result[target - fade + i] *= 1f - (i + 1) / (float)fade;
        }
        return result;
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

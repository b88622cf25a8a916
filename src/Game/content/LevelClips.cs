// LevelClips: one level's sound clips (one per icon number), held only while the level is wanted.
// Prepare starts making them on a worker (a clip found in the sound cache reads its samples when it is
// first played; on a cold cache it is rendered here), so entering the level finds them ready; Get
// hands them out, waiting for a load still running or loading at once when none was asked for;
// Release drops them. Releasing never cuts a sound short: a voice
// playing one of the clips holds its samples, so they live on until it ends and the collector takes
// them after. Prepare, Get and Release are called from the game's thread.

namespace MixCrew.Game.Content;

public sealed class LevelClips
{
    readonly Func<LevelClipSet> load;
    readonly object gate = new();
    Task<LevelClipSet>? held;
    int loads;

    public LevelClips(Func<LevelClipSet> load) { this.load = load; }

    /// <summary>Clips held now: loaded, or loading.</summary>
    public bool IsHeld { get { lock (gate) return held is not null; } }

    /// <summary>How many loads were started, for the log and for tests.</summary>
    public int Loads => Volatile.Read(ref loads);

    /// <summary>Starts loading the clips on a worker unless they are held already.</summary>
    public void Prepare()
    {
        lock (gate)
        {
            if (held is not null) return;
            Interlocked.Increment(ref loads);
            held = Task.Run(load);
        }
    }

    /// <summary>The clips: waits for a load under way, or loads them here when none was started.</summary>
    public LevelClipSet Get()
    {
        Task<LevelClipSet>? task;
        lock (gate) task = held;
        if (task is null)
        {
            Interlocked.Increment(ref loads);
            task = Task.FromResult(load());
            lock (gate) held ??= task;
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Drops the clips (a load still running finishes into nothing).</summary>
    public void Release()
    {
        lock (gate) held = null;
    }
}

/// <summary>A level's clips by icon number (a silent stand-in where the level has no sound), a line
/// per sound that could not be made again since the content was loaded (it plays as silence), and the
/// level change each sound was given (none for a built-in level's own).</summary>
public sealed record LevelClipSet(IReadOnlyList<AudioClip> Clips, IReadOnlyList<string> Problems)
{
    public IReadOnlyList<SoundLevelling> Levelling { get; init; } = [];
}

/// <summary>A sound's solo loudness as made, and the change it was given: measured, or its file's "gain".
/// A combo's stinger is measured alike, with <paramref name="Icon"/> -1.</summary>
public sealed record SoundLevelling(int Icon, string Name, double MadeDb, double GainDb, bool Given);

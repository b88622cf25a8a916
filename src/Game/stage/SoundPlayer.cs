// SoundPlayer: one sound of a level. A start request plays its clip once, as an overlapping one-shot,
// after the sound's fixed delay; while audible it gives its character the sound's dance.
// Uses: kit (Cache).
using System.Collections;
using MixCrew.Game.Kit;

namespace MixCrew.Game.Stage;

public class SoundPlayer : MonoBehaviour
{
    public AudioSource audioSource = null!;
    /// <summary>The sound also starts at mid-loop when playAfter × 1.5 is under the loop period.</summary>
    public float playAfter;
    /// <summary>Seconds between a start request and the sound.</summary>
    public float timeDelay;
    public AnimatorController? animatorControler;
    /// <summary>The sound's name as the level gives it ("" when it has none): the tray shows it on hover.</summary>
    public string soundName = "";
    /// <summary>The character performing this sound; kept when the character is cleared.</summary>
    public CharacterItem? characterItem;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>()!;
        // Instantiate copies every field: a copy must not take its original's tasks, which play the original.
        idleTasks = new();
    }

    /// <summary>Ended play tasks, kept for the next start so a running loop allocates none.</summary>
    Stack<PlayTask> idleTasks = new();

    public void Play() => RunCoroutine(ie_play());

    /// <summary>The play task: waits the sound's delay, then plays it. Its record returns to this
    /// player when it ends (a stopped one is simply dropped).</summary>
    public IEnumerator ie_play()
    {
        var task = idleTasks.Count > 0 ? idleTasks.Pop() : new PlayTask(this);
        task.Begin();
        return task;
    }

    void PlayNow()
    {
        if (IngameManager.ins is not { audible: { } heard } || heard(this)) audioSource.PlayOneShot(audioSource.clip);
        if (characterItem.Exists()) characterItem!.ShowWaiting(false);
    }

    sealed class PlayTask : IEnumerator
    {
        readonly SoundPlayer player;
        int step;

        public PlayTask(SoundPlayer player) { this.player = player; }

        public object? Current { get; private set; }

        public void Begin() { step = 0; Current = null; }

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                // A zero wait would cost a frame and put the onset off the loop's grid: no delay means now.
                if (player.timeDelay > 0) { Current = Cache.GetWFS(player.timeDelay); return true; }
            }
            if (step != 1) return false;
            step = 2;
            Current = null;
            player.PlayNow();
            player.idleTasks.Push(this);
            return false;
        }

        public void Reset() => Begin();
    }

    public void GanAnim()
    {
        if (characterItem.Exists() && audioSource.volume > 0.1f)
            characterItem!.animatorChar.runtimeAnimatorController = animatorControler;
    }

    public void Mute(bool m)
    {
        if (m)
        {
            audioSource.volume = 0;
            if (characterItem.Exists())
            {
                characterItem!.animatorChar.runtimeAnimatorController = null;
                characterItem.Dim(true);
            }
        }
        else
        {
            audioSource.volume = 1;
            if (characterItem.Exists())
            {
                characterItem!.animatorChar.runtimeAnimatorController = animatorControler;
                characterItem.Dim(false);
            }
        }
    }

    /// <summary>Silences the sound for good: the voices already playing and any start still waiting on its delay.</summary>
    public void Stop()
    {
        StopAllCoroutines();
        audioSource.Stop();
    }
}

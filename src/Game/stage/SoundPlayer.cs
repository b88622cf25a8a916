// SoundPlayer: one sound of a level. A start request plays its clip once, as an overlapping one-shot,
// after the sound's fixed delay; while audible it gives its character the sound's dance.
using System.Collections;
using MixCrew.Engine;

namespace MixCrew.Game;

public class SoundPlayer : MonoBehaviour
{
    public AudioSource audioSource = null!;
    /// <summary>The sound also starts at mid-loop when playAfter × 1.5 is under the loop period.</summary>
    public float playAfter;
    /// <summary>Seconds between a start request and the sound.</summary>
    public float timeDelay;
    public AnimatorController? animatorControler;
    /// <summary>The character performing this sound; kept when the character is cleared.</summary>
    public CharacterItem? characterItem;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>()!;
    }

    public void Play() => StartCoroutine(ie_play());

    public IEnumerator ie_play()
    {
        // A zero wait would cost a frame and put the onset off the loop's grid: no delay means now.
        if (timeDelay > 0) yield return Cache.GetWFS(timeDelay);
        audioSource.PlayOneShot(audioSource.clip);
        if (characterItem.Exists()) characterItem!.ShowWaiting(false);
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

// SoundManager: the game's music channel (looping) and effects channel (one-shots), both following
// the player's music and sound settings, with a stepped fade and a cross-fade between tracks.
// The stage's mix plays on its own sources and does not pass through here.
// Uses: shell (DataManager).
using System.Collections;
using MixCrew.Engine;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Audio;

public sealed class SoundManager : MonoBehaviour
{
    public static SoundManager ins { get => RuntimeRegistry.Of<SoundManager>()!; set => RuntimeRegistry.Put(value); }
    public AudioSource backgroundSound = null!;
    public AudioSource efxSound = null!;
    public SoundInfor bgMusic = new();
    public SoundInfor UIClick = new();
    public SoundInfor UIClick_Fail = new();
    public SoundInfor upgrade = new();
    public SoundInfor win = new();
    public SoundInfor cooldown = new();

    public override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
        backgroundSound = gameObject.AddComponent<AudioSource>();
        efxSound = gameObject.AddComponent<AudioSource>();
    }

    static bool MusicOn => DataManager.ins.Exists() && DataManager.ins.dt != null && DataManager.ins.dt.isMusic;
    static bool SoundOn => DataManager.ins.Exists() && DataManager.ins.dt != null && DataManager.ins.dt.isSound;

    public static void PlayMusicBg(SoundInfor sound)
    {
        if (!MusicOn) return;
        var ch = ins.backgroundSound;
        ch.clip = sound.Clip;
        ch.volume = sound.Volume;
        ch.loop = true;
        ch.Play();
    }

    public static void StopMusicBg() => ins.backgroundSound.Stop();

    public static void SetupMusicBg(bool _b) => ins.backgroundSound.mute = !_b;

    public static void UpdateVolumeBg(float volume) => ins.backgroundSound.volume = volume;

    public static void PlayEfxSound(SoundInfor sound)
    {
        if (!SoundOn) return;
        var ch = ins.efxSound;
        ch.clip = sound.Clip;
        ch.loop = false;
        ch.volume = sound.Volume;
        if (sound.Clip != null) ch.PlayOneShot(sound.Clip);
    }

    public static void StopAllEfxSound() => ins.efxSound.Stop();

    public void ChangeSound(SoundInfor sound, float time)
    {
        if (!MusicOn) return;
        var h = time * 0.5f;
        ChangeVol(0.1f, h, () =>
        {
            PlayMusicBg(sound);
            ChangeVol(1f, h, null);
        });
    }

    public void ChangeVol(float vol, float time, Action? callBack) => StartCoroutine(ChangeVolume(vol, time, callBack));

    /// <summary>Ten equal volume steps one frame apart (the duration is not used, as the cross-fade was tuned).</summary>
    public IEnumerator ChangeVolume(float vol, float time, Action? callBack)
    {
        var step = (vol - backgroundSound.volume) / 10f;
        for (var i = 0; i < 10; i++)
        {
            backgroundSound.volume += step;
            yield return null;
        }
        callBack?.Invoke();
    }
}

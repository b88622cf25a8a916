// MusicDirector: moves the sound manager's music between the menu and the stage, and gives it each
// level's sounds. The menu plays the park's track (level 0's) with the park's effects; entering the
// stage fades the track out (the stage has its own mix) and switches the effects to the level's key;
// back on the menu the track returns through the manager's cross-fade. It lives on the sound manager's
// object and, like it, for the whole run. The master volume (audio.json) is applied when it wakes.

namespace MixCrew.Game.Audio;

public sealed class MusicDirector : MonoBehaviour
{
    /// <summary>By level index; the menu uses element menuLevel.</summary>
    public List<LevelSounds> levels = new();
    public int menuLevel;
    /// <summary>Seconds of the cross-fade that brings the menu track back.</summary>
    public float returnFade = 1f;
    bool onStage;
    Action? stopIfStillOnStage;

    public static MusicDirector? ins => SoundManager.ins.Exists() ? SoundManager.ins.GetComponent<MusicDirector>() : null;

    public override void Awake() => AudioListener.volume = AudioPrefs.Load().masterVolume;

    /// <summary>Puts a level's track and effects in the manager's slots (nothing when the level has none).</summary>
    public void UseLevel(int index)
    {
        if (index < 0 || index >= levels.Count) return;
        var s = levels[index];
        var sm = GetComponent<SoundManager>()!; // the manager beside it, awake or not yet
        sm.bgMusic = s.music;
        sm.UIClick = s.click;
        sm.UIClick_Fail = s.fail;
        sm.upgrade = s.pop;
        sm.cooldown = s.tick;
        sm.win = s.win;
    }

    /// <summary>The menu is shown: its track starts, or comes back after the stage.</summary>
    public void EnterMenu()
    {
        UseLevel(menuLevel);
        var sm = SoundManager.ins;
        if (onStage)
        {
            onStage = false;
            sm.ChangeSound(sm.bgMusic, returnFade);
        }
        else SoundManager.PlayMusicBg(sm.bgMusic);
    }

    /// <summary>A level starts: the track fades out and stops, the effects follow the level's key.</summary>
    public void EnterStage(int level)
    {
        onStage = true;
        UseLevel(level);
        SoundManager.ins.ChangeVol(0f, returnFade, stopIfStillOnStage ??= () => { if (onStage) SoundManager.StopMusicBg(); });
    }

    /// <summary>Music switched on where the track should sound but nothing plays (it was off at launch).</summary>
    public void MusicSwitchedOn()
    {
        if (!onStage && !SoundManager.ins.backgroundSound.isPlaying) SoundManager.PlayMusicBg(SoundManager.ins.bgMusic);
    }
}

// CanvasSetting: music, sound-effect, vibration and sample-ads toggles and the master volume. Each toggle flips
// its flag in the player record (stored at its usual save moments); the Music toggle also mutes or
// unmutes the music channel at once. The volume slider acts on everything the game plays and is
// kept in audio.json when the player lets go of it. Sample ads off is the record's no-ads flag: the
// banner and the medium rectangle go at once, no interstitial or app-open ad shows, and a rewarded
// unlock still plays its ad (the player asks for that one).
// Uses: ads (AdsManager); audio (AudioPrefs, MusicDirector, SoundManager); shell (DataManager).
using MixCrew.Game.Ads;
using MixCrew.Game.Audio;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Screens;

public sealed class CanvasSetting : PopupPanel
{
    public Image img_buttonMusic = null!;
    public Image img_buttonSound = null!;
    public Image img_buttonVibration = null!;

    public Slider slider_volume = null!;
    public Text txt_volume = null!;

    public override void Open()
    {
        base.Open();
        slider_volume.value = AudioListener.volume;
        ShowVolume(slider_volume.value);
    }

    public void Btn_music()
    {
        var on = DataManager.ins.dt.isMusic = !DataManager.ins.dt.isMusic;
        // A player who turns the music off expects silence now, not at the next track.
        SoundManager.SetupMusicBg(on);
        if (on) MusicDirector.ins?.MusicSwitchedOn();
    }

    public void Volume_Changed(float v)
    {
        AudioListener.volume = v;
        ShowVolume(v);
    }

    public void Volume_Released() => new AudioPrefs { masterVolume = AudioListener.volume }.Save();

    void ShowVolume(float v) => txt_volume.text = $"Volume: {Mathf.RoundToInt(v * 100)} %";

    public void Btn_sound() => DataManager.ins.dt.isSound = !DataManager.ins.dt.isSound;
    public void Btn_vibration() => DataManager.ins.dt.isVibrate = !DataManager.ins.dt.isVibrate;

    public void Btn_sampleAds()
    {
        var ads = AdsManager.Ins;
        var dt = DataManager.ins.dt;
        if (!dt.isNoAds)
        {
            // Hidden before the flag is set: with it set, hiding the medium rectangle does nothing.
            ads.HideBanner();
            ads.HideMrec();
            dt.isNoAds = true;
        }
        else
        {
            dt.isNoAds = false;
            ads.ShowBanner();
            ads.ShowMrec(); // this panel's own, as when it opened
        }
    }
}

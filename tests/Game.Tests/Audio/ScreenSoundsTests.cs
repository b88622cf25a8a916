// The sounds around the stage, heard in the mixer's output of the real game on the headless host:
// the menu track and the Music switch, each interface effect at its moment and only while Sound is
// on, the track fading out on the stage and coming back on the menu, a stage mix that no switch
// touches, and the master volume slider kept in audio.json.
using MixCrew.Game.Tests.Stage;

namespace MixCrew.Game.Tests.Audio;

public class ScreenSoundsTests
{
    const int Block = AudioMixer.BlockFrames;
    const int TrackFrames = 48000;

    /// <summary>A looping track whose every sample tells where in the track it is: 0.1 + i * 1e-6.</summary>
    static float TrackAt(long i) => 0.1f + (i % TrackFrames) * 1e-6f;

    static SoundInfor Burst(string name, float level) => new(new AudioClip(name, Enumerable.Repeat(level, 480).ToArray()));

    /// <summary>The same sounds for every level; effects at levels of their own so each is told apart.</summary>
    static Func<List<LevelSounds>> Sounds(bool music = true, bool effects = true) => () => Enumerable.Range(0, 3).Select(_ => new LevelSounds
    {
        music = music ? new SoundInfor(new AudioClip("track", Enumerable.Range(0, TrackFrames).Select(i => TrackAt(i)).ToArray())) : new SoundInfor(),
        click = effects ? Burst("click", 0.011f) : new SoundInfor(),
        fail = effects ? Burst("fail", 0.012f) : new SoundInfor(),
        pop = effects ? Burst("pop", 0.013f) : new SoundInfor(),
        tick = effects ? Burst("tick", 0.014f) : new SoundInfor(),
        win = effects ? Burst("win", 0.015f) : new SoundInfor(),
    }).ToList();

    /// <summary>The game on its menu; the switches, when given, set in the record it loaded.</summary>
    static StageFixture Game(Func<List<LevelSounds>> sounds, bool? musicOn = null, bool soundOn = true, string? dataDir = null)
    {
        var f = new StageFixture(sounds: sounds, dataDir: dataDir);
        if (musicOn is bool m) DataManager.ins.dt.isMusic = m;
        DataManager.ins.dt.isSound = soundOn;
        return f;
    }

    static AudioSource Music => SoundManager.ins.backgroundSound;

    [Fact]
    public void The_Music_switch_silences_the_menu_track_within_one_block_and_brings_it_back_where_it_was()
    {
        using var f = Game(Sounds(effects: false));
        var cap = f.Runtime.Mixer.Capture();
        f.Host.TapObject("UIManager/CanvasMainMenu/Btn_setting");
        f.Host.Advance(0.5);
        var trackStart = cap.FirstNonSilentFrame() - (long)Math.Round((cap.Left(cap.FirstNonSilentFrame()) - 0.1f) / 1e-6f);

        f.Host.TapObject("UIManager/CanvasSetting/Panel/Btn_music");
        var off = AudioMixer.SampleAt(f.Host.Time);
        f.Host.Advance(0.5);
        Assert.False(DataManager.ins.dt.isMusic);
        Assert.Equal(TrackAt(off - 1 - trackStart), cap.Left(off - 1), 5);
        Assert.Equal(0f, cap.PeakIn(off + Block, AudioMixer.SampleAt(f.Host.Time) - AudioMixer.LatencySamples));
        Assert.True(Music.isPlaying, "muted, not stopped");

        f.Host.TapObject("UIManager/CanvasSetting/Panel/Btn_music");
        var on = AudioMixer.SampleAt(f.Host.Time);
        f.Host.Advance(0.5);
        Assert.True(DataManager.ins.dt.isMusic);
        // The track ran on underneath: it comes back at the sample it had reached, not from its start.
        foreach (var k in new long[] { Block, Block + 1000, 10000 })
            Assert.Equal(TrackAt(on + k - trackStart), cap.Left(on + k), 5);
    }

    [Fact]
    public void Music_turned_on_after_a_launch_with_it_off_starts_the_menu_track()
    {
        var data = Path.Combine(Path.GetTempPath(), "mixcrew-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = Game(Sounds(effects: false), musicOn: false, dataDir: data))
            {
                DataManager.ins.dt.starRate = 6; // rated already: no rating dialog over the next menu
                first.Host.Quit(); // saves the record
            }
            using var f = Game(Sounds(effects: false), dataDir: data);
            // The launch itself played nothing: the menu opened with music off.
            Assert.False(DataManager.ins.dt.isMusic);
            Assert.False(Music.isPlaying);
            f.Host.TapObject("UIManager/CanvasMainMenu/Btn_setting");
            f.Host.Advance(0.5);
            var cap = f.Runtime.Mixer.Capture();
            f.Host.TapObject("UIManager/CanvasSetting/Panel/Btn_music");
            f.Host.Advance(0.5);
            Assert.True(Music.isPlaying);
            Assert.True(cap.PeakIn(cap.StartFrame, cap.EndFrame) >= 0.1f);
        }
        // Only once the second launch is disposed: its saves are written on a pool thread until then.
        finally { Directory.Delete(data, recursive: true); }
    }

    public static TheoryData<string, float, Func<StageFixture, double>> Effects => new()
    {
        // Each returns the logical time its effect was asked for.
        { "a button press clicks", 0.011f, f => { f.Host.TapObject("UIManager/CanvasGameplay/Btn_Tut"); return f.Host.Time; } },
        { "a refused drop says no", 0.012f, f => { f.DragItemToWorld(3, new Vector3(0, -9, 0)); return f.Host.Time; } },
        { "an icon landing pops", 0.013f, f => { f.DragItemTo(3, 2); return f.Host.Time; } },
        { "the ad-break countdown ticks", 0.014f, f =>
            {
                UIManager.ins.GetUI<CanvasSmoothAds>(UIID.UICSmoothAds)!.OpenWithCallBack(() => { });
                return f.Host.Time;
            } },
        { "a finished rating plays its fanfare", 0.015f, f =>
            {
                UIManager.ins.OpenUI(UIID.UICRate);
                UIManager.ins.GetUI<CanvasRate>(UIID.UICRate)!.Btn_rate(3);
                return f.Host.Time + 1.0; // the thanks, and the fanfare, come a second after the stars
            } },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_interface_effect_sounds_at_its_moment_only_while_Sound_is_on(string what, float level, Func<StageFixture, double> act)
    {
        foreach (var soundOn in new[] { true, false })
        {
            using var f = Game(Sounds(music: false), soundOn: soundOn).Play();
            f.Host.Advance(0.5); // the stage's own sounds are silent until a drop
            var cap = f.Runtime.Mixer.Capture();
            var at = AudioMixer.SampleAt(act(f));
            f.Host.Advance(1.5);
            if (soundOn)
            {
                Assert.Equal(0f, cap.PeakIn(cap.StartFrame, at));
                Assert.Equal(level, cap.Left(at + 10));
                Assert.Equal(level, cap.Right(at + 10));
            }
            else Assert.True(cap.PeakIn(at, at + 480) == 0f, $"{what} with Sound off");
        }
    }

    [Fact]
    public void A_tap_on_a_locked_icon_offers_its_ad_without_a_refusal()
    {
        using var f = Game(Sounds(music: false)).Play();
        var cap = f.Runtime.Mixer.Capture();
        Assert.True(f.Item(4).isAds);
        f.Host.Tap(HeadlessHost.ScreenPointOf(f.Item(4).gameObject));
        f.Host.Advance(1);
        Assert.Equal(0f, cap.Peak);
    }

    [Fact]
    public void The_stage_fades_the_menu_track_out_and_the_menu_brings_it_back()
    {
        using var f = Game(Sounds(effects: false));
        f.Play();
        f.Host.Advance(0.5);
        Assert.False(Music.isPlaying);
        var cap = f.Runtime.Mixer.Capture();
        f.Host.Advance(1);
        Assert.Equal(0f, cap.Peak);

        UIManager.ins.GetUI<CanvasGameplay>(UIID.UICGamePlay)!.Btn_BackToMenu();
        f.Host.StepUntil(() => f.Runtime.Scenes.activeSceneName == "Home", 3, "back on the menu");
        f.Host.Advance(1.5);
        Assert.True(Music.isPlaying);
        Assert.Equal(1f, Music.volume);
        Assert.True(cap.PeakIn(cap.EndFrame - 4800, cap.EndFrame) >= 0.1f, "the track is back");
    }

    [Fact]
    public void The_stage_mix_is_the_same_whatever_the_two_switches_say()
    {
        float[] StageMix(bool on)
        {
            using var f = Game(Sounds(), musicOn: on, soundOn: on).Play();
            var cap = f.Runtime.Mixer.Capture();
            f.DragItemTo(0, 1);
            var loop = AudioMixer.SampleAt(f.Host.Time + 1.0);
            f.DragItemTo(2, 5);
            f.TapBar(5, "Mute"); // before the first beat: the bar's click is over before the loop
            f.Host.Advance(1.0 + 8.5);
            Assert.True(cap.PeakIn(loop, loop + 8 * 48000) > 0f);
            return Enumerable.Range(0, 2 * 8 * 48000).Select(i => cap.Samples[(int)(2 * (loop - cap.StartFrame)) + i]).ToArray();
        }
        Assert.Equal(StageMix(true), StageMix(false));
    }

    [Fact]
    public void The_volume_slider_scales_everything_and_is_kept_in_audio_json()
    {
        var data = Path.Combine(Path.GetTempPath(), "mixcrew-volume-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = Game(Sounds(effects: false), dataDir: data))
            {
                Assert.Equal(1f, AudioListener.volume);
                f.Host.TapObject("UIManager/CanvasMainMenu/Btn_setting");
                f.Host.Advance(0.5);
                var slider = f.Host.Find("UIManager/CanvasSetting/Panel/Slider_volume");
                var r = HeadlessHost.ScreenPointOf(slider);
                var width = 700f * Screen.width / MixCrew.Game.Scenes.UiBuilder.ReferenceResolution.x; // the track, in pixels
                var cap = f.Runtime.Mixer.Capture();
                // Press at the right end, drag to a quarter of the way along, let go.
                f.Host.Drag(new Vector2(r.x + width / 2 - 1, r.y), new Vector2(r.x - width / 4, r.y), steps: 10);
                var let = AudioMixer.SampleAt(f.Host.Time);
                f.Host.Advance(0.5);

                Assert.Equal(0.25f, AudioListener.volume, 2);
                Assert.Equal("Volume: 25 %", f.Host.Find("UIManager/CanvasSetting/Panel/txt_volume").GetComponent<Text>()!.text);
                var level = cap.Left(let + 2000);
                Assert.InRange(level / 0.25f, 0.1f, 0.15f); // the track (0.1 and up) at a quarter
                Assert.True(File.Exists(Path.Combine(data, AudioPrefs.FileName)));
            }
            using (var again = Game(Sounds(effects: false), dataDir: data))
                Assert.Equal(0.25f, AudioListener.volume, 2);

            File.WriteAllText(Path.Combine(data, AudioPrefs.FileName), "{\"masterVolume\": \"loud\"");
            using (var damaged = Game(Sounds(effects: false), dataDir: data))
            {
                Assert.Equal(1f, AudioListener.volume);
                Assert.Contains(damaged.Host.LogLines, l => l.Text.Contains("audio.json: ") && l.Text.Contains("is damaged"));
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}

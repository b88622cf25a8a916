/*
 * Checks how SoundManager plays, mutes and fades music and plays effects, using clips generated in
 * code. Each test boots its own harness to the menu, calls SoundManager, then steps the host so
 * that fades and mixing can progress. Music is judged by the state of backgroundSound, effects by
 * the peak captured from the mixer's output. The switches are set through DataManager.ins, which
 * the tests touch only after booting.
 */
using MixCrew.Engine;
using MixCrew.Game.Audio;
using MixCrew.Game.Shell;
using Xunit;

namespace MixCrew.Game.Tests.Audio;

public class SoundManagerTests
{
    static AudioClip Tone(string name, float seconds = 0.5f)
    {
        var n = (int)(seconds * 48000);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = 0.25f * MathF.Sin(i * 2 * MathF.PI * 440 / 48000);
        return new AudioClip(name, data);
    }

    /// <summary>A steady level with short fades, so overlapping copies add up whatever their offset.</summary>
    static AudioClip Level(string name, float level, float seconds)
    {
        var n = (int)(seconds * 48000);
        var data = new float[n];
        // The level climbs over the first 480 samples (10 ms) and falls the same way at the end:
        // sample 0 is silent, sample 240 is at half level, and sample 480 is at full level.
        for (var i = 0; i < n; i++) data[i] = level * Math.Min(1f, Math.Min(i, n - 1 - i) / 480f);
        return new AudioClip(name, data);
    }

    static GameHarness Booted()
    {
        var g = new GameHarness().BootToMenu();
        return g;
    }

    [Fact]
    public void With_music_off_playing_and_cross_fading_leave_a_playing_channel_untouched()
    {
        using var g = Booted();
        var a = new SoundInfor(Tone("a"), 0.8f);
        SoundManager.PlayMusicBg(a);
        var ch = SoundManager.ins.backgroundSound;
        Assert.True(ch.isPlaying);
        DataManager.ins.dt.isMusic = false;
        SoundManager.PlayMusicBg(new SoundInfor(Tone("b"), 0.3f));
        SoundManager.ins.ChangeSound(new SoundInfor(Tone("c"), 0.3f), 1f);
        // Thirty frames outlast a ten-step fade, so a cross-fade that had started would have
        // changed the clip or the volume by now.
        g.Host.StepFrames(30);
        Assert.Same(a.Clip, ch.clip);
        Assert.Equal(0.8f, ch.volume);
        Assert.True(ch.isPlaying);
    }

    [Fact]
    public void Muting_the_music_keeps_it_running()
    {
        using var g = Booted();
        SoundManager.PlayMusicBg(new SoundInfor(Tone("a", 2f)));
        SoundManager.SetupMusicBg(false);
        g.Host.StepFrames(5);
        Assert.True(SoundManager.ins.backgroundSound.mute);
        Assert.True(SoundManager.ins.backgroundSound.isPlaying);
        SoundManager.SetupMusicBg(true);
        Assert.False(SoundManager.ins.backgroundSound.mute);
    }

    [Fact]
    public void A_fade_takes_ten_frames_in_equal_steps()
    {
        using var g = Booted();
        var ch = SoundManager.ins.backgroundSound;
        ch.volume = 1f;
        var done = false;
        SoundManager.ins.ChangeVol(0.1f, 5f, () => done = true);
        // ChangeVol takes the first step itself, so 0.91 is read before a frame runs. Each step is
        // (1 - 0.1) / 10 = 0.09, which puts the target at index 9, after nine frames.
        var seen = new List<float> { ch.volume };
        for (var i = 0; i < 10; i++) { g.Host.StepFrames(1); seen.Add(ch.volume); }
        Assert.Equal(0.91f, seen[0], 4);
        Assert.Equal(0.82f, seen[1], 4);
        Assert.Equal(0.1f, seen[9], 4);
        Assert.True(done);
    }

    [Fact]
    public void Two_effects_in_quick_succession_both_sound()
    {
        using var g = Booted();
        var cap = g.Runtime.Mixer.Capture();
        SoundManager.PlayEfxSound(new SoundInfor(Level("x", 0.2f, 0.3f)));
        // One frame is short against 0.3 seconds of sound, so the two steady parts overlap.
        g.Host.StepFrames(1);
        SoundManager.PlayEfxSound(new SoundInfor(Level("y", 0.2f, 0.3f)));
        g.Host.Advance(0.5);
        // Each effect holds 0.2; only the two overlapping reach 0.4.
        Assert.InRange(cap.Peak, 0.39f, 0.41f);
    }

    [Fact]
    public void With_sound_off_no_effect_plays()
    {
        using var g = Booted();
        var cap = g.Runtime.Mixer.Capture();
        DataManager.ins.dt.isSound = false;
        SoundManager.PlayEfxSound(new SoundInfor(Tone("x", 0.3f)));
        g.Host.Advance(0.5);
        Assert.Equal(0f, cap.Peak);
    }
}

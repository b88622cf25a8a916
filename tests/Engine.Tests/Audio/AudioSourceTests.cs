// AudioSource through the headless runtime: sample-exact onsets from task deadlines, overlapping
// one-shots against the restarting main voice, the ramp of a live volume, mute or pan change, stop and destroy, seamless
// loops, the missing-clip warning, play on awake and Instantiate'd copies.
using System.Collections;

namespace MixCrew.Engine.Tests.Audio;

public class AudioSourceTests
{
    const int L = AudioMixer.LatencySamples;
    /// <summary>
    /// A volume or mute change is ramped over this many frames, so the new level is read only from
    /// one block after the change.
    /// </summary>
    const int Block = AudioMixer.BlockFrames;

    // The expected frames are written out, not computed with the mixer's formula:
    // 1.23 s and 0.7 + 0.7 s fall between 60 fps frames, so a start taken from the frame's time
    // instead of the task's deadline lands on another sample.
    [Theory]
    [InlineData(60, true, 96000, 2f)]
    [InlineData(60, false, 96000, 2f)]
    [InlineData(60, true, 59040, 1.23f)]
    [InlineData(60, true, 67200, 0.7f, 0.7f)]
    [InlineData(24, true, 48000 + 480, 0.51f, 0.5f)]
    public void A_sound_started_by_a_task_resumed_at_a_deadline_starts_on_that_deadlines_sample(int fps, bool oneShot, long expectedSample, params float[] waits)
    {
        // Falls from 0.4 to about 0.16, so no sample is zero and the first and last audible frames
        // mark the clip's ends. Neighbouring samples differ, so a shift of one frame is noticed.
        var clip = AudioStage.Ramp(480, first: 0.4f, step: -0.0005f);
        using var stage = new AudioStage(src => Run(src), fps);
        IEnumerator Run(AudioSource src)
        {
            // Waits add up from deadline to deadline. 1.23 s is sample 59040, while the 60 fps
            // frame that resumes the task, number 74, is at 59200.
            foreach (var w in waits) yield return new WaitForSeconds(w);
            if (oneShot) src.PlayOneShot(clip);
            else { src.clip = clip; src.Play(); }
        }

        stage.Advance(waits.Sum() + 0.1);

        var onset = expectedSample + L;
        Assert.Equal(onset, stage.Cap.FirstNonSilentFrame());
        Assert.Equal(clip.Sample(0), stage.Cap.Left(onset));
        Assert.Equal(clip.Sample(0), stage.Cap.Right(onset));
        Assert.Equal(clip.Sample(200), stage.Cap.Left(onset + 200));
        // The clip must play once and whole: 480 samples end 479 frames after the onset.
        Assert.Equal(onset + 479, stage.Cap.LastNonSilentFrame());
    }

    // Two plays 0.5 s apart of 1 s clips: one-shots sum while both sound; Play replaces the main voice.
    [Theory]
    [InlineData(true, 0.1f + 0.25f)]
    [InlineData(false, 0.25f)]
    public void One_shots_of_one_source_overlap_while_Play_restarts_the_main_voice(bool oneShot, float expectedWhileBoth)
    {
        // The two levels and their sum, 0.35, are all different, so the level read tells which
        // clips are sounding.
        var a = AudioStage.Constant(0.1f, 48000, "a");
        var b = AudioStage.Constant(0.25f, 48000, "b");
        using var stage = new AudioStage(src => Run(src));
        IEnumerator Run(AudioSource src)
        {
            yield return new WaitForSeconds(0.5f);
            Start(src, a);
            yield return new WaitForSeconds(0.5f);
            Start(src, b);
        }
        void Start(AudioSource src, AudioClip c)
        {
            if (oneShot) src.PlayOneShot(c);
            else { src.clip = c; src.Play(); }
        }

        // Clip a covers 0.5 to 1.5 s and b 1.0 to 2.0 s. The reads at 0.75, 1.25 and 1.75 s
        // therefore see a alone, the shared stretch and b alone.
        stage.Advance(2.2);

        var cap = stage.Cap;
        Assert.Equal(0.1f, cap.Left(AudioStage.At(0.75)));
        Assert.Equal(expectedWhileBoth, cap.Left(AudioStage.At(1.25)));
        Assert.Equal(expectedWhileBoth, cap.Right(AudioStage.At(1.25)));
        Assert.Equal(0.25f, cap.Left(AudioStage.At(1.75)));
        Assert.Equal(AudioStage.At(2.0) - 1, cap.LastNonSilentFrame());
    }

    // Gains of a centred 0.3 clip written out: constant-power pan at -1, -0.5, 0.5, 0.6 and -0.3 is
    // sqrt2 * (cos a, sin a) with a = (pan + 1) * pi/4.
    const double R2 = 1.4142135623730951;
    static (double l, double r) Pan(double pan, double volume = 1) => (volume * R2 * Math.Cos((pan + 1) * Math.PI / 4), volume * R2 * Math.Sin((pan + 1) * Math.PI / 4));

    public static TheoryData<string, Action<AudioSource>, Action<AudioSource>, (double l, double r), (double l, double r)> LiveChanges => new()
    {
        // what, set up before the sound, the change while it sounds, the gains before and after it
        { "volume 0.5", s => { }, s => s.volume = 0.5f, (1, 1), (0.5, 0.5) },
        { "volume 0", s => { }, s => s.volume = 0f, (1, 1), (0, 0) },
        { "volume up", s => s.volume = 0.25f, s => s.volume = 1f, (0.25, 0.25), (1, 1) },
        { "mute", s => { }, s => s.mute = true, (1, 1), (0, 0) },
        { "unmute", s => s.mute = true, s => s.mute = false, (0, 0), (1, 1) },
        { "pan hard left", s => { }, s => s.panStereo = -1f, (1, 1), (R2, 0) },
        { "pan across", s => s.panStereo = 0.5f, s => s.panStereo = -0.5f, Pan(0.5), Pan(-0.5) },
        { "volume and pan", s => { s.volume = 0.5f; s.panStereo = -0.3f; }, s => { s.volume = 0.8f; s.panStereo = 0.6f; }, Pan(-0.3, 0.5), Pan(0.6, 0.8) },
    };

    // A change lands on the frame of its logical time, as a start there would, and ramps linearly over
    // one block to the new gains: frame k of the ramp is before + (after - before) * k / 256, never
    // outside the two; then the gains hold, and the voice runs on underneath.
    [Theory]
    [MemberData(nameof(LiveChanges))]
    public void Volume_mute_and_pan_act_on_a_sounding_voice_with_a_linear_ramp_over_one_block(string what, Action<AudioSource> setup,
        Action<AudioSource> change, (double l, double r) before, (double l, double r) after)
    {
        const double x = 0.3;
        using var stage = new AudioStage(setup: s => { s.clip = AudioStage.Constant((float)x, 4800); s.loop = true; s.playOnAwake = true; setup(s); });
        var cap = stage.Cap;
        stage.Advance(0.5);

        var changedAt = AudioStage.At(stage.Host.Runtime.TimeAsDouble);
        change(stage.Source);
        stage.Advance(0.5);
        Assert.Equal(x * before.l, cap.Left(changedAt - 1), 6);
        Assert.Equal(x * before.r, cap.Right(changedAt - 1), 6);
        foreach (var k in new[] { 0, 1, 2, 64, 128, 200, 255, 256, 300 })
        {
            var t = Math.Min(k, Block) / (double)Block;
            Assert.True(Math.Abs(x * (before.l + (after.l - before.l) * t) - cap.Left(changedAt + k)) < 1e-6, $"{what}: left at ramp frame {k}: {cap.Left(changedAt + k)}");
            Assert.True(Math.Abs(x * (before.r + (after.r - before.r) * t) - cap.Right(changedAt + k)) < 1e-6, $"{what}: right at ramp frame {k}: {cap.Right(changedAt + k)}");
        }
        for (var f = changedAt; f < changedAt + Block; f++)
        {
            Assert.InRange(cap.Left(f), x * Math.Min(before.l, after.l) - 1e-6, x * Math.Max(before.l, after.l) + 1e-6);
            Assert.InRange(cap.Right(f), x * Math.Min(before.r, after.r) - 1e-6, x * Math.Max(before.r, after.r) + 1e-6);
        }
        var rendered = stage.Mixer.SamplesRendered;
        Assert.Equal(x * Math.Max(after.l, after.r), cap.PeakIn(changedAt + Block, rendered), 6);
        Assert.True(stage.Source.isPlaying, what);

        var undoneAt = AudioStage.At(stage.Host.Runtime.TimeAsDouble);
        stage.Source.volume = 1f;
        stage.Source.mute = false;
        stage.Source.panStereo = 0f;
        setup(stage.Source); // back to the gains before the change
        stage.Advance(0.25);
        Assert.Equal(x * before.l, cap.Left(undoneAt + Block), 6); // the voice kept running underneath
        Assert.Equal(x * before.r, cap.Right(stage.Mixer.SamplesRendered - 1), 6);
    }

    /// <summary>
    /// Three ways to end the sound; the two destroys reach the voices through the object and
    /// through the component.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Enders => new()
    {
        { "Stop", s => s.Stop() },
        { "Destroy", s => UnityEngineLike.Destroy(s.gameObject) },
        { "Destroy source", s => UnityEngineLike.Destroy(s) },
    };

    [Theory]
    [MemberData(nameof(Enders))]
    public void Stopping_or_destroying_a_source_ends_every_voice_it_has(string what, Action<AudioSource> end)
    {
        // Nullable so that a task that never reached the reading leaves null, which Assert.True
        // rejects.
        bool? playingBefore = null;
        using var stage = new AudioStage(src => Run(src));
        IEnumerator Run(AudioSource src)
        {
            src.clip = AudioStage.Constant(0.1f, 1000);
            src.loop = true;
            src.Play();
            yield return new WaitForSeconds(0.25f);
            // Each one-shot is 2 s long and the main clip loops, so all three voices would still
            // sound at the end of the test if they were not ended at 1.0 s.
            src.PlayOneShot(AudioStage.Constant(0.05f, 96000));
            yield return new WaitForSeconds(0.25f);
            src.PlayOneShot(AudioStage.Constant(0.02f, 96000));
            yield return new WaitForSeconds(0.5f);
            playingBefore = src.isPlaying;
            end(src);
        }

        stage.Advance(1.5);

        var cap = stage.Cap;
        var stopAt = AudioStage.At(1.0); // the task's logical time, and frame 60's time for the deferred destroy
        Assert.True(playingBefore);
        Assert.Equal(0.1f + 0.05f + 0.02f, cap.Left(stopAt - 1), 6);
        // The stop cuts on its own frame with no tail: the frame before still holds the full sum
        // of 0.17.
        Assert.Equal(stopAt - 1, cap.LastNonSilentFrame());
        Assert.False(stage.Source.isPlaying, what);
    }

    [Theory]
    [InlineData(1, 48000)]
    [InlineData(2, 48000)]
    [InlineData(1, 24000)]
    public void A_looping_voice_repeats_its_clip_seamlessly(int channels, int frequency)
    {
        var clip = channels == 2 ? AudioStage.StereoRamp(1000) : AudioStage.Ramp(1000, frequency: frequency);
        using var stage = new AudioStage(setup: s => { s.clip = clip; s.loop = true; s.playOnAwake = true; });
        stage.Advance(0.25);

        var cap = stage.Cap;
        var given = (channels == 2 ? AudioStage.StereoRamp(1000) : AudioStage.Ramp(1000)).ToFloats(); // the samples at their own rate
        // Clip samples per output frame: 1 at 48000 Hz, 0.5 at 24000 Hz.
        var rateStep = frequency / (double)AudioMixer.SampleRate;
        // 6500 frames pass the loop point six times at the full rate and three times at half rate.
        for (long f = L; f < L + 6500; f++)
        {
            // At 24000 Hz, frame L + 3 is position 1.5, halfway between samples 1 and 2.
            var at = (f - L) * rateStep % 1000; // position in the clip
            var i0 = (int)at;
            var frac = (float)(at - i0);
            for (var ch = 0; ch < 2; ch++)
            {
                // A mono clip is expected on both outputs, so both channels read its single
                // column.
                var c = channels == 2 ? ch : 0;
                var a = given[i0 * channels + c];
                // The neighbour wraps around: past sample 999 the output blends toward sample 0,
                // so a gap or a held last sample at the seam would fail.
                var b = given[(i0 + 1) % 1000 * channels + c];
                Assert.Equal(a + (b - a) * frac, cap[f, ch], 6);
            }
        }
        Assert.True(stage.Source.isPlaying);
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("PlayOneShot")]
    public void Playing_without_a_clip_logs_one_warning_naming_the_object(string method)
    {
        using var stage = new AudioStage(src => Run(src));
        IEnumerator Run(AudioSource src)
        {
            // Puts the call one frame into the run, inside a resumed task, where an exception
            // would end up in CaughtExceptions.
            yield return null;
            if (method == "Play") src.Play(); else src.PlayOneShot(null);
        }

        stage.Advance(0.5);

        var warning = Assert.Single(stage.Host.LogTexts(LogLevel.Warning));
        Assert.Contains("'Player'", warning);
        Assert.Empty(stage.Host.Runtime.CaughtExceptions);
        // -1 is what the capture returns when it holds no audible frame.
        Assert.Equal(-1, stage.Cap.FirstNonSilentFrame());
        Assert.False(stage.Source.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_on_awake_starts_the_clip_when_the_scene_builds(bool playOnAwake)
    {
        using var stage = new AudioStage(setup: s => { s.clip = AudioStage.Constant(0.2f, 4800); s.playOnAwake = playOnAwake; });
        stage.Advance(0.2);
        Assert.Equal(playOnAwake ? L : -1, stage.Cap.FirstNonSilentFrame());
    }

    [Fact]
    public void Play_on_awake_waits_for_an_inactive_object_to_be_activated()
    {
        // Setup deactivates the object before the scene is built, so play on awake has not
        // happened when time starts.
        using var stage = new AudioStage(setup: s => { s.clip = AudioStage.Constant(0.2f, 4800); s.playOnAwake = true; s.gameObject.SetActive(false); });
        stage.Advance(0.5);
        Assert.Equal(-1, stage.Cap.FirstNonSilentFrame());

        stage.Player.SetActive(true);
        stage.Advance(0.1);
        // The clip starts from the moment of activation, 0.5 s, not from the start of the scene.
        Assert.Equal(AudioStage.At(0.5), stage.Cap.FirstNonSilentFrame());
    }

    [Fact]
    public void An_instantiated_copy_shares_no_voices_or_settings_with_its_original()
    {
        using var stage = new AudioStage(setup: s => { s.clip = AudioStage.Constant(0.1f, 4800); s.loop = true; s.playOnAwake = true; });
        stage.Advance(0.25);

        var copy = UnityEngineLike.Instantiate(stage.Source);
        copy.clip = AudioStage.Constant(0.2f, 4800);
        copy.loop = true;
        copy.Play();
        stage.Advance(0.25);
        // The exact sum shows one voice from each source; a second voice on the copy would raise
        // it.
        Assert.Equal(0.1f + 0.2f, stage.Cap.Left(stage.Mixer.SamplesRendered - 1));

        var changedAt = AudioStage.At(stage.Host.Runtime.TimeAsDouble);
        copy.volume = 0.5f;
        stage.Advance(0.1);
        // Read one block after the change, when the ramp is over: 0.1 + 0.1, where a shared volume
        // would have halved the original's part too.
        Assert.Equal(0.1f + 0.2f * 0.5f, stage.Cap.Left(changedAt + Block)); // only the copy turned down
        copy.Stop();
        stage.Advance(0.15);
        Assert.Equal(0.1f, stage.Cap.Left(stage.Mixer.SamplesRendered - 1)); // the original plays on at full volume
        Assert.True(stage.Source.isPlaying);
        Assert.False(copy.isPlaying);

        // The advances so far add up to 0.25 + 0.25 + 0.1 + 0.15 = 0.75 s.
        stage.Source.Stop(); // at 0.75 s
        stage.Advance(0.1);
        Assert.Equal(AudioStage.At(0.75) - 1, stage.Cap.LastNonSilentFrame());
    }

    [Fact]
    public void isPlaying_follows_a_one_shot_until_its_last_sample_is_rendered()
    {
        using var stage = new AudioStage(src => Run(src));
        IEnumerator Run(AudioSource src)
        {
            src.PlayOneShot(AudioStage.Constant(0.1f, 4800)); // 0.1 s, from frame L
            yield break;
        }
        // Read before any advance: the task has already run up to its end, and a queued one-shot
        // counts as playing before a sample is rendered.
        Assert.True(stage.Source.isPlaying);
        stage.Advance(0.1);
        Assert.True(stage.Source.isPlaying); // the latency and the clip are not over yet
        // Brings the total to 7200 rendered frames; the check below needs L + 4800 to fit in that,
        // so a latency above 2400 frames would break it.
        stage.Advance(0.05);
        Assert.False(stage.Source.isPlaying);
        Assert.Equal(L + 4800 - 1, stage.Cap.LastNonSilentFrame());
    }
}

/// <summary>The static object calls, reached the way game code reaches them.</summary>
static class UnityEngineLike
{
    public static void Destroy(EngineObject o) => EngineObject.Destroy(o);
    /// <summary>
    /// The constraint lets a component be passed as well as an object, and the copy comes back as
    /// the same type, so the copy test gets an AudioSource directly.
    /// </summary>
    public static T Instantiate<T>(T o) where T : EngineObject => EngineObject.Instantiate(o);
}

// How a clip keeps its samples (floats or 16-bit PCM, mono or stereo, made at once or when first
// played) and that the mixer plays each kind sample for sample, across block cuts and loop seams.

namespace MixCrew.Engine.Tests.Audio;

public class ClipStorageTests
{
    const int L = AudioMixer.LatencySamples;
    const int Frames = 1001; // not a multiple of the block or of a vector: seams and tails fall everywhere

    public static TheoryData<bool, bool> Kinds => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_looping_clip_of_every_kind_plays_its_samples_exactly(bool stereo, bool compact)
    {
        var given = (stereo ? AudioStage.StereoRamp(Frames) : AudioStage.Ramp(Frames)).ToFloats();
        var channels = stereo ? 2 : 1;
        var clip = compact ? AudioClip.Compact("c", given, channels) : new AudioClip("c", given, channels);
        Assert.Equal(compact, clip.IsCompact);
        var m = new AudioMixer();
        var cap = m.Capture();
        using (m)
        {
            m.StartVoice(new MixerChannel(), clip, 0, loop: true, 1f, main: true);
            m.AdvanceClock(0.1);
        }
        for (var f = L; f < L + 3 * Frames + 17; f++)
        {
            var at = (f - L) % Frames * channels;
            Assert.Equal(clip.Sample(at), cap.Left(f));
            Assert.Equal(clip.Sample(stereo ? at + 1 : at), cap.Right(f));
        }
        // The 16-bit copy stays within half a step of what it was made from.
        for (var i = 0; i < given.Length; i++) Assert.InRange(clip.Sample(i) - given[i], -0.5f / 32768, 0.5f / 32768);
    }

    [Theory]
    [InlineData(-32768)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(12345)]
    [InlineData(32767)]
    public void A_16_bit_sample_passes_a_compact_clip_unchanged(short pcm)
    {
        var x = pcm / 32768f; // as a 16-bit WAV file is read
        var clip = AudioClip.Compact("wav", [x, x]);
        Assert.True(clip.IsCompact);
        Assert.Equal(x, clip.Sample(1));
        Assert.Equal(4, clip.SampleBytes);
    }

    [Theory]
    [InlineData(1f, true, 32767 / 32768f)]
    [InlineData(-1f, true, -1f)]
    [InlineData(1.5f, false, 1.5f)]          // 16 bits would clip it: the floats are kept
    [InlineData(float.NaN, false, float.NaN)]
    public void Full_scale_fits_in_16_bits_and_anything_beyond_keeps_its_floats(float x, bool compact, float played)
    {
        var clip = AudioClip.Compact("edge", [0.25f, x]);
        Assert.Equal(compact, clip.IsCompact);
        Assert.Equal(played, clip.Sample(1));
        Assert.Equal(0.25f, clip.Sample(0));
    }

    [Fact]
    public void A_deferred_clip_is_made_once_at_its_first_play_and_plays_what_was_made()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false });
        var given = AudioStage.Ramp(Frames).ToFloats();
        var made = 0;
        var clip = AudioClip.Deferred("later", Frames, 1, () => { made++; return AudioClip.Compact("made", given); });
        var m = host.Runtime.Mixer;
        var cap = m.Capture();
        Assert.Equal((Frames, false, 0), (clip.samples, clip.IsLoaded, made));

        m.StartVoice(new MixerChannel(), clip, 0, loop: false, 1f, main: true);
        Assert.Equal((true, 1), (clip.IsLoaded, made)); // on the game's thread, before the mixer hears of it
        m.StartVoice(new MixerChannel(), clip, 0.05, loop: false, 1f, main: true);
        m.AdvanceClock(0.1);

        var eager = AudioClip.Compact("now", given);
        for (var i = 0; i < Frames; i++) Assert.Equal(eager.Sample(i), cap.Left(L + i));
        Assert.Equal(eager.Sample(7), cap.Left(L + 2400 + 7)); // the second play, 50 ms on
        Assert.Equal(1, made);
        Assert.Empty(host.LogTexts(LogLevel.Warning));
    }

    public static TheoryData<string, Func<AudioClip>> FailedLoads => new()
    {
        { "throws", () => throw new IOException("the disk went away") },
        { "is shorter", () => AudioClip.Compact("short", new float[Frames - 1]) },
        { "is stereo", () => AudioClip.Compact("stereo", new float[2 * Frames], 2) },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_deferred_clip_whose_load_fails_plays_silence_for_its_length_and_warns_once(string how, Func<AudioClip> load)
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false });
        var tries = 0;
        var clip = AudioClip.Deferred(how, Frames, 1, () => { tries++; return load(); });
        var m = host.Runtime.Mixer;
        var cap = m.Capture();
        var loud = AudioStage.Constant(0.5f, 4 * Frames);
        m.StartVoice(new MixerChannel(), clip, 0, loop: true, 1f, main: true);
        m.StartVoice(new MixerChannel(), clip, 0, loop: true, 1f, main: true);
        m.StartVoice(new MixerChannel(), loud, 0, loop: false, 1f, main: true);
        m.AdvanceClock(0.1);

        Assert.Equal(1, tries);
        Assert.Equal(Frames, clip.samples);
        for (var f = L; f < L + 3 * Frames; f++) Assert.Equal(0.5f, cap.Left(f)); // the rest of the mix plays on
        Assert.Equal(0f, clip.Sample(Frames - 1));
        Assert.Contains($"'{how}'", Assert.Single(host.LogTexts(LogLevel.Warning)));
    }
}

// The mixer's stereo place, room and master volume: the pan law, a reverb send that leaves every
// onset where it was and adds a tail after it, scheduled changes that give the same samples however
// the device slices its buffers, and the master volume as a clean scale of the limited mix.

namespace MixCrew.Engine.Tests.Audio;

public class MixerSpaceTests
{
    const int L = AudioMixer.LatencySamples;
    static readonly RoomSettings Hall = new(PreDelay: 0.02f, Decay: 1.5f, Damping: 0.4f, Size: 0.8f, Level: 0.5f);

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1.41421354f, 0f)]
    [InlineData(1f, 0f, 1.41421354f)]
    [InlineData(-0.6f, 1.34499f, 0.43702f)]
    [InlineData(0.3f, 0.73892f, 1.20582f)]
    public void Pan_is_constant_power_with_the_centre_unchanged(float pan, float left, float right)
    {
        using var m = new AudioMixer();
        var cap = m.Capture();
        m.StartVoice(new MixerChannel(1f, pan: pan), AudioStage.Constant(0.25f, 4800), 0, loop: false, 1f, main: false);
        m.AdvanceClock(0.2);

        Assert.Equal(0.25f * left, cap.Left(L + 10), 4);
        Assert.Equal(0.25f * right, cap.Right(L + 10), 4);
        var power = cap.Left(L + 10) * cap.Left(L + 10) + cap.Right(L + 10) * cap.Right(L + 10);
        Assert.Equal(2 * 0.25f * 0.25f, power, 4); // the same loudness wherever the source stands
        if (pan == 0f) Assert.Equal(0.25f, cap.Left(L + 10)); // bit-exact in the middle
    }

    [Fact]
    public void A_reverb_send_and_pan_move_no_onset_and_ring_on_after_the_sound()
    {
        // Bursts at exact frames, through pan and a room: the first sound of each is still on its frame.
        using var m = new AudioMixer();
        var cap = m.Capture();
        m.SetRoom(Hall);
        var burst = AudioStage.Constant(0.2f, 480);
        var starts = new[] { 0.1, 0.35, 0.6 };
        var channels = new[] { new MixerChannel(1f, pan: -0.6f, send: 0.8f), new MixerChannel(1f, pan: 0.6f, send: 0.8f), new MixerChannel(1f, send: 1f) };
        for (var i = 0; i < starts.Length; i++) m.StartVoice(channels[i], burst, starts[i], loop: false, 1f, main: false);
        m.AdvanceClock(2.5);

        var previousEnd = 0L;
        for (var i = 0; i < starts.Length; i++)
        {
            var at = AudioMixer.SampleAt(starts[i]);
            // Before the onset only the earlier bursts' tail sounds; at the onset the burst's own level arrives.
            var before = Math.Max(Math.Abs(cap.Left(at - 1)), Math.Abs(cap.Right(at - 1)));
            var onset = Math.Max(Math.Abs(cap.Left(at)), Math.Abs(cap.Right(at)));
            Assert.True(onset - before > 0.1f, $"burst {i}: {before} before its frame, {onset} on it");
            if (i == 0) Assert.Equal(0f, cap.PeakIn(0, at));
            previousEnd = at + burst.samples;
        }
        // The room answers after the last burst (after its pre-delay) and dies away.
        Assert.True(cap.PeakIn(previousEnd + 2000, previousEnd + 12000) > 0.005f, "the room rings on after the sound");
        Assert.True(cap.PeakIn(previousEnd + 96000, previousEnd + 100000) < cap.PeakIn(previousEnd + 2000, previousEnd + 12000) / 20, "and dies away");
    }

    [Fact]
    public void Without_a_room_the_send_changes_nothing()
    {
        static float[] Render(float send)
        {
            using var m = new AudioMixer();
            var cap = m.Capture();
            m.StartVoice(new MixerChannel(0.8f, pan: 0.2f, send: send), AudioStage.Ramp(3000), 0.01, loop: false, 1f, main: false);
            m.AdvanceClock(0.2);
            return cap.Samples.ToArray();
        }
        var dry = Render(0f);
        Assert.Equal(dry, Render(1f));
        // And that is the clip at its gains: volume 0.8 at pan 0.2 (sqrt2 * cos and sin of 0.3 pi).
        var start = AudioMixer.SampleAt(0.01);
        foreach (var i in new[] { 0, 1, 1000, 1500 }) // below the limiter
        {
            var x = 0.05 + i * 0.0003;
            Assert.Equal(x * 0.8 * 0.83125, dry[2 * (start + i)], 5);
            Assert.Equal(x * 0.8 * 1.14412, dry[2 * (start + i) + 1], 5);
        }
        Assert.Equal(0f, dry[2 * (start + 3000)]);
    }

    [Fact]
    public void Scheduled_changes_give_the_same_samples_whatever_the_buffer_sizes()
    {
        // The same requests rendered by a device pulling 64, 441 or 4096 frames at a time, and by the clock.
        static float[] Run(int? pull)
        {
            var m = new AudioMixer();
            if (pull != null) m.UseDeviceClock();
            var cap = m.Capture();
            m.SetRoom(Hall);
            var ch = new MixerChannel(1f, send: 0.5f);
            m.StartVoice(ch, AudioStage.Ramp(20000), 0, loop: true, 0.5f, main: true);
            m.StartVoice(new MixerChannel(0.7f, pan: 0.5f), AudioStage.StereoRamp(9000), 0.03, loop: true, 1f, main: true);
            var buffer = new float[(pull ?? 1) * 2];
            var rendered = 0L;
            for (var step = 1; step <= 40; step++)
            {
                var t = step * 0.0123;
                m.SetChannel(ch, 0.2f + step % 5 * 0.2f, step % 7 == 0, (step % 3 - 1) * 0.6f, step % 2 * 0.8f, t);
                if (step % 9 == 0) m.SetMasterVolume(step % 2 == 0 ? 0.5f : 1f, t);
                // Render up to just before the change's frame lands, as a device that keeps ahead would.
                var until = AudioMixer.SampleAt(t) - 10;
                if (pull is int n) while (rendered + n <= until) { m.Render(buffer); rendered += n; }
                else m.AdvanceClock(until / 48000.0);
            }
            if (pull is int k) { while (rendered < 48000) { m.Render(buffer); rendered += k; } m.AdvanceClock(0); }
            else m.AdvanceClock(1.0);
            m.Dispose();
            return cap.Samples[..(2 * 30000)].ToArray();
        }
        var reference = Run(null);
        // Before the room's pre-delay has passed (960 frames) the first voice sounds alone and dry: its
        // clip (0.05 + 0.0003 per frame) at scale 0.5, ramping from volume 1 to the first change's 0.4
        // over the block from frame 1614 (0.0123 s).
        foreach (var (frame, want) in new[] { (L + 100, 0.08 * 0.5), (1614, (0.05 + 590 * 0.0003) * 0.5), (1614 + 128, (0.05 + 718 * 0.0003) * 0.5 * 0.7), (1880, (0.05 + 856 * 0.0003) * 0.5 * 0.4) })
        {
            Assert.Equal(want, reference[2 * frame], 6);
            Assert.Equal(want, reference[2 * frame + 1], 6);
        }
        foreach (var pull in new[] { 64, 441, 4096 })
            Assert.Equal(reference, Run(pull));
    }

    [Fact]
    public void The_master_volume_scales_everything_after_the_limiter()
    {
        using var m = new AudioMixer();
        var cap = m.Capture();
        m.StartVoice(new MixerChannel(), AudioStage.Constant(0.9f, 48000), 0, loop: false, 1f, main: false);
        m.StartVoice(new MixerChannel(), AudioStage.Constant(0.3f, 48000), 0, loop: false, 1f, main: false);
        m.AdvanceClock(0.2);
        var full = cap.Left(AudioMixer.SampleAt(0.15));
        Assert.Equal(AudioMixer.Limit(1.2f), full);

        var at = m.SetMasterVolume(0.25f, 0.2);
        m.AdvanceClock(0.5);
        Assert.Equal(0.25f, m.MasterVolume);
        Assert.Equal(full, cap.Left(at));
        Assert.Equal(full * 0.25f, cap.Left(at + AudioMixer.BlockFrames), 6);
        Assert.Equal(full * 0.25f, cap.Right(AudioMixer.SampleAt(0.45)), 6);

        m.SetMasterVolume(0f, 0.5);
        m.AdvanceClock(0.7);
        Assert.Equal(0f, cap.PeakIn(AudioMixer.SampleAt(0.5) + AudioMixer.BlockFrames, AudioMixer.SampleAt(0.7)));
    }

    [Fact]
    public void The_stage_tap_hears_the_stage_at_full_volume_whatever_the_master_volume()
    {
        // A recording of the stage's mix must not depend on how loud the player listens.
        using var m = new AudioMixer();
        var master = m.Capture();
        var stage = new AudioCapture();
        m.AddStageSink(stage);
        m.SetMasterVolume(0.5f, 0);
        m.StartVoice(new MixerChannel(1f, pan: 0.4f) { stage = true }, AudioStage.Constant(0.2f, 9600), 0.05, loop: false, 1f, main: false);
        m.AdvanceClock(0.3);
        var at = AudioMixer.SampleAt(0.1);
        // Pan 0.4: sqrt2 * cos and sin of 0.35 pi.
        Assert.Equal(0.2 * 0.64203, stage.Left(at), 5);
        Assert.Equal(0.2 * 1.26007, stage.Right(at), 5);
        Assert.Equal(0.2 * 0.64203 * 0.5, master.Left(at), 5);
    }
}

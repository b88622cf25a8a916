// The mixer's stage tap: it hears the Stage bus alone, through the same limiter, on the master's frame
// numbers, in clock mode and with the device rendering; and it allocates nothing on the sound thread.
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Engine.Tests.Audio;

[Collection(RunAlone.HeapCounters)]
public class StageTapTests
{
    const int L = AudioMixer.LatencySamples;

    static MixerChannel Stage() => new() { stage = true };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tap_holds_the_stage_voices_alone_and_equals_the_master_while_no_interface_voice_sounds(bool deviceDriven)
    {
        var m = new AudioMixer();
        if (deviceDriven) m.UseDeviceClock();
        var master = m.Capture();
        var tap = new AudioCapture();
        m.AddStageSink(tap);
        // Loud enough together to reach the limiter, so a tap summed before it would differ.
        m.StartVoice(Stage(), AudioStage.Ramp(9600, first: 0.3f, step: 0.00002f), 0, false, 1f, false);
        m.StartVoice(new MixerChannel(), AudioStage.Constant(0.4f, 2400), 0.1, false, 1f, false);

        if (deviceDriven)
        {
            var device = new Thread(() => { var b = new float[512 * 2]; for (var i = 0; i < 30; i++) m.Render(b); });
            device.Start();
            device.Join();
        }
        m.AdvanceClock(0.32);
        m.Dispose();

        var click = AudioStage.At(0.1);
        Assert.Equal(master.StartFrame, tap.StartFrame);
        Assert.Equal(master.EndFrame, tap.EndFrame);
        for (var f = 0L; f < click; f++) Assert.Equal(master.Left(f), tap.Left(f));
        for (var f = click; f < click + 2400; f += 7)
        {
            var stage = 0.3f + (f - L) * 0.00002f;
            Assert.Equal(AudioMixer.Limit(stage), tap.Left(f)); // bit for bit: the tap's limiter is the master's
            Assert.Equal(AudioMixer.Limit(stage + 0.4f), master.Left(f));
        }
        Assert.True(tap.PeakIn(click, click + 2400) < master.PeakIn(click, click + 2400));
    }

    // Device-driven with an interface voice throughout, so every block travels apart, for longer than
    // the tap's ring holds (its wrap splits blocks) and with the master turned down and not.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void With_an_interface_voice_the_tap_is_the_limited_stage_sum_across_the_ring_wrap(float volume)
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        var master = m.Capture();
        var tap = new AudioCapture();
        m.AddStageSink(tap);
        var stageClip = AudioStage.Ramp(1000, first: 0.3f, step: 0.0002f); // 0.3 to 0.5: with the click past the limiter's threshold
        m.StartVoice(Stage(), stageClip, 0, true, 1f, true);
        m.StartVoice(new MixerChannel(), AudioStage.Constant(0.4f, 48000), 0, true, 1f, true);
        if (volume != 1f) m.SetMasterVolume(volume, 0);
        var buffer = new float[899 * 2]; // a device's odd callback size
        const long frames = 6 * 48000;   // past the 2^18-frame ring
        for (var i = 0; m.SamplesRendered < frames; i++)
        {
            m.Render(buffer);
            if (i % 8 == 0) m.AdvanceClock(0);
        }
        m.Dispose();

        Assert.Equal(0, m.LostSinkFrames);
        Assert.True(tap.EndFrame >= frames);
        var wrong = new List<long>();
        for (long f = L + AudioMixer.BlockFrames; f < frames; f++)
        {
            var x = stageClip.Sample((int)((f - L) % 1000));
            if (tap.Left(f) != AudioMixer.Limit(x) || tap.Right(f) != AudioMixer.Limit(x)) wrong.Add(f);
            if (master.Left(f) != AudioMixer.Limit(0.4f + x) * volume) wrong.Add(f);
        }
        Assert.Empty(wrong.Take(5));
    }

    [Fact]
    public void A_source_moved_to_the_stage_bus_is_heard_on_the_tap_from_the_next_block()
    {
        using var stage = new AudioStage(setup: s => { s.clip = AudioStage.Constant(0.2f, 48000); s.loop = true; s.playOnAwake = true; });
        var tap = new AudioCapture();
        stage.Mixer.AddStageSink(tap);
        stage.Advance(0.1);
        Assert.Equal(0f, tap.PeakIn(0, AudioStage.At(0.1)));
        stage.Source.bus = AudioBus.Stage;
        var from = stage.Mixer.SamplesRendered + AudioMixer.BlockFrames;
        stage.Advance(0.1);
        Assert.Equal(0.2f, tap.Left(from));
        Assert.Equal(stage.Cap.Left(from), tap.Left(from));
    }

    [Fact]
    public void The_limiter_over_a_span_gives_the_single_sample_limiter_bit_for_bit()
    {
        var xs = new List<float> { 0f, -0f, 0.5f, -0.5f, 0.50000006f, 1f, -1f, 3.4e38f, -3.4e38f, float.Epsilon, float.NaN };
        for (var i = -4000; i <= 4000; i++) xs.Add(i * 0.00073f);
        var span = xs.ToArray();
        AudioMixer.LimitInPlace(span);
        for (var i = 0; i < xs.Count; i++)
        {
            var want = AudioMixer.Limit(xs[i]);
            if (float.IsNaN(want)) Assert.True(float.IsNaN(span[i]));
            else Assert.True(BitConverter.SingleToInt32Bits(want) == BitConverter.SingleToInt32Bits(span[i]), $"{xs[i]}: {want} against {span[i]}");
        }
    }

    [Fact]
    public void With_the_tap_on_Render_still_allocates_nothing()
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        m.AddStageSink(new AudioCapture());
        for (var i = 0; i < 16; i++)
            m.StartVoice(i % 2 == 0 ? Stage() : new MixerChannel(), AudioStage.Ramp(3000 + i), 0, loop: true, 1f, false);
        var buffer = new float[1024 * 2];
        // The steady state is what counts: let tiered compilation finish with the methods Render calls.
        for (var i = 0; i < 50; i++) m.Render(buffer);
        Thread.Sleep(300);
        for (var i = 0; i < 10; i++) m.Render(buffer);
        var allocated = 0L;
        for (var i = 0; i < 40; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            m.Render(buffer);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        m.Dispose();
        Assert.Equal(0, allocated);
    }
}

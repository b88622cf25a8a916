// The mixer's stage tap: it hears the Stage bus alone, through the same limiter, on the master's frame
// numbers, in clock mode and with the device rendering, whether or not a sink hears the master; frames
// lost on the way are silence and said so, by frame; and it allocates nothing on the sound thread.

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

    [Fact]
    public void With_the_limiter_bypassed_the_tap_hears_the_raw_stage_sum_and_the_master_stays_limited()
    {
        var m = new AudioMixer();
        var master = m.Capture();
        var tap = new AudioCapture();
        m.AddStageSink(tap);
        m.LimitStageSinks = false;
        m.StartVoice(Stage(), AudioStage.Constant(0.45f, 4800), 0, false, 1f, false);
        m.StartVoice(Stage(), AudioStage.Constant(0.35f, 4800), 0, false, 1f, false);
        m.AdvanceClock(0.2);
        m.Dispose();

        var f = L + 100;
        Assert.Equal(0.45f + 0.35f, tap.Left(f)); // past the threshold, and not limited
        Assert.Equal(AudioMixer.Limit(0.45f + 0.35f), master.Left(f));
        using var fresh = new AudioMixer();
        Assert.True(fresh.LimitStageSinks, "a mixer limits its stage sinks until told not to");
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

    // Stage and interface voices that start, end, ramp and overlap (so voices are removed and reordered),
    // loud enough for the limiter, with the master turned down for a while.
    static (float[] master, float[] tap, float[] device) Mix(bool deviceDriven, bool room, float otherSend, bool record, bool others = true, bool turnDown = true, bool hearMaster = true)
    {
        var m = new AudioMixer();
        if (deviceDriven) m.UseDeviceClock();
        var master = new AudioCapture();
        if (hearMaster) m.AddSink(master);
        var tap = new AudioCapture();
        if (record) m.AddStageSink(tap);
        if (room) m.SetRoom(new RoomSettings(0.01f, 1.5f, 0.4f, 0.8f, 0.5f, Slap: 0.2f));
        m.StartVoice(new MixerChannel(0.9f, pan: 0.3f, send: 0.4f) { stage = true }, AudioStage.Ramp(20000), 0, loop: true, 1f, main: true);
        m.StartVoice(new MixerChannel(0.8f) { stage = true }, AudioStage.StereoRamp(9000), 0.03, loop: true, 1f, main: true);
        m.StartVoice(new MixerChannel(1f, send: 0.2f) { stage = true }, AudioStage.Constant(0.3f, 3000), 0.05, loop: false, 1f, main: false);
        if (others)
        {
            m.StartVoice(new MixerChannel(1f, send: otherSend), AudioStage.Constant(0.25f, 5000), 0.02, loop: false, 1f, main: false);
            var ui = new MixerChannel(0.7f, send: otherSend);
            m.StartVoice(ui, AudioStage.Ramp(7000, first: 0.1f), 0.06, loop: true, 1f, main: true);
            m.SetChannel(ui, 0.5f, false, -0.4f, otherSend, 0.1);
            m.StopChannel(ui, 0.2);
        }
        if (turnDown)
        {
            m.SetMasterVolume(0.6f, 0.12);
            m.SetMasterVolume(1f, 0.16);
        }
        var device = new List<float>();
        if (deviceDriven)
        {
            var buffer = new float[899 * 2];
            while (m.SamplesRendered < 0.25 * 48000)
            {
                m.Render(buffer);
                device.AddRange(buffer);
            }
        }
        m.AdvanceClock(0.25);
        m.Dispose();
        return (master.Samples.ToArray(), tap.Samples.ToArray(), device.ToArray());
    }

    static void SameBits(float[] want, float[] got, string what)
    {
        Assert.Equal(want.Length, got.Length);
        var wrong = Enumerable.Range(0, want.Length).Where(i => BitConverter.SingleToInt32Bits(want[i]) != BitConverter.SingleToInt32Bits(got[i])).Take(3).ToList();
        Assert.True(wrong.Count == 0, $"{what}: sample {string.Join(", ", wrong.Select(i => $"{i}: {want[i]} against {got[i]}"))}");
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 0f)]
    [InlineData(false, true, 0.3f)]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 0f)]
    [InlineData(true, true, 0.3f)] // an interface voice feeding the room
    public void Recording_changes_nothing_the_player_hears_and_the_tap_is_the_stage_mix_alone(bool deviceDriven, bool room, float otherSend)
    {
        var plain = Mix(deviceDriven, room, otherSend, record: false);
        var recorded = Mix(deviceDriven, room, otherSend, record: true);
        SameBits(plain.master, recorded.master, "master with and without the tap");
        Assert.True(recorded.tap.Length > 0.2 * 48000 * 2);
        // The same stage with no interface voice and the master left alone: its master is what the tap
        // must hold. (An interface voice feeding the room puts its echo on the stage's mix: not compared.)
        if (otherSend != 0f) return;
        var stageOnly = Mix(deviceDriven, room, otherSend, record: false, others: false, turnDown: false);
        SameBits(stageOnly.master, recorded.tap, "tap against the stage alone");
    }

    // With no sink on the master the stage's frames of an apart block ride in the master's ring slot
    // instead of a ring of their own: the device plays the same and the tap holds the same.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 0.3f)]
    public void With_no_sink_on_the_master_the_tap_and_the_device_hold_the_same_as_with_one(bool room, float otherSend)
    {
        var heard = Mix(deviceDriven: true, room, otherSend, record: true);
        var unheard = Mix(deviceDriven: true, room, otherSend, record: true, hearMaster: false);
        Assert.Empty(unheard.master);
        SameBits(heard.device, unheard.device, "what the device played");
        SameBits(heard.tap, unheard.tap, "the tap");
    }

    /// <summary>A capture that also keeps what it was told was lost.</summary>
    sealed class LossLog : IAudioSink
    {
        public readonly AudioCapture cap = new();
        public readonly List<(long from, long frames)> lost = new();
        public void Open(long firstFrame) => cap.Open(firstFrame);
        public void Write(ReadOnlySpan<float> interleavedStereo) => cap.Write(interleavedStereo);
        public void Lost(long firstFrame, long frames) => lost.Add((firstFrame, frames));
        public void Dispose() { }
    }

    /// <summary>Lost frames as told, joined where one report carries on from the last: [from, to).</summary>
    static List<(long from, long to)> Stretches(LossLog sink)
    {
        var all = new List<(long from, long to)>();
        foreach (var (from, frames) in sink.lost)
            if (all.Count > 0 && all[^1].to == from) all[^1] = (all[^1].from, from + frames);
            else all.Add((from, from + frames));
        return all;
    }

    // A sink added to the master while only the tap listened opens where rendering stands and misses
    // nothing; then the main thread falls more than a whole ring behind the device (6 s of sound, no
    // drain), and every sink is told which frames it gets as silence. Each frame is told once, counted
    // once, and the frames after the gap are whole.
    [Fact]
    public void Frames_lost_on_the_way_are_silence_and_every_sink_is_told_which()
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        var tap = new LossLog();
        m.AddStageSink(tap);
        var stageClip = AudioStage.Ramp(1000, first: 0.1f, step: 0.0001f);
        m.StartVoice(Stage(), stageClip, 0, true, 1f, true);
        m.StartVoice(new MixerChannel(), AudioStage.Constant(0.2f, 48000), 0, true, 1f, true); // every block apart
        var buffer = new float[1024 * 2];
        while (m.SamplesRendered < 20_000) m.Render(buffer);
        var late = new LossLog();
        var firstHeard = m.SamplesRendered;
        m.AddSink(late);
        while (m.SamplesRendered < 40_000) m.Render(buffer);
        m.AdvanceClock(0);
        var stall = m.SamplesRendered;
        while (m.SamplesRendered < stall + 6 * 48000) m.Render(buffer);
        m.AdvanceClock(0);
        m.Dispose();

        // The ring keeps its last 2^18 frames less the block the device may be writing.
        var lapEnd = m.SamplesRendered - (1 << 18) + AudioMixer.BlockFrames;
        Assert.Equal(firstHeard, late.cap.StartFrame);
        Assert.Equal(new[] { (stall, lapEnd) }, Stretches(late));
        Assert.Equal(new[] { (stall, lapEnd) }, Stretches(tap));
        Assert.Equal(lapEnd - stall, m.LostSinkFrames);
        Assert.Equal(0f, late.cap.PeakIn(stall, lapEnd));
        Assert.Equal(0f, tap.cap.PeakIn(stall, lapEnd));
        foreach (var (a, b) in new[] { (L + AudioMixer.BlockFrames, stall), (lapEnd, m.SamplesRendered) })
            for (var f = a; f < b; f += 97)
            {
                var x = stageClip.Sample((int)((f - L) % 1000));
                Assert.Equal(AudioMixer.Limit(x), tap.cap.Left(f));
                if (f >= firstHeard) Assert.Equal(AudioMixer.Limit(x + 0.2f), late.cap.Left(f));
            }
    }

    // The record button pressed twice: the tap stops with its sink and starts again, long after, with a
    // new one, which hears the stage from its own start on, nothing lost and nothing of the first.
    [Fact]
    public void A_tap_stopped_and_started_again_hears_the_stage_from_its_new_start_only()
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        var stageClip = AudioStage.Ramp(1000, first: 0.1f, step: 0.0001f);
        m.StartVoice(Stage(), stageClip, 0, true, 1f, true);
        var buffer = new float[1024 * 2];
        var first = new LossLog();
        m.AddStageSink(first);
        for (var i = 0; i < 10; i++) { m.Render(buffer); m.AdvanceClock(0); }
        m.RemoveStageSink(first);
        for (var i = 0; i < 100; i++) { m.Render(buffer); m.AdvanceClock(0); }
        var from = m.SamplesRendered;
        var second = new LossLog();
        m.AddStageSink(second);
        for (var i = 0; i < 10; i++) { m.Render(buffer); m.AdvanceClock(0); }
        m.Dispose();

        Assert.Equal(10 * 1024, first.cap.EndFrame);
        Assert.Equal(from, second.cap.StartFrame);
        Assert.Equal(m.SamplesRendered, second.cap.EndFrame);
        Assert.Empty(second.lost);
        Assert.Equal(0, m.LostSinkFrames);
        for (var f = from; f < m.SamplesRendered; f++)
            Assert.Equal(AudioMixer.Limit(stageClip.Sample((int)((f - L) % 1000))), second.cap.Left(f));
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
        var allocated = AudioStage.AllocatedByRenders(m);
        m.Dispose();
        Assert.Equal(0, allocated);
    }
}

// AudioMixer on its own: the master limiter's curve, the WAV recorder against the capture, the
// device-driven clock with Render on another thread, the sinks' ring made only for a sink, no
// allocation in Render, command bursts larger than the command ring, and the length of clips at other
// sample rates.
using System.Buffers.Binary;

namespace MixCrew.Engine.Tests.Audio;

/// <summary>
/// The mixer tests drive time in one of two ways. By default AdvanceClock renders up to the
/// absolute time it is given; after UseDeviceClock only Render produces frames and AdvanceClock
/// just passes them to the sinks. Expected positions are absolute frame numbers at 48 kHz, so a
/// capture attached late still counts from the mixer's frame 0.
/// </summary>
[Collection(RunAlone.HeapCounters)]
public class AudioMixerTests
{
    /// <summary>
    /// A command timed at t seconds is heard at frame t * 48000 + L, so a start at 0.01 s sounds at
    /// frame 480 + L. Expected frames that leave L out are wrong.
    /// </summary>
    const int L = AudioMixer.LatencySamples;

    /// <summary>
    /// Attaches the capture before any time passes, so its first frame is 0. The caller disposes
    /// the mixer; the capture can still be read afterwards.
    /// </summary>
    static (AudioMixer mixer, AudioCapture cap) ClockMixer()
    {
        var m = new AudioMixer();
        return (m, m.Capture());
    }

    /// <summary>
    /// The levels sit on both sides of the 0.5 threshold (20 * log10(0.5) is about -6 dB), exactly
    /// on it, and far beyond full scale, with both signs.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(-0.4f)]
    [InlineData(0.5f)]
    [InlineData(0.55f)]
    [InlineData(-0.75f)]
    [InlineData(1.5f)]
    [InlineData(8f)]
    [InlineData(-40f)]
    public void The_master_limiter_is_transparent_up_to_minus_6_dBFS_and_stays_below_full_scale(float level)
    {
        var (m, cap) = ClockMixer();
        using (m)
        {
            // 4800 frames last 0.1 s, so the frame read at L + 100 lies well inside the constant.
            m.StartVoice(new MixerChannel(), AudioStage.Constant(level, 4800), 0, loop: false, 1f, main: false);
            m.AdvanceClock(0.2);
        }
        var y = cap.Left(L + 100);
        var a = Math.Abs(level);
        if (a <= 0.5f) Assert.Equal(level, y); // bit-exact
        else
        {
            // For 1.5, u = 2 and the result is 0.5 + 0.5 * 2/3 = 0.8333; for 8, u = 15 gives
            // 0.96875. The output nears 1 but does not reach it.
            var expected = Knee(a);
            Assert.Equal(Math.Sign(level), Math.Sign(y));
            Assert.Equal(expected, Math.Abs(y), 5);
            Assert.True(Math.Abs(y) < 1f && Math.Abs(y) < a, $"{level} -> {y}");
        }
        Assert.Equal(y, cap.Right(L + 100));
    }

    /// <summary>The documented curve above the threshold: 0.5 + 0.5 * u / (1 + u), u = (|x| - 0.5) / 0.5.</summary>
    static double Knee(double a)
    {
        // Holds only for a >= 0.5. At 0.5 u is 0 and the result is 0.5, so the curve joins the
        // untouched range without a jump.
        var u = (a - 0.5) / 0.5;
        return 0.5 + 0.5 * u / (1 + u);
    }

    [Fact]
    public void The_limiter_acts_on_the_sum_of_the_voices_not_on_each_voice()
    {
        var (m, cap) = ClockMixer();
        using (m)
        {
            // Each voice alone is below the threshold, so a limiter applied per voice would let
            // the full 0.8 through. Applied to the sum, u = 0.6 and the output is 0.5 + 0.5 * 0.6
            // / 1.6 = 0.6875.
            for (var i = 0; i < 4; i++) m.StartVoice(new MixerChannel(), AudioStage.Constant(0.2f, 4800), 0, false, 1f, false);
            m.AdvanceClock(0.2);
        }
        var sum = 0.2f + 0.2f + 0.2f + 0.2f;
        Assert.Equal(Knee(sum), cap.Left(L + 10), 5);
        Assert.True(cap.Peak < sum);
    }

    [Fact]
    public void The_WAV_recording_has_a_valid_header_is_aligned_with_game_time_and_matches_the_capture()
    {
        var path = Path.Combine(Path.GetTempPath(), $"mixcrew-wav-{Guid.NewGuid():N}.wav");
        try
        {
            var (m, cap) = ClockMixer();
            using (m)
            {
                m.AdvanceClock(0.25);
                m.AddSink(new WavRecorder(path)); // late: the quarter second before it must be silence in the file
                var wave = new float[9600];
                // The phase of 0.1 makes the first sample about 0.09 rather than 0, so the first
                // non-silent frame is exactly the start. The peak of 0.9 drives the limiter, and
                // the small i % 7 term shifts values by up to about two 16-bit steps to exercise
                // the rounding.
                for (var i = 0; i < wave.Length; i++) wave[i] = (float)(0.9 * Math.Sin(0.1 + i * 0.01)) + (i % 7) * 1e-5f;
                m.StartVoice(new MixerChannel(), new AudioClip("wave", wave), 0.3, false, 1f, false);
                m.StartVoice(new MixerChannel(), AudioStage.StereoRamp(4000), 0.31, false, 1f, false);
                m.AdvanceClock(1.0);
            }
            // Read only once the mixer is disposed, because the size fields are checked against
            // the finished file.
            var bytes = File.ReadAllBytes(path);

            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
            Assert.Equal(16u, U32(bytes, 16));
            Assert.Equal(1, U16(bytes, 20));       // PCM
            Assert.Equal(2, U16(bytes, 22));       // stereo
            Assert.Equal(48000u, U32(bytes, 24));
            Assert.Equal(48000u * 4, U32(bytes, 28));
            Assert.Equal(4, U16(bytes, 32));
            Assert.Equal(16, U16(bytes, 34));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
            var dataBytes = U32(bytes, 40);
            Assert.Equal(48000u * 4, dataBytes);   // one second: frame 0 is game time 0
            // The RIFF size leaves out its own first 8 bytes: 192000 data bytes give 192036 here
            // and a file of 192044.
            Assert.Equal(36 + dataBytes, U32(bytes, 4));
            Assert.Equal(44 + dataBytes, (uint)bytes.Length);

            Assert.Equal(0, cap.StartFrame);
            Assert.Equal(48000, cap.EndFrame);
            // Mismatches are counted, so a failure tells how many of the 96000 samples differ
            // instead of stopping at the first.
            var mismatches = 0;
            for (var f = 0; f < 48000; f++)
                for (var ch = 0; ch < 2; ch++)
                {
                    var stored = (short)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + f * 4 + ch * 2));
                    var x = Math.Clamp(cap[f, ch], -1f, 1f);
                    // Full scale maps to 32767 on both sides, and halves round away from zero, so
                    // positive and negative samples are treated alike.
                    var expected = (short)Math.Round(x * 32767.0, MidpointRounding.AwayFromZero);
                    if (stored != expected) mismatches++;
                }
            Assert.Equal(0, mismatches);
            Assert.Equal(AudioStage.At(0.3), cap.FirstNonSilentFrame());
            Assert.True(cap.Peak > 0.5f); // the limited part is in the comparison too
        }
        finally { File.Delete(path); }
    }

    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    [Fact]
    public void Device_driven_the_sound_thread_renders_and_the_game_clock_only_feeds_the_sinks()
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        var cap = m.Capture();
        var clip = AudioStage.Ramp(480, first: 0.3f);
        m.StartVoice(new MixerChannel(), clip, 0.01, false, 1f, false);

        // A full second of game time passes with no Render call, so no frame may appear in the
        // mixer or in the capture.
        m.AdvanceClock(1.0);
        Assert.Equal(0, m.SamplesRendered);
        Assert.Equal(0, cap.EndFrame);

        var device = new Thread(() =>
        {
            var buffer = new float[512 * 2];
            // 94 blocks of 512 are 48128 frames, just over a second and well past the end of the
            // 480-frame clip.
            for (var i = 0; i < 94; i++) m.Render(buffer);
        });
        device.Start();
        device.Join();
        Assert.Equal(94 * 512, m.SamplesRendered);

        // The frames rendered on the other thread reach the capture through this call, although
        // the time given is the same as before.
        m.AdvanceClock(1.0);
        m.Dispose();
        Assert.Equal(94 * 512, cap.EndFrame);
        Assert.Equal(480 + L, cap.FirstNonSilentFrame());
        Assert.Equal(0.3f, cap.Left(480 + L));
        Assert.Equal(480 + L + 479, cap.LastNonSilentFrame());
        Assert.Equal(0, m.LateStarts);
    }

    [Fact]
    public void Device_driven_with_no_sink_nothing_keeps_the_frames_and_a_sink_added_later_hears_from_its_arrival()
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        var clip = AudioStage.Ramp(1000, first: 0.1f, step: 0.0001f);
        m.StartVoice(new MixerChannel(), clip, 0, loop: true, 1f, main: true);
        var buffer = new float[1024 * 2];
        for (var i = 0; i < 20; i++) { m.Render(buffer); m.AdvanceClock(0); }
        Assert.False(m.HoldsRecordRing);

        var cap = m.Capture();
        Assert.True(m.HoldsRecordRing);
        Assert.Equal(20 * 1024, cap.StartFrame);
        for (var i = 0; i < 10; i++) { m.Render(buffer); m.AdvanceClock(0); }
        m.Dispose();
        Assert.Equal(30 * 1024, cap.EndFrame);
        // The loop's phase is counted from the voice's start, not from the sink's arrival: frame L
        // + 2300 must hold sample 300.
        for (var f = cap.StartFrame; f < cap.EndFrame; f++) Assert.Equal(clip.Sample((int)((f - L) % 1000)), cap.Left(f));
        Assert.Equal(0, m.LostSinkFrames);
    }

    [Fact]
    public void A_ring_made_while_its_producer_runs_reads_the_frames_before_its_first_as_lost()
    {
        var ring = new SampleRing(1 << 12, 256);
        // No value is zero, so written frames cannot be confused with lost ones, which read as
        // silence.
        var block = Enumerable.Range(0, 2 * 256).Select(i => 0.001f * (i + 1)).ToArray();
        ring.Write(5000, block);
        var dest = new float[2 * 456];
        Array.Fill(dest, 9f);

        // The read covers frames 4800 to 5255 and the block begins at 5000, so 200 frames, or 400
        // floats, are lost. The fill of 9 proves that Read clears them rather than leaving them
        // alone.
        Assert.Equal(200, ring.Read(4800, dest));
        Assert.All(dest[..400], x => Assert.Equal(0f, x));
        Assert.Equal(block, dest[400..]);
    }

    [Fact]
    public void A_ring_written_again_after_a_pause_reads_the_pause_as_lost_not_as_its_older_frames()
    {
        var ring = new SampleRing(1 << 12, 256);
        var old = Enumerable.Repeat(0.5f, 2 * 256).ToArray();
        for (var at = 0; at < 1 << 12; at += 256) ring.Write(at, old); // every slot holds an old frame
        var block = Enumerable.Range(0, 2 * 256).Select(i => 0.001f * (i + 1)).ToArray();
        ring.Write(6000, block); // a tap that listens again: frames 4096 to 5999 were never written
        var dest = new float[2 * 456];
        Array.Fill(dest, 9f);

        // In a ring of 4096 frames, frame 5800 shares its place with frame 1704, which still holds
        // 0.5. Returning that stale value instead of silence would fail here.
        Assert.Equal(200, ring.Read(5800, dest));
        Assert.All(dest[..400], x => Assert.Equal(0f, x));
        Assert.Equal(block, dest[400..]);
    }

    [Fact]
    public void Commands_from_the_main_thread_while_the_device_renders_leave_no_voice_behind()
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        var cap = m.Capture();
        var running = true;
        var allowed = 0L; // the device consumes frames as the main thread lets time pass, like a real one
        var device = new Thread(() =>
        {
            var buffer = new float[256 * 2];
            while (Volatile.Read(ref running))
            {
                // Renders only when a whole block fits in the allowance, so the device never runs
                // ahead of the time the main thread has released.
                if (m.SamplesRendered + 256 <= Interlocked.Read(ref allowed)) m.Render(buffer);
                else Thread.Yield();
            }
        });
        device.Start();
        var clip = AudioStage.Constant(0.2f, 2000);
        var channels = Enumerable.Range(0, 8).Select(_ => new MixerChannel()).ToArray();
        for (var i = 0; i < 20000; i++)
        {
            var ch = channels[i % channels.Length];
            // Each turn releases 48 frames, 1 ms, so the 20000 turns cover 20 s of sound.
            var now = Interlocked.Add(ref allowed, 48) / 48000.0;
            m.StartVoice(ch, clip, now, loop: i % 3 == 0, 1f, main: i % 2 == 0);
            if (i % 5 == 0) m.SetChannel(ch, 0.2f + (i % 10) / 10f, false, (i % 7) / 7f - 0.5f, 0.3f, now);
            if (i % 3 == 1) m.StopChannel(ch, now);
            if (i % 16 == 15)
            {
                // A frame's end: the game clock follows the device, as the desktop steers it.
                m.AdvanceClock(0);
                while (m.SamplesRendered + 1024 < Interlocked.Read(ref allowed)) Thread.Yield();
            }
        }
        var stopAt = 0L;
        // StopChannel returns the frame its stop is due on; the latest of the eight marks where
        // silence is expected.
        foreach (var ch in channels) stopAt = Math.Max(stopAt, m.StopChannel(ch, Interlocked.Read(ref allowed) / 48000.0));
        // The device may lag the main thread: a stop that arrives after its frame acts on the block that takes it in.
        while (m.PendingCommands > 0) { m.AdvanceClock(0); Interlocked.Add(ref allowed, 256); Thread.Yield(); }
        // A stop taken in late acts after its due frame, so silence is only required from
        // whichever is later, the last stop or what is already rendered.
        var quietFrom = Math.Max(stopAt, m.SamplesRendered);
        Interlocked.Exchange(ref allowed, quietFrom + 48000);
        // Uses the device's own block condition. Waiting for the exact frame count could hang,
        // since it need not be a multiple of 256. AdvanceClock keeps emptying the ring meanwhile.
        while (m.SamplesRendered + 256 <= quietFrom + 48000) { m.AdvanceClock(0); Thread.Sleep(1); }
        Volatile.Write(ref running, false);
        device.Join();
        // With the device joined, this hands over the last rendered frames before the totals are
        // compared.
        m.AdvanceClock(0);
        var rendered = m.SamplesRendered;
        m.Dispose();

        Assert.Equal(0, m.ActiveVoices);
        Assert.Equal(0, m.DroppedVoices);
        Assert.Equal(0, m.LostSinkFrames);
        Assert.Equal(rendered, cap.EndFrame); // every rendered frame reached the sink, in place
        Assert.True(cap.PeakIn(0, stopAt) > 0f, "the voices were heard");
        Assert.Equal(0f, cap.PeakIn(quietFrom, rendered));
    }

    [Fact]
    public void Render_allocates_nothing_with_voices_of_every_kind_sounding()
    {
        var m = new AudioMixer();
        m.UseDeviceClock();
        m.SetRoom(new RoomSettings(0.05f, 2f, 0.5f, 1f, 0.4f, Slap: 0.2f)); // the send bus and the room render too
        var channels = new List<MixerChannel>();
        for (var i = 0; i < 32; i++)
        {
            var ch = new MixerChannel();
            channels.Add(ch);
            var clip = (i % 4) switch
            {
                0 => AudioStage.Ramp(1000 + i),
                1 => AudioStage.StereoRamp(1500 + i),
                2 => AudioClip.Compact("cd", AudioStage.StereoRamp(900 + i).ToFloats(), 2, 44100),
                _ => AudioStage.Constant(0.01f, 20000 + i),
            };
            m.StartVoice(ch, clip, 0, loop: i % 4 != 3, 1f, main: i % 3 == 0);
        }
        var buffer = new float[1024 * 2];
        // Takes in the queued starts and runs the render path before measuring, so first-use costs
        // are not counted.
        for (var i = 0; i < 10; i++) m.Render(buffer);

        var allocated = 0L;
        for (var i = 0; i < 47; i++)
        {
            // Subtracting the latency makes the changes fall due on the first frame of the next
            // block, so their ramps run inside the measured call.
            var now = m.SamplesRendered / 48000.0 - AudioMixer.LatencySamples / 48000.0;
            m.SetChannel(channels[i % 32], i % 2 == 0 ? 0.3f : 0.9f, false, i % 3 - 1, 0.4f, now); // ramps
            m.SetChannel(channels[(i + 5) % 32], 1f, i % 3 == 0, 0f, 0.4f, now);
            if (i == 20) m.StopChannel(channels[6], m.SamplesRendered / 48000.0); // a looping compact 44.1 kHz voice
            // The counter is per thread, so Render must run on this one, and only that call sits
            // between the two readings.
            var before = GC.GetAllocatedBytesForCurrentThread();
            m.Render(buffer);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        m.Dispose();
        Assert.Equal(0, allocated);
        Assert.Equal(24 - 1, m.ActiveVoices); // the loops, less the stopped one: the long one-shots ended while measured
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burst_of_commands_larger_than_the_ring_keeps_its_order(bool deviceDriven)
    {
        var m = new AudioMixer();
        if (deviceDriven) m.UseDeviceClock();
        var cap = m.Capture();
        var ch = new MixerChannel();
        var shortClip = AudioStage.Constant(0.1f, 4800);
        // These 10000 commands share one channel and one time and are queued before anything
        // renders, so only their order decides what sounds.
        for (var i = 0; i < 5000; i++)
        {
            m.StartVoice(ch, shortClip, 0.5, loop: false, 1f, main: i % 2 == 0);
            m.StopChannel(ch, 0.5);
        }
        m.StartVoice(ch, AudioStage.Constant(0.3f, 1000), 0.5, loop: true, 1f, main: true);

        var buffer = new float[1024 * 2];
        // Either mode moves about 1024 frames a turn: Render does so with the device clock,
        // AdvanceClock without it.
        while (m.SamplesRendered < 48000)
        {
            if (deviceDriven) m.Render(buffer);
            m.AdvanceClock(m.SamplesRendered / 48000.0 + 1024 / 48000.0);
        }
        m.Dispose();

        var start = AudioStage.At(0.5);
        Assert.Equal(start, cap.FirstNonSilentFrame());
        // A leftover 0.1 voice would raise the peak above 0.3, and a stop applied after the last
        // start would silence the loop.
        Assert.Equal(0.3f, cap.PeakIn(start, 48000));
        Assert.Equal(0.3f, cap.Left(start));
        Assert.Equal(0.3f, cap.Right(47999));
        Assert.Equal(0, m.DroppedVoices);
        Assert.Equal(0, m.LateStarts);
    }

    // A clip plays for its length in seconds whatever its rate: a wrong step would change pitch and length.
    [Theory]
    [InlineData(48000, 4800)]
    [InlineData(24000, 2400)]
    [InlineData(44100, 4410)]
    [InlineData(96000, 9600)]
    public void A_clip_at_another_rate_lasts_as_long_as_it_should(int frequency, int frames)
    {
        var (m, cap) = ClockMixer();
        using (m)
        {
            m.StartVoice(new MixerChannel(), new AudioClip("c", Enumerable.Repeat(0.25f, frames).ToArray(), 1, frequency), 0, false, 1f, false);
            m.AdvanceClock(0.3);
        }
        var first = cap.FirstNonSilentFrame();
        var last = cap.LastNonSilentFrame();
        Assert.Equal(L, first);
        // Each case is 0.1 s long, so 4800 output frames: at 44100 Hz the step is 0.91875 and 4410
        // / 0.91875 = 4800. One frame either way is allowed for rounding at the end.
        Assert.InRange(last - first + 1, 4799, 4801);
        Assert.Equal(0.25f, cap.Left(first + 2400), 6); // a constant stays constant through the interpolation
    }
}

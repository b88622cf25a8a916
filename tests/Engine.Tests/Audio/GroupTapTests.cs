// The mixer's group sums: each grouped stage voice goes also into its group's own sum (with its own
// room), in the same pass as the stage bus, so the groups add up to the raw stage sum; ungrouped and
// interface voices are in no group; a source moved to another group moves from the next block; the
// sums are heard only with the game clock rendering; and a block allocates nothing while they listen.

namespace MixCrew.Engine.Tests.Audio;

[Collection(RunAlone.HeapCounters)]
public class GroupTapTests
{
    const int L = AudioMixer.LatencySamples;

    /// <summary>Each group's frames by absolute frame, in arrays made up front (writing allocates nothing).</summary>
    sealed class Groups : IGroupSink
    {
        public readonly float[][] left, right;
        public Groups(int count, int frames)
        {
            left = Enumerable.Range(0, count).Select(_ => new float[frames]).ToArray();
            right = Enumerable.Range(0, count).Select(_ => new float[frames]).ToArray();
        }
        public void Write(int group, long at, ReadOnlySpan<float> l, ReadOnlySpan<float> r)
        {
            var n = (int)Math.Clamp(left[group].Length - at, 0, l.Length);
            if (n == 0) return;
            l[..n].CopyTo(left[group].AsSpan((int)at));
            r[..n].CopyTo(right[group].AsSpan((int)at));
        }
    }

    public static TheoryData<string, bool, bool, bool, bool> Cases => new()
    {
        // name, a room with sends, a gain ramp mid-block, a stereo clip, the room changed and then
        // switched off along the way (the groups' rooms follow at the same frames)
        { "dry mono at steady gains", false, false, false, false },
        { "with the room's tail", true, false, false, false },
        { "with a volume ramp", false, true, false, false },
        { "stereo, in a room, ramping", true, true, true, false },
        { "in a room that changes, then goes", true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_groups_add_up_to_the_raw_stage_sum_and_hold_only_their_own_voices(string name, bool room, bool ramp, bool stereo, bool roomChanges)
    {
        _ = name;
        const int frames = 24000;
        var m = new AudioMixer();
        if (room) m.SetRoom(new RoomSettings(0.01f, 0.8f, 0.3f, 0.5f, 0.4f, 0.1f));
        var tap = new AudioCapture();
        m.AddStageSink(tap);
        m.LimitStageSinks = false;
        var groups = new Groups(2, frames);
        m.ListenToGroups(2, groups);
        var send = room ? 0.5f : 0f;
        var a = new MixerChannel(1f, false, -0.3f, send) { stage = true, group = 0 };
        var b = new MixerChannel(0.8f, false, 0.4f, send) { stage = true, group = 1 };
        var loose = new MixerChannel(1f) { stage = true };     // a stage voice in no group
        var click = new MixerChannel(1f);                       // an interface voice
        m.StartVoice(a, stereo ? AudioStage.StereoRamp(9000) : AudioStage.Ramp(9000), 0, true, 1f, true);
        m.StartVoice(b, AudioStage.Ramp(7000, first: -0.2f, step: 0.00004f), 0.02, true, 1f, true);
        m.StartVoice(click, AudioStage.Constant(0.3f, 2000), 0.05, false, 1f, false);
        if (ramp) m.SetChannel(b, 0.3f, false, 0.4f, send, 0.1003);
        m.AdvanceClock(0.2);
        m.StartVoice(loose, AudioStage.Constant(0.25f, 3000), 0.2, false, 1f, false);
        if (roomChanges)
        {
            m.AdvanceClock(0.27);
            m.SetRoom(new RoomSettings(0.002f, 2f, 0.1f, 1f, 0.9f));
            m.AdvanceClock(0.4);
            m.SetRoom(null);
        }
        m.AdvanceClock((frames - 1) / (double)AudioMixer.SampleRate);
        m.Dispose();

        var looseFrom = AudioStage.At(0.2);
        double worst = 0;
        for (var f = L; f < frames - 1; f++)
        {
            var extra = f >= looseFrom && f < looseFrom + 3000 ? 0.25f : 0f;
            worst = Math.Max(worst, Math.Abs(groups.left[0][f] + groups.left[1][f] + extra - tap.Left(f)));
            worst = Math.Max(worst, Math.Abs(groups.right[0][f] + groups.right[1][f] + extra - tap.Right(f)));
        }
        Assert.InRange(worst, 0, 1e-5); // float rounding of the sums' order (the rooms most), a third of one 16-bit step
        Assert.True(groups.left[0].Skip(L).Take(100).All(x => x != 0), "group 0 holds its voice from its first frame");
        Assert.True(groups.left[1].Take((int)AudioStage.At(0.02)).All(x => x == 0), "group 1 is silent before its voice starts");
        if (!room) Assert.Equal(tap.Left(L + 10), groups.left[0][L + 10]); // alone on the stage: the same sample
    }

    [Fact]
    public void A_source_moved_to_another_group_moves_from_the_next_block_and_the_sum_holds()
    {
        const int frames = 12000;
        var m = new AudioMixer();
        var tap = new AudioCapture();
        m.AddStageSink(tap);
        m.LimitStageSinks = false;
        var groups = new Groups(2, frames);
        m.ListenToGroups(2, groups);
        var ch = new MixerChannel { stage = true, group = 0 };
        m.StartVoice(ch, AudioStage.Constant(0.2f, 48000), 0, false, 1f, true);
        m.AdvanceClock(0.1);
        var moved = m.SamplesRendered;
        ch.group = 1;
        m.AdvanceClock((frames - 1) / (double)AudioMixer.SampleRate);
        m.Dispose();

        Assert.Equal(0.2f, groups.left[0][moved - 1]);
        Assert.Equal(0f, groups.left[1][moved - 1]);
        Assert.Equal(0f, groups.left[0][moved]);
        Assert.Equal(0.2f, groups.left[1][moved]);
        Assert.Equal(0.2f, tap.Left(moved));
    }

    [Fact]
    public void Group_sums_are_refused_while_the_device_renders_and_stop_when_asked()
    {
        using var device = new AudioMixer();
        device.UseDeviceClock();
        Assert.Throws<InvalidOperationException>(() => device.ListenToGroups(1, new Groups(1, 10)));

        var m = new AudioMixer();
        var groups = new Groups(1, 9600);
        m.ListenToGroups(1, groups);
        m.StartVoice(new MixerChannel { stage = true, group = 0 }, AudioStage.Constant(0.5f, 9600), 0, false, 1f, false);
        m.AdvanceClock(0.05);
        var stopped = m.SamplesRendered;
        m.StopListeningToGroups();
        m.AdvanceClock(0.15);
        m.Dispose();
        Assert.Equal(0.5f, groups.left[0][stopped - 1]);
        Assert.All(groups.left[0].Skip((int)stopped), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void With_groups_listening_a_block_allocates_nothing()
    {
        var m = new AudioMixer();
        m.SetRoom(new RoomSettings(0.01f, 0.8f, 0.3f, 0.5f, 0.4f));
        m.ListenToGroups(4, new Groups(4, 0));
        for (var i = 0; i < 16; i++)
            m.StartVoice(new MixerChannel(1f, false, 0f, 0.3f) { stage = true, group = i % 5 - 1 }, AudioStage.Ramp(3000 + i), 0, loop: true, 1f, false);
        var allocated = AudioStage.AllocatedByRenders(m);
        m.Dispose();
        Assert.Equal(0, allocated);
    }
}

// GroupTap: each group's own share of the stage bus, summed in the same pass as the stage bus. A
// stage voice whose channel names a group (MixerChannel.group) is added into the stage's sum and also
// into its group's, with its own room, so the groups add up to the stage bus before the limiter (to
// float rounding: the sums are added in another order). Made for offline renders, which must hear
// every character apart without a further replay per character.
// Threads: clock mode only, where the main thread renders: the sink is written on the thread that
// made the tap, so it needs no ring.
// Depends on: AlignedBlock, RoomReverb, IGroupSink.
// Tuning: nothing when no group tap listens: the mixer looks once per block and each voice once per run.
namespace MixCrew.Engine;

/// <summary>Hears each group's own sum of the stage bus, block by block.</summary>
public interface IGroupSink
{
    /// <summary>Group g's frames [at, at + left.Length), before the limiter.</summary>
    void Write(int group, long at, ReadOnlySpan<float> left, ReadOnlySpan<float> right);
}

internal sealed class GroupTap
{
    readonly AlignedBlock[] left, right, sends;
    readonly RoomReverb[] rooms;
    readonly IGroupSink sink;

    public GroupTap(int count, IGroupSink sink, RoomSettings? room)
    {
        this.sink = sink;
        left = new AlignedBlock[count];
        right = new AlignedBlock[count];
        sends = new AlignedBlock[count];
        rooms = new RoomReverb[count];
        for (var g = 0; g < count; g++)
        {
            left[g] = new AlignedBlock(AudioMixer.BlockFrames);
            right[g] = new AlignedBlock(AudioMixer.BlockFrames);
            sends[g] = new AlignedBlock(AudioMixer.BlockFrames);
            rooms[g] = new RoomReverb();
            rooms[g].Set(room);
        }
    }

    public int Count => left.Length;

    /// <summary>Each group's room follows the stage's (render side, as the stage room takes it).</summary>
    public void SetRoom(RoomSettings? room)
    {
        foreach (var r in rooms) r.Set(room);
    }

    /// <summary>A block begins: every group's sums start at silence.</summary>
    public void Begin(int n)
    {
        for (var g = 0; g < left.Length; g++)
        {
            left[g].Span(n).Clear();
            right[g].Span(n).Clear();
            sends[g].Span(n).Clear();
        }
    }

    public Span<float> Left(int g, int n) => left[g].Span(n);
    public Span<float> Right(int g, int n) => right[g].Span(n);
    public Span<float> Send(int g, int n) => sends[g].Span(n);

    /// <summary>Adds each group's room tail to its sum and hands the block to the sink.</summary>
    public void End(long at, int n, bool withRoom)
    {
        for (var g = 0; g < left.Length; g++)
        {
            if (withRoom) rooms[g].Process(sends[g].Span(n), left[g].Span(n), right[g].Span(n));
            sink.Write(g, at, left[g].Span(n), right[g].Span(n));
        }
    }
}

// GroupTap: each group's own share of the stage bus, summed in the same pass as the stage bus. A
// stage voice whose channel names a group (MixerChannel.group) is added into the stage's sum and also
// into its group's, with its own room, so the groups add up to the stage bus before the limiter (to
// float rounding: the sums are added in another order). Made for offline renders, which must hear
// every character apart without a further replay per character.
// The groups' dry sums are gathered over a run of blocks (RunFrames); then every group's room takes
// the run at once, the rooms on threads of their own (one room is one group's, so they share
// nothing), and the sink is handed each group's run. A room's answer does not depend on how its
// signal is cut, so the samples are those of a room that took each block as it came. A run ends early
// where the room changes or switches on or off, and at Stop.
// Threads: clock mode only, where the main thread renders: the sink is written on the thread that
// made the tap, so it needs no ring. Rooms run on that thread and on up to MaxHelpers helpers, which
// wait between runs; a run allocates nothing.
// Depends on: AlignedBlock, RoomReverb, IGroupSink.
// Tuning: nothing when no group tap listens: the mixer looks once per block and each voice once per run.
// RunFrames 8192 (a room's run is then far longer than the hand-over to a helper), MaxHelpers 3.
namespace MixCrew.Engine;

/// <summary>Hears each group's own sum of the stage bus, a run of blocks at a time.</summary>
public interface IGroupSink
{
    /// <summary>Group g's frames [at, at + left.Length), before the limiter.</summary>
    void Write(int group, long at, ReadOnlySpan<float> left, ReadOnlySpan<float> right);
}

internal sealed class GroupTap
{
    const int RunFrames = 8192;
    const int MaxHelpers = 3;

    readonly AlignedBlock[] left, right, sends;
    readonly RoomReverb[] rooms;
    readonly IGroupSink sink;
    readonly Thread[] helpers;
    readonly SemaphoreSlim go = new(0);
    readonly CountdownEvent roomsDone = new(1);
    int nextRoom;             // the next group whose room a thread takes in this run
    volatile bool stopping;
    int gathered, current;    // frames of the run so far; of the block being mixed
    long runAt;               // the run's first frame
    bool runRoom;             // whether the run goes through the rooms

    public GroupTap(int count, IGroupSink sink, RoomSettings? room)
    {
        this.sink = sink;
        left = new AlignedBlock[count];
        right = new AlignedBlock[count];
        sends = new AlignedBlock[count];
        rooms = new RoomReverb[count];
        for (var g = 0; g < count; g++)
        {
            left[g] = new AlignedBlock(RunFrames);
            right[g] = new AlignedBlock(RunFrames);
            sends[g] = new AlignedBlock(RunFrames);
            rooms[g] = new RoomReverb();
            rooms[g].Set(room);
        }
        helpers = new Thread[Math.Clamp(Math.Min(count, Environment.ProcessorCount) - 1, 0, MaxHelpers)];
        for (var i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(Help) { IsBackground = true, Name = "group rooms" };
            helpers[i].Start();
        }
    }

    public int Count => left.Length;

    /// <summary>Each group's room follows the stage's (render side, as the stage room takes it); the
    /// run gathered so far goes through the room it was mixed with.</summary>
    public void SetRoom(RoomSettings? room)
    {
        Flush();
        foreach (var r in rooms) r.Set(room);
    }

    /// <summary>A block begins at frame at: every group's sums for it start at silence.</summary>
    public void Begin(long at, int n, bool withRoom)
    {
        if (gathered > 0 && (gathered + n > RunFrames || withRoom != runRoom || at != runAt + gathered)) Flush();
        if (gathered == 0)
        {
            runAt = at;
            runRoom = withRoom;
        }
        current = n;
        for (var g = 0; g < left.Length; g++)
        {
            Left(g, n).Clear();
            Right(g, n).Clear();
            Send(g, n).Clear();
        }
    }

    public Span<float> Left(int g, int n) => left[g].Span(RunFrames).Slice(gathered, n);
    public Span<float> Right(int g, int n) => right[g].Span(RunFrames).Slice(gathered, n);
    public Span<float> Send(int g, int n) => sends[g].Span(RunFrames).Slice(gathered, n);

    /// <summary>The block is mixed: it joins the run.</summary>
    public void End()
    {
        gathered += current;
        current = 0;
        if (gathered == RunFrames) Flush();
    }

    /// <summary>Puts the run through the rooms and hands it to the sink.</summary>
    public void Flush()
    {
        if (gathered == 0) return;
        if (runRoom)
        {
            roomsDone.Reset(rooms.Length);
            Volatile.Write(ref nextRoom, 0);
            if (helpers.Length > 0) go.Release(helpers.Length);
            TakeRooms();
            roomsDone.Wait();
        }
        for (var g = 0; g < left.Length; g++) sink.Write(g, runAt, left[g].Span(gathered), right[g].Span(gathered));
        gathered = 0;
    }

    /// <summary>Runs rooms of the present run until none is left to take.</summary>
    void TakeRooms()
    {
        for (var g = Interlocked.Increment(ref nextRoom) - 1; g < rooms.Length; g = Interlocked.Increment(ref nextRoom) - 1)
        {
            rooms[g].Process(sends[g].Span(gathered), left[g].Span(gathered), right[g].Span(gathered));
            roomsDone.Signal();
        }
    }

    void Help()
    {
        while (true)
        {
            go.Wait();
            if (stopping) return;
            TakeRooms();
        }
    }

    /// <summary>Hands over the run gathered so far and lets the helpers go.</summary>
    public void Stop()
    {
        if (stopping) return;
        Flush();
        stopping = true;
        go.Release(helpers.Length + 1);
        foreach (var t in helpers) t.Join();
    }
}

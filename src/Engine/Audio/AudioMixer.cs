// AudioMixer: our own mixer, 48 kHz stereo float.
//
// Timing. A voice requested at logical time t (Time.logicalTime: a task's exact deadline when it was
// resumed from a timed wait) starts on output frame round(t * 48000) + LatencySamples, exactly, even
// in the middle of a block. Stop does the same, so a stop and a restart at one logical time hand over
// on one frame. A source's volume, mute, pan and reverb send are scheduled the same way: a change at
// logical time t starts on frame SampleAt(t) and ramps linearly to the new gains over BlockFrames
// frames (no clicks). Blocks are cut at every such frame and the ramp is a function of the absolute
// frame, so the output does not depend on how the device slices its buffers: two runs with the same
// requests give the same samples. A request whose frame has already been rendered (possible only when
// the device runs ahead of the game clock) takes effect at once (a start from the clip's beginning)
// and a start is counted in LateStarts.
//
// Pan and send. Constant-power pan, scaled so that the centre is 1 on both sides (a centred source
// passes bit-exact): with a = (pan + 1) * pi/4, left = sqrt2 * cos a, right = sqrt2 * sin a. Each
// voice also adds its mono sum times its send into one send bus; the room (RoomReverb, set with
// SetRoom) turns the bus into its stereo tail, added to the voices before the limiter. With no room
// the bus is not rendered.
//
// Voices. Every clip is at the mixer's rate (AudioClip resamples once, when it is made), so a voice
// reads contiguous runs of its clip, split only at a loop's seam, and each run is added with whole
// vectors (SampleBlocks): a mono clip straight from its array (16-bit samples widened on the way), a
// stereo one split into block buffers first. Each voice's next block is prefetched, so dozens of
// voices do not wait on memory. The buffers are the mixer's own, so a block allocates nothing.
//
// Master. Voices (and the room) are summed, then a memoryless soft limiter: with T = 0.5 (-6 dBFS) and u = (|x|-T)/(1-T),
//   |y| = |x|                    for |x| <= T   (bit-exact: a single quiet clip passes unchanged)
//   |y| = T + (1-T) * u/(1+u)    above         (slope 1 at T, so no corner; tends to 1.0, never beyond)
// with the sign of x kept. u/(1+u) rather than tanh: the same shape at a division's cost, which
// matters when a dense mix sits above T for most of its samples. The master volume (0..1, scheduled
// like a source's volume) scales the limiter's output, so a lower volume is a clean scale of the mix.
//
// Threads and clocks. The main thread issues commands (start voice, stop source, a source's new
// gains, the room) into a lock-free single-producer/single-consumer ring; Render, on whichever
// thread renders, drains the ring before each block and allocates nothing. Two clock modes:
//   clock-driven (the default, headless): AdvanceClock(gameTime) at each frame's end renders every
//     frame up to gameTime * 48000 on the main thread and hands it to the sinks;
//   device-driven (UseDeviceClock): the sound thread pulls Render; AdvanceClock renders nothing and
//     only moves the frames the device has rendered to the sinks (through a second ring, made with the
//     first sink: without one the frames go nowhere), so files are never written on the sound thread.
//     SamplesRendered tells the host how far the device has got.
// Frame 0 of the output is game time 0 in both modes.
//
// Stage tap. Voices of Stage sources are summed first (the room's tail with them) and the others are
// added to the same bus after them, whether or not a stage sink is attached, so recording changes
// nothing the player hears. While one is, the bus between the two is the tap's sum: it goes through
// the same limiter to the stage sinks, on the same frame numbers as the master. With no other voice
// sounding, the two are equal sample for sample. In device mode only the blocks where they differ
// ("apart") travel on their own, as the stage's sum before the limiter, interleaved straight into a
// ring: while no sink hears the master (the game's usual case: only --record adds one) into the
// master ring's slot of that block, in place of the master's frames, which the device alone needs;
// while one does, into a ring of their own. A third, small ring tells the drain where the tap's frames
// are from which frame on, written only where that changes. The drain limits the apart blocks and hands
// the stage sinks the master's frames with those blocks laid over them. So the sound thread stores no
// more with a recording than without while no sink hears the master (a ring of their own costs a block
// of stores into memory last touched seconds earlier), and the tap's limiter pass runs on the main
// thread. Frames lost on the way reach every sink as silence, and the sink is told which (IAudioSink.Lost).
// (Another voice feeding the room is the one exception to the single bus: it is summed apart, as the
// room must hear every send before its tail joins the stage's sum.)
using System.Runtime.CompilerServices;

namespace MixCrew.Engine;

public sealed class AudioMixer : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Fixed output latency: how far after its logical time a requested sound starts.</summary>
    public const int LatencySamples = 1024;
    /// <summary>Frames per mixing block: commands, volume and mute are taken in at block starts.</summary>
    public const int BlockFrames = 256;
    /// <summary>Voices sounding (or waiting to start) at once; further requests are dropped and counted.</summary>
    public const int MaxVoices = 256;
    /// <summary>The limiter passes everything up to this level unchanged (-6 dBFS).</summary>
    public const float LimiterThreshold = 0.5f;

    const int CommandCapacity = 4096;
    const int ChunkFrames = 4096;           // frames rendered per sink hand-over in clock mode
    const int RecordRingFrames = 1 << 18;   // about 5.5 s of device output waiting for the main thread

    const int PendingCapacity = 512;         // scheduled gain changes waiting for their frame

    enum Op : byte { Start, Stop, Set, Room }

    struct Command
    {
        public Op op;
        public MixerChannel channel;
        public AudioClip? clip;
        public RoomSettings? room;
        public long at;
        public float scale;
        public MixerGains gains;
        public bool loop, main;
    }

    struct PendingChange
    {
        public MixerChannel channel;
        public long at;
        public MixerGains gains;
    }

    struct Voice
    {
        public MixerChannel channel;
        public float[]? floats;  // the clip's samples: floats, or 16-bit PCM widened a block at a time
        public short[]? pcm;
        public int clipChannels;
        public int clipFrames;
        public int pos;         // next frame of the clip
        public long start, stopAt;
        public float scale;
        public bool loop, main, begun;
        public bool onStage;    // the channel's bus, as taken for the block being mixed
    }

    readonly CommandRing<Command> commands = new(CommandCapacity);
    readonly Queue<Command> overflow = new(); // main thread only: commands waiting for room in the ring
    readonly Voice[] voices = new Voice[MaxVoices];
    int voiceCount;                           // render side
    readonly AlignedBlock mixL = new(BlockFrames), mixR = new(BlockFrames), mixSend = new(BlockFrames);
    readonly AlignedBlock fetchA = new(BlockFrames), fetchB = new(BlockFrames);   // one voice's frames
    readonly AlignedBlock fetchStereo = new(BlockFrames * Channels);             // a compact stereo run, widened
    readonly AlignedBlock gainL = new(BlockFrames), gainR = new(BlockFrames), gainS = new(BlockFrames);
    readonly PendingChange[] pending = new PendingChange[PendingCapacity];   // render side, in arrival order
    int pendingCount;
    readonly MixerChannel master = new();      // the master volume: its left gain scales the output
    readonly RoomReverb room = new();
    float masterVolume = 1f;                   // main thread: the last volume asked for

    readonly List<IAudioSink> sinks = new();
    readonly float[] chunk = new float[ChunkFrames * Channels];
    SampleRing? recordRing;   // device mode: rendered frames on their way to the sinks; made with the first sink
    SampleRing? renderRing;   // sound thread: recordRing as this call of Render found it
    long sinkFrame;           // device mode: next absolute frame to hand to the sinks

    // Stage tap (see the header).
    readonly List<IAudioSink> stageSinks = new();
    readonly AlignedBlock otherL = new(BlockFrames), otherR = new(BlockFrames);
    readonly AlignedBlock stageBlock = new(BlockFrames * Channels);
    float[]? stageChunk;        // clock mode: the tap's frames of the chunk being rendered
    SampleRing? stageDest;      // device mode, this block: the ring the tap's frames go to (null: none)
    bool stageInRing;           // ... and were written straight into its room (else into stageBlock)
    SampleRing? stageRing;      // device mode: the tap's blocks that differ from the master's, while a sink hears the master
    readonly CommandRing<TapRun> tapRuns;  // device mode: where the tap's frames are, from which frame on
    TapKind renderKind;         // sound thread: the kind of the last run queued
    long unqueuedFrom = -1;     // ... and the first frame of a run tapRuns had no room for, until it has
    TapKind drainKind;          // main thread: the kind of the run at sinkFrame
    long masterToldUntil, stageToldUntil; // main thread: the end of the lost frames each side's sinks were told of
    volatile bool stageTap;
    volatile bool masterHeard;  // a sink hears the master: the master ring must hold it in every block

    long samplesRendered, lateStarts, droppedVoices, lostFrames;
    int activeVoices;
    long droppedReported;
    volatile bool deviceDriven;
    bool disposed;

    public AudioMixer() : this(CommandCapacity) { }

    /// <param name="tapRunCapacity">How many changes of where the stage tap's frames are may wait for
    /// the main thread (a power of two; tests make it small).</param>
    internal AudioMixer(int tapRunCapacity) => tapRuns = new(tapRunCapacity);

    /// <summary>Frames rendered so far (frame 0 = game time 0). Safe to read from any thread.</summary>
    public long SamplesRendered => Interlocked.Read(ref samplesRendered);

    /// <summary>True once the sound device drives rendering.</summary>
    public bool DeviceDriven => deviceDriven;

    /// <summary>Voices sounding or scheduled as of the last block.</summary>
    public int ActiveVoices => Volatile.Read(ref activeVoices);

    /// <summary>Voices that began after their frame had already been rendered.</summary>
    public long LateStarts => Interlocked.Read(ref lateStarts);

    /// <summary>Voice requests refused because MaxVoices were already in use.</summary>
    public long DroppedVoices => Interlocked.Read(ref droppedVoices);

    /// <summary>Device-mode frames the sinks missed, written to them as silence: the main thread fell a whole
    /// ring behind, or a sink added while the stage tap's frames held the master's place found none there.</summary>
    public long LostSinkFrames => lostFrames;

    /// <summary>Commands sent and not yet taken in by the renderer (main thread).</summary>
    public int PendingCommands => overflow.Count + commands.Count;

    /// <summary>The master volume last set (main thread).</summary>
    public float MasterVolume => masterVolume;

    /// <summary>The output frame a request made at this logical time starts on.</summary>
    public static long SampleAt(double logicalTime)
        => (long)Math.Round(logicalTime * SampleRate, MidpointRounding.AwayFromZero) + LatencySamples;

    // Clock modes

    /// <summary>Hands rendering to the sound device: from now on the sound thread calls Render.
    /// Call before the device starts pulling.</summary>
    public void UseDeviceClock()
    {
        if (deviceDriven) return;
        FlushOverflow();
        sinkFrame = SamplesRendered;
        if (sinks.Count > 0 || stageSinks.Count > 0) recordRing = new SampleRing(RecordRingFrames, BlockFrames);
        deviceDriven = true;
    }

    /// <summary>Device mode: the ring the sinks read from, made when the first sink comes (main thread).
    /// Without a sink the device's frames go nowhere, so a run that records nothing holds no ring. Frames
    /// rendered before it was there reach a sink as lost, as the ring's own first frame says.</summary>
    void NeedRecordRing()
    {
        if (!deviceDriven || recordRing != null) return;
        sinkFrame = SamplesRendered;
        Volatile.Write(ref recordRing, new SampleRing(RecordRingFrames, BlockFrames));
    }

    /// <summary>Whether the sinks' ring has been made (tests).</summary>
    internal bool HoldsRecordRing => recordRing != null;

    /// <summary>Called at each frame's end. Clock-driven: renders up to gameTime * 48000 and feeds the
    /// sinks. Device-driven: only moves what the device rendered to the sinks.</summary>
    public void AdvanceClock(double gameTime)
    {
        if (disposed) return;
        FlushOverflow();
        if (deviceDriven) DrainRecordRing();
        else
        {
            var target = (long)Math.Round(gameTime * SampleRate, MidpointRounding.AwayFromZero);
            var rendered = SamplesRendered;
            while (rendered < target)
            {
                var n = (int)Math.Min(ChunkFrames, target - rendered);
                var span = chunk.AsSpan(0, n * Channels);
                RenderCore(span, toRing: false);
                rendered += n;
                WriteSinks(span);
                if (stageSinks.Count > 0) WriteSinks(stageSinks, stageChunk.AsSpan(0, n * Channels));
            }
        }
        ReportDrops();
    }

    // Sinks

    /// <summary>Adds a sink; it receives every frame from the current output position on (in device mode
    /// with the stage tap on, the frames the device rendered before it knew of the sink reach it as lost).</summary>
    public void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (disposed) throw new ObjectDisposedException(nameof(AudioMixer));
        NeedRecordRing();
        sink.Open(deviceDriven ? sinkFrame : SamplesRendered);
        sinks.Add(sink);
        masterHeard = true;
    }

    public bool RemoveSink(IAudioSink sink)
    {
        var removed = sinks.Remove(sink);
        masterHeard = sinks.Count > 0;
        return removed;
    }

    /// <summary>Adds a sink that hears only the Stage bus, from the current output position on (main
    /// thread). The tap takes effect from the sound thread's next block; frames before that reach the
    /// sink as the master's (silence in clock mode).</summary>
    public void AddStageSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (disposed) throw new ObjectDisposedException(nameof(AudioMixer));
        NeedRecordRing(); // the tap's frames may travel in it
        if (!stageTap)
        {
            // Allocated here, on the main thread, so the sound thread never does.
            stageChunk ??= new float[ChunkFrames * Channels];
            if (deviceDriven) stageRing ??= new SampleRing(RecordRingFrames, BlockFrames);
            stageTap = true;
        }
        sink.Open(deviceDriven ? sinkFrame : SamplesRendered);
        stageSinks.Add(sink);
    }

    /// <summary>Removes a stage sink; the tap stops with the last one (main thread).</summary>
    public bool RemoveStageSink(IAudioSink sink)
    {
        var removed = stageSinks.Remove(sink);
        if (stageSinks.Count == 0) stageTap = false;
        return removed;
    }

    /// <summary>Adds and returns an in-memory capture of the output (for tests).</summary>
    public AudioCapture Capture()
    {
        var cap = new AudioCapture();
        AddSink(cap);
        return cap;
    }

    void WriteSinks(ReadOnlySpan<float> span) => WriteSinks(sinks, span);

    void WriteSinks(List<IAudioSink> to, ReadOnlySpan<float> span)
    {
        for (var i = 0; i < to.Count; i++)
        {
            var s = to[i];
            try { s.Write(span); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A failing recording must not take the game's sound down with it: say so once and drop it.
                to.RemoveAt(i--);
                masterHeard = sinks.Count > 0;
                var text = $"audio output {Describe(s)} failed and was closed: {ex.Message}";
                if (disposed || Runtime.Current == null) Console.Error.WriteLine(text); // the log closes before the mixer
                else Runtime.Current.Log.Error(text);
                try { s.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            }
        }
    }

    static string Describe(IAudioSink s) => s is WavRecorder w ? $"'{w.Path}'" : s.GetType().Name;

    void DrainRecordRing()
    {
        var ring = recordRing;
        if (ring == null) return;
        var end = ring.Written;
        while (sinkFrame < end)
        {
            var n = (int)Math.Min(ChunkFrames, end - sinkFrame);
            var span = chunk.AsSpan(0, n * Channels);
            var lost = ring.Read(sinkFrame, span);
            lostFrames += lost;
            TellLost(sinks, sinkFrame, sinkFrame + lost, ref masterToldUntil);
            TellLost(stageSinks, sinkFrame, sinkFrame + lost, ref stageToldUntil);
            var tapped = stageSinks.Count > 0 && stageRing != null;
            var stage = tapped ? stageChunk.AsSpan(0, n * Channels) : Span<float>.Empty;
            if (tapped) span.CopyTo(stage);
            LayApartBlocks(sinkFrame, span, stage);
            if (sinks.Count > 0) WriteSinks(span);
            if (tapped) WriteSinks(stageSinks, stage);
            sinkFrame += n;
        }
    }

    /// <summary>Tells sinks that frames [a, b) of their next Write are silence standing in for lost ones,
    /// less those they were told of already (a frame can be lost both ways); returns how many were new.</summary>
    static long TellLost(List<IAudioSink> to, long a, long b, ref long toldUntil)
    {
        a = Math.Max(a, toldUntil);
        if (b <= a) return 0;
        foreach (var s in to) s.Lost(a, b - a);
        toldUntil = b;
        return b - a;
    }

    /// <summary>Within [from, from + master's frames): lays the tap's own frames over the master's copy
    /// in stage (empty: no stage sink) where they differ, and takes the stage's frames out of the
    /// master where the master ring carried them instead.</summary>
    void LayApartBlocks(long from, Span<float> master, Span<float> stage)
    {
        var to = from + master.Length / Channels;
        var gap = Volatile.Read(ref unqueuedFrom); // read after the ring's end and before the runs
        for (var a = from; a < to;)
        {
            // Every run starting before the master ring's end was queued before that end was published,
            // except from a gap on, where the sound thread could queue nothing yet.
            var b = to;
            var kind = drainKind;
            if (tapRuns.TryPeek(out var next))
            {
                if (next.start <= a)
                {
                    drainKind = next.kind;
                    tapRuns.TryPop(out _);
                    continue;
                }
                b = Math.Min(to, next.start);
            }
            else if (gap >= 0 && gap < to)
            {
                if (a < gap) b = gap;
                else kind = TapKind.Unqueued;
            }
            LayRun(kind, a, b, master.Slice((int)(a - from) * Channels, (int)(b - a) * Channels),
                stage.IsEmpty ? stage : stage.Slice((int)(a - from) * Channels, (int)(b - a) * Channels));
            a = b;
        }
    }

    void LayRun(TapKind kind, long a, long b, Span<float> master, Span<float> stage)
    {
        if (kind == TapKind.InMaster)
        {
            // Rendered while no sink heard the master: a sink added since has silence there.
            master.Clear();
            var told = TellLost(sinks, a, b, ref masterToldUntil);
            if (sinks.Count > 0) lostFrames += told;
        }
        if (stage.IsEmpty || kind == TapKind.Together) return;
        if (kind == TapKind.Unqueued)
        {
            stage.Clear();
            TellLost(stageSinks, a, b, ref stageToldUntil);
            return;
        }
        if (kind == TapKind.Apart) TellLost(stageSinks, a, a + stageRing!.Read(a, stage), ref stageToldUntil);
        LimitInPlace(stage); // the sound thread sent the stage's sum unlimited
    }

    /// <summary>Where the tap's frames of a run of blocks are: the master's own (the two are equal, or no
    /// tap), the stage ring, the master ring in place of the master's (no sink heard it), or nowhere
    /// (blocks rendered while tapRuns had no room to say where they went).</summary>
    enum TapKind : byte { Together, Apart, InMaster, Unqueued }

    /// <summary>From frame start on, until the next run, the tap's frames are of this kind. Queued only
    /// where the kind changes, so a long stretch of apart blocks costs the sound thread one entry.</summary>
    readonly record struct TapRun(long start, TapKind kind);

    void ReportDrops()
    {
        var dropped = DroppedVoices;
        if (dropped == droppedReported) return;
        Runtime.Current?.Log.Warning($"mixer: {dropped - droppedReported} sounds dropped, more than {MaxVoices} voices at once");
        droppedReported = dropped;
    }

    // Commands (main thread)

    /// <summary>Schedules a play of a clip for a channel at a logical time; returns its first output frame.
    /// A main voice replaces the channel's previous main voice on that frame.</summary>
    internal long StartVoice(MixerChannel channel, AudioClip clip, double logicalTime, bool loop, float scale, bool main)
    {
        var at = SampleAt(logicalTime);
        if (clip.samples == 0) return at; // nothing to hear, and a zero-length loop would never advance
        clip.Load(); // here, so the render side never waits on a deferred clip's file
        Send(new Command { op = Op.Start, channel = channel, clip = clip, at = at, loop = loop, scale = scale, main = main });
        return at;
    }

    /// <summary>Ends every voice of a channel on the frame matching the logical time; returns that frame.</summary>
    internal long StopChannel(MixerChannel channel, double logicalTime)
    {
        var at = SampleAt(logicalTime);
        Send(new Command { op = Op.Stop, channel = channel, at = at });
        return at;
    }

    /// <summary>Schedules a channel's new volume, mute, pan and send for the frame of a logical time; returns that frame.</summary>
    internal long SetChannel(MixerChannel channel, float volume, bool mute, float pan, float send, double logicalTime)
    {
        var at = SampleAt(logicalTime);
        Send(new Command { op = Op.Set, channel = channel, at = at, gains = MixerGains.Of(volume, mute, pan, send) });
        return at;
    }

    /// <summary>Sets the master volume (0..1, scales everything the mixer plays) from the frame of a logical time on.</summary>
    public long SetMasterVolume(float volume, double logicalTime)
    {
        masterVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        return SetChannel(master, masterVolume, false, 0f, 0f, logicalTime);
    }

    /// <summary>Sets the shared room every source's reverb send feeds (null: none). The room starts empty.</summary>
    public void SetRoom(RoomSettings? settings) => Send(new Command { op = Op.Room, room = settings });

    void Send(in Command c)
    {
        if (disposed) return;
        if (overflow.Count > 0) FlushOverflow();
        if (overflow.Count == 0 && commands.TryPush(c)) return;
        if (!deviceDriven)
        {
            // Same thread renders: take the queued commands in now (no frames are rendered by this).
            DrainCommands(SamplesRendered);
            if (commands.TryPush(c)) return;
        }
        overflow.Enqueue(c); // the device is not pulling yet; keeps order, sent once there is room
    }

    void FlushOverflow()
    {
        while (overflow.Count > 0 && commands.TryPush(overflow.Peek())) overflow.Dequeue();
    }

    // Rendering (sound thread, or the main thread in clock mode)

    /// <summary>Renders the next frames into an interleaved stereo buffer. Called by the sound thread in
    /// device mode; allocates nothing.</summary>
    public void Render(Span<float> interleavedStereo) => RenderCore(interleavedStereo, toRing: deviceDriven);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // the sound thread runs optimised code from its first block, never tier-0
    void RenderCore(Span<float> output, bool toRing)
    {
        var frames = output.Length / Channels;
        var blockStart = Interlocked.Read(ref samplesRendered);
        var done = 0;
        var tap = stageTap; // one decision per call, so a chunk's stage frames are all there or none
        var heard = masterHeard;
        renderRing = toRing ? Volatile.Read(ref recordRing) : null;
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            DrainCommands(blockStart);
            // A block never runs past the next scheduled change: gains are steady or ramping within it.
            var next = ApplyDue(blockStart);
            if (next - blockStart < n) n = (int)(next - blockStart);
            var block = output.Slice(done * Channels, n * Channels);
            // With no sink hearing the master, an apart block's master ring slot carries the stage's
            // frames instead: the player's are only the device's, and the tap then stores no more than
            // a block without it.
            stageDest = renderRing != null && stageRing != null ? (heard ? stageRing : renderRing) : null;
            stageInRing = false;
            var apart = MixBlock(blockStart, n, block, tap);
            if (tap && !toRing)
            {
                var to = stageChunk.AsSpan(done * Channels, n * Channels);
                (apart ? stageBlock.Span(n * Channels) : block).CopyTo(to);
                if (apart) LimitInPlace(to);
            }
            var stageInMaster = false;
            if (stageDest != null)
            {
                // The run is queued first and the master ring's block published last, so a drain that
                // sees the block knows where its stage frames are.
                var kind = !(tap && apart) ? TapKind.Together : stageDest == renderRing ? TapKind.InMaster : TapKind.Apart;
                if (Queue(blockStart, kind) && kind != TapKind.Together)
                {
                    if (stageInRing) stageDest.Publish(blockStart, n);
                    else stageDest.Write(blockStart, stageBlock.Span(n * Channels));
                    // The next block most likely travels apart too. Not in the master ring: its next slot is
                    // written either way, as it is without a recording (prefetching it there measured from
                    // 8 % faster to 17 % slower by how warm the ring was; without, the same as no recording).
                    if (kind == TapKind.Apart) stageDest.Prefetch(blockStart + n, BlockFrames);
                    stageInMaster = kind == TapKind.InMaster;
                }
            }
            if (!stageInMaster) renderRing?.Write(blockStart, block);
            blockStart += n;
            done += n;
            Interlocked.Exchange(ref samplesRendered, blockStart);
        }
        if (output.Length > frames * Channels) output[(frames * Channels)..].Clear();
        Volatile.Write(ref activeVoices, voiceCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrainCommands(long now)
    {
        while (commands.TryPop(out var c))
        {
            if (c.op == Op.Set)
            {
                if (pendingCount == PendingCapacity) ApplyOldest(now);
                pending[pendingCount++] = new PendingChange { channel = c.channel, at = c.at, gains = c.gains };
                continue;
            }
            if (c.op == Op.Room)
            {
                room.Set(c.room);
                continue;
            }
            if (c.op == Op.Stop)
            {
                for (var i = 0; i < voiceCount; i++)
                {
                    ref var v = ref voices[i];
                    if (v.channel == c.channel && v.stopAt > c.at) v.stopAt = c.at;
                }
                continue;
            }
            if (c.main)
            {
                for (var i = 0; i < voiceCount; i++)
                {
                    ref var v = ref voices[i];
                    if (v.main && v.channel == c.channel && v.stopAt > c.at) v.stopAt = c.at;
                }
            }
            if (voiceCount == MaxVoices) RemoveFinished(now);
            if (voiceCount == MaxVoices) { Interlocked.Increment(ref droppedVoices); continue; }
            var clip = c.clip!;
            if (clip.Floats == null && clip.Pcm == null) continue; // a deferred clip the main side did not load
            voices[voiceCount++] = new Voice
            {
                channel = c.channel, floats = clip.Floats, pcm = clip.Pcm, clipChannels = clip.channels, clipFrames = clip.samples,
                start = c.at, stopAt = long.MaxValue, scale = c.scale, loop = c.loop, main = c.main,
            };
        }
    }

    /// <summary>Applies the scheduled changes due by this frame, in arrival order; returns the frame of the
    /// next one still waiting (long.MaxValue when none).</summary>
    long ApplyDue(long now)
    {
        var next = long.MaxValue;
        var kept = 0;
        for (var i = 0; i < pendingCount; i++)
        {
            ref var p = ref pending[i];
            if (p.at <= now) p.channel.Apply(Math.Max(p.at, now), p.gains); // a late change ramps from now
            else
            {
                next = Math.Min(next, p.at);
                pending[kept++] = p;
            }
        }
        for (var i = kept; i < pendingCount; i++) pending[i] = default;
        pendingCount = kept;
        return next;
    }

    /// <summary>A full schedule takes its oldest change in now rather than losing it.</summary>
    void ApplyOldest(long now)
    {
        pending[0].channel.Apply(Math.Min(pending[0].at, now), pending[0].gains);
        Array.Copy(pending, 1, pending, 0, --pendingCount);
        pending[pendingCount] = default;
    }

    /// <summary>Sound thread: true when the drain can learn that the block at start is of this kind.</summary>
    bool CanQueue(TapKind kind)
        => unqueuedFrom < 0 && kind == renderKind || tapRuns.Count <= tapRuns.Capacity - (unqueuedFrom < 0 ? 1 : 2);

    /// <summary>Sound thread: the block at start is of this kind. False when tapRuns is full: the tap's
    /// frames are lost from this block on (its master's frames go to the master ring as they are), which
    /// the drain is told once there is room.</summary>
    bool Queue(long start, TapKind kind)
    {
        if (!CanQueue(kind))
        {
            if (unqueuedFrom < 0) Volatile.Write(ref unqueuedFrom, start);
            return false;
        }
        if (unqueuedFrom >= 0)
        {
            tapRuns.TryPush(new TapRun(unqueuedFrom, TapKind.Unqueued));
            tapRuns.TryPush(new TapRun(start, kind));
            Volatile.Write(ref unqueuedFrom, -1); // after the runs that tell of the gap
        }
        else if (kind != renderKind) tapRuns.TryPush(new TapRun(start, kind));
        renderKind = kind;
        return true;
    }

    /// <summary>Frees the slots of voices stopped before they began (a replaced or stopped pending voice).</summary>
    void RemoveFinished(long now)
    {
        for (var i = 0; i < voiceCount; i++)
        {
            ref var v = ref voices[i];
            if (v.stopAt <= Math.Max(v.start, now)) RemoveVoice(i--);
        }
    }

    void RemoveVoice(int i)
    {
        voices[i] = voices[--voiceCount];
        voices[voiceCount] = default;
    }

    /// <summary>Mixes one block into output; true when the stage tap's block differs from it (the stage's
    /// sum is then in StageTarget, before the limiter).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool MixBlock(long blockStart, int n, Span<float> output, bool tap)
    {
        var l = mixL.Span(n);
        var r = mixR.Span(n);
        var send = room.Active ? mixSend.Span(n) : Span<float>.Empty;
        l.Clear(); r.Clear(); send.Clear();
        // Stage voices first and the others after them on the same bus, recording or not, so the output
        // does not depend on the tap and the stage's sum is simply the bus between the two passes.
        var others = MixVoices(blockStart, n, stagePass: true, l, r, send, out var otherSends);
        Span<float> ol = default, or = default;
        if (otherSends)
        {
            // The room must hear their sends before its tail joins the stage's sum, so they sum apart.
            ol = otherL.Span(n);
            or = otherR.Span(n);
            ol.Clear(); or.Clear();
            MixVoices(blockStart, n, stagePass: false, ol, or, send, out _);
        }
        // The room answers the stage's sends: its tail belongs to the stage's mix.
        if (room.Active) room.Process(send, l, r);
        // The master volume scales what the player hears, not the stage tap a recording takes: turned
        // down, the master differs from the stage's mix even with no other voice.
        var steady = master.Steady(blockStart);
        var unity = steady && master.to.l == 1f;
        var apart = tap && (others || !unity);
        if (apart) SampleBlocks.Interleave(l, r, StageTarget(blockStart, n));
        if (otherSends)
        {
            SampleBlocks.AddInto(l, ol);
            SampleBlocks.AddInto(r, or);
        }
        else if (others) MixVoices(blockStart, n, stagePass: false, l, r, Span<float>.Empty, out _);
        if (unity)
        {
            SampleBlocks.LimitInterleave(l, r, output);
            return apart;
        }
        if (steady)
        {
            LimitInPlace(l);
            LimitInPlace(r);
            var g = master.to.l;
            SampleBlocks.Scale(l, g);
            SampleBlocks.Scale(r, g);
            SampleBlocks.Interleave(l, r, output);
            return apart;
        }
        for (var k = 0; k < n; k++)
        {
            var m = master.At(blockStart + k).l;
            output[2 * k] = Limit(l[k]) * m;
            output[2 * k + 1] = Limit(r[k]) * m;
        }
        return apart;
    }

    /// <summary>Adds the voices of one side (the Stage bus's, or the others') that sound in this block.
    /// The stage pass takes each voice's bus for the block and returns whether another voice sounds in it
    /// (otherSends: one of those feeds the room).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool MixVoices(long blockStart, int n, bool stagePass, Span<float> l, Span<float> r, Span<float> send, out bool otherSends)
    {
        var others = false;
        otherSends = false;
        var blockEnd = blockStart + n;
        for (var i = 0; i < voiceCount; i++)
        {
            ref var v = ref voices[i];
            // Read once per block: the main thread may move a source between buses at any time, and a
            // voice must be mixed by exactly one of the two passes.
            if (stagePass) v.onStage = v.channel.stage;
            var from = Math.Max(v.start, blockStart);
            var to = Math.Min(blockEnd, v.stopAt);
            if (to <= from)
            {
                if (v.stopAt <= Math.Max(v.start, blockEnd)) RemoveVoice(i--); // stopped before it was heard again
                continue;
            }
            if (v.onStage != stagePass)
            {
                others = true;
                if (!send.IsEmpty && (v.channel.from.s != 0f || v.channel.to.s != 0f)) otherSends = true;
                continue;
            }
            if (!v.begun)
            {
                v.begun = true;
                if (v.start < blockStart) Interlocked.Increment(ref lateStarts);
            }
            // Contiguous runs of the clip: a loop's seam splits the span, the clip's next frame is its first.
            var ended = false;
            for (var at = from; at < to;)
            {
                var run = (int)Math.Min(to - at, v.clipFrames - v.pos);
                var off = (int)(at - blockStart);
                if (v.pcm != null && v.clipChannels == 1 && v.channel.Steady(at) && (send.IsEmpty || v.channel.to.s == 0f))
                {
                    // The levels' sounds: 16-bit mono at steady gains, widened as they are added.
                    var g = v.channel.to;
                    SampleBlocks.AddScaled2(v.pcm.AsSpan(v.pos, run), l.Slice(off, run), g.l * v.scale, r.Slice(off, run), g.r * v.scale);
                }
                else
                {
                    var a = Fetch(ref v, run, out var b);
                    AddVoice(v.channel, at, v.scale, v.clipChannels == 2, a, b,
                        l.Slice(off, run), r.Slice(off, run), send.IsEmpty ? send : send.Slice(off, run));
                }
                at += run;
                if ((v.pos += run) == v.clipFrames)
                {
                    if (!v.loop) { ended = true; break; }
                    v.pos = 0;
                }
            }
            if (ended || v.stopAt <= blockEnd) RemoveVoice(i--);
            else Prefetch(in v);
        }
        return others;
    }

    /// <summary>Where the tap's frames of this block go: in device mode straight into its ring's room
    /// when it does not wrap there and the drain can be told it is there (the one copy the tap costs the
    /// sound thread), else stageBlock.</summary>
    Span<float> StageTarget(long blockStart, int n)
    {
        if (stageDest != null && CanQueue(stageDest == renderRing ? TapKind.InMaster : TapKind.Apart))
        {
            var room = stageDest.Room(blockStart, n);
            if (!room.IsEmpty) { stageInRing = true; return room; }
        }
        return stageBlock.Span(n * Channels);
    }

    /// <summary>Adds one voice's fetched frames (a: mono or left, b: right) at its channel's gains, which
    /// are steady or ramping across the span (a ramp is computed from the absolute frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddVoice(MixerChannel ch, long from, float scale, bool stereo, ReadOnlySpan<float> a, ReadOnlySpan<float> b,
        Span<float> l, Span<float> r, Span<float> send)
    {
        var right = stereo ? b : a;
        if (ch.Steady(from))
        {
            var g = ch.to;
            if (stereo)
            {
                SampleBlocks.AddScaled(a, l, g.l * scale);
                SampleBlocks.AddScaled(b, r, g.r * scale);
            }
            else SampleBlocks.AddScaled2(a, l, g.l * scale, r, g.r * scale);
            if (!send.IsEmpty && g.s != 0f)
            {
                SampleBlocks.AddScaled(a, send, stereo ? g.s * scale * 0.5f : g.s * scale);
                if (stereo) SampleBlocks.AddScaled(b, send, g.s * scale * 0.5f);
            }
            return;
        }
        var n = a.Length;
        var gl = gainL.Span(n);
        var gr = gainR.Span(n);
        var gs = gainS.Span(n);
        for (var k = 0; k < n; k++)
        {
            var g = ch.At(from + k);
            gl[k] = g.l * scale; gr[k] = g.r * scale; gs[k] = g.s * scale;
        }
        for (var k = 0; k < n; k++) { l[k] += a[k] * gl[k]; r[k] += right[k] * gr[k]; }
        if (send.IsEmpty) return;
        if (stereo) for (var k = 0; k < n; k++) send[k] += (a[k] + b[k]) * 0.5f * gs[k];
        else for (var k = 0; k < n; k++) send[k] += a[k] * gs[k];
    }

    /// <summary>Asks for the cache lines of the voice's next block now: with dozens of voices the
    /// processor's own prefetcher loses track of that many streams, and the mix waits on memory.</summary>
    static unsafe void Prefetch(in Voice v)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        var frames = Math.Min(BlockFrames, v.clipFrames - v.pos);
        if (v.floats != null)
            fixed (float* p = &v.floats[v.pos * v.clipChannels])
                for (var b = 0; b < frames * v.clipChannels * sizeof(float); b += 64) System.Runtime.Intrinsics.X86.Sse.Prefetch0((byte*)p + b);
        else
            fixed (short* p = &v.pcm![v.pos * v.clipChannels])
                for (var b = 0; b < frames * v.clipChannels * sizeof(short); b += 64) System.Runtime.Intrinsics.X86.Sse.Prefetch0((byte*)p + b);
    }

    /// <summary>The voice's next run of frames (within the clip) as floats: a mono float clip's own
    /// samples, or widened and split into the fetch buffers. a: mono or left, b: right of a stereo clip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ReadOnlySpan<float> Fetch(ref Voice v, int run, out ReadOnlySpan<float> right)
    {
        var a = fetchA.Span(run);
        var b = fetchB.Span(run);
        right = b;
        if (v.clipChannels == 1)
        {
            right = default;
            if (v.floats != null) return v.floats.AsSpan(v.pos, run);
            SampleBlocks.Widen(v.pcm.AsSpan(v.pos, run), a);
            return a;
        }
        ReadOnlySpan<float> frames;
        if (v.floats != null) frames = v.floats.AsSpan(2 * v.pos, 2 * run);
        else
        {
            var wide = fetchStereo.Span(2 * run);
            SampleBlocks.Widen(v.pcm.AsSpan(2 * v.pos, 2 * run), wide);
            frames = wide;
        }
        SampleBlocks.Deinterleave(frames, a, b);
        return a;
    }

    /// <summary>The pan law (header): the left and right gains of a source at a pan of -1..1.</summary>
    public static (float left, float right) PanGains(float pan)
    {
        pan = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
        if (pan == 0f) return (1f, 1f);
        var angle = (pan + 1f) * MathF.PI / 4f;
        return (MathF.Sqrt(2f) * MathF.Cos(angle), MathF.Sqrt(2f) * MathF.Sin(angle));
    }

    /// <summary>Limit over a span, several samples at a time: the same operations in the same order as
    /// Limit, so the same results bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void LimitInPlace(Span<float> x) => SampleBlocks.Limit(x);

    /// <summary>The master's soft limiter (curve in the header).</summary>
    public static float Limit(float x)
    {
        var a = MathF.Abs(x);
        if (a <= LimiterThreshold) return x;
        const float k = 1f - LimiterThreshold;
        var u = (a - LimiterThreshold) / k;
        return MathF.CopySign(LimiterThreshold + k * (u / (1f + u)), x);
    }

    /// <summary>Hands the sinks what is still on its way and closes them. Stop the sound device first.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (deviceDriven && recordRing != null)
        {
            try { DrainRecordRing(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        foreach (var s in sinks.Concat(stageSinks))
        {
            try { s.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"audio output {Describe(s)}: {ex.Message}"); }
        }
        sinks.Clear();
        stageSinks.Clear();
        overflow.Clear();
    }
}

/// <summary>A source's gains as the mixer plays them: left, right and reverb send.</summary>
internal struct MixerGains
{
    public float l, r, s;

    public static MixerGains Of(float volume, bool mute, float pan, float send)
    {
        var g = mute || float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        send = float.IsNaN(send) ? 0f : Math.Clamp(send, 0f, 1f);
        var (left, right) = AudioMixer.PanGains(pan);
        return new MixerGains { l = g * left, r = g * right, s = g * send };
    }
}

/// <summary>A source's gains on the sound thread: steady at <c>to</c>, or ramping from <c>from</c> to
/// <c>to</c> over one block from <c>rampStart</c>. Changed only by the mixer's scheduled changes.</summary>
internal sealed class MixerChannel
{
    /// <summary>The source plays on the Stage bus.</summary>
    public volatile bool stage;
    internal long rampStart = long.MinValue / 4;
    internal MixerGains from, to;

    public MixerChannel() : this(1f) { }

    public MixerChannel(float volume, bool mute = false, float pan = 0f, float send = 0f)
        => from = to = MixerGains.Of(volume, mute, pan, send);

    /// <summary>True when the gains hold still from this frame on (until the next change).</summary>
    internal bool Steady(long frame) => frame - rampStart >= AudioMixer.BlockFrames;

    internal MixerGains At(long frame)
    {
        var t = frame - rampStart;
        if (t >= AudioMixer.BlockFrames) return to;
        if (t <= 0) return from;
        var x = t * (1f / AudioMixer.BlockFrames);
        return new MixerGains { l = from.l + (to.l - from.l) * x, r = from.r + (to.r - from.r) * x, s = from.s + (to.s - from.s) * x };
    }

    /// <summary>Starts a ramp to new gains on a frame, from wherever the gains are then.</summary>
    internal void Apply(long at, MixerGains gains)
    {
        var now = At(at);
        from = now;
        to = gains;
        // No change: stay steady, so the voices keep the fast path.
        rampStart = now.l == gains.l && now.r == gains.r && now.s == gains.s ? long.MinValue / 4 : at;
    }
}

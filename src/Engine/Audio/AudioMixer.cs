// AudioMixer: our own mixer, 48 kHz stereo float. This file holds the commands and the clock; the
// voices, the room and the limiter are in VoiceMixing.cs, the sink pump is BusTap.
//
// What it does. The game asks for voices to start and stop, for a source's new gains, the master
// volume and the room; the mixer plays them on exact frames. A voice requested at logical time t
// (Time.logicalTime: a task's exact deadline when it was resumed from a timed wait) starts on output
// frame round(t * 48000) + LatencySamples, exactly, even in the middle of a block. Stop does the same,
// so a stop and a restart at one logical time hand over on one frame. A source's volume, mute, pan and
// reverb send are scheduled the same way: a change at logical time t starts on frame SampleAt(t) and
// ramps linearly to the new gains over BlockFrames frames (no clicks). Blocks are cut at every such
// frame and the ramp is a function of the absolute frame, so the output does not depend on how the
// device slices its buffers: two runs with the same requests give the same samples. A request whose
// frame has already been rendered (possible only when the device runs ahead of the game clock) takes
// effect at once (a start from the clip's beginning) and a start is counted in LateStarts.
// Sinks hear either the master (AddSink) or the stage bus alone (AddStageSink: a recording of the
// stage's mix leaves out interface clicks and menu music); each side has its tap (BusTap), whose ring
// the renderer writes while a sink listens and the main thread drains.
//
// Threads and clocks. The main thread issues commands into a lock-free single-producer/single-consumer
// ring of value-type commands; the renderer drains it before each block and allocates nothing.
// Sinks are added, removed and written on the main thread only. Two clock modes:
//   clock-driven (the default, headless): AdvanceClock(gameTime) at each frame's end renders every
//     frame up to gameTime * 48000 on the main thread, a chunk at a time, draining the taps after each;
//   device-driven (UseDeviceClock): the sound thread pulls Render; AdvanceClock renders nothing and
//     only drains the taps. SamplesRendered tells the host how far the device has got.
// Frame 0 of the output is game time 0 in both modes.
// Depends on: CommandRing (MixerRings.cs), BusTap, AudioClip, MixerChannel, and the engine log it is
// handed (none: errors go to the console).
// Tuning: LatencySamples 1024 (about 21 ms), BlockFrames 256, MaxVoices 256, a command ring of 4096
// with an overflow queue behind it on the main thread, 512 scheduled changes waiting at once.
using System.Runtime.CompilerServices;

namespace MixCrew.Engine;

public sealed partial class AudioMixer : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Fixed output latency: how far after its logical time a requested sound starts.</summary>
    public const int LatencySamples = 1024;
    /// <summary>Frames per mixing block: commands, volume and mute are taken in at block starts.</summary>
    public const int BlockFrames = 256;
    /// <summary>Voices sounding (or waiting to start) at once; further requests are dropped and counted.</summary>
    public const int MaxVoices = 256;

    const int CommandCapacity = 4096;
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

    readonly EngineLog? log;
    readonly CommandRing<Command> commands = new(CommandCapacity);
    readonly Queue<Command> overflow = new(); // main thread only: commands waiting for room in the ring
    readonly PendingChange[] pending = new PendingChange[PendingCapacity];   // render side, in arrival order
    int pendingCount;
    float masterVolume = 1f;                   // main thread: the last volume asked for

    readonly BusTap masterTap, stageTap;
    GroupTap? groupTap;       // clock mode only: made, read and dropped on the one thread that renders
    RoomSettings? roomSettings; // render side: the room last set, for a group tap made later
    readonly float[] chunk = new float[BusTap.ChunkFrames * Channels]; // clock mode: the frames being rendered
    long lostCounted;         // main thread: the end of the lost frames counted in lostFrames

    long samplesRendered, lateStarts, droppedVoices, lostFrames;
    int activeVoices;
    long droppedReported;
    volatile bool deviceDriven;
    bool disposed;

    /// <param name="log">Where sink failures and dropped voices are reported (null: the console).</param>
    public AudioMixer(EngineLog? log = null)
    {
        this.log = log;
        masterTap = new BusTap(limit: false, prefetch: false, SinkFailed);
        stageTap = new BusTap(limit: true, prefetch: true, SinkFailed);
    }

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

    /// <summary>Frames some sink missed and was given as silence, each frame counted once: the main thread
    /// fell a whole ring behind the device, or a tap's first frames were rendered before it listened.</summary>
    public long LostSinkFrames => lostFrames;

    /// <summary>Commands sent and not yet taken in by the renderer (main thread).</summary>
    public int PendingCommands => overflow.Count + commands.Count;

    /// <summary>The master volume last set (main thread).</summary>
    public float MasterVolume => masterVolume;

    /// <summary>Whether the master's ring has been made (tests): only a sink on the master makes it.</summary>
    internal bool HoldsRecordRing => masterTap.HoldsRing;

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
        DrainTaps();
        masterTap.UseDeviceRing(SamplesRendered);
        stageTap.UseDeviceRing(SamplesRendered);
        deviceDriven = true;
    }

    /// <summary>Called at each frame's end. Clock-driven: renders up to gameTime * 48000 and feeds the
    /// sinks. Device-driven: only moves what the device rendered to the sinks.</summary>
    public void AdvanceClock(double gameTime)
    {
        if (disposed) return;
        FlushOverflow();
        if (deviceDriven) DrainTaps();
        else
        {
            var target = (long)Math.Round(gameTime * SampleRate, MidpointRounding.AwayFromZero);
            for (var rendered = SamplesRendered; rendered < target;)
            {
                var n = (int)Math.Min(BusTap.ChunkFrames, target - rendered);
                Render(chunk.AsSpan(0, n * Channels));
                rendered += n;
                DrainTaps();
            }
        }
        ReportDrops();
    }

    void DrainTaps()
    {
        lostFrames += masterTap.Drain(ref lostCounted);
        lostFrames += stageTap.Drain(ref lostCounted);
    }

    // Sinks (main thread)

    int RingFrames => deviceDriven ? BusTap.DeviceRingFrames : BusTap.ClockRingFrames;

    /// <summary>Adds a sink on the master; it receives every frame from the current output position on
    /// (in device mode, frames the device rendered before it saw the sink reach it as lost).</summary>
    public void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (disposed) throw new ObjectDisposedException(nameof(AudioMixer));
        sink.Open(masterTap.Add(sink, SamplesRendered, RingFrames));
    }

    public bool RemoveSink(IAudioSink sink) => masterTap.Remove(sink);

    /// <summary>Adds a sink that hears only the Stage bus, from the current output position on. The
    /// renderer takes it in from its next call; in device mode the frames before that reach the sink as lost.</summary>
    public void AddStageSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (disposed) throw new ObjectDisposedException(nameof(AudioMixer));
        sink.Open(stageTap.Add(sink, SamplesRendered, RingFrames));
    }

    /// <summary>Stage sinks hear the stage bus through the master's limiter (true, as the player hears
    /// it) or as its raw sum (false: a render of stems, which must add up to the unlimited mix). Main
    /// thread; frames already drained keep what they were given.</summary>
    public bool LimitStageSinks { get => stageTap.Limits; set => stageTap.Limits = value; }

    /// <summary>Hands each group's own share of the stage bus (before the limiter) to the sink, from the
    /// next frame rendered on, in the same pass as the mix (handed over a run of blocks at a time, the
    /// last run when it stops): a stage voice is in group AudioSource.mixGroup (0..count-1; others are
    /// in none). Clock mode only, where the main thread renders.</summary>
    public void ListenToGroups(int count, IGroupSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (deviceDriven) throw new InvalidOperationException("group sums are heard only while the game clock drives the mixer");
        DrainCommands(SamplesRendered); // a room still on its way reaches the groups' rooms too
        groupTap?.Stop();
        groupTap = new GroupTap(count, sink, roomSettings);
    }

    /// <summary>Hands over the groups' frames rendered so far and stops handing out their sums.</summary>
    public void StopListeningToGroups()
    {
        groupTap?.Stop();
        groupTap = null;
    }

    /// <summary>Removes a stage sink; the tap stops with the last one.</summary>
    public bool RemoveStageSink(IAudioSink sink) => stageTap.Remove(sink);

    /// <summary>Adds and returns an in-memory capture of the output (for tests).</summary>
    public AudioCapture Capture()
    {
        var cap = new AudioCapture();
        AddSink(cap);
        return cap;
    }

    void SinkFailed(IAudioSink s, Exception ex)
    {
        var text = $"audio output {Describe(s)} failed and was closed: {ex.Message}";
        if (disposed || log == null) Console.Error.WriteLine(text); // the log closes before the mixer
        else log.Error(text);
        try { s.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    static string Describe(IAudioSink s) => s is WavRecorder w ? $"'{w.Path}'" : s.GetType().Name;

    void ReportDrops()
    {
        var dropped = DroppedVoices;
        if (dropped == droppedReported) return;
        log?.Warning($"mixer: {dropped - droppedReported} sounds dropped, more than {MaxVoices} voices at once");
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

    /// <summary>Renders the next frames into an interleaved stereo buffer, and into the rings of the taps
    /// that listen. Called by the sound thread in device mode; allocates nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // the sound thread runs optimised code from its first block, never tier-0
    public void Render(Span<float> output)
    {
        var frames = output.Length / Channels;
        var blockStart = Interlocked.Read(ref samplesRendered);
        // One look per call at who listens, so the taps' rings get whole calls.
        var toMaster = masterTap.Listening;
        var toStage = stageTap.Listening ? stageTap : null;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(BlockFrames, frames - done);
            DrainCommands(blockStart);
            // A block never runs past the next scheduled change: gains are steady or ramping within it.
            var next = ApplyDue(blockStart);
            if (next - blockStart < n) n = (int)(next - blockStart);
            var block = output.Slice(done * Channels, n * Channels);
            MixBlock(blockStart, n, block, toStage);
            if (toMaster) masterTap.Write(blockStart, block);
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
                roomSettings = c.room;
                groupTap?.SetRoom(c.room);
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

    /// <summary>Hands the sinks what is still on its way and closes them. Stop the sound device first.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopListeningToGroups();
        try { DrainTaps(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        foreach (var s in masterTap.Sinks.Concat(stageTap.Sinks))
        {
            try { s.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"audio output {Describe(s)}: {ex.Message}"); }
        }
        masterTap.Clear();
        stageTap.Clear();
        overflow.Clear();
    }
}

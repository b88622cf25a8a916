// AudioMixer: our own mixer, 48 kHz stereo float.
//
// Timing. A voice requested at logical time t (Time.logicalTime: a task's exact deadline when it was
// resumed from a timed wait) starts on output frame round(t * 48000) + LatencySamples, exactly, even
// in the middle of a block. Stop does the same, so a stop and a restart at one logical time hand over
// on one frame. Volume and mute are not scheduled: each voice reads its source's current values at
// the start of every block and ramps linearly to them across that block (no clicks), so a change is
// complete within one block. A request whose frame has already been rendered (possible only when the
// device runs ahead of the game clock) starts at once, from the clip's beginning, and is counted in
// LateStarts.
//
// Master. Voices are summed, then a memoryless soft limiter: with T = 0.5 (-6 dBFS) and u = (|x|-T)/(1-T),
//   |y| = |x|                    for |x| <= T   (bit-exact: a single quiet clip passes unchanged)
//   |y| = T + (1-T) * u/(1+u)    above         (slope 1 at T, so no corner; tends to 1.0, never beyond)
// with the sign of x kept. u/(1+u) rather than tanh: the same shape at a division's cost, which
// matters when a dense mix sits above T for most of its samples.
//
// Threads and clocks. The main thread issues commands (start voice, stop source) into a lock-free
// single-producer/single-consumer ring; Render, on whichever thread renders, drains the ring before
// each block and allocates nothing. Two clock modes:
//   clock-driven (the default, headless): AdvanceClock(gameTime) at each frame's end renders every
//     frame up to gameTime * 48000 on the main thread and hands it to the sinks;
//   device-driven (UseDeviceClock): the sound thread pulls Render; AdvanceClock renders nothing and
//     only moves the frames the device has rendered to the sinks (through a second ring), so files are
//     never written on the sound thread. SamplesRendered tells the host how far the device has got.
// Frame 0 of the output is game time 0 in both modes.
//
// Stage tap. While a stage sink is attached, voices of Stage sources are summed apart from the others
// and that sum goes through the same limiter to the stage sinks, on the same frame numbers as the
// master; the master is the limited sum of both. With no interface voice sounding, the two are equal
// sample for sample. In device mode only the blocks where they differ travel through a ring of their
// own (their frame ranges through a second one): the drain hands the stage sinks the master's frames
// with those blocks laid over them, so the sound thread copies nothing more while no interface voice
// sounds.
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

    enum Op : byte { Start, Stop }

    struct Command
    {
        public Op op;
        public MixerChannel channel;
        public AudioClip? clip;
        public long at;
        public float scale;
        public bool loop, main;
    }

    struct Voice
    {
        public MixerChannel channel;
        public float[] data;
        public int clipChannels;
        public int clipFrames;
        public long step;       // 32.32 fixed point; 1 << 32 at the mixer's rate
        public long pos;        // 32.32 fixed point position in the clip
        public long start, stopAt;
        public float scale, gain;
        public bool loop, main, begun;
    }

    readonly CommandRing<Command> commands = new(CommandCapacity);
    readonly Queue<Command> overflow = new(); // main thread only: commands waiting for room in the ring
    readonly Voice[] voices = new Voice[MaxVoices];
    int voiceCount;                           // render side
    readonly float[] mixL = new float[BlockFrames];
    readonly float[] mixR = new float[BlockFrames];

    readonly List<IAudioSink> sinks = new();
    readonly float[] chunk = new float[ChunkFrames * Channels];
    SampleRing? recordRing;   // device mode: rendered frames on their way to the sinks
    long sinkFrame;           // device mode: next absolute frame to hand to the sinks

    // Stage tap (see the header).
    readonly List<IAudioSink> stageSinks = new();
    readonly float[] otherL = new float[BlockFrames];
    readonly float[] otherR = new float[BlockFrames];
    readonly float[] stageBlock = new float[BlockFrames * Channels];
    float[]? stageChunk;        // clock mode: the tap's frames of the chunk being rendered
    SampleRing? stageRing;      // device mode: the tap's blocks that differ from the master's
    readonly CommandRing<FrameRange> apartRanges = new(CommandCapacity); // device mode: where they are
    volatile bool stageTap;

    long samplesRendered, lateStarts, droppedVoices, lostFrames;
    int activeVoices;
    long droppedReported;
    volatile bool deviceDriven;
    bool disposed;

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

    /// <summary>Device-mode frames the sinks missed because the main thread fell a whole ring behind (written as silence).</summary>
    public long LostSinkFrames => lostFrames;

    /// <summary>Commands sent and not yet taken in by the renderer (main thread).</summary>
    public int PendingCommands => overflow.Count + commands.Count;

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
        recordRing = new SampleRing(RecordRingFrames, BlockFrames);
        deviceDriven = true;
    }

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

    /// <summary>Adds a sink; it receives every frame from the current output position on.</summary>
    public void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (disposed) throw new ObjectDisposedException(nameof(AudioMixer));
        sink.Open(deviceDriven ? sinkFrame : SamplesRendered);
        sinks.Add(sink);
    }

    public bool RemoveSink(IAudioSink sink) => sinks.Remove(sink);

    /// <summary>Adds a sink that hears only the Stage bus, from the current output position on (main
    /// thread). The tap takes effect from the sound thread's next block; frames before that reach the
    /// sink as the master's (silence in clock mode).</summary>
    public void AddStageSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (disposed) throw new ObjectDisposedException(nameof(AudioMixer));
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
        var ring = recordRing!;
        var end = ring.Written;
        while (sinkFrame < end)
        {
            var n = (int)Math.Min(ChunkFrames, end - sinkFrame);
            var span = chunk.AsSpan(0, n * Channels);
            lostFrames += ring.Read(sinkFrame, span);
            if (sinks.Count > 0) WriteSinks(span);
            if (stageSinks.Count > 0 && stageRing != null)
            {
                LayApartBlocks(sinkFrame, span);
                WriteSinks(stageSinks, span);
            }
            sinkFrame += n;
        }
    }

    /// <summary>Lays the tap's own frames over the master's where they differ, within [from, from + span).</summary>
    void LayApartBlocks(long from, Span<float> span)
    {
        var to = from + span.Length / Channels;
        while (apartRanges.TryPeek(out var r) && r.start < to)
        {
            var a = Math.Max(r.start, from);
            var b = Math.Min(r.end, to);
            if (b > a) stageRing!.Read(a, span.Slice((int)(a - from) * Channels, (int)(b - a) * Channels));
            if (r.end > to) break; // the rest belongs to the next chunk
            apartRanges.TryPop(out _);
        }
    }

    readonly record struct FrameRange(long start, long end);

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
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            DrainCommands(blockStart);
            var block = output.Slice(done * Channels, n * Channels);
            var apart = MixBlock(blockStart, n, block, tap);
            if (tap)
            {
                var stage = apart ? stageBlock.AsSpan(0, n * Channels) : block;
                if (!toRing) stage.CopyTo(stageChunk.AsSpan(done * Channels));
                else if (apart && stageRing != null)
                {
                    // Before the master's block is published, so a drain that sees it sees this too.
                    stageRing.Write(blockStart, stage);
                    apartRanges.TryPush(new FrameRange(blockStart, blockStart + n));
                }
            }
            if (toRing) recordRing?.Write(blockStart, block);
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
            voices[voiceCount++] = new Voice
            {
                channel = c.channel, data = clip.Data, clipChannels = clip.channels, clipFrames = clip.samples,
                step = clip.Step, start = c.at, stopAt = long.MaxValue, scale = c.scale, loop = c.loop, main = c.main,
            };
        }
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

    /// <summary>Mixes one block into output; true when the stage tap's block differs from it (it is then in stageBlock).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool MixBlock(long blockStart, int n, Span<float> output, bool tap)
    {
        var l = mixL.AsSpan(0, n);
        var r = mixR.AsSpan(0, n);
        l.Clear(); r.Clear();
        // With the tap on, l/r sum the Stage voices only and ol/or the others.
        var ol = otherL.AsSpan(0, n);
        var or = otherR.AsSpan(0, n);
        var others = false;
        var blockEnd = blockStart + n;
        for (var i = 0; i < voiceCount; i++)
        {
            ref var v = ref voices[i];
            var from = Math.Max(v.start, blockStart);
            var to = Math.Min(blockEnd, v.stopAt);
            if (to <= from)
            {
                if (v.stopAt <= Math.Max(v.start, blockEnd)) RemoveVoice(i--); // stopped before it was heard again
                continue;
            }
            var target = v.channel.mute ? 0f : v.channel.volume * v.scale;
            if (!v.begun)
            {
                v.begun = true;
                v.gain = target;
                if (v.start < blockStart) Interlocked.Increment(ref lateStarts);
            }
            var off = (int)(from - blockStart);
            var count = (int)(to - from);
            var apart = tap && !v.channel.stage;
            if (apart && !others) { ol.Clear(); or.Clear(); others = true; }
            var ended = apart
                ? MixVoice(ref v, ol.Slice(off, count), or.Slice(off, count), target)
                : MixVoice(ref v, l.Slice(off, count), r.Slice(off, count), target);
            v.gain = target;
            if (ended || v.stopAt <= blockEnd) RemoveVoice(i--);
        }
        // With no interface voice sounding the tap's block is the output itself: no second limiter pass.
        if (others)
        {
            // The master's sum goes to ol/or; the stage's is limited in place and interleaved for the tap.
            AddInto(ol, l);
            AddInto(or, r);
            LimitInPlace(l);
            LimitInPlace(r);
            var stage = stageBlock.AsSpan(0, n * Channels);
            for (var k = 0; k < n; k++)
            {
                stage[2 * k] = l[k];
                stage[2 * k + 1] = r[k];
            }
            l = ol;
            r = or;
        }
        for (var k = 0; k < n; k++)
        {
            output[2 * k] = Limit(l[k]);
            output[2 * k + 1] = Limit(r[k]);
        }
        return others;
    }

    const long One = 1L << 32;

    /// <summary>Adds the voice into the block; true when its clip ran out (non-looping).</summary>
    static bool MixVoice(ref Voice v, Span<float> l, Span<float> r, float target)
    {
        var count = l.Length;
        var g0 = v.gain;
        var dg = target == g0 ? 0f : (target - g0) / count;
        if (v.step == One) return MixNative(ref v, l, r, g0, dg);
        return MixResampled(ref v, l, r, g0, dg);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool MixNative(ref Voice v, Span<float> l, Span<float> r, float g0, float dg)
    {
        var p = (int)(v.pos >> 32);
        var done = 0;
        var count = l.Length;
        var ended = false;
        while (done < count)
        {
            var run = Math.Min(count - done, v.clipFrames - p);
            var gStart = g0 + dg * done;
            if (v.clipChannels == 1)
                MixMono(v.data.AsSpan(p, run), l.Slice(done, run), r.Slice(done, run), gStart, dg);
            else
                MixStereo(v.data.AsSpan(p * 2, run * 2), l.Slice(done, run), r.Slice(done, run), gStart, dg);
            p += run;
            done += run;
            if (p == v.clipFrames)
            {
                if (!v.loop) { ended = true; break; }
                p = 0; // seamless: the next frame is the clip's first
            }
        }
        v.pos = (long)p << 32;
        return ended;
    }

    // Gains ramp as g0 + dg * (i + 1), so the last frame of a block reaches the new value exactly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MixMono(ReadOnlySpan<float> src, Span<float> l, Span<float> r, float g0, float dg)
    {
        if (dg == 0f)
        {
            var i = 0;
            if (System.Numerics.Vector.IsHardwareAccelerated && src.Length >= System.Numerics.Vector<float>.Count)
            {
                var w = System.Numerics.Vector<float>.Count;
                var g = new System.Numerics.Vector<float>(g0);
                for (; i <= src.Length - w; i += w)
                {
                    var s = new System.Numerics.Vector<float>(src.Slice(i, w)) * g;
                    (new System.Numerics.Vector<float>(l.Slice(i, w)) + s).CopyTo(l.Slice(i, w));
                    (new System.Numerics.Vector<float>(r.Slice(i, w)) + s).CopyTo(r.Slice(i, w));
                }
            }
            for (; i < src.Length; i++)
            {
                var s = src[i] * g0;
                l[i] += s; r[i] += s;
            }
            return;
        }
        for (var i = 0; i < src.Length; i++)
        {
            var s = src[i] * (g0 + dg * (i + 1));
            l[i] += s; r[i] += s;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MixStereo(ReadOnlySpan<float> src, Span<float> l, Span<float> r, float g0, float dg)
    {
        for (var i = 0; i < l.Length; i++)
        {
            var g = dg == 0f ? g0 : g0 + dg * (i + 1);
            l[i] += src[2 * i] * g;
            r[i] += src[2 * i + 1] * g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool MixResampled(ref Voice v, Span<float> l, Span<float> r, float g0, float dg)
    {
        var data = v.data;
        var frames = v.clipFrames;
        var span = (long)frames << 32;
        var stereo = v.clipChannels == 2;
        var pos = v.pos;
        for (var i = 0; i < l.Length; i++)
        {
            if (pos >= span)
            {
                if (!v.loop) { v.pos = pos; return true; }
                pos -= span;
            }
            var i0 = (int)(pos >> 32);
            var i1 = i0 + 1;
            var has1 = true;
            if (i1 == frames) { if (v.loop) i1 = 0; else has1 = false; }
            var frac = (pos & 0xFFFFFFFFL) * (1f / One);
            var g = dg == 0f ? g0 : g0 + dg * (i + 1);
            if (stereo)
            {
                float a = data[2 * i0], b = has1 ? data[2 * i1] : 0f;
                float c = data[2 * i0 + 1], d = has1 ? data[2 * i1 + 1] : 0f;
                l[i] += (a + (b - a) * frac) * g;
                r[i] += (c + (d - c) * frac) * g;
            }
            else
            {
                float a = data[i0], b = has1 ? data[i1] : 0f;
                var s = (a + (b - a) * frac) * g;
                l[i] += s; r[i] += s;
            }
            pos += v.step;
        }
        if (pos >= span && !v.loop) { v.pos = pos; return true; }
        v.pos = pos;
        return false;
    }

    static void AddInto(Span<float> sum, ReadOnlySpan<float> add)
    {
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var w = System.Numerics.Vector<float>.Count;
            for (; i <= sum.Length - w; i += w)
                (new System.Numerics.Vector<float>(sum.Slice(i, w)) + new System.Numerics.Vector<float>(add.Slice(i, w))).CopyTo(sum.Slice(i, w));
        }
        for (; i < sum.Length; i++) sum[i] += add[i];
    }

    /// <summary>Limit over a span, several samples at a time: the same operations in the same order as
    /// Limit, so the same results bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void LimitInPlace(Span<float> x)
    {
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var w = System.Numerics.Vector<float>.Count;
            var t = new System.Numerics.Vector<float>(LimiterThreshold);
            var k = new System.Numerics.Vector<float>(1f - LimiterThreshold);
            var one = System.Numerics.Vector<float>.One;
            for (; i <= x.Length - w; i += w)
            {
                var v = new System.Numerics.Vector<float>(x.Slice(i, w));
                var a = System.Numerics.Vector.Abs(v);
                var over = System.Numerics.Vector.GreaterThan(a, t);
                if (over == System.Numerics.Vector<int>.Zero) continue;
                var u = (a - t) / k;
                var y = t + k * (u / (one + u));
                var signed = System.Numerics.Vector.ConditionalSelect(System.Numerics.Vector.LessThan(v, System.Numerics.Vector<float>.Zero), -y, y);
                System.Numerics.Vector.ConditionalSelect(over, signed, v).CopyTo(x.Slice(i, w));
            }
        }
        for (; i < x.Length; i++) x[i] = Limit(x[i]);
    }

    /// <summary>The master's soft limiter (curve in the header).</summary>
    internal static float Limit(float x)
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

/// <summary>A source's live settings as the mixer sees them: written on the main thread, read by every
/// voice of the source at each block.</summary>
internal sealed class MixerChannel
{
    public volatile float volume = 1f;
    public volatile bool mute;
    /// <summary>The source plays on the Stage bus.</summary>
    public volatile bool stage;
}

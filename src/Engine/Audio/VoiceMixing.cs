// AudioMixer, voice mixing: one block of the bus graph, on the rendering thread.
//
// What it does. A block runs through these nodes in order:
//   stage bus      the voices of Stage sources, with the room's tail   --> stage tap (while a stage sink listens)
//   interface bus  every other voice, added onto the stage bus's sum
//   master         the soft limiter, then the master volume            --> the output, and the master tap
// The interface voices are added onto the stage's sum whether or not the tap listens, so recording
// changes nothing the player hears. One exception: an interface voice that feeds the room is summed
// apart first, since the room must hear every send before its tail joins the stage's sum (its echo is
// then on the stage's mix). A render of one group's own signal would mix only that group's voices
// into the stage bus and leave the master out.
//
// Voices. Every clip is at the mixer's rate (AudioClip resamples once, when it is made), so a voice
// reads contiguous runs of its clip, split only at a loop's seam, and each run is added with whole
// vectors (SampleBlocks): a mono clip straight from its array (16-bit samples widened on the way), a
// stereo one split into block buffers first. The buffers are the mixer's own: a block allocates nothing.
//
// Pan and send. Constant-power pan, scaled so that the centre is 1 on both sides (a centred source
// passes bit-exact): with a = (pan + 1) * pi/4, left = sqrt2 * cos a, right = sqrt2 * sin a. Each
// voice also adds its mono sum times its send into one send bus; the room (RoomReverb, set with
// SetRoom) turns the bus into its stereo tail. With no room the bus is not rendered.
//
// Master. A memoryless soft limiter: with T = 0.5 (-6 dBFS) and u = (|x|-T)/(1-T),
//   |y| = |x|                    for |x| <= T   (bit-exact: a single quiet clip passes unchanged)
//   |y| = T + (1-T) * u/(1+u)    above         (slope 1 at T, so no corner; tends to 1.0, never beyond)
// with the sign of x kept. The master volume (0..1, scheduled like a source's volume) scales the
// limiter's output, so a lower volume is a clean scale of the mix, and the stage tap (taken before
// the master) does not hear it.
//
// Threads: the rendering thread only (the sound thread, or the main thread in clock mode). A
// channel's bus flag is the one thing the main thread changes under it, read once per block.
// Groups. While a group tap listens (GroupTap), each stage voice whose channel names a group is also
// added into that group's own sums and room, in the same pass: an offline render hears every
// character apart at the cost of one more add per voice, and the live game, with no group tap, pays
// one look per block.
// Depends on: SampleBlocks, RoomReverb, AlignedBlock, MixerChannel, BusTap, GroupTap.
// Tuning: u/(1+u) rather than tanh, the same shape at a division's cost, which matters when a dense
// mix sits above T for most of its samples. Each voice's next block is prefetched, so dozens of voices
// do not wait on memory. 16-bit mono voices at steady gains are widened as they are added.
using System.Runtime.CompilerServices;

namespace MixCrew.Engine;

public sealed partial class AudioMixer
{
    /// <summary>The limiter passes everything up to this level unchanged (-6 dBFS).</summary>
    public const float LimiterThreshold = 0.5f;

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
        public int group;       // the channel's group, taken with the bus
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    int voiceCount;
    readonly AlignedBlock mixL = new(BlockFrames), mixR = new(BlockFrames), mixSend = new(BlockFrames);
    readonly AlignedBlock otherL = new(BlockFrames), otherR = new(BlockFrames); // interface voices that feed the room
    readonly AlignedBlock fetchA = new(BlockFrames), fetchB = new(BlockFrames);   // one voice's frames
    readonly AlignedBlock fetchStereo = new(BlockFrames * Channels);             // a compact stereo run, widened
    readonly AlignedBlock gainL = new(BlockFrames), gainR = new(BlockFrames), gainS = new(BlockFrames);
    readonly MixerChannel master = new();      // the master volume: its left gain scales the output
    readonly RoomReverb room = new();

    /// <summary>Mixes one block through the graph (header) into output; the stage tap, when given,
    /// takes the stage bus's sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MixBlock(long blockStart, int n, Span<float> output, BusTap? stageTap)
    {
        var l = mixL.Span(n);
        var r = mixR.Span(n);
        var send = room.Active ? mixSend.Span(n) : Span<float>.Empty;
        l.Clear(); r.Clear(); send.Clear();

        // Stage bus, and each group's share of it while a group tap listens (looked at once per block).
        var groups = groupTap;
        groups?.Begin(blockStart, n, room.Active);
        var others = MixVoices(blockStart, n, stagePass: true, l, r, send, out var otherSends, groups);
        Span<float> ol = default, or = default;
        if (otherSends)
        {
            ol = otherL.Span(n);
            or = otherR.Span(n);
            ol.Clear(); or.Clear();
            MixVoices(blockStart, n, stagePass: false, ol, or, send, out _);
        }
        if (room.Active) room.Process(send, l, r);
        stageTap?.WriteStereo(blockStart, l, r);
        groups?.End();

        // Interface bus.
        if (otherSends)
        {
            SampleBlocks.AddInto(l, ol);
            SampleBlocks.AddInto(r, or);
        }
        else if (others) MixVoices(blockStart, n, stagePass: false, l, r, Span<float>.Empty, out _);

        Master(blockStart, l, r, output);
    }

    /// <summary>The master node: the limiter, then the master volume, interleaved into output.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Master(long blockStart, Span<float> l, Span<float> r, Span<float> output)
    {
        if (master.Steady(blockStart))
        {
            var g = master.to.l;
            if (g == 1f)
            {
                SampleBlocks.LimitInterleave(l, r, output);
                return;
            }
            LimitInPlace(l);
            LimitInPlace(r);
            SampleBlocks.Scale(l, g);
            SampleBlocks.Scale(r, g);
            SampleBlocks.Interleave(l, r, output);
            return;
        }
        for (var k = 0; k < l.Length; k++)
        {
            var m = master.At(blockStart + k).l;
            output[2 * k] = Limit(l[k]) * m;
            output[2 * k + 1] = Limit(r[k]) * m;
        }
    }

    /// <summary>Adds the voices of one side (the Stage bus's, or the others') that sound in this block.
    /// The stage pass takes each voice's bus for the block and returns whether another voice sounds in it
    /// (otherSends: one of those feeds the room).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool MixVoices(long blockStart, int n, bool stagePass, Span<float> l, Span<float> r, Span<float> send, out bool otherSends, GroupTap? groups = null)
    {
        var others = false;
        otherSends = false;
        var blockEnd = blockStart + n;
        for (var i = 0; i < voiceCount; i++)
        {
            ref var v = ref voices[i];
            // Read once per block: the main thread may move a source between buses at any time, and a
            // voice must be mixed by exactly one of the two passes.
            if (stagePass)
            {
                v.onStage = v.channel.stage;
                v.group = v.channel.group;
            }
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
            // A grouped voice is added again into its group's sums, from the same frames at the same gains.
            var grouped = groups != null && (uint)v.group < (uint)groups.Count;
            Span<float> gl = default, gr = default, gs = default;
            if (grouped)
            {
                gl = groups!.Left(v.group, n);
                gr = groups.Right(v.group, n);
                gs = send.IsEmpty ? send : groups.Send(v.group, n);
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
                    if (grouped) SampleBlocks.AddScaled2(v.pcm.AsSpan(v.pos, run), gl.Slice(off, run), g.l * v.scale, gr.Slice(off, run), g.r * v.scale);
                }
                else
                {
                    var a = Fetch(ref v, run, out var b);
                    AddVoice(v.channel, at, v.scale, v.clipChannels == 2, a, b,
                        l.Slice(off, run), r.Slice(off, run), send.IsEmpty ? send : send.Slice(off, run));
                    if (grouped)
                        AddVoice(v.channel, at, v.scale, v.clipChannels == 2, a, b,
                            gl.Slice(off, run), gr.Slice(off, run), gs.IsEmpty ? gs : gs.Slice(off, run));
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
}

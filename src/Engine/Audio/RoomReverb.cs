// RoomReverb: the mixer's shared room, fed by every source's reverb send; its tail joins the stage
// bus before the limiter. A pre-delay (with an optional slap-back tap straight to the output), then
// four damped feedback combs and two all-passes per side (the right side's lines a little longer, so
// the room is wide).
//   RoomSettings: PreDelay (s), Decay (s until the tail is 60 dB down), Damping 0..1 (how fast the
//   highs die), Size 0..1 (line lengths), Level (gain of the tail), Slap (gain of the pre-delay tap).
// Threads: one thread at a time: the rendering thread (Set is taken in from the mixer's command
// ring), or for a group tap's rooms, whichever of its threads takes the room's run.
// Depends on: nothing but the runtime.
// Tuning: all lines are allocated once, at their longest; changing the room only changes lengths and
// gains, so the sound thread never allocates.
using System.Runtime.CompilerServices;

namespace MixCrew.Engine;

/// <summary>A room as the mixer's reverb plays it.</summary>
public sealed record RoomSettings(float PreDelay, float Decay, float Damping, float Size, float Level, float Slap = 0f);

internal sealed class RoomReverb
{
    const int Sr = AudioMixer.SampleRate;
    const float MaxPreDelay = 0.25f;
    const int Spread = 23; // extra samples on the right side's lines
    // Comb and all-pass lengths at Size 1 (samples at 48 kHz), mutually prime-ish so the echoes never line up.
    static readonly int[] CombBase = [1687, 1867, 2053, 2251];
    static readonly int[] AllpassBase = [605, 241];
    const float MinScale = 0.35f;

    readonly float[] pre = new float[(int)(MaxPreDelay * Sr) + 1];
    readonly float[][] combs = new float[8][];
    readonly float[][] allpasses = new float[4][];
    readonly int[] combLen = new int[8], combPos = new int[8];
    readonly float[] combFb = new float[8], combLp = new float[8];
    readonly int[] apLen = new int[4], apPos = new int[4];
    int preLen = 1, prePos;
    float damp, level, slap;

    public RoomReverb()
    {
        for (var i = 0; i < 8; i++) combs[i] = new float[CombBase[i % 4] + Spread + 1];
        for (var i = 0; i < 4; i++) allpasses[i] = new float[AllpassBase[i % 2] + Spread + 1];
    }

    public bool Active { get; private set; }

    /// <summary>Takes a room's settings (sound thread, at a block start); null switches the room off and clears it.</summary>
    public void Set(RoomSettings? room)
    {
        Clear();
        Active = room != null;
        if (room == null) return;
        var scale = MinScale + (1 - MinScale) * Math.Clamp(room.Size, 0f, 1f);
        preLen = Math.Clamp((int)MathF.Round(room.PreDelay * Sr), 1, pre.Length);
        var decay = Math.Max(0.05f, room.Decay);
        for (var i = 0; i < 8; i++)
        {
            combLen[i] = (int)(CombBase[i % 4] * scale) + (i >= 4 ? Spread : 0);
            // Each pass round a comb loses its share of 60 dB over the decay time.
            combFb[i] = MathF.Pow(10f, -3f * combLen[i] / (decay * Sr));
        }
        for (var i = 0; i < 4; i++) apLen[i] = (int)(AllpassBase[i % 2] * scale) + (i >= 2 ? Spread : 0);
        damp = Math.Clamp(room.Damping, 0f, 0.95f);
        level = room.Level;
        slap = room.Slap;
    }

    void Clear()
    {
        Array.Clear(pre);
        foreach (var c in combs) Array.Clear(c);
        foreach (var a in allpasses) Array.Clear(a);
        Array.Clear(combPos); Array.Clear(apPos); Array.Clear(combLp);
        prePos = 0;
    }

    /// <summary>Adds the room's answer to the send into the left and right mix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> send, Span<float> l, Span<float> r)
    {
        for (var at = 0; at < send.Length; at += Chunk)
        {
            var n = Math.Min(Chunk, send.Length - at);
            ProcessChunk(send.Slice(at, n), l.Slice(at, n), r.Slice(at, n));
        }
    }

    // A chunk at a time rather than sample by sample: every comb is longer than a chunk, so a chunk never
    // reads what it wrote, and each side's four combs run as one tight loop with their filters in
    // registers. Each sample sees the same operations in the same order as sample by sample, so the
    // output is bit for bit the same.
    const int Chunk = AudioMixer.BlockFrames;
    readonly float[] delayedChunk = new float[Chunk], inputChunk = new float[Chunk], outLChunk = new float[Chunk], outRChunk = new float[Chunk];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ProcessChunk(ReadOnlySpan<float> send, Span<float> l, Span<float> r)
    {
        var n = send.Length;
        var delayed = delayedChunk.AsSpan(0, n);
        var input = inputChunk.AsSpan(0, n);
        var outL = outLChunk.AsSpan(0, n);
        var outR = outRChunk.AsSpan(0, n);
        var p0 = prePos;
        for (var k = 0; k < n; k++)
        {
            delayed[k] = pre[p0];
            pre[p0] = send[k];
            if (++p0 >= preLen) p0 = 0;
        }
        prePos = p0;
        for (var k = 0; k < n; k++) input[k] = delayed[k] * 0.25f;
        Combs(0, input, outL);
        Combs(4, input, outR);
        Allpass(1, outL);
        Allpass(0, outL);
        Allpass(3, outR);
        Allpass(2, outR);
        for (var k = 0; k < n; k++)
        {
            l[k] += outL[k] * level + delayed[k] * slap;
            r[k] += outR[k] * level + delayed[k] * slap;
        }
    }

    /// <summary>Combs first..first+3 over a chunk, their sum (in comb order, from silence) into output.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Combs(int first, ReadOnlySpan<float> input, Span<float> output)
    {
        int pa = combPos[first], pb = combPos[first + 1], pc = combPos[first + 2], pd = combPos[first + 3];
        float la = combLp[first], lb = combLp[first + 1], lc = combLp[first + 2], ld = combLp[first + 3];
        float fa = combFb[first], fb = combFb[first + 1], fc = combFb[first + 2], fd = combFb[first + 3], d = damp;
        for (var done = 0; done < input.Length;)
        {
            // Up to the first line's end: within the run no line wraps.
            var run = Math.Min(input.Length - done, Math.Min(Math.Min(combLen[first] - pa, combLen[first + 1] - pb), Math.Min(combLen[first + 2] - pc, combLen[first + 3] - pd)));
            var a = combs[first].AsSpan(pa, run);
            var b = combs[first + 1].AsSpan(pb, run);
            var c = combs[first + 2].AsSpan(pc, run);
            var e = combs[first + 3].AsSpan(pd, run);
            var into = input.Slice(done, run);
            var sum = output.Slice(done, run);
            for (var k = 0; k < into.Length; k++)
            {
                var x = into[k];
                float ya = a[k], yb = b[k], yc = c[k], ye = e[k];
                la = ya + (la - ya) * d;
                lb = yb + (lb - yb) * d;
                lc = yc + (lc - yc) * d;
                ld = ye + (ld - ye) * d;
                a[k] = x + la * fa;
                b[k] = x + lb * fb;
                c[k] = x + lc * fc;
                e[k] = x + ld * fd;
                sum[k] = 0f + ya + yb + yc + ye;
            }
            done += run;
            if ((pa += run) >= combLen[first]) pa = 0;
            if ((pb += run) >= combLen[first + 1]) pb = 0;
            if ((pc += run) >= combLen[first + 2]) pc = 0;
            if ((pd += run) >= combLen[first + 3]) pd = 0;
        }
        (combPos[first], combPos[first + 1], combPos[first + 2], combPos[first + 3]) = (pa, pb, pc, pd);
        (combLp[first], combLp[first + 1], combLp[first + 2], combLp[first + 3]) = (la, lb, lc, ld);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Allpass(int i, Span<float> x)
    {
        var line = allpasses[i];
        var len = apLen[i];
        var p = apPos[i];
        for (var k = 0; k < x.Length; k++)
        {
            var b = line[p];
            line[p] = x[k] + b * 0.5f;
            if (++p >= len) p = 0;
            x[k] = b - x[k];
        }
        apPos[i] = p;
    }
}

// RoomReverb: the mixer's shared room, fed by every source's reverb send; its tail joins the stage
// bus before the limiter. A pre-delay (with an optional slap-back tap straight to the output), then
// four damped feedback combs and two all-passes per side (the right side's lines a little longer, so
// the room is wide).
//   RoomSettings: PreDelay (s), Decay (s until the tail is 60 dB down), Damping 0..1 (how fast the
//   highs die), Size 0..1 (line lengths), Level (gain of the tail), Slap (gain of the pre-delay tap).
// Threads: the rendering thread only (Set is taken in from the mixer's command ring).
// Depends on: nothing but the runtime.
// Tuning: all lines are allocated once, at their longest; changing the room only changes lengths and
// gains, so the sound thread never allocates.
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
    public void Process(ReadOnlySpan<float> send, Span<float> l, Span<float> r)
    {
        for (var k = 0; k < send.Length; k++)
        {
            var delayed = pre[prePos];
            pre[prePos] = send[k];
            if (++prePos >= preLen) prePos = 0;
            var input = delayed * 0.25f;
            float outL = 0, outR = 0;
            for (var i = 0; i < 8; i++)
            {
                var line = combs[i];
                var p = combPos[i];
                var y = line[p];
                combLp[i] = y + (combLp[i] - y) * damp;
                line[p] = input + combLp[i] * combFb[i];
                if (++p >= combLen[i]) p = 0;
                combPos[i] = p;
                if (i < 4) outL += y; else outR += y;
            }
            outL = Allpass(0, Allpass(1, outL));
            outR = Allpass(2, Allpass(3, outR));
            l[k] += outL * level + delayed * slap;
            r[k] += outR * level + delayed * slap;
        }
    }

    float Allpass(int i, float x)
    {
        var line = allpasses[i];
        var p = apPos[i];
        var b = line[p];
        line[p] = x + b * 0.5f;
        if (++p >= apLen[i]) p = 0;
        apPos[i] = p;
        return b - x;
    }
}

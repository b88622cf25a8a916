// SampleBlocks: the mixer's block operations over contiguous spans (add scaled, widen 16-bit samples,
// split and join stereo, limit, scale). Each vector path performs the same float operations per
// sample as its scalar tail, so the result does not depend on which path ran.
// Threads: pure functions of their spans; called on the rendering thread, and by the taps' drain.
// Depends on: System.Runtime.Intrinsics; AudioMixer.Limit for the scalar limiter.
// Tuning: eight floats at a time where the processor has AVX2 (Vector256), one at a time otherwise.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MixCrew.Engine;

internal static class SampleBlocks
{
    /// <summary>dst[i] = src[i] / 32768 (a compact clip's samples as floats).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Widen(ReadOnlySpan<short> src, Span<float> dst)
    {
        const float k = 1f / AudioClip.Pcm16Scale;
        var n = src.Length;
        if (dst.Length < n) throw new ArgumentException("destination too short", nameof(dst));
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var s = ref MemoryMarshal.GetReference(src);
            ref var d = ref MemoryMarshal.GetReference(dst);
            var kv = Vector256.Create(k);
            for (; i <= n - 16; i += 16)
            {
                var (lo, hi) = Vector256.Widen(Vector256.LoadUnsafe(ref s, (nuint)i));
                (Vector256.ConvertToSingle(lo) * kv).StoreUnsafe(ref d, (nuint)i);
                (Vector256.ConvertToSingle(hi) * kv).StoreUnsafe(ref d, (nuint)(i + 8));
            }
        }
        for (; i < n; i++) dst[i] = src[i] * k;
    }

    /// <summary>Splits interleaved stereo into its left and right halves (a.Length frames).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Deinterleave(ReadOnlySpan<float> src, Span<float> a, Span<float> b)
    {
        var n = a.Length;
        if (src.Length < 2 * n || b.Length < n) throw new ArgumentException("spans too short");
        var i = 0;
        if (Avx2.IsSupported)
        {
            ref var s = ref MemoryMarshal.GetReference(src);
            ref var da = ref MemoryMarshal.GetReference(a);
            ref var db = ref MemoryMarshal.GetReference(b);
            for (; i <= n - 8; i += 8)
            {
                var v0 = Vector256.LoadUnsafe(ref s, (nuint)(2 * i));       // l0 r0 l1 r1 | l2 r2 l3 r3
                var v1 = Vector256.LoadUnsafe(ref s, (nuint)(2 * i + 8));   // l4 r4 l5 r5 | l6 r6 l7 r7
                var left = Avx.Shuffle(v0, v1, 0b10_00_10_00);              // l0 l1 l4 l5 | l2 l3 l6 l7
                var right = Avx.Shuffle(v0, v1, 0b11_01_11_01);
                Avx2.Permute4x64(left.AsDouble(), 0b11_01_10_00).AsSingle().StoreUnsafe(ref da, (nuint)i);
                Avx2.Permute4x64(right.AsDouble(), 0b11_01_10_00).AsSingle().StoreUnsafe(ref db, (nuint)i);
            }
        }
        for (; i < n; i++) { a[i] = src[2 * i]; b[i] = src[2 * i + 1]; }
    }

    /// <summary>Interleaves left and right into stereo frames (l.Length of them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Interleave(ReadOnlySpan<float> l, ReadOnlySpan<float> r, Span<float> dst) => Interleave(l, r, dst, limit: false);

    /// <summary>dst[i] += src[i] * g.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(ReadOnlySpan<float> src, Span<float> dst, float g)
    {
        if (g == 0f) return;
        var n = src.Length;
        if (dst.Length < n) throw new ArgumentException("destination too short", nameof(dst));
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var s = ref MemoryMarshal.GetReference(src);
            ref var d = ref MemoryMarshal.GetReference(dst);
            var gv = Vector256.Create(g);
            for (; i <= n - 8; i += 8)
                (Vector256.LoadUnsafe(ref d, (nuint)i) + Vector256.LoadUnsafe(ref s, (nuint)i) * gv).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < n; i++) dst[i] += src[i] * g;
    }

    /// <summary>l[i] += src[i] * gl and r[i] += src[i] * gr in one pass (a mono voice into both sides).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled2(ReadOnlySpan<float> src, Span<float> l, float gl, Span<float> r, float gr)
    {
        if (gl == 0f && gr == 0f) return; // a muted voice adds nothing
        var n = src.Length;
        if (l.Length < n || r.Length < n) throw new ArgumentException("destination too short");
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var s = ref MemoryMarshal.GetReference(src);
            ref var dl = ref MemoryMarshal.GetReference(l);
            ref var dr = ref MemoryMarshal.GetReference(r);
            Vector256<float> vl = Vector256.Create(gl), vr = Vector256.Create(gr);
            for (; i <= n - 8; i += 8)
            {
                var x = Vector256.LoadUnsafe(ref s, (nuint)i);
                (Vector256.LoadUnsafe(ref dl, (nuint)i) + x * vl).StoreUnsafe(ref dl, (nuint)i);
                (Vector256.LoadUnsafe(ref dr, (nuint)i) + x * vr).StoreUnsafe(ref dr, (nuint)i);
            }
        }
        for (; i < n; i++) { l[i] += src[i] * gl; r[i] += src[i] * gr; }
    }

    /// <summary>The master's soft limiter (AudioMixer.Limit) on eight samples: the same operations in
    /// the same order, so the same results bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Limit(Vector256<float> v)
    {
        var t = Vector256.Create(AudioMixer.LimiterThreshold);
        var a = Vector256.Abs(v);
        var over = Vector256.GreaterThan(a, t);
        if (over == Vector256<float>.Zero) return v; // the usual case: all below the threshold pass unchanged
        var k = Vector256.Create(1f - AudioMixer.LimiterThreshold);
        var u = (a - t) / k;
        var y = t + k * (u / (Vector256<float>.One + u));
        var signed = Vector256.ConditionalSelect(Vector256.LessThan(v, Vector256<float>.Zero), -y, y);
        return Vector256.ConditionalSelect(over, signed, v);
    }

    /// <summary>x[i] = Limit(x[i]).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(Span<float> x)
    {
        var n = x.Length;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var d = ref MemoryMarshal.GetReference(x);
            for (; i <= n - 8; i += 8) Limit(Vector256.LoadUnsafe(ref d, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < n; i++) x[i] = AudioMixer.Limit(x[i]);
    }

    /// <summary>dst = the frames (Limit(l[i]), Limit(r[i])): the master's last pass in one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LimitInterleave(ReadOnlySpan<float> l, ReadOnlySpan<float> r, Span<float> dst) => Interleave(l, r, dst, limit: true);

    // Inlined into both callers with limit a constant, so each gets its own loop with no test in it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Interleave(ReadOnlySpan<float> l, ReadOnlySpan<float> r, Span<float> dst, bool limit)
    {
        var n = l.Length;
        if (r.Length < n || dst.Length < 2 * n) throw new ArgumentException("spans too short");
        var i = 0;
        if (Avx.IsSupported)
        {
            ref var sl = ref MemoryMarshal.GetReference(l);
            ref var sr = ref MemoryMarshal.GetReference(r);
            ref var d = ref MemoryMarshal.GetReference(dst);
            for (; i <= n - 8; i += 8)
            {
                var vl = Vector256.LoadUnsafe(ref sl, (nuint)i);
                var vr = Vector256.LoadUnsafe(ref sr, (nuint)i);
                if (limit) { vl = Limit(vl); vr = Limit(vr); }
                Interleave8(vl, vr, ref d, i);
            }
        }
        for (; i < n; i++)
        {
            dst[2 * i] = limit ? AudioMixer.Limit(l[i]) : l[i];
            dst[2 * i + 1] = limit ? AudioMixer.Limit(r[i]) : r[i];
        }
    }

    /// <summary>Stores eight left and eight right samples as eight frames from frame i on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Interleave8(Vector256<float> vl, Vector256<float> vr, ref float d, int i)
    {
        var lo = Avx.UnpackLow(vl, vr);    // l0 r0 l1 r1 | l4 r4 l5 r5
        var hi = Avx.UnpackHigh(vl, vr);   // l2 r2 l3 r3 | l6 r6 l7 r7
        Avx.Permute2x128(lo, hi, 0x20).StoreUnsafe(ref d, (nuint)(2 * i));
        Avx.Permute2x128(lo, hi, 0x31).StoreUnsafe(ref d, (nuint)(2 * i + 8));
    }

    /// <summary>x[i] *= g.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> x, float g)
    {
        var n = x.Length;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var d = ref MemoryMarshal.GetReference(x);
            var gv = Vector256.Create(g);
            for (; i <= n - 8; i += 8) (Vector256.LoadUnsafe(ref d, (nuint)i) * gv).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < n; i++) x[i] *= g;
    }

    /// <summary>AddScaled2 straight from 16-bit samples (each widened to s / 32768 first, as Widen does),
    /// so a compact mono voice needs no pass through a buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled2(ReadOnlySpan<short> src, Span<float> l, float gl, Span<float> r, float gr)
    {
        const float k = 1f / AudioClip.Pcm16Scale;
        if (gl == 0f && gr == 0f) return; // a muted voice adds nothing
        var n = src.Length;
        if (l.Length < n || r.Length < n) throw new ArgumentException("destination too short");
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var s = ref MemoryMarshal.GetReference(src);
            ref var dl = ref MemoryMarshal.GetReference(l);
            ref var dr = ref MemoryMarshal.GetReference(r);
            Vector256<float> vl = Vector256.Create(gl), vr = Vector256.Create(gr), kv = Vector256.Create(k);
            for (; i <= n - 16; i += 16)
            {
                var (lo, hi) = Vector256.Widen(Vector256.LoadUnsafe(ref s, (nuint)i));
                var x = Vector256.ConvertToSingle(lo) * kv;
                var y = Vector256.ConvertToSingle(hi) * kv;
                (Vector256.LoadUnsafe(ref dl, (nuint)i) + x * vl).StoreUnsafe(ref dl, (nuint)i);
                (Vector256.LoadUnsafe(ref dr, (nuint)i) + x * vr).StoreUnsafe(ref dr, (nuint)i);
                (Vector256.LoadUnsafe(ref dl, (nuint)(i + 8)) + y * vl).StoreUnsafe(ref dl, (nuint)(i + 8));
                (Vector256.LoadUnsafe(ref dr, (nuint)(i + 8)) + y * vr).StoreUnsafe(ref dr, (nuint)(i + 8));
            }
        }
        for (; i < n; i++)
        {
            var x = src[i] * k;
            l[i] += x * gl;
            r[i] += x * gr;
        }
    }

    /// <summary>sum[i] += add[i].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddInto(Span<float> sum, ReadOnlySpan<float> add)
    {
        var n = sum.Length;
        if (add.Length < n) throw new ArgumentException("source too short", nameof(add));
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var s = ref MemoryMarshal.GetReference(sum);
            ref var a = ref MemoryMarshal.GetReference(add);
            for (; i <= n - 8; i += 8)
                (Vector256.LoadUnsafe(ref s, (nuint)i) + Vector256.LoadUnsafe(ref a, (nuint)i)).StoreUnsafe(ref s, (nuint)i);
        }
        for (; i < n; i++) sum[i] += add[i];
    }
}

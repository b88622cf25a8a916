// AnimationCurve: a curve through keyframes (time, value, in and out slopes), evaluated as a cubic
// Hermite spline between neighbouring keys and held flat beyond the first and last key. An infinite
// slope on either side of a segment makes it a step (it holds the left key's value). Game data uses
// curves as custom eases: time 0..1 to progress 0..1.
namespace MixCrew.Engine;

public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

public sealed class AnimationCurve
{
    Keyframe[] sorted;

    public AnimationCurve(params Keyframe[] keys)
    {
        sorted = Sorted(keys);
    }

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])sorted.Clone();
        set => sorted = Sorted(value);
    }

    public int length => sorted.Length;

    public Keyframe this[int index] => sorted[index];

    /// <summary>Adds a key and returns its index in time order.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        // After any keys at the same time, as if appended and sorted stably.
        var at = 0;
        while (at < sorted.Length && sorted[at].time <= key.time) at++;
        var grown = new Keyframe[sorted.Length + 1];
        Array.Copy(sorted, grown, at);
        grown[at] = key;
        Array.Copy(sorted, at, grown, at + 1, sorted.Length - at);
        sorted = grown;
        return at;
    }

    /// <summary>A straight line from one point to another.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var span = timeEnd - timeStart;
        var slope = span == 0f ? 0f : (valueEnd - valueStart) / span;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat at both ends: starts slowly, speeds up, settles.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public float Evaluate(float time)
    {
        var k = sorted;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        var last = k.Length - 1;
        if (time >= k[last].time) return k[last].value;

        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var span = b.time - a.time;
        if (span <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        var s = (time - a.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    static Keyframe[] Sorted(Keyframe[]? src)
    {
        if (src == null || src.Length == 0) return [];
        var copy = (Keyframe[])src.Clone();
        // Stable, so keys at the same time keep their given order.
        var order = new int[copy.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) => copy[x].time != copy[y].time ? copy[x].time.CompareTo(copy[y].time) : x.CompareTo(y));
        var result = new Keyframe[copy.Length];
        for (var i = 0; i < order.Length; i++) result[i] = copy[order[i]];
        return result;
    }
}

// Ultities: small numeric and generic helpers: a linear remap, a two-dimensional throw under gravity
// with a horizontal wind, enum parsing by member name, and a random reordering.

namespace MixCrew.Game.Kit;

public static class Ultities
{
    /// <summary>Downward pull of the throw formulas, units per second squared.</summary>
    public static float gravity = 10f;

    /// <summary>Maps value from floor..ceiling onto min..max, without clamping; 0 for an empty source range.</summary>
    public static float GetValue(float value, float floor, float ceiling, float min, float max)
    {
        if (floor == ceiling) return 0f;
        return (value - floor) * (max - min) / (ceiling - floor) + min;
    }

    /// <summary>Where a throw from throwPoint with initial velocity force is after t seconds.</summary>
    public static Vector2 CalculateLinePoint(Vector2 throwPoint, Vector2 force, float wind, float t)
    {
        var x = throwPoint.x + force.x * t + wind * t * t * 0.5f;
        var y = throwPoint.y + force.y * t - gravity * t * t * 0.5f;
        return new Vector2(x, y);
    }

    /// <summary>When the throw crosses the line from throwPoint along force through targetPoint; NaN when out of reach.</summary>
    public static float TimeToTarget(Vector2 throwPoint, Vector2 force, Vector2 targetPoint, float wind)
    {
        var delta = targetPoint - throwPoint;
        return MathF.Sqrt(2f * (force.y * delta.x - force.x * delta.y) / (force.y * wind + force.x * gravity));
    }

    /// <summary>The factor on force.x that lands the throw on targetPoint.</summary>
    public static float CaculateRatioVelocity(Vector2 throwPoint, Vector2 force, Vector2 targetPoint, float wind)
    {
        var delta = targetPoint - throwPoint;
        var t = TimeToTarget(throwPoint, force, targetPoint, wind);
        return (delta.x - 0.5f * wind * t * t) / t / force.x;
    }

    /// <summary>The member of T whose name is value, ignoring case; any other text is an error.</summary>
    public static T ParseEnum<T>(string value) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(value);
        // Only member names count: Enum.Parse alone would also take numbers and comma lists.
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
                return Enum.Parse<T>(name);
        throw new ArgumentException($"'{value}' names no member of {typeof(T).Name}", nameof(value));
    }

    /// <summary>A new list with the same items in random order; the input is left as it is.</summary>
    public static List<T> SortOrder<T>(List<T> list)
    {
        // Random 128-bit keys from the engine's seeded source, so a run with a given seed repeats.
        var keyed = new List<(Guid key, T item)>(list.Count);
        Span<byte> bytes = stackalloc byte[16];
        foreach (var item in list)
        {
            for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)MixCrew.Engine.Random.Range(0, 256);
            keyed.Add((new Guid(bytes), item));
        }
        keyed.Sort(static (a, b) => a.key.CompareTo(b.key));
        var result = new List<T>(list.Count);
        for (var i = 0; i < list.Count && i < keyed.Count; i++) result.Add(keyed[i].item);
        return result;
    }
}

// RuntimeRegistry: the per-runtime home of what game code reaches through statics: the singletons'
// `X.ins` instances and the tables of helpers (pools, shared hosts, generated art) that live as long
// as one world. The runtime clears it on dispose, so two runtimes, one after the other or side by
// side on two threads, never see each other's instances.
// Threads: the main thread of its runtime; slot numbers per type are handed out process-wide,
// atomically.
namespace MixCrew.Engine;

public sealed class RuntimeRegistry
{
    // One slot per type, numbered on first use: an array index is cheaper than a dictionary lookup,
    // and `ins` is read many times a frame.
    static int slotCount;
    static class Slot<T> { internal static readonly int Index = Interlocked.Increment(ref slotCount) - 1; }

    object?[] slots = new object?[32];

    /// <summary>The entry of type T, or null when none was set.</summary>
    public T? Get<T>() where T : class
    {
        var i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>Sets (or with null, removes) the entry of type T.</summary>
    public void Set<T>(T? value) where T : class
    {
        var i = Slot<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = value;
    }

    /// <summary>The entry of type T, made on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (Get<T>() is { } existing) return existing;
        var made = new T();
        Set(made);
        return made;
    }

    internal void Clear() => Array.Clear(slots);

    // Facades over the current runtime's registry, the spelling game code uses for its singletons.

    /// <summary>The current runtime's entry of type T; null with no runtime or no entry.</summary>
    public static T? Of<T>() where T : class => Runtime.Current?.Registry.Get<T>();

    /// <summary>Sets the current runtime's entry of type T.</summary>
    public static void Put<T>(T? value) where T : class => Runtime.Require().Registry.Set(value);

    /// <summary>The current runtime's entry of type T, made on first use.</summary>
    public static T Local<T>() where T : class, new() => Runtime.Require().Registry.GetOrAdd<T>();
}

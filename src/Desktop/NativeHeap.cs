// NativeHeap: keeps the C heap of a window run small. glibc serves a large block from its heap once a
// block that size was freed (its mmap threshold rises), and every thread that allocates has an arena
// of its own; so the sprite workers' pixel buffers and Skia's scratch stayed resident after they were
// freed. With the threshold fixed, large blocks are mapped and unmapped on their own, and the heaps'
// free memory is handed back when the workers run out of work. Threads share two heaps rather than
// one each. Elsewhere (not glibc) there is nothing to do.
// Threads: the window's thread sets the threshold and the heap count at start and trims when the sprite workers go idle.
// Uses: glibc's mallopt and malloc_trim.
using System.Runtime.InteropServices;

namespace MixCrew.Desktop;

internal static partial class NativeHeap
{
    const int MmapThreshold = -3, ArenaMax = -8; // mallopt's M_MMAP_THRESHOLD and M_ARENA_MAX
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Blocks from 128 KiB up get mappings of their own, returned to the system when freed.</summary>
    public static void MapLargeBlocks() => Call(() => MallOpt(MmapThreshold, 128 * 1024));

    /// <summary>Threads share two heaps instead of one each (up to eight per core): the sprite workers'
    /// and the GL's threads' scratch no longer each hold a heap's free memory (about 3 MB less on a
    /// first launch, measured; one heap saves 2 MB more but serialises every thread's allocations).</summary>
    public static void ShareHeaps() => Call(() => MallOpt(ArenaMax, 2));

    /// <summary>Hands the heaps' free memory back to the system.</summary>
    public static void Trim() => Call(() => MallocTrim(0));

    static void Call(Func<int> call)
    {
        if (unavailable) return;
        try { call(); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; } // not glibc (musl)
    }
}

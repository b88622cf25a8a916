// NativeHeap: hands the C heap's free memory back to the system. Each thread that allocates gets its
// own glibc arena, and the sprite workers' arenas keep what Skia and the freed pixel buffers used
// (about 15 MB over a run) unless they are trimmed; elsewhere there is nothing to do.
using System.Runtime.InteropServices;

namespace MixCrew.Desktop;

internal static partial class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; } // not glibc (musl)
    }
}

// Posix: the few C library calls the stores need that .NET does not offer: fsync of a file and a
// folder, a file's type without opening it, an open that never blocks (a FIFO would), and an advisory
// lock. The real library names: glibc's "libc.so" may be a linker script that cannot be loaded.
// Linux and macOS only (Available); struct layouts are read at fixed offsets that hold for every
// CPU family of each (statx on Linux is the same everywhere; macOS's 64-bit-inode stat likewise).
using System.Runtime.InteropServices;

namespace MixCrew.Engine;

internal static class Posix
{
    public static readonly bool Available = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public const int ENOENT = 2, ENOTDIR = 20;
    public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    public static int O_RDONLY => 0;
    public static int O_RDWR => 2;
    public static int O_NONBLOCK => OperatingSystem.IsLinux() ? 0x800 : 0x4;
    public static int O_CLOEXEC => OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
    public const int LOCK_EX = 2, LOCK_NB = 4;

    public static int Errno => Marshal.GetLastPInvokeError();

    public static int fsync(int fd) => OperatingSystem.IsLinux() ? Linux.fsync(fd) : Mac.fsync(fd);
    public static int open(string path, int flags) => OperatingSystem.IsLinux() ? Linux.open(path, flags) : Mac.open(path, flags);
    public static int close(int fd) => OperatingSystem.IsLinux() ? Linux.close(fd) : Mac.close(fd);
    public static int flock(int fd, int op) => OperatingSystem.IsLinux() ? Linux.flock(fd, op) : Mac.flock(fd, op);

    /// <summary>The mode bits of what the path names (links followed); -1 with errno set when it cannot be asked.</summary>
    public static unsafe int Mode(string path)
    {
        var buffer = stackalloc byte[512];
        if (OperatingSystem.IsLinux())
        {
            const int AT_FDCWD = -100, STATX_TYPE = 1;
            if (Linux.statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return -1;
            return *(ushort*)(buffer + 28); // stx_mode
        }
        var rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Mac.stat64(path, buffer) : Mac.stat(path, buffer);
        if (rc != 0) return -1;
        return *(ushort*)(buffer + 4); // st_mode, after the 32-bit st_dev
    }

    static unsafe class Linux
    {
        const string Lib = "libc.so.6";
        [DllImport(Lib, SetLastError = true)] public static extern int fsync(int fd);
        [DllImport(Lib, SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport(Lib, SetLastError = true)] public static extern int close(int fd);
        [DllImport(Lib, SetLastError = true)] public static extern int flock(int fd, int op);
        [DllImport(Lib, SetLastError = true)] public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* into);
    }

    static unsafe class Mac
    {
        const string Lib = "/usr/lib/libSystem.dylib";
        [DllImport(Lib, SetLastError = true)] public static extern int fsync(int fd);
        [DllImport(Lib, SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport(Lib, SetLastError = true)] public static extern int close(int fd);
        [DllImport(Lib, SetLastError = true)] public static extern int flock(int fd, int op);
        [DllImport(Lib, SetLastError = true)] public static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* into);
        [DllImport(Lib, SetLastError = true, EntryPoint = "stat$INODE64")] public static extern int stat64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* into);
    }
}

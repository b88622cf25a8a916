// NonBlockingFile: what a path in the recordings folder really is, and an open that can never block. A
// named pipe called "x.wav" blocks an ordinary open until a writer comes (for ever), and a link to a
// device reads without end, so the shelf looks at the kind of file first (through links) and opens
// with O_NONBLOCK, checking the kind again on the open handle in case the file was swapped meanwhile.
// On Unix the kind comes from the runtime's own stat (its mode field has the S_IFMT bits); where that
// cannot be had, and on Windows, the file's attributes stand in.
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MixCrew.Game.Mixes;

public static class NonBlockingFile
{
    const int KindMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    /// <summary>Null when path names a regular file (links followed); else what it is, in plain words.</summary>
    public static string? Refusal(string path)
    {
        if (Native.Usable)
        {
            var buf = new byte[Native.StatBytes];
            int rc;
            try { rc = Native.SystemNative_Stat(path, buf); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { Native.Usable = false; return ByAttributes(path); }
            if (rc != 0) return new FileInfo(path).LinkTarget != null ? "it is a link to nothing" : "it is no longer there";
            return Describe(BitConverter.ToInt32(buf, 4));
        }
        return ByAttributes(path);
    }

    static string? Describe(int mode) => (mode & KindMask) switch
    {
        Regular => null,
        Fifo => "it is a pipe, not a sound file",
        CharDevice or BlockDevice => "it is a device, not a sound file",
        Folder => "it is a folder",
        Socket => "it is a socket, not a sound file",
        _ => "it is not a regular file",
    };

    // Without the runtime's stat: a pipe or a device shows a length of 0, as does a file with no sound.
    internal static string? ByAttributes(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true } target) return "it is a link to nothing";
            info = target;
        }
        if (!info.Exists) return "it is no longer there";
        if ((info.Attributes & FileAttributes.Device) != 0) return "it is a device, not a sound file";
        return info.Length == 0 ? "it holds no sound" : null;
    }

    /// <summary>Opens a regular file for reading without ever blocking; InvalidDataException (with the plain
    /// reason as its message) when path is anything else; IOException when it cannot be opened.</summary>
    public static FileStream OpenRead(string path)
    {
        if (Refusal(path) is { } why) throw new InvalidDataException(why);
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        var flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        var fd = OperatingSystem.IsLinux() ? Native.LinuxOpen(path, flags) : Native.MacOpen(path, flags);
        if (fd < 0) throw new IOException("it cannot be opened", Marshal.GetLastPInvokeError());
        var stream = new FileStream(new SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        var buf = new byte[Native.StatBytes];
        // Swapped for something else since it was looked at?
        if (Native.Usable ? Native.SystemNative_FStat(fd, buf) != 0 || Describe(BitConverter.ToInt32(buf, 4)) is not null : !stream.CanSeek)
        {
            stream.Dispose();
            throw new InvalidDataException("it is not a regular file");
        }
        return stream;
    }

    static class Native
    {
        // The runtime's stat record is smaller than this; its mode field sits at byte 4 on every Unix.
        public const int StatBytes = 256;
        public static bool Usable = !OperatingSystem.IsWindows();

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        public static extern int SystemNative_Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        public static extern int SystemNative_FStat(IntPtr fd, byte[] status);

        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        public static extern int LinuxOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("/usr/lib/libSystem.dylib", EntryPoint = "open", SetLastError = true)]
        public static extern int MacOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}

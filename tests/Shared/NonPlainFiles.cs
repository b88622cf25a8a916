// NonPlainFiles: named pipes, sockets and links to devices, for tests of what must never be opened blocking
// or read to its end (Linux and macOS; elsewhere Supported is false and those cases are skipped).
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace MixCrew.Tests;

public static class NonPlainFiles
{
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void MakeFifo(string path)
    {
        var rc = OperatingSystem.IsLinux() ? Linux.mkfifo(path, Convert.ToInt32("600", 8)) : Mac.mkfifo(path, Convert.ToInt32("600", 8));
        if (rc != 0) throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>A Unix-domain socket bound at path, there until it is disposed.</summary>
    public static Socket MakeSocket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>A pipe, or a link to /dev/zero (a device that never ends), at path.</summary>
    public static void Make(string kind, string path)
    {
        if (kind == "fifo") MakeFifo(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
    }

    /// <summary>Runs what must not block on a pipe; a run still blocked after a minute fails the test
    /// (the thread it blocks is left behind) instead of hanging the suite.</summary>
    public static T Unblocked<T>(Func<T> read, string what)
    {
        var task = Task.Run(read);
        if (!task.Wait(TimeSpan.FromMinutes(1))) throw new Xunit.Sdk.XunitException($"{what} is still blocked after a minute: it opened a pipe or read a device to its end");
        return task.Result;
    }

    static class Linux
    {
        [DllImport("libc.so.6", SetLastError = true)] public static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
    }

    static class Mac
    {
        [DllImport("/usr/lib/libSystem.dylib", SetLastError = true)] public static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
    }
}

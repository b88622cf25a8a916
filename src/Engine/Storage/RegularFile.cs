// RegularFile: what stands at a path, asked without opening it, and a read-only open that never
// blocks. Opening a FIFO for reading waits for a writer forever, and a device such as /dev/zero never
// ends: every file the game reads (its own stores, settings, input scripts, levels and packs) is
// opened only when it is a plain file, so such a thing in its place is a message, not a hang.
using Microsoft.Win32.SafeHandles;

namespace MixCrew.Engine;

/// <summary>What stands at a path. Other: it is there but cannot be asked what it is.</summary>
public enum FileKind { Missing, Regular, Folder, Pipe, Device, Socket, Other }

/// <summary>A path that names something other than a plain file; an IOException, so every caller that
/// reports an unreadable file reports this too.</summary>
public sealed class NotRegularFileException(string message) : IOException(message);

public static class RegularFile
{
    /// <summary>What the path names, links followed (a link to a device is the device).</summary>
    public static FileKind KindOf(string path)
    {
        if (Posix.Available)
        {
            var mode = Posix.Mode(path);
            if (mode < 0) return Posix.Errno is Posix.ENOENT or Posix.ENOTDIR ? FileKind.Missing : FileKind.Other;
            return (mode & Posix.S_IFMT) switch
            {
                Posix.S_IFREG => FileKind.Regular,
                Posix.S_IFDIR => FileKind.Folder,
                Posix.S_IFIFO => FileKind.Pipe,
                Posix.S_IFCHR or Posix.S_IFBLK => FileKind.Device,
                Posix.S_IFSOCK => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        try
        {
            var a = File.GetAttributes(path);
            return a.HasFlag(FileAttributes.Directory) ? FileKind.Folder : a.HasFlag(FileAttributes.Device) ? FileKind.Device : FileKind.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return FileKind.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FileKind.Other; }
    }

    /// <summary>How a kind reads in a message ("a folder"); a pipe, a device and a socket alike, since to
    /// a store each is only something in the way.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        _ => "something that is not a plain file (a pipe, a device or a socket)",
    };

    /// <summary>Opens a plain file for reading; throws <see cref="NotRegularFileException"/> for anything
    /// else, FileNotFoundException when nothing is there, and an IOException whose HResult is the errno when
    /// the open fails otherwise.</summary>
    public static FileStream OpenRead(string path)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (kind != FileKind.Regular) throw new NotRegularFileException($"'{path}' is {Describe(kind)}");
        if (!Posix.Available) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        // Non-blocking: a FIFO put there after the check above still cannot hold the open.
        var fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Posix.Errno;
            if (errno is Posix.ENOENT or Posix.ENOTDIR) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            throw new IOException($"cannot open '{path}' (errno {errno})", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, bufferSize: 1); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}

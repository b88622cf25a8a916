// DataFolderLock: one game per data folder. Two games writing one folder overwrite each other's saves
// and run their logs into each other, so a game holds an OS lock on a lock file in the folder for its
// whole run: flock on Linux and macOS (it excludes a second open of the file even within one process),
// a share-nothing-for-writing open on Windows. The OS drops the lock when the process ends in any way,
// so a crash leaves no stale lock. The holder writes its process id into the file, so a refused game
// can say who holds the folder.
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace MixCrew.Engine;

public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mixcrew.lock";

    readonly FileStream file;

    public string FilePath { get; }

    DataFolderLock(string path, FileStream file)
    {
        FilePath = path;
        this.file = file;
    }

    /// <summary>Takes the folder's lock (making the folder when needed); null when another game holds
    /// it, with <paramref name="problem"/> saying so in one line (naming the process when it is known).
    /// Throws IOException or UnauthorizedAccessException when the folder or the lock file cannot be used.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        problem = null;
        if (RegularFile.KindOf(path) is not (FileKind.Missing or FileKind.Regular))
            throw new NotRegularFileException($"'{path}' is {RegularFile.Describe(RegularFile.KindOf(path))}");
        var f = Posix.Available ? OpenLockedPosix(path) : OpenLockedWindows(path);
        if (f == null)
        {
            problem = InUse(dataDir, Holder(path));
            return null;
        }
        try
        {
            f.SetLength(0);
            f.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException) { } // the id only helps the message; the lock is what counts
        return new DataFolderLock(path, f);
    }

    static FileStream? OpenLockedPosix(string path)
    {
        // Made by .NET (which locks only while it has it open), then opened raw so the only lock on the
        // descriptor is ours.
        try { using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { } }
        catch (IOException) when (File.Exists(path)) { }
        var fd = Posix.open(path, Posix.O_RDWR | Posix.O_CLOEXEC);
        if (fd < 0) throw new IOException($"cannot open '{path}' (errno {Posix.Errno})");
        if (Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0)
        {
            Posix.close(fd);
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static FileStream? OpenLockedWindows(string path)
    {
        // A second open for writing fails while this one lives; readers of the id are let in.
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, bufferSize: 0); }
        catch (IOException) when (File.Exists(path)) { return null; }
    }

    static string InUse(string dataDir, int? pid) =>
        $"the data folder {Path.GetFullPath(dataDir)} is in use by another game{(pid is { } p ? $" (process {p})" : "")}; close that one first, or start this one with another --data-dir";

    /// <summary>The process id the holder wrote, when it can be read.</summary>
    static int? Holder(string path)
    {
        try
        {
            using var f = RegularFile.OpenRead(path);
            var buffer = new byte[32];
            var n = f.Read(buffer, 0, buffer.Length);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Lets the folder go (the OS does the same when the process ends).</summary>
    public void Dispose() => file.Dispose();
}

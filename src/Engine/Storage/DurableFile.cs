// DurableFile: writes a file so that after a crash or a power cut either the old or the new content
// is found under its name, never a mix: temporary file in the same folder, forced to disk, renamed
// over the target, then the folder itself forced to disk so the rename is kept too.
// On Linux and macOS the fsync calls go straight to the C library; elsewhere .NET's flush is used.
namespace MixCrew.Engine;

public static class DurableFile
{
    /// <summary>The name of the temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>Replaces the file at path with bytes. Throws IOException (or UnauthorizedAccessException) on failure;
    /// the target then still holds its previous content.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes) => Commit(WriteTemporary(path, bytes), path);

    /// <summary>Writes bytes to the temporary file of path and forces them to disk; returns its name. On
    /// failure the temporary file is removed and the exception thrown.</summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TempPathFor(path);
        try
        {
            // bufferSize 0: no managed buffer, so nothing can still sit in memory when we force the file out.
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            fs.Write(bytes);
            ForceToDisk(fs);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    /// <summary>Renames a written temporary file over path, then forces the folder's entries to disk.</summary>
    public static void Commit(string tmp, string path)
    {
        try { File.Move(tmp, path, overwrite: true); }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Writes a new file through a temporary name, forced to disk, then renamed to path (which
    /// must not exist yet) and the folder synced: path never names a half-written file. On failure the
    /// temporary file is removed and the exception passed on.</summary>
    public static void CreateAtomically(string path, Action<Stream> write)
    {
        var tmp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0))
            {
                write(fs);
                ForceToDisk(fs);
            }
            File.Move(tmp, path, overwrite: false);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    static void ForceToDisk(FileStream fs)
    {
        if (Posix.Available)
        {
            var fd = (int)fs.SafeFileHandle.DangerousGetHandle();
            if (Posix.fsync(fd) != 0)
                throw new IOException($"fsync of {fs.Name} failed (errno {Posix.Errno})");
        }
        else fs.Flush(flushToDisk: true);
    }

    /// <summary>Forces a folder's entries (names made by rename or create) to disk.</summary>
    public static void SyncFolder(string dir)
    {
        if (!Posix.Available) return; // Windows keeps metadata in its journal; a folder cannot be opened for fsync there
        // O_RDONLY (0) opens a folder on every Unix; O_DIRECTORY's value differs between CPU families.
        var fd = Posix.open(dir, 0);
        if (fd < 0) throw new IOException($"cannot open folder {dir} to sync it (errno {Posix.Errno})");
        try
        {
            if (Posix.fsync(fd) != 0)
                throw new IOException($"fsync of folder {dir} failed (errno {Posix.Errno})");
        }
        finally { Posix.close(fd); }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

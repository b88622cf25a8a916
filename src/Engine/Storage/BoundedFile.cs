// BoundedFile: reads a whole input file, refusing one larger than its cap and anything that is not a
// plain file (see RegularFile). Settings, levels, input scripts, sound files and the data folder's
// stores are small; a huge file, a FIFO or a device such as /dev/zero must end in a message instead of
// filling the memory or hanging.
using System.Text;

namespace MixCrew.Engine;

/// <summary>A file over its cap; an IOException, so callers that report unreadable files report this too.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);

public static class BoundedFile
{
    public const long MB = 1 << 20;

    /// <summary>The file's bytes; throws <see cref="FileTooLargeException"/> past maxBytes (after reading
    /// at most one byte more), <see cref="NotRegularFileException"/> for a FIFO, device or folder.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var f = RegularFile.OpenRead(path);
        using var into = new MemoryStream();
        var block = new byte[64 * 1024];
        int n;
        while ((n = f.Read(block, 0, (int)Math.Min(block.Length, maxBytes + 1 - into.Length))) > 0)
        {
            into.Write(block, 0, n);
            if (into.Length > maxBytes)
                throw new FileTooLargeException($"'{path}' is larger than {Describe(maxBytes)}, the most this file may hold");
        }
        return into.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is skipped), capped like <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    public static string Describe(long bytes) =>
        bytes >= MB && bytes % MB == 0 ? $"{bytes / MB} MB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}

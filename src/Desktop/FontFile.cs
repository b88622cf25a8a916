// FontFile: a TTF's bytes, read once and shared by every size rasterised from it, so no size leaves a
// large-object copy of the whole file behind as garbage. Once no size is being made, the font cache
// lets them go; a size asked for later reads the file again.
// Threads: the font cache's workers read the bytes at once; they sit in the pinned heap, since the
// rasteriser is handed a pointer to them.

namespace MixCrew.Desktop;

internal sealed class FontFile
{
    readonly object gate = new();
    readonly string path;
    byte[]? data;

    public FontFile(string path) { this.path = path; }

    /// <summary>Whether the bytes are held now.</summary>
    public bool Held { get { lock (gate) return data != null; } }

    /// <summary>Lets the bytes go (a size being made from them keeps them until it is done); the next
    /// <see cref="Data"/> reads the file again.</summary>
    public void Release() { lock (gate) data = null; }

    /// <summary>The file's bytes; null while it cannot be read (tried again at the next call).</summary>
    public byte[]? Data
    {
        get
        {
            lock (gate)
            {
                if (data != null) return data;
                try
                {
                    using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                    var bytes = GC.AllocateUninitializedArray<byte>(checked((int)f.Length), pinned: true);
                    f.ReadExactly(bytes);
                    return data = bytes;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OverflowException) { return null; }
            }
        }
    }
}

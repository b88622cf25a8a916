// FreeSpace: how much room a folder's filesystem has, for caches that must never fill the disk: an
// entry is only worth writing when the store and the log keep their reserve after it.
namespace MixCrew.Engine;

public static class FreeSpace
{
    /// <summary>Space a cache leaves free for the store and the log, whatever it would like to keep.</summary>
    public const long CacheReserveBytes = 64L << 20;

    /// <summary>Free bytes on the filesystem of a folder (or of its nearest existing parent); null when unknown.</summary>
    public static long? Of(string dir)
    {
        try
        {
            var existing = dir;
            while (!Directory.Exists(existing)) existing = Path.GetDirectoryName(existing) ?? "/";
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Whether writing <paramref name="bytes"/> into the folder leaves the cache reserve free
    /// (false when the free space is unknown).</summary>
    public static bool Allows(Func<string, long?> freeBytes, string dir, long bytes) =>
        freeBytes(dir) is { } free && free - bytes >= CacheReserveBytes;
}

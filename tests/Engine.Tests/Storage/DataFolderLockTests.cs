// One game per data folder: the lock refuses a second taker while held (naming the holder), is free
// again once let go, and a folder's lock path that is not a plain file is refused without opening it.
namespace MixCrew.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-lock-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_taker_is_refused_with_the_holders_process_id_until_the_first_lets_go()
    {
        using (var first = DataFolderLock.TryTake(dir, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Null(DataFolderLock.TryTake(dir, out var problem));
            Assert.Equal($"the data folder {Path.GetFullPath(dir)} is in use by another game (process {Environment.ProcessId}); close that one first, or start this one with another --data-dir", problem);
            Assert.Null(DataFolderLock.TryTake(dir + "/", out _)); // the same folder by another spelling
            using var other = DataFolderLock.TryTake(dir + "-other", out _);
            Assert.NotNull(other);
            Directory.Delete(dir + "-other", recursive: true);
        }
        using var again = DataFolderLock.TryTake(dir, out var after);
        Assert.NotNull(again);
        Assert.Null(after);
    }

    [Fact]
    public void A_lock_path_that_is_a_pipe_or_a_folder_is_refused_without_blocking()
    {
        Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));
        Assert.Throws<NotRegularFileException>(() => DataFolderLock.TryTake(dir, out _));
        if (!NonPlainFiles.Supported) return;
        Directory.Delete(Path.Combine(dir, DataFolderLock.FileName));
        NonPlainFiles.MakeFifo(Path.Combine(dir, DataFolderLock.FileName));
        Assert.Throws<NotRegularFileException>(() => DataFolderLock.TryTake(dir, out _));
    }
}

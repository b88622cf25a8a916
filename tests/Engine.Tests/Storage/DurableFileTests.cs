// DurableFile's failure paths: a write that fails part-way (the disk full after the first block) or a
// rename that cannot happen leaves the target as it was, removes the temporary and keeps no handle open.
namespace MixCrew.Engine.Tests.Storage;

public sealed class DurableFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-durable-" + Guid.NewGuid().ToString("N")[..12]);
    string Target => Path.Combine(dir, "kept.json");

    public DurableFileTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Target, "the good content");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Open descriptors of this process on /dev/full: only these tests open it.</summary>
    static int HandlesOnDevFull() =>
        Directory.GetFiles("/proc/self/fd").Count(fd => { try { return new FileInfo(fd).LinkTarget == "/dev/full"; } catch (IOException) { return false; } });

    public static TheoryData<string> Writes() => ["WriteAtomically", "WriteTemporary", "CreateAtomically"];

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_the_disk_refuses_part_way_leaves_the_target_removes_the_temporary_and_closes_its_handle(string write)
    {
        if (!OperatingSystem.IsLinux()) return; // /dev/full: a file every write to fails with "no space"
        var target = write == "CreateAtomically" ? Target + ".new" : Target;
        File.CreateSymbolicLink(DurableFile.TempPathFor(target), "/dev/full");
        var before = HandlesOnDevFull();
        var bytes = new byte[256 * 1024];

        Assert.ThrowsAny<IOException>(() =>
        {
            switch (write)
            {
                case "WriteAtomically": DurableFile.WriteAtomically(target, bytes); break;
                case "WriteTemporary": DurableFile.WriteTemporary(target, bytes); break;
                default: DurableFile.CreateAtomically(target, s => s.Write(bytes)); break;
            }
        });
        Assert.Equal("the good content", File.ReadAllText(Target));
        Assert.False(File.Exists(Target + ".new"));
        Assert.False(Path.Exists(DurableFile.TempPathFor(target)));
        Assert.Equal(before, HandlesOnDevFull());
    }

    [Fact]
    public void A_rename_that_cannot_happen_removes_the_temporary_and_leaves_what_stands_at_the_target()
    {
        var blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        Assert.ThrowsAny<IOException>(() => DurableFile.WriteAtomically(blocked, "new"u8));
        Assert.True(Directory.Exists(Path.Combine(blocked, "inside")));
        Assert.False(File.Exists(DurableFile.TempPathFor(blocked)));

        File.WriteAllText(Target + ".exists", "older");
        Assert.ThrowsAny<IOException>(() => DurableFile.CreateAtomically(Target + ".exists", s => s.Write("new"u8)));
        Assert.Equal("older", File.ReadAllText(Target + ".exists"));
        Assert.False(File.Exists(DurableFile.TempPathFor(Target + ".exists")));
    }
}

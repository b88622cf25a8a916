// RegularFile: every kind of thing that can stand at a path is told apart without opening it, links
// followed, and only a plain file opens.

namespace MixCrew.Engine.Tests.Storage;

/// <summary>
/// Fills one folder with a sample of each kind, then walks a table of names and expected kinds. For
/// each name KindOf must give the kind, and that kind decides what OpenRead has to do: return the
/// content, throw FileNotFoundException, or throw NotRegularFileException with the wording of
/// Describe.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-kind-" + Guid.NewGuid().ToString("N")[..10]);

    public RegularFileTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The recursive delete removes links and not what they point to, so /dev/zero is left alone.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Each_kind_is_named_and_only_a_plain_file_opens()
    {
        if (!NonPlainFiles.Supported) return;
        string At(string name) => Path.Combine(dir, name);
        File.WriteAllText(At("plain"), "x");
        File.CreateSymbolicLink(At("link"), At("plain"));
        Directory.CreateDirectory(At("folder"));
        NonPlainFiles.MakeFifo(At("pipe"));
        // A link gives the test a device without creating a device node, which needs special
        // rights.
        File.CreateSymbolicLink(At("zero"), "/dev/zero");
        using var socket = NonPlainFiles.MakeSocket(At("socket"));
        File.CreateSymbolicLink(At("dangling"), At("nothing"));
        // The last row asks for a path below a plain file. The system reports that differently
        // from a name that does not exist, but both must count as Missing.
        foreach (var (name, kind) in new (string, FileKind)[]
        {
            ("plain", FileKind.Regular), ("link", FileKind.Regular), ("folder", FileKind.Folder),
            ("pipe", FileKind.Pipe), ("zero", FileKind.Device), ("socket", FileKind.Socket),
            ("dangling", FileKind.Missing), ("nothing", FileKind.Missing), ("plain/below", FileKind.Missing),
        })
        {
            // Assert.True with a message is used so that a failure names the row.
            Assert.True(kind == RegularFile.KindOf(At(name)), $"{name}: {RegularFile.KindOf(At(name))}");
            switch (kind)
            {
                case FileKind.Regular:
                    using (var f = RegularFile.OpenRead(At(name))) Assert.Equal('x', f.ReadByte());
                    break;
                case FileKind.Missing:
                    Assert.Throws<FileNotFoundException>(() => RegularFile.OpenRead(At(name)));
                    break;
                default:
                    Assert.Equal($"'{At(name)}' is {RegularFile.Describe(kind)}", Assert.Throws<NotRegularFileException>(() => RegularFile.OpenRead(At(name))).Message);
                    break;
            }
        }
        // To a store each of these is only something in the way, in the same words.
        Assert.Single(new[] { FileKind.Pipe, FileKind.Device, FileKind.Socket, FileKind.Other }.Select(RegularFile.Describe).Distinct());
    }
}

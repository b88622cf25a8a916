// OutputPath: checks before the run that a file the command line asks for (a screenshot, a scene
// dump) can be written, so a bad path is a usage error naming it instead of a failure minutes in.
// Depends on: the file system only.
namespace MixCrew.App;

public static class OutputPath
{
    /// <summary>Null when a file can be made at path (missing folders are made), else what stands in the way.
    /// Leaves no file behind that was not there before.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                for (var up = dir; !string.IsNullOrEmpty(up) && !Directory.Exists(up); up = Path.GetDirectoryName(up))
                    if (File.Exists(up)) return $"'{up}' is a file, not a folder";
                Directory.CreateDirectory(dir);
            }
            var existed = File.Exists(full);
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}

// What a release build tells about itself: --version names the App project file's version and the
// commit when the build knew it, and --write-icon renders the desktop entry's icon from our own art.
using System.Text.RegularExpressions;
using SkiaSharp;

namespace MixCrew.App.Tests;

/// <summary>
/// Runs the release options in-process: Program.Run takes the arguments and two writers and returns
/// the exit code, so no child process is needed. The version text is tested as a pure function over
/// literal strings, then end to end against the version declared in the project file on disk. The
/// icon tests work in the temp folder and remove what they made in a finally block.
/// </summary>
public class ReleaseInfoTests
{
    /// <summary>
    /// The commit is cut to 12 characters (the 40-character hash becomes 61312a29e7b1), a shorter
    /// one is shown whole, and whatever follows a dot after it is dropped. Nothing after the "+"
    /// means no commit is shown.
    /// </summary>
    [Theory]
    [InlineData("0.1.0", "mixcrew 0.1.0")]
    [InlineData("0.1.0+61312a29e7b10ec02d57c9e06f94a8a5f1f6c62b", "mixcrew 0.1.0 (commit 61312a29e7b1)")]
    [InlineData("2.0.0-beta.3+abc1234", "mixcrew 2.0.0-beta.3 (commit abc1234)")]
    [InlineData("1.2.3+abc1234.ci.7", "mixcrew 1.2.3 (commit abc1234)")]
    [InlineData("1.2.3+", "mixcrew 1.2.3")]
    public void Version_text_shows_the_version_and_the_commit_when_known(string informational, string expected)
    {
        Assert.Equal(expected, AppVersion.Describe(informational));
    }

    [Fact]
    public void Version_option_prints_the_project_files_version_and_exits_0()
    {
        var csproj = FindUp("src/App/App.csproj");
        var declared = Regex.Match(File.ReadAllText(csproj), "<Version>([^<]+)</Version>").Groups[1].Value;
        // Groups[1].Value is "" when the pattern finds nothing, so a project file without a
        // Version element fails here.
        Assert.NotEqual("", declared);

        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], stdout, new StringWriter()));
        Assert.Matches($"^mixcrew {Regex.Escape(declared)}( \\(commit [0-9a-f]{{7,12}}\\))?$", stdout.ToString().TrimEnd());
    }

    [Fact]
    public void Write_icon_renders_a_256_px_png_with_straight_alpha()
    {
        // This random folder does not exist beforehand, so success also shows that the option
        // creates it.
        var path = Path.Combine(Path.GetTempPath(), "mixcrew-icon-" + Guid.NewGuid().ToString("N")[..10], "icon.png");
        try
        {
            Assert.Equal(0, Program.Run(["--write-icon", path], TextWriter.Null, TextWriter.Null));
            using var png = SKBitmap.Decode(path);
            Assert.NotNull(png);
            Assert.Equal((256, 256), (png.Width, png.Height));
            Assert.Equal(0, png.GetPixel(1, 1).Alpha); // outside the round-cornered tile
            var body = png.GetPixel(128, 200); // the crew member's body, below the mouth
            Assert.Equal((255, 0x3a, 0x86, 0xff), (body.Alpha, body.Red, body.Green, body.Blue));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void Write_icon_into_a_folder_that_cannot_be_made_is_a_usage_error()
    {
        var file = Path.GetTempFileName(); // a file where the icon's folder would have to be
        try
        {
            var stderr = new StringWriter();
            Assert.Equal(2, Program.Run(["--write-icon", Path.Combine(file, "icon.png")], TextWriter.Null, stderr));
            Assert.StartsWith("mixcrew: --write-icon: cannot write", stderr.ToString());
        }
        finally { File.Delete(file); }
    }

    static string FindUp(string relative)
    {
        // Climbs from the test binaries' folder to the root, so the depth of the build output does
        // not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }
}

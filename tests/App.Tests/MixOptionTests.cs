// `--mix CODE`: a good code starts the run on the stage with its mix; a bad one stops before the run
// with exit code 2 and one line naming the problem.
using System.Text.Json;
using MixCrew.Game.Mixes;

namespace MixCrew.App.Tests;

/// <summary>
/// Runs the whole program in-process through Program.Run and judges `--mix` by the exit code, the
/// error text and the files left behind. Bad codes must leave no log in the data directory, while a
/// good code must show up both in a dumped scene and in the log. Codes builds and reads mix codes
/// on the test's side, so expectations need not be typed in by hand. xUnit makes a new instance for
/// each case, so each has its own temporary directory, which Dispose removes.
/// </summary>
public sealed class MixOptionTests : IDisposable
{
    /// <summary>
    /// Codes encoded here are handed to the program, so these names must give the same codes as its
    /// own levels do.
    /// </summary>
    static readonly MixCode Codes = new(new[] { "Sunny Park", "Moonlit Graveyard", "Neon Arcade" });
    readonly string dir = Path.Combine(Path.GetTempPath(), "mixcrew-mixopt-" + Guid.NewGuid().ToString("N")[..10]);

    public MixOptionTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed; exceptions other than
        // IOException still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (int code, string stderr) Run(params string[] args)
    {
        var e = new StringWriter();
        var code = Program.Run(args, new StringWriter(), e);
        return (code, e.ToString());
    }

    [Theory]
    [InlineData("SP-3F9K", "A mix code has 10 letters and digits")]
    [InlineData("QQ-0000-0000", "No level goes by \"QQ\".")]
    [InlineData("SP-3F9U-2QX1", "\"U\" cannot be in a mix code.")]
    [InlineData("typo", "its check digit does not match")]
    [InlineData("DESK.BELLS-0000-00F2", "This mix uses the sound pack \"Desk Bells\", which is not installed")]
    public void A_bad_code_exits_2_with_one_line_naming_the_problem(string code, string problem)
    {
        var good = Codes.Encode(new Mix(0, new[] { 2, -1, -1, -1, -1, -1, -1 }));
        // Attribute arguments must be constants, so "typo" stands for a code computed here. The
        // last character becomes '0', or '1' if it was '0' already, so the result always differs
        // from the good code in exactly that place.
        code = code switch
        {
            "typo" => good[..^1] + (good[^1] == '0' ? '1' : '0'),
            _ => code,
        };
        var (exit, stderr) = Run("--headless", "--seconds", "1", "--data-dir", Path.Combine(dir, "data"), "--mix", code);
        Assert.Equal(2, exit);
        // The final newline would leave an empty piece after the split; dropping it lets Single
        // count real lines.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"mixcrew: --mix: '{code}': ", line);
        Assert.Contains(problem, line);
        Assert.False(File.Exists(Path.Combine(dir, "data", "log.txt")), "nothing ran");
    }

    [Fact]
    public void The_example_code_in_the_usage_text_is_a_good_code_of_the_first_level()
    {
        // The dot does not match a newline, so the example has to stand on the same usage line as
        // `--mix CODE`.
        var example = System.Text.RegularExpressions.Regex.Match(CommandLine.Usage, @"--mix CODE .*e\.g\. (\S+)").Groups[1].Value;
        Assert.True(Codes.TryDecode(example, out var mix, out var error), error);
        // Encoding back must give the same text, so the example is written just as the game would
        // write it.
        Assert.Equal(example, Codes.Encode(mix));
        Assert.Equal(0, mix.level);
        Assert.Null(mix.Fault());
    }

    [Fact]
    public void A_good_code_starts_on_the_stage_with_its_mix()
    {
        var code = Codes.Encode(new Mix(2, new[] { -1, 5, -1, 13, -1, -1, -1 }, muted: 3));
        var dump = Path.Combine(dir, "stage.json");
        // The dump is taken at 10.5 s, which has to come before the 11 s limit that ends the run.
        var (exit, stderr) = Run("--headless", "--seconds", "11", "--data-dir", Path.Combine(dir, "data"), "--mix", code, "--dump-scene", dump + "@10.5");
        Assert.True(exit == 0, stderr);
        var nodes = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("nodes");
        // The path is tested first because GetProperty throws on a node without a CharacterItem. A
        // missing node counts as not active.
        bool Active(string character) => nodes.EnumerateArray().Any(n => n.GetProperty("path").GetString()!.EndsWith("Characters/" + character)
            && n.GetProperty("fields").GetProperty("CharacterItem").GetProperty("isActive").GetBoolean());
        Assert.True(Active("Character1"));
        Assert.True(Active("Character3"));
        Assert.False(Active("Character0"));
        Assert.Contains(nodes.EnumerateArray(), n => n.GetProperty("path").GetString()!.EndsWith("Controlbar3")
            && n.GetProperty("fields").GetProperty("Controlbar").GetProperty("mute").GetBoolean());
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "data", "log.txt")), l => l.Contains($"mixes: loading {code}"));
    }
}

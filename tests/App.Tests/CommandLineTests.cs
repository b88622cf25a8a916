// The command line: each option's value lands where the run reads it, and every kind of bad input
// is a usage error (exit code 2 with the usage text), never an exception out of Main.

namespace MixCrew.App.Tests;

/// <summary>
/// The parser is tested at two depths. Two theories call CommandLine.Parse directly, then read the
/// AppOptions it returns or the UsageError it throws. The other two tests go through Program.Run
/// with string writers standing in for the console, so the exit code and the choice of output
/// stream are checked without starting a process. The tests share no mutable state, and the
/// argument lists given to Program.Run here end before a game would start.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// A row holds the arguments, a reader that picks settings out of the result, and the value
    /// expected. Tuples let one row check several settings, and the casts on null give those
    /// elements a type. The rows pin down that "--check-content" takes the next argument as its
    /// folder unless that starts with "--", that "-12" counts as a value because only two dashes
    /// mark an option, and that "x" and "X" both separate a size. The empty row fixes the defaults:
    /// 540 by 1170 with SizeGiven false, so a default size can be told from a requested one.
    /// </summary>
    public static TheoryData<string[], Func<AppOptions, object?>, object?> Accepted => new()
    {
        { ["--headless"], o => o.Headless, true },
        { ["--fps", "30"], o => o.Fps, 30 },
        { ["--fps=144"], o => o.Fps, 144 },
        { ["--seconds", "2.5"], o => o.Seconds, 2.5 },
        { ["--size", "720x1280"], o => (o.Width, o.Height, o.SizeGiven), (720, 1280, true) },
        { ["--size", "64X8192"], o => (o.Width, o.Height), (64, 8192) },
        { ["--seed", "-12"], o => o.Seed, -12 },
        { ["--data-dir", "/tmp/x y"], o => o.DataDir, "/tmp/x y" },
        { ["--config", "a.json"], o => o.ConfigPath, "a.json" },
        { ["--input", "in.jsonl"], o => o.InputPath, "in.jsonl" },
        { ["--record", "out.wav"], o => o.RecordPath, "out.wav" },
        { ["--check-content"], o => (o.CheckContent, o.CheckContentDir), (true, (string?)null) },
        { ["--check-content", "my content"], o => (o.CheckContent, o.CheckContentDir), (true, (string?)"my content") },
        { ["--check-content=mine", "--headless"], o => (o.CheckContentDir, o.Headless), ("mine", true) },
        { ["--check-content", "--seed", "3"], o => (o.CheckContentDir, o.Seed), ((string?)null, 3) },
        { ["--data-dir=--odd"], o => o.DataDir, "--odd" }, // a value that starts with "--" is still possible
        { ["--packs", "my packs"], o => o.PacksDir, "my packs" },
        { ["--help"], o => o.Help, true },
        { ["--version"], o => o.Version, true },
        { ["--write-icon", "icons/mixcrew.png"], o => o.WriteIconPath, "icons/mixcrew.png" },
        // The time follows the last '@', so a path may hold one.
        { ["--screenshot", "shots/a@b.png@3"], o => o.Screenshots.Single(), new TimedFile("shots/a@b.png", 3) },
        { ["--dump-scene", "d.json@0", "--dump-scene=e.json@1.25"], o => string.Join(";", o.Dumps), "TimedFile { Path = d.json, Time = 0 };TimedFile { Path = e.json, Time = 1.25 }" },
        { [], o => (o.Headless, o.Fps, o.Seconds, o.Width, o.Height, o.SizeGiven, o.Seed), (false, (int?)null, (double?)null, 540, 1170, false, 0) },
    };

    /// <summary>
    /// Reading goes through the row's own delegate, so covering another option takes a new row in
    /// Accepted and no change to this method.
    /// </summary>
    [Theory, MemberData(nameof(Accepted))]
    public void Accepted_options_reach_their_setting(string[] args, Func<AppOptions, object?> read, object? expected)
    {
        Assert.Equal(expected, read(CommandLine.Parse(args)));
    }

    /// <summary>
    /// The message is only a fragment, picked to show which check refused the input. "1e400"
    /// overflows a double and is refused like NaN, and 99999999999 is beyond an int. "10x100" has
    /// the right shape but a width under 64, while "-5x100" already fails on shape. "--headless"
    /// and "--screenshot" are valid alone and refused together. "--data-dir --headless" is an error
    /// because the option would otherwise be swallowed as a folder name; the "=" form in Accepted
    /// is the way to pass such a value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--" }, "unexpected argument '--'")]
    [InlineData(new[] { "--fps" }, "--fps needs a value")]
    [InlineData(new[] { "--fps", "0" }, "outside 1..1000")]
    [InlineData(new[] { "--fps", "2.5" }, "not a whole number")]
    [InlineData(new[] { "--fps", "60", "--fps", "30" }, "more than once")]
    [InlineData(new[] { "--seconds", "0" }, "more than 0")]
    [InlineData(new[] { "--seconds", "-1" }, "negative")]
    [InlineData(new[] { "--seconds", "NaN" }, "not a time")]
    [InlineData(new[] { "--seconds", "1e400" }, "not a time")]
    [InlineData(new[] { "--size", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-5x100" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x100" }, "within 64..8192")]
    [InlineData(new[] { "--seed", "99999999999" }, "not a whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "FILE@SECONDS")]
    [InlineData(new[] { "--screenshot", "a.png@" }, "FILE@SECONDS")]
    [InlineData(new[] { "--screenshot", "@3" }, "FILE@SECONDS")]
    [InlineData(new[] { "--dump-scene", "a.json@soon" }, "not a time")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--version=2" }, "takes no value")]
    [InlineData(new[] { "--write-icon" }, "--write-icon needs a value")]
    [InlineData(new[] { "--data-dir", " " }, "non-empty")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png@1" }, "needs a window")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value, but the next argument is the option '--headless'")]
    [InlineData(new[] { "--seconds", "--fps", "30" }, "--seconds needs a value, but the next argument is the option '--fps'")]
    [InlineData(new[] { "--check-content=" }, "non-empty")]
    public void Bad_arguments_are_usage_errors(string[] args, string message)
    {
        // Throws accepts exactly UsageError, so a FormatException or OverflowException leaking out
        // of number parsing fails the row.
        var e = Assert.Throws<UsageError>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The params array gathers the inline strings, so a row can hold one argument or several.
    /// </summary>
    [Theory]
    [InlineData("--nope")]
    [InlineData("--seconds", "x")]
    [InlineData("--size", "axb")]
    public void Main_prints_the_usage_and_exits_2_on_bad_arguments(params string[] args)
    {
        // Two separate writers show up a message sent to the wrong stream.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        Assert.Equal(2, code);
        Assert.StartsWith("mixcrew: ", stderr.ToString());
        Assert.Contains("Usage: mixcrew", stderr.ToString());
        // Errors must leave standard output empty, so that a caller capturing it never takes usage
        // text for a result.
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// The option names are listed by hand, so a new option is checked here only once its name is
    /// added to the array.
    /// </summary>
    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, new StringWriter()));
        foreach (var opt in new[] { "--data-dir", "--config", "--headless", "--fps", "--seconds", "--size", "--input", "--screenshot", "--record", "--dump-scene", "--check-content", "--packs", "--seed", "--write-icon", "--version", "--help" })
            Assert.Contains(opt, stdout.ToString());
    }
}

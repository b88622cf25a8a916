// A signal to stop (SIGTERM, SIGINT, SIGHUP) is a normal quit with its save: the real executable is
// started headless with no time limit, signalled once it has booted, and must end as a quit does.
using System.Diagnostics;
using System.Text.Json;

namespace MixCrew.App.Tests;

public sealed class QuitSignalTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mixcrew-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_ends_the_run_as_a_normal_quit_with_its_save(string signal)
    {
        Assert.True(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals are a Unix matter");
        var log = Path.Combine(dir, "log.txt");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--data-dir", dir }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The boot's own save lands at 7 s of game time; after it, a quit save is the next write.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(dir, "prefs.json")), TimeSpan.FromSeconds(60)), "the game never finished its boot");
            // The boot's file is moved aside, so a prefs.json after the exit can only be the quit's save.
            File.Move(Path.Combine(dir, "prefs.json"), Path.Combine(dir, "prefs.json.boot"));
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()])) kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game did not end after SIG" + signal);

            Assert.Equal(0, game.ExitCode);
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.EndsWith($"SIG{signal} received: quitting"));
            Assert.EndsWith("quit", lines.Last(l => l.Length > 0));
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")), "the quit saved the store");
            using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.True(stored.RootElement.GetProperty("values").TryGetProperty("PLAYER_DATA", out _));
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
    }
}

// RenderRun: `mixcrew --render PERFORMANCE --out DIR`. Reads the performance, loads the content (the
// data folder's packs too, so a pack level renders), then plays the performance on a headless stage of
// its own (a temporary data folder: a render leaves the player's store, log and analytics alone) at
// the play's own frame step (a play made at real time: on frames landed on its moves' own times, see
// PerformancePlayer), as fast as the machine steps it, and writes the mix, the stems and the
// synthesised parts as MIDI (a sound from a recorded file has no notes: it is named as stems only). On a
// terminal a progress line counts up on stderr. Exit codes: 0 written, 2 a bad performance, content
// or output folder.
using System.Globalization;
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;

namespace MixCrew.App;

public static class RenderRun
{
    /// <summary>The ordinary step of a play made at real time, between the frames landed on its moves
    /// (a format 1 file, without their times: every move lands within a millisecond of its place).</summary>
    public const int RealTimeFps = 1000;

    public static int Run(AppOptions o, Func<Composition> prepare, TextWriter stdout, TextWriter stderr, bool terminal)
    {
        Performance performance;
        try { performance = Performance.Read(o.RenderPath!); }
        catch (PerformanceFileException e) { return Fail(stderr, $"--render: {e.Message}"); }
        var outDir = Path.GetFullPath(o.OutDir!);
        try { Directory.CreateDirectory(Path.Combine(outDir, PerformanceRender.StemsFolder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, $"--out: cannot write into '{o.OutDir}': {e.Message}");
        }
        Composition composition;
        try { composition = prepare(); }
        catch (ContentException e) { return Fail(stderr, e.Message); }

        var h = performance.Header;
        var shown = -1;
        Action<double>? progress = null;
        if (terminal)
            progress = f =>
            {
                var percent = (int)(f * 100);
                if (percent == shown) return;
                shown = percent;
                stderr.Write($"\rmixcrew: rendering \"{h.Level}\" {percent,3}%");
                if (percent == 100) stderr.WriteLine();
            };
        var started = DateTime.UtcNow;
        PerformanceRender.Result result;
        try { result = Render(composition, performance, outDir, progress, o.Width, o.Height); }
        catch (Exception e) when (e is PerformanceFileException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            if (shown >= 0 && shown < 100) stderr.WriteLine();
            return Fail(stderr, $"--render: {e.Message}");
        }
        var took = (DateTime.UtcNow - started).TotalSeconds;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rendered {result.Seconds:0.00} s of \"{h.Level}\" in {took:0.00} s ({result.Seconds / took:0} times real time) to {result.Mix} and {result.Stems.Count} stems in {Path.Combine(outDir, PerformanceRender.StemsFolder)}"));
        if (result.Midi != null) stdout.WriteLine($"the synthesised parts' notes: {result.Midi}");
        foreach (var name in result.WithoutNotes) stdout.WriteLine($"\"{name}\" is a recorded sound: it has no notes, only its stem");
        return Program.ExitOk;
    }

    /// <summary>Renders a performance into a folder on a headless runtime of its own, on the calling thread.</summary>
    public static PerformanceRender.Result Render(Composition composition, Performance performance, string outDir, Action<double>? progress, int width = 540, int height = 1170)
    {
        var h = performance.Header;
        using var host = new HeadlessHost(new RuntimeOptions
        {
            FixedFps = h.Fps > 0 ? h.Fps : RealTimeFps,
            Seed = h.Seed,
            Headless = true,
            ScreenWidth = width,
            ScreenHeight = height,
            LogToConsole = false,
        }, h.Fps > 0 ? null : new LandingStepClock(RealTimeFps));
        host.Start(composition.Register(host.Runtime));
        var level = composition.Level(h.Level, h.Pack);
        SoundDefinition? Sound(int icon) => level?.Sounds.FirstOrDefault(s => s.Icon == icon);
        var render = new PerformanceRender(host, performance)
        {
            soundName = icon => Sound(icon)?.Name ?? $"Sound {icon + 1}",
            part = icon => Sound(icon) is { Synth: { } recipe } sound ? new PerformanceMidi.Part(icon, sound.Name, recipe, level!.Grid) : null,
            progress = progress,
        };
        return render.Run(outDir);
    }

    static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"mixcrew: {message}");
        return Program.ExitUsage;
    }
}

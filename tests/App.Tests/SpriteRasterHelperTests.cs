// The sprite helper: sprites drawn in the game's own executable started as the helper are the very
// pixels the game would draw itself, from several threads at once; a sprite it cannot draw fails with
// its reason and the helper serves on; told it is idle it stops, and the next sprite starts another.
// A helper that cannot be had, stops or hangs costs at most the sprites it was drawing, never a
// freeze, and after a few such stops the game draws its sprites itself.
using System.Diagnostics;
using MixCrew.Desktop;
using SkiaSharp;

namespace MixCrew.App.Tests;

public sealed class SpriteRasterHelperTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>The game's executable as built beside the tests, run as the helper by the same `dotnet`.</summary>
    internal static string[] GameHelper(int workers) =>
        [Environment.ProcessPath!, Path.Combine(AppContext.BaseDirectory, "mixcrew.dll"), "--sprite-helper", workers.ToString()];

    static Sprite Svg(string name, int size, string fill) => new(name, size, size,
        svg: $"""<svg xmlns="http://www.w3.org/2000/svg" width="20" height="20"><circle cx="10" cy="10" r="8" fill="{fill}" fill-opacity="0.6"/><rect x="2" y="2" width="6" height="3" fill="#102030"/></svg>""");

    static byte[] Here(Sprite s, int w, int h, SKAlphaType alpha)
    {
        var o = new byte[w * h * 4];
        TextureCache.RasteriseInto(s, o, w, h, alpha);
        return o;
    }

    static byte[] Helped(SpriteRasterHelper helper, Sprite s, int w, int h, SKAlphaType alpha)
    {
        var o = new byte[w * h * 4];
        helper.Rasterise(s, o, w, h, alpha);
        return o;
    }

    /// <summary>The warnings so far: those of other threads reach the log with the next frame.</summary>
    IEnumerable<string> Warnings
    {
        get
        {
            host.StepFrames(1);
            return host.Runtime.Log.Texts(LogLevel.Warning).ToList();
        }
    }

    [Fact]
    public void The_helper_draws_what_the_game_would_from_several_threads_and_stops_when_idle()
    {
        using var helper = new SpriteRasterHelper(GameHelper(2), host.Runtime.Log);
        var asks = Enumerable.Range(0, 12).Select(i => (sprite: Svg($"s{i}", 30 + 7 * i, i % 2 == 0 ? "#3080F0" : "#F08030"),
            w: 30 + 7 * i, h: 20 + 11 * i, alpha: i % 3 == 0 ? SKAlphaType.Unpremul : SKAlphaType.Premul)).ToList();
        var got = new byte[asks.Count][];
        Parallel.For(0, asks.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => got[i] = Helped(helper, asks[i].sprite, asks[i].w, asks[i].h, asks[i].alpha));
        for (var i = 0; i < asks.Count; i++) Assert.Equal(Here(asks[i].sprite, asks[i].w, asks[i].h, asks[i].alpha), got[i]);

        // A picture that cannot be drawn fails with the reason the game would give; the helper serves on.
        var broken = new Sprite("broken", 8, 8, svg: "<svg");
        var why = Assert.Throws<InvalidOperationException>(() => Helped(helper, broken, 8, 8, SKAlphaType.Premul)).Message;
        Assert.Equal(Assert.ThrowsAny<Exception>(() => Here(broken, 8, 8, SKAlphaType.Premul)).Message, why);
        Assert.Equal(Here(asks[0].sprite, 16, 16, SKAlphaType.Premul), Helped(helper, asks[0].sprite, 16, 16, SKAlphaType.Premul));
        Assert.Equal((1, asks.Count + 1), (helper.Started, helper.Drawn));

        var helpers = HelperProcesses();
        Assert.Single(helpers);
        helper.Idle();
        Assert.True(helpers[0].WaitForExit(10_000), "the idle helper stopped");
        Assert.Equal(Here(asks[1].sprite, 12, 12, SKAlphaType.Premul), Helped(helper, asks[1].sprite, 12, 12, SKAlphaType.Premul));
        Assert.Equal(2, helper.Started);
        Assert.Empty(Warnings);
    }

    /// <summary>This test process's children started as the game's helper.</summary>
    static List<Process> HelperProcesses() => Children().Where(p => Cmdline(p).Contains("--sprite-helper")).ToList();

    static List<Process> Children() =>
        Process.GetProcesses().Where(p =>
        {
            try { return File.ReadAllText($"/proc/{p.Id}/stat").Split(") ")[1].Split(' ')[1] == Environment.ProcessId.ToString(); }
            catch (IOException) { return false; }
        }).ToList();

    static string Cmdline(Process p)
    {
        try { return File.ReadAllText($"/proc/{p.Id}/cmdline"); }
        catch (IOException) { return ""; }
    }

    [Theory]
    [InlineData("/nonexistent/mixcrew", "it could not be started")]
    [InlineData("sh|-c|exit", "the program started as the sprite helper did not answer as one")]
    [InlineData("cat", "the program started as the sprite helper did not answer as one")]
    [InlineData("sh|-c|exec sleep 60", "the program started as the sprite helper did not answer as one")] // silent until killed
    public void A_helper_that_cannot_be_had_leaves_the_sprites_to_the_game(string command, string why)
    {
        using var helper = new SpriteRasterHelper(command.Split('|'), host.Runtime.Log, TimeSpan.FromSeconds(0.5));
        var s = Svg("s", 24, "#3080F0");
        for (var i = 0; i < 3; i++) Assert.Equal(Here(s, 24, 24 + i, SKAlphaType.Premul), Helped(helper, s, 24, 24 + i, SKAlphaType.Premul));
        Assert.Single(Warnings, w => w.StartsWith($"sprite helper: {why}", StringComparison.Ordinal) && w.EndsWith("; sprites are rasterised in the game's process", StringComparison.Ordinal));
        Assert.True(helper.Started <= 1);
        Assert.Equal(0, helper.Drawn);
    }

    [Theory]
    [InlineData(@"printf 'MXRAS1\000\000'; head -c 1 >/dev/null", "it stopped")]                                 // stops at its first request
    [InlineData(@"printf 'MXRAS1\000\000'; exec sleep 60", "it did not answer within 0.5 s")]                   // never answers
    [InlineData(@"printf 'MXRAS1\000\000\377\377\377\177\000\000\000\000\000\000\000\000'; exec sleep 60", "it sent a reply that fits no request")]
    public void A_helper_that_stops_or_hangs_costs_the_sprite_it_drew_and_then_the_game_draws(string script, string why)
    {
        using var helper = new SpriteRasterHelper(["sh", "-c", script], host.Runtime.Log, TimeSpan.FromSeconds(0.5));
        var s = Svg("s", 24, "#3080F0");
        var watch = Stopwatch.StartNew();
        // Asked of two helpers in turn, both stopped: that sprite cannot be drawn.
        var lost = Assert.Throws<InvalidOperationException>(() => Helped(helper, s, 24, 24, SKAlphaType.Premul));
        Assert.Equal("the sprite helper stopped while drawing it, twice", lost.Message);
        // A third stop in a row: from then on the game draws its sprites itself.
        Assert.Equal(Here(s, 20, 20, SKAlphaType.Premul), Helped(helper, s, 20, 20, SKAlphaType.Premul));
        Assert.Equal(Here(s, 18, 18, SKAlphaType.Unpremul), Helped(helper, s, 18, 18, SKAlphaType.Unpremul));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"{watch.Elapsed} for three stopped helpers");
        Assert.Equal(3, helper.Started);
        Assert.Equal(3, Warnings.Count(w => w.StartsWith($"sprite helper stopped: {why}", StringComparison.Ordinal)));
        Assert.Single(Warnings, w => w == "sprite helper: it stopped 3 times in a row; sprites are rasterised in the game's process");
        // The stopped helpers are gone, not left running.
        Assert.DoesNotContain(Children(), p => Cmdline(p).StartsWith("sleep", StringComparison.Ordinal) || Cmdline(p).StartsWith("sh", StringComparison.Ordinal));
    }
}

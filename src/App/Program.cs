// Program: the `mixcrew` executable. Parses the command line, answers --help, --version,
// --write-icon and --check-content itself, and hands every other run to Composition. Exit codes: 0
// done, 1 no window could be opened or the data folder is in use by another game, 2 bad arguments or
// content. Nothing leaves as a stack trace.
// Threads: the main thread.
// Depends on: CommandLine, Composition, ContentCheck (--check-content) and WindowIcon (--write-icon).
using MixCrew.Desktop;
using MixCrew.Game.Content;

namespace MixCrew.App;

public static class Program
{
    public const int ExitOk = 0, ExitNoWindow = 1, ExitInUse = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (Exception ex)
        {
            // The last guard: a failure outside game code still ends with one line, not a trace.
            Console.Error.WriteLine($"mixcrew: {ex.GetType().Name}: {ex.Message}");
            return 70;
        }
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        AppOptions o;
        try { o = CommandLine.Parse(args); }
        catch (UsageError e)
        {
            stderr.WriteLine($"mixcrew: {e.Message}");
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (o.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (o.Version)
        {
            stdout.WriteLine(AppVersion.Describe(AppVersion.Informational));
            return ExitOk;
        }
        if (o.WriteIconPath != null) return WriteIcon(o.WriteIconPath, stderr);

        if (o.CheckContent && o.CheckContentDir != null)
        {
            var dir = Path.GetFullPath(o.CheckContentDir);
            var packs = o.PacksDir is null ? [] : PackReader.Discover(o.PacksDir);
            // A pack's folder, or a folder of packs, is checked as packs beside the game's own content.
            if (HoldsPacks(dir)) return CheckContent(ContentPaths.FindContent(), stdout, stderr, PackReader.Discover(dir).Concat(packs), withExamples: false);
            if (Directory.Exists(dir) && !Directory.Exists(Path.Combine(dir, "levels")))
                return Fail(stderr, $"--check-content: '{o.CheckContentDir}' holds neither a levels folder (a content folder) nor a {PackReader.PackFileName} (a sound pack, or a folder of packs)");
            return CheckContent(dir, stdout, stderr, packs);
        }

        // The rest is the run itself; a refusal has said its line and leaves here as its exit code.
        try
        {
            var place = Composition.Locate(o, stderr);
            if (o.CheckContent) return CheckContent(place.Content, stdout, stderr, Composition.PackFolders(place.DataDir, o.PacksDir));
            if (o.RenderPath != null) return RenderRun.Run(o, () => Composition.Prepare(place.Settings, place.Content, place.DataDir, o.PacksDir), stdout, stderr, !Console.IsErrorRedirected);
            Composition.Launch(o, place, stderr);
        }
        catch (RunRefused e)
        {
            return e.Reason switch
            {
                Refusal.NoWindow => ExitNoWindow,
                Refusal.InUse => ExitInUse,
                _ => ExitUsage,
            };
        }
        return ExitOk;
    }

    /// <summary>Loads and checks all content as a run would, with the example packs under content/packs/ and
    /// the player's packs: its report on stdout (exit 0), or the messages naming the faulty files and
    /// fields on stderr (exit 2).</summary>
    internal static int CheckContent(string? content, TextWriter stdout, TextWriter stderr, IEnumerable<string>? packs = null, bool withExamples = true)
    {
        if (content == null) return Fail(stderr, "content folder not found (looked beside the executable and in the folders above it)");
        var examples = withExamples ? PackReader.Discover(Path.Combine(content, Composition.PacksFolder)) : [];
        var (ok, lines) = ContentCheck.Run(content, packs: examples.Concat(packs ?? []));
        var to = ok ? stdout : stderr;
        foreach (var line in lines) to.WriteLine(ok ? line : $"mixcrew: {line}");
        return ok ? ExitOk : ExitUsage;
    }

    /// <summary>A sound pack's folder, or a folder of them (and no content's levels folder).</summary>
    static bool HoldsPacks(string dir) =>
        File.Exists(Path.Combine(dir, PackReader.PackFileName))
        || (Directory.Exists(dir) && !Directory.Exists(Path.Combine(dir, "levels"))
            && Directory.GetDirectories(dir).Any(d => File.Exists(Path.Combine(d, PackReader.PackFileName))));

    /// <summary>The desktop entry's icon, rendered from the game's own SVG art (the release build calls this).</summary>
    static int WriteIcon(string path, TextWriter stderr)
    {
        try { WindowIcon.WritePng(GameIcon.Sprite(), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, $"--write-icon: cannot write '{path}': {e.Message}");
        }
        return ExitOk;
    }

    static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"mixcrew: {message}");
        return ExitUsage;
    }
}

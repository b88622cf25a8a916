// Program: the `mixcrew` executable. Parses the command line, finds the content and the settings,
// checks every input file before any window work, then runs the first scene in a window (with the
// sound device) or headless, until --seconds, Application.Quit or the window closes; each is a
// normal quit with its save. Exit codes: 0 done, 1 no window could be opened or the data folder is in
// use by another game, 2 bad arguments or content. Nothing leaves as a stack trace.
using System.Globalization;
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

        var content = ContentPaths.FindContent();
        if (content == null && o.ConfigPath == null)
            return Fail(stderr, "content folder not found (looked beside the executable and in the folders above it)");

        AppSettings settings;
        try { settings = AppSettings.Load(o.ConfigPath ?? Path.Combine(content!, ContentPaths.SettingsFile)); }
        catch (SettingsError e) { return Fail(stderr, e.Message); }

        var dataDir = Path.GetFullPath(o.DataDir ?? ContentPaths.DefaultDataDir());
        if (o.PacksDir != null && !Directory.Exists(o.PacksDir))
            return Fail(stderr, $"--packs: '{o.PacksDir}' is not a folder");
        if (o.CheckContent) return CheckContent(content, stdout, stderr, Composition.PackFolders(dataDir, o.PacksDir));
        if (o.RenderPath != null) return RenderRun.Run(o, () => Composition.Prepare(settings, content, dataDir, o.PacksDir), stdout, stderr, !Console.IsErrorRedirected);

        // Before anything of the folder is read or written: a second game would overwrite the first's saves.
        DataFolderLock? folderLock;
        string? inUse;
        try { folderLock = DataFolderLock.TryTake(dataDir, out inUse); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"--data-dir: cannot use '{dataDir}': {e.Message}");
        }
        if (folderLock == null)
        {
            stderr.WriteLine($"mixcrew: {inUse}");
            if (!o.Headless && DisplayCheck.Problem() == null) NoticeWindow.Show(settings.Title, inUse!);
            return ExitInUse;
        }
        using var heldFolder = folderLock;

        InputScript? input = null;
        if (o.InputPath != null)
        {
            try { input = InputScript.Load(o.InputPath); }
            catch (InputScriptError e) { return Fail(stderr, e.Message); }
        }

        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            stderr.WriteLine($"mixcrew: {noDisplay}");
            return ExitNoWindow;
        }

        foreach (var (option, shot) in o.Screenshots.Select(s => ("--screenshot", s)).Concat(o.Dumps.Select(d => ("--dump-scene", d))))
            if (OutputPath.Problem(shot.Path) is { } problem)
                return Fail(stderr, $"{option}: cannot write '{shot.Path}': {problem}");

        WavRecorder? recorder = null;
        if (o.RecordPath != null)
        {
            try { recorder = new WavRecorder(o.RecordPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail(stderr, $"--record: cannot write '{o.RecordPath}': {OutputPath.Problem(o.RecordPath) ?? e.Message}");
            }
        }

        Composition composition;
        try { composition = Composition.Prepare(settings, content, dataDir, o.PacksDir); }
        catch (ContentException e)
        {
            recorder?.Dispose();
            return Fail(stderr, e.Message);
        }
        ReleaseLoadGarbage();
        if (o.MixCode != null && composition.CheckMixCode(o.MixCode) is { } mixError)
        {
            recorder?.Dispose();
            return Fail(stderr, $"--mix: '{o.MixCode}': {mixError}");
        }

        var options = new RuntimeOptions
        {
            DataDir = dataDir,
            FixedFps = o.Fps ?? (o.Headless ? 60 : 0),
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            Seed = o.Seed,
            Headless = o.Headless,
            IsDebugBuild = settings.DebugBuild,
            IsEditor = settings.Editor,
            LogToConsole = true,
        };

        Runtime rt;
        try { rt = new Runtime(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            recorder?.Dispose();
            return Fail(stderr, $"--data-dir: cannot use '{options.DataDir}': {e.Message}");
        }

        var director = new RunDirector(input, o.Screenshots, o.Dumps);
        DesktopHost? window = null;
        using var signals = new QuitSignals(rt);
        try
        {
            if (!o.Headless)
            {
                var contentDir = content ?? Path.GetDirectoryName(Path.GetFullPath(settings.Path))!;
                window = new DesktopHost(rt, new DesktopOptions
                {
                    Title = settings.Title,
                    Width = o.Width,
                    Height = o.Height,
                    FitToMonitor = !o.SizeGiven,
                    MemoryDir = dataDir,
                    TargetFps = o.Fps ?? settings.WindowFps,
                    FontDir = Path.Combine(contentDir, "fonts"),
                    SpriteSizes = Path.Combine(contentDir, "sprites.txt"),
                    TextScale = MixCrew.Game.Scenes.UiBuilder.TextScale,
                    Sound = settings.Sound,
                    Icon = GameIcon.Sprite(),
                });
                if (!TryOpen(window, out var error))
                {
                    stderr.WriteLine($"mixcrew: {error}");
                    return ExitNoWindow;
                }
            }
            if (recorder != null)
            {
                // The recording stops where the game's time does.
                rt.Mixer.AddSink(new AlignedRecording(recorder, () => rt.TimeAsDouble));
                recorder = null; // the mixer owns it now
            }

            var first = composition.Register(rt, o.MixCode);
            rt.Scenes.LoadNow(first);

            // Headless and windowed differ only in what the loop is given: window, clock, hooks.
            var loop = window?.Loop(director, o.Seconds) ?? director.HeadlessLoop(rt, o.Seconds);
            loop.Run();
            if (!rt.HasQuit) rt.Quit();
            director.Finish(rt);
        }
        finally
        {
            window?.Dispose(); // finishes the sound first, so a recording covers the whole run
            if (rt.Mixer.LateStarts > 0)
                rt.Log.Warning($"mixer: {rt.Mixer.LateStarts} sounds started after their sample had been played (the game fell behind the sound device)");
            recorder?.Dispose();
            if (window != null && window.Frames.Count > 0)
                stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"mixcrew: {window.Frames.Count} frames in {window.Frames.TotalSeconds():0.00} s, frame time median {window.Frames.Median():0.00} ms, worst {window.Frames.Worst():0.00} ms (frame {window.Frames.WorstFrame()}), worst after the first 10 frames {window.Frames.WorstAfter(10):0.00} ms"));
            if (window != null && window.SpriteTextures.Uploaded > 0)
            {
                var (uploaded, peak, onDraw) = window.SpriteTextures;
                var (read, written) = window.SpriteFiles;
                stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"mixcrew: sprite textures {uploaded / 1048576.0:0.0} MB uploaded, at most {peak / 1048576.0:0.0} MB at once, {onDraw} rasterised in the frame that drew them; {read} read from the sprite cache, {written} written to it"));
            }
            if (director.Report.Frames > 0) stderr.WriteLine(director.Report.Describe());
            if (window != null && window.Frames.Count > 0) stderr.WriteLine(RunReport.DescribeWindow(window.Pictures));
            rt.Dispose();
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

    /// <summary>The content load leaves its working buffers behind as garbage in the large-object heap,
    /// which is not compacted by itself: one full, compacting collection before the first frame hands
    /// that memory back, so the run's resident size is what the game keeps, not what the load went through.</summary>
    static void ReleaseLoadGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Opens the window; a missing native window library (not every target's build can carry
    /// one) is the same "no window" failure as a missing display, with its own message.</summary>
    static bool TryOpen(DesktopHost window, out string? error)
    {
        try { return window.Open(out error); }
        catch (DllNotFoundException e)
        {
            // The loader's message goes on to list every path it tried; its first sentence says enough.
            var first = e.Message.Split('\n')[0];
            var stop = first.IndexOf(". ", StringComparison.Ordinal);
            error = $"no window can open: the window library raylib could not be loaded ({(stop > 0 ? first[..stop] : first)}); try --headless";
            return false;
        }
    }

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

// Composition: the one place that decides what a run is made of, and runs it. Locate finds the
// content, the settings and the data folder; Launch takes the data folder, checks every input and
// output file before any window work, loads and checks the content (Prepare), builds the runtime, the
// window and the recording, hands the game's scenes to the runtime (Register) and runs the loop until
// --seconds, Application.Quit or the window closes, each a normal quit with its save; the run's
// reports go to stderr at its end. A run that cannot go on says so in one line and throws RunRefused.
// Threads: the main thread only (the window's sound runs on the device's own thread).
// Depends on: Desktop (DesktopHost, the display check, the notice window), the game's content
// loader and scenes, DataFolderLock, WavRecorder, InputScript and RunDirector.
using System.Globalization;
using MixCrew.Desktop;
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;
using MixCrew.Game.Scenes;

namespace MixCrew.App;

/// <summary>Where a run finds its content (null: only --config was given), its settings and its data folder.</summary>
public sealed record RunPlace(string? Content, AppSettings Settings, string DataDir);

public sealed class Composition
{
    readonly AppSettings settings;
    readonly GameContent content;

    Composition(AppSettings settings, GameContent content)
    {
        this.settings = settings;
        this.content = content;
    }

    /// <summary>Loads the content and the sound packs (<see cref="PackFolders"/>). A fault in the content comes
    /// out as a ContentException naming the file and the field; a faulty pack is left out with a warning.</summary>
    public static Composition Prepare(AppSettings settings, string? contentDir, string dataDir, string? packsDir = null)
    {
        if (contentDir == null) throw new ContentException("content", "(folder)", "the content folder was not found");
        return new Composition(settings, ContentLoader.Load(contentDir, dataDir, PackFolders(dataDir, packsDir)));
    }

    /// <summary>Sound packs: those in the data folder's packs/, then those in --packs DIR.</summary>
    public static IEnumerable<string> PackFolders(string dataDir, string? packsDir) =>
        PackReader.Discover(Path.Combine(dataDir, PacksFolder)).Concat(packsDir is null ? [] : PackReader.Discover(packsDir));

    public const string PacksFolder = "packs";

    /// <summary>Why a mix code cannot start this game, or null when it can.</summary>
    public string? CheckMixCode(string code)
    {
        return new MixCode(MixCode.Levels(content)).TryDecode(code, out _, out var error) ? null : error;
    }

    /// <summary>A level as performances name it (its name and, for a pack's, the pack's code tag); null when not installed.</summary>
    public LevelDefinition? Level(string name, string? pack) => content.Levels
        .FirstOrDefault(l => l.name == name && (l.Definition.FromPack ? l.Definition.CodeTag : null) == pack)?.Definition;

    /// <summary>Registers the scenes and returns the name of the first one.</summary>
    public string Register(Runtime rt, string? startMixCode = null)
    {
        foreach (var warning in content.Warnings) rt.Log.Warning(warning);
        content.SoundCache?.WarnTo(rt.Log.Warning);
        GameScenes.Register(rt, new GameSetup
        {
            StartMixCode = startMixCode,
            Art = content.Art,
            LevelFactory = () => LevelTemplates.FromContent(content),
            LevelNames = content.Levels.Select(l => l.name).ToList(),
            MixLevels = MixCode.Levels(content),
            LeftOutPacks = content.LeftOut,
            SoundsFactory = () => SoundSets.FromContent(content),
            Settings = settings.Root,
            ExportStems = (performance, folder, progress) => RenderRun.Render(this, performance, folder, progress),
        });
        return GameScenes.First;
    }

    /// <summary>The content folder, the settings (--config or the content's) and the data folder the options name.</summary>
    public static RunPlace Locate(AppOptions o, TextWriter stderr)
    {
        var content = ContentPaths.FindContent();
        if (content == null && o.ConfigPath == null)
            throw RunRefused.Usage(stderr, "content folder not found (looked beside the executable and in the folders above it)");

        AppSettings settings;
        try { settings = AppSettings.Load(o.ConfigPath ?? Path.Combine(content!, ContentPaths.SettingsFile)); }
        catch (SettingsError e) { throw RunRefused.Usage(stderr, e.Message); }

        var dataDir = Path.GetFullPath(o.DataDir ?? ContentPaths.DefaultDataDir());
        if (o.PacksDir != null && !Directory.Exists(o.PacksDir))
            throw RunRefused.Usage(stderr, $"--packs: '{o.PacksDir}' is not a folder");
        return new RunPlace(content, settings, dataDir);
    }

    /// <summary>Runs the game the options ask for, in a window or headless, to its end.</summary>
    public static void Launch(AppOptions o, RunPlace place, TextWriter stderr)
    {
        using var heldFolder = TakeDataFolder(place, o.Headless, stderr);
        var input = o.InputPath == null ? null : LoadInput(o.InputPath, stderr);
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay) throw RunRefused.Say(stderr, Refusal.NoWindow, noDisplay);
        CheckOutputs(o, stderr);

        var recorder = o.RecordPath == null ? null : OpenRecording(o.RecordPath, stderr);
        Composition composition;
        Runtime rt;
        try
        {
            try { composition = Prepare(place.Settings, place.Content, place.DataDir, o.PacksDir); }
            catch (ContentException e) { throw RunRefused.Usage(stderr, e.Message); }
            ReleaseLoadGarbage();
            if (o.MixCode != null && composition.CheckMixCode(o.MixCode) is { } mixError)
                throw RunRefused.Usage(stderr, $"--mix: '{o.MixCode}': {mixError}");
            rt = NewRuntime(o, place, stderr);
        }
        catch
        {
            recorder?.Dispose();
            throw;
        }
        composition.Run(rt, o, place, recorder, input, stderr);
    }

    void Run(Runtime rt, AppOptions o, RunPlace place, WavRecorder? recorder, InputScript? input, TextWriter stderr)
    {
        var director = new RunDirector(input, o.Screenshots, o.Dumps);
        DesktopHost? window = null;
        using var signals = new QuitSignals(rt);
        try
        {
            if (!o.Headless)
            {
                window = NewWindow(rt, o, place);
                if (!TryOpen(window, out var error)) throw RunRefused.Say(stderr, Refusal.NoWindow, error!);
            }
            if (recorder != null)
            {
                // The recording stops where the game's time does.
                rt.Mixer.AddSink(new AlignedRecording(recorder, () => rt.TimeAsDouble));
                recorder = null; // the mixer owns it now
            }

            rt.Scenes.LoadNow(Register(rt, o.MixCode));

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
            Report(window, director, stderr);
            rt.Dispose();
        }
    }

    /// <summary>Before anything of the folder is read or written: a second game would overwrite the first's saves.</summary>
    static DataFolderLock TakeDataFolder(RunPlace place, bool headless, TextWriter stderr)
    {
        DataFolderLock? folderLock;
        string? inUse;
        try { folderLock = DataFolderLock.TryTake(place.DataDir, out inUse); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw RunRefused.Usage(stderr, $"--data-dir: cannot use '{place.DataDir}': {e.Message}");
        }
        if (folderLock != null) return folderLock;
        var refusal = RunRefused.Say(stderr, Refusal.InUse, inUse!);
        if (!headless && DisplayCheck.Problem() == null) NoticeWindow.Show(place.Settings.Title, inUse!);
        throw refusal;
    }

    static InputScript LoadInput(string path, TextWriter stderr)
    {
        try { return InputScript.Load(path); }
        catch (InputScriptError e) { throw RunRefused.Usage(stderr, e.Message); }
    }

    static void CheckOutputs(AppOptions o, TextWriter stderr)
    {
        foreach (var (option, shot) in o.Screenshots.Select(s => ("--screenshot", s)).Concat(o.Dumps.Select(d => ("--dump-scene", d))))
            if (OutputPath.Problem(shot.Path) is { } problem)
                throw RunRefused.Usage(stderr, $"{option}: cannot write '{shot.Path}': {problem}");
    }

    static WavRecorder OpenRecording(string path, TextWriter stderr)
    {
        try { return new WavRecorder(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw RunRefused.Usage(stderr, $"--record: cannot write '{path}': {OutputPath.Problem(path) ?? e.Message}");
        }
    }

    static Runtime NewRuntime(AppOptions o, RunPlace place, TextWriter stderr)
    {
        var options = new RuntimeOptions
        {
            DataDir = place.DataDir,
            FixedFps = o.Fps ?? (o.Headless ? 60 : 0),
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            Seed = o.Seed,
            Headless = o.Headless,
            IsDebugBuild = place.Settings.DebugBuild,
            IsEditor = place.Settings.Editor,
            LogToConsole = true,
        };
        try { return new Runtime(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw RunRefused.Usage(stderr, $"--data-dir: cannot use '{options.DataDir}': {e.Message}");
        }
    }

    static DesktopHost NewWindow(Runtime rt, AppOptions o, RunPlace place)
    {
        var contentDir = place.Content ?? Path.GetDirectoryName(Path.GetFullPath(place.Settings.Path))!;
        return new DesktopHost(rt, new DesktopOptions
        {
            Title = place.Settings.Title,
            Width = o.Width,
            Height = o.Height,
            FitToMonitor = !o.SizeGiven,
            MemoryDir = place.DataDir,
            TargetFps = o.Fps ?? place.Settings.WindowFps,
            FontDir = Path.Combine(contentDir, "fonts"),
            SpriteSizes = Path.Combine(contentDir, "sprites.txt"),
            TextScale = UiBuilder.TextScale,
            Sound = place.Settings.Sound,
            Icon = GameIcon.Sprite(),
        });
    }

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

    /// <summary>The run's figures: frame times and sprite memory of a window, memory and allocation per frame.</summary>
    static void Report(DesktopHost? window, RunDirector director, TextWriter stderr)
    {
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
        if (window != null && RunReport.DescribeSlowest(window.Phases, window.SoundSkipped) is { } slowest) stderr.WriteLine(slowest);
    }
}

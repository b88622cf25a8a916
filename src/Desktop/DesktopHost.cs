// DesktopHost: runs a runtime in a real window: what it plugs into the game loop is the window (events,
// focus, mouse and keys), the sound device and a clock that follows it, and the drawing of each frame
// with its screenshots. The mouse is the single pointer; losing and regaining the window's focus are
// the pause and resume notices; closing the window ends the run as a normal quit (with its save).
//
// Clock: with a fixed step each frame is exactly 1/fps s of game time, and frames are paced to keep
// just ahead of the sound device's play position (PacedStepClock; the wall clock without a device);
// otherwise each frame gets its real length, steered to follow the sound device's clock (RealTimeClock).
// At the end, whatever the device had not yet taken from the mixer is rendered up to the game time,
// so a recording covers the whole run.
using System.Diagnostics;
using Raylib_cs;
using MixCrew.Engine;

namespace MixCrew.Desktop;

public sealed class DesktopOptions
{
    public string Title { get; set; } = "MixCrew";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1170;
    /// <summary>Open at the largest size of Width:Height that fits the monitor, or where the window was
    /// last (Width and Height then give only the aspect ratio); off: open at Width x Height.</summary>
    public bool FitToMonitor { get; set; }
    /// <summary>Folder of window.json, which keeps the window's place between launches (FitToMonitor
    /// runs only), of fonts.txt, the font sizes to rasterise ahead, and of sprites.txt, the sizes
    /// sprites were drawn at; none: nothing is remembered.</summary>
    public string? MemoryDir { get; set; }
    /// <summary>Frames per second the window paces itself to (the fixed step's rate when there is one).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Folder of the TTF fonts.</summary>
    public string FontDir { get; set; } = "content/fonts";
    /// <summary>The sizes the game's sprites are drawn at, which a first run rasterises them at ahead
    /// (the data folder's sprites.txt, once there, comes first); none: a first run guesses.</summary>
    public string? SpriteSizes { get; set; }
    /// <summary>Screen pixels per layout unit of the game for a framebuffer's width and height: with it,
    /// a first run rasterises the game's text sizes (FontDir's sizes.txt) ahead, and sprites are
    /// rasterised at the size this window shows them.</summary>
    public Func<int, int, float>? TextScale { get; set; }
    /// <summary>Open the sound device (off: the mixer stays on the game clock, silent).</summary>
    public bool Sound { get; set; } = true;
    /// <summary>The window's icon (none: the window system's default).</summary>
    public Sprite? Icon { get; set; }
}

/// <summary>Wall-clock frame times of a run, for the closing report.</summary>
public sealed class FrameStats
{
    /// <summary>Environment variable naming a file that gets every frame's game time and wall time at
    /// the end of a run ("seconds milliseconds" a line), for benchmarks that look at one moment.</summary>
    public const string FileVariable = "MIXCREW_FRAME_TIMES";

    readonly List<double> ms = new(4096);
    readonly List<double> at = new(4096);

    /// <summary>A frame of the given wall time that ended at the given game time.</summary>
    public void Add(double milliseconds, double gameTime)
    {
        ms.Add(milliseconds);
        at.Add(gameTime);
    }

    public int Count => ms.Count;

    /// <summary>Writes the frames to the file FileVariable names, if it names one.</summary>
    public void WriteIfAsked(EngineLog log)
    {
        if (Environment.GetEnvironmentVariable(FileVariable) is not { Length: > 0 } path) return;
        try
        {
            using var w = new StreamWriter(path);
            for (var i = 0; i < ms.Count; i++) w.WriteLine(FormattableString.Invariant($"{at[i]:0.0000} {ms[i]:0.000}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"frame times '{path}' could not be written: {e.Message}");
        }
    }

    public double Median()
    {
        if (ms.Count == 0) return 0;
        var s = ms.ToArray(); Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public double Worst() => ms.Count == 0 ? 0 : ms.Max();

    /// <summary>Wall seconds from the first engine frame to the last.</summary>
    public double TotalSeconds() => ms.Sum() / 1000.0;

    /// <summary>The worst frame once the first ones (which rasterise sprites and load fonts) are past.</summary>
    public double WorstAfter(int skip) => ms.Count <= skip ? 0 : ms.Skip(skip).Max();

    /// <summary>The frame with the worst time, counted from 1.</summary>
    public int WorstFrame() => ms.Count == 0 ? 0 : ms.IndexOf(ms.Max()) + 1;
}

/// <summary>Turns the window's focus, read each frame, into pause and resume notices: losing focus
/// pauses, regaining it resumes, each once per change. A window that starts without focus (some
/// window managers give it late, Xvfb never) is not paused for that, and a resume only follows a pause.</summary>
public sealed class FocusWatch
{
    bool known, focused, paused;

    /// <summary>The focus was lost and not regained since (a pause is in force).</summary>
    public bool Lost => paused;

    /// <summary>True: send a pause; false: send a resume; null: nothing to send.</summary>
    public bool? Observe(bool hasFocus)
    {
        if (!known) { known = true; focused = hasFocus; return null; }
        if (hasFocus == focused) return null;
        focused = hasFocus;
        if (!hasFocus) { paused = true; return true; }
        if (!paused) return null;
        paused = false;
        return false;
    }
}

public sealed class DesktopHost : IHostPlatform, IDisposable
{
    readonly Runtime rt;
    readonly DesktopOptions options;
    TextureCache? textures;
    SpriteFileCache? spriteFiles;
    FontCache? fonts;
    Renderer? renderer;
    SoundDevice? sound;
    bool windowOpen;
    readonly FocusWatch focus = new();
    readonly DrawThrottle throttle = new();
    readonly Stopwatch wall = Stopwatch.StartNew();
    long lastPaced;
    (long, long, long) pictures;
    long unseen;
    long lastFrameStart;
    Engine.Vector2 lastMouse = new(float.NaN, float.NaN);
    bool mouseHeld;
    WindowControl? window;

    public FrameStats Frames { get; } = new();

    /// <summary>Where the slowest frame's time went (after the warm-up).</summary>
    public FramePhases Phases { get; } = new();

    /// <summary>Seconds of sound the speaker skipped after the sound device had stalled (the mixer's
    /// sinks heard them all).</summary>
    public double SoundSkipped => soundOpened ? SoundDevice.SkippedSeconds : 0;
    bool soundOpened;
    long stepFrom;

    /// <summary>Frames whose picture was drawn whole, drawn in part, presented again unchanged, and not
    /// drawn at all while the window was hidden or unfocused (final once the host is disposed).</summary>
    public (long Drawn, long Patched, long Presented, long Unseen) Pictures
    {
        get
        {
            var (drawn, patched, presented) = renderer?.Pictures ?? pictures;
            return (drawn, patched, presented, unseen);
        }
    }

    /// <summary>Bytes of sprite pixels the run put on the GPU, the most that were there at once, and how
    /// many sprites were rasterised in the frame that drew them (final once the host is disposed).</summary>
    public (long Uploaded, long Peak, int MadeOnDraw) SpriteTextures => textures != null ? (textures.BytesUploaded, textures.PeakBytesLive, textures.MadeOnDraw) : spriteTextures;
    (long, long, int) spriteTextures;

    /// <summary>Sprites read from the data folder's sprite cache instead of rasterised, and sprites written to it.</summary>
    public (int Read, int Written) SpriteFiles => spriteFiles == null ? (0, 0) : (spriteFiles.Hits, spriteFiles.Writes);

    public DesktopHost(Runtime rt, DesktopOptions options)
    {
        this.rt = rt;
        this.options = options;
    }

    /// <summary>Opens the window (and the sound device); false with a message when there is no display.</summary>
    public bool Open(out string? error)
    {
        error = null;
        NativeHeap.MapLargeBlocks(); // before the sprite workers allocate
        NativeHeap.ShareHeaps();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(WindowControl.Flags | DrawThrottle.WindowFlags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            error = "cannot open a window (is there a display? try --headless)";
            return false;
        }
        windowOpen = true;
        rt.Platform.Clipboard = new WindowClipboard();
        spriteFiles = SpriteFileCache.In(options.MemoryDir, rt.Log);
        // The one sprite source of the window: the data folder's cache, then the rasteriser.
        ISpriteSource sprites = spriteFiles == null ? SvgRasteriser.Instance : new CachedSpriteSource(spriteFiles, SvgRasteriser.Instance);
        if (options.Icon != null) WindowIcon.Apply(options.Icon, rt.Log, sprites);
        Raylib.SetWindowMinSize(160, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        // A fixed step paces itself (FramePacer); real time lets the window keep the rate.
        Raylib.SetTargetFPS(rt.Options.FixedFps > 0 ? 0 : options.TargetFps);
        var fit = options.FitToMonitor;
        window = new WindowControl(fit && options.MemoryDir != null ? new WindowMemory(options.MemoryDir, rt.Log) : null, fit, options.Width, options.Height);
        window.Place();
        var layout = options.TextScale;
        textures = new TextureCache(rt.Log, rt.Platform.Sprites, layout == null ? null : () => layout(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), options.MemoryDir, options.SpriteSizes, sprites);
        fonts = new FontCache(options.FontDir, rt.Log, options.MemoryDir, options.TextScale?.Invoke(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) ?? 0);
        rt.Platform.TextMeasure = fonts;
        renderer = new Renderer(textures, fonts);
        if (options.Sound) sound = SoundDevice.TryOpen(rt.Mixer, rt.Log);
        soundOpened = sound != null;
        return true;
    }

    public bool HasSound => sound != null;

    /// <summary>The loop that runs this window: the fixed step paced to the sound device when the
    /// runtime has one, else real frame lengths steered towards the device.</summary>
    public GameLoop Loop(IFrameHooks hooks, double? quitAt = null)
    {
        if (!windowOpen) throw new InvalidOperationException("open the window first");
        var wallClock = Stopwatch.StartNew();
        Func<double> wall = () => wallClock.Elapsed.TotalSeconds;
        var fps = rt.Options.FixedFps;
        IFrameClock clock = fps > 0 ? new PacedStepClock(fps, wall, sound) : new RealTimeClock(wall, sound);
        return new GameLoop(rt, clock, this, hooks) { QuitAt = quitAt };
    }

    bool IHostPlatform.Poll(Runtime rt)
    {
        var from = Stopwatch.GetTimestamp();
        try
        {
            if (Raylib.WindowShouldClose()) return false;
            window!.Follow();
            WatchFocus();
            FeedMouseAndKeys();
            return true;
        }
        finally { Phases.Since(FramePhase.Events, from); }
    }

    void IHostPlatform.Idle(Runtime rt, double seconds)
    {
        // Not due yet: show the present state and keep the window answering, without a step.
        WaitTime(seconds);
        Draw(null);
    }

    void IHostPlatform.Wait(double seconds) => WaitTime(seconds);

    void WaitTime(double seconds)
    {
        var from = Stopwatch.GetTimestamp();
        Raylib.WaitTime(seconds);
        Phases.Since(FramePhase.Wait, from);
    }

    void IHostPlatform.FrameStarting(Runtime rt)
    {
        // Frame time: from one engine frame to the next, waits for the device included.
        var now = Stopwatch.GetTimestamp();
        if (lastFrameStart != 0) Frames.Add(Stopwatch.GetElapsedTime(lastFrameStart, now).TotalMilliseconds, rt.TimeAsDouble);
        lastFrameStart = now;
        Phases.FrameStarting(now, FramePhases.Counters.Now(textures?.SpriteWaitTicks ?? 0));
        stepFrom = now;
    }

    void IHostPlatform.FrameDone(Runtime rt, IFrameHooks hooks)
    {
        Phases.Since(FramePhase.Update, stepFrom);
        var from = Stopwatch.GetTimestamp();
        window!.AfterFrame(rt);
        var placed = Stopwatch.GetTimestamp();
        Phases.Add(FramePhase.Window, placed - from);
        sound?.Poll(rt.TimeAsDouble);
        Phases.Since(FramePhase.Sound, placed);
        Draw(hooks);
    }

    /// <summary>Draws the present state; with hooks, takes the screenshots due at this frame. A window
    /// nobody looks at draws less (DrawThrottle), but a screenshot is always drawn.</summary>
    void Draw(IFrameHooks? hooks)
    {
        var from = Stopwatch.GetTimestamp();
        var shots = hooks?.ScreenshotsDue(rt);
        var shown = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
        if (!throttle.ShouldDraw(wall.Elapsed.TotalSeconds, shown, focus.Lost) && shots is not { Count: > 0 })
        {
            // Nothing is swapped, so the window keeps its picture; input is still read, and the frame
            // waits out its share of the rate (drawing's swap paces it otherwise).
            Raylib.PollInputEvents();
            unseen++;
            Phases.Since(FramePhase.Events, from);
            Pace();
            return;
        }
        Raylib.BeginDrawing();
        renderer!.Draw(rt);
        if (shots is { Count: > 0 }) TakeScreenshots(shots);
        var drawn = Stopwatch.GetTimestamp();
        Phases.Add(FramePhase.Draw, drawn - from);
        Raylib.EndDrawing();
        lastPaced = Stopwatch.GetTimestamp();
        Phases.Add(FramePhase.Present, lastPaced - drawn);
    }

    /// <summary>Sleeps to the next frame of the window's rate; a fixed step is paced by its clock.</summary>
    void Pace()
    {
        if (rt.Options.FixedFps > 0) return;
        var from = Stopwatch.GetTimestamp();
        var left = 1.0 / options.TargetFps - Stopwatch.GetElapsedTime(lastPaced, from).TotalSeconds;
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
        lastPaced = Stopwatch.GetTimestamp();
        Phases.Add(FramePhase.Wait, lastPaced - from);
    }

    void WatchFocus()
    {
        if (focus.Observe(Raylib.IsWindowFocused()) is { } paused) rt.SendPause(paused);
    }

    void FeedMouseAndKeys()
    {
        var p = window!.Mouse();
        var input = rt.Input;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseHeld) { input.QueuePointerDown(p.x, p.y); mouseHeld = true; }
        else if (!down && mouseHeld) { input.QueuePointerUp(p.x, p.y); mouseHeld = false; }
        else if (p.x != lastMouse.x || p.y != lastMouse.y)
        {
            if (!float.IsNaN(lastMouse.x)) input.QueuePointerMove(p.x, p.y);
        }
        lastMouse = p;
        foreach (var (code, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(key)) input.QueueKeyDown(code);
            else if (Raylib.IsKeyPressedRepeat(key)) input.QueueKeyRepeat(code);
            if (Raylib.IsKeyReleased(key)) input.QueueKeyUp(code);
        }
        // Typed characters as the keyboard layout made them (any case, accents, other scripts).
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.QueueText(typed.ToString());
        if (Raylib.IsFileDropped()) input.QueueDrop(DroppedFiles());
    }

    static unsafe string[] DroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? "";
            return paths;
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }

    readonly System.Text.StringBuilder typed = new();

    unsafe void TakeScreenshots(IReadOnlyList<string> paths)
    {
        Rlgl.DrawRenderBatchActive(); // everything queued so far must be in the back buffer
        // The framebuffer as it is: LoadImageFromScreen scales the window by the monitor's scale
        // factor and would read past the framebuffer of an X11 window on a scaled monitor.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var image = new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            foreach (var path in paths)
            {
                // A folder that went away or a full disk costs this picture, not the run.
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    rt.Log.Error($"screenshot '{path}' could not be written: {e.Message}");
                    continue;
                }
                if (Raylib.ExportImage(image, path)) rt.Log.Info(FormattableString.Invariant($"screenshot {Path.GetFileName(path)} at {rt.TimeAsDouble:0.000} s"));
                else rt.Log.Error(FormattableString.Invariant($"screenshot '{path}' could not be written"));
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Stops the sound device and renders what it had not yet taken, up to the game time, so
    /// the mixer's sinks hear the whole run.</summary>
    void FinishSound()
    {
        if (sound == null) return;
        sound.Dispose();
        sound = null;
        var target = (long)Math.Round(rt.TimeAsDouble * AudioMixer.SampleRate, MidpointRounding.AwayFromZero);
        var buffer = new float[4096 * AudioMixer.Channels];
        while (rt.Mixer.SamplesRendered < target)
        {
            var n = (int)Math.Min(4096, target - rt.Mixer.SamplesRendered);
            rt.Mixer.Render(buffer.AsSpan(0, n * AudioMixer.Channels));
            rt.Mixer.AdvanceClock(rt.TimeAsDouble); // hands the rendered frames to the sinks
        }
        rt.Mixer.AdvanceClock(rt.TimeAsDouble);
    }

    public void Dispose()
    {
        Frames.WriteIfAsked(rt.Log);
        FinishSound();
        if (textures != null) spriteTextures = (textures.BytesUploaded, textures.PeakBytesLive, textures.MadeOnDraw);
        textures?.Dispose();
        spriteFiles?.Trim(); // after the workers are gone
        if (renderer != null) pictures = renderer.Pictures;
        renderer?.Dispose();
        fonts?.Dispose();
        rt.Platform.TextMeasure = new HalfEmTextMeasure();
        textures = null; fonts = null; renderer = null;
        window?.Remember();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}

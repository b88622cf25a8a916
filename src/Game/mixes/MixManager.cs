// MixManager: keeping and sharing mixes. It owns the recorder (which must outlive the stage it
// records, to finish a recording when the stage is left), the library of saved mixes, the shelf of recordings,
// the mix codes, and the short messages these show the player. It follows the stage: each new stage
// is hooked to the recorder's loop boundaries, and a mix waiting to be loaded (from the panel, a code
// or `--mix`) is put on it once its objects have started. Every play on a stage is kept as a
// performance (saved beside a recording), which can be played back on its stage (any press hands the
// stage back) or exported as stems on a worker. Lives in the boot scene, survives loads.
// Uses: ads (AdsManager); content (Palette); screens (CanvasMainMenu, DialogLayer, UIID, UIManager);
//   shell (GameManager); stage (IngameManager).
using MixCrew.Game.Ads;
using MixCrew.Game.Content;
using MixCrew.Game.Screens;
using MixCrew.Game.Shell;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Mixes;

public sealed class MixManager : MonoBehaviour
{
    public static MixManager ins { get => RuntimeRegistry.Of<MixManager>()!; set => RuntimeRegistry.Put(value); }

    /// <summary>Level names in index order; scene data.</summary>
    public List<string> levelNames = new();
    /// <summary>Levels as mix codes name them; null: built-in levels by <see cref="levelNames"/>; scene data.</summary>
    public List<MixCode.Level>? codeLevels;
    /// <summary>A code to start on the stage with once the menu is up (`--mix`); scene data.</summary>
    public string startCode = "";
    /// <summary>The message strip; scene data.</summary>
    public Text? txt_message;
    public float messageSeconds = 4f;

    public MixCode codes = null!;
    public MixLibrary library = null!;
    public RecordingShelf shelf = null!;
    public MixRecorder recorder = null!;
    /// <summary>Keeps the moves of the play on the stage, and its loop clock.</summary>
    public readonly PerformanceRecorder performance = new();
    public readonly PerformancePlayer player = new();
    /// <summary>Renders a performance into a folder off the main thread (see GameSetup.ExportStems); scene data.</summary>
    public Func<Performance, string, Action<double>, PerformanceRender.Result>? exportStems;
    public readonly PerformanceExport export = new();
    /// <summary>What the last export ended with, as told to the player (null while none has ended).</summary>
    public (string text, bool error)? exportOutcome;
    /// <summary>Runs when a performance played on the stage reaches its end.</summary>
    public event Action? PerformanceEnded;

    Mix? pending;
    Performance? pendingPerformance;
    IngameManager? hooked;
    int hookedFrame;
    bool hookedLooped;
    float messageLeft, messageShownSince = -1;
    Action? onLoopStarted, onLoopEnded;
    Func<bool>? recorderBusy;

    public override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
        codes = codeLevels is { } levels ? new MixCode(levels) : new MixCode(levelNames);
        library = new MixLibrary(Application.persistentDataPath, Runtime.Require().Log, Runtime.Require().Store.FlushLimit);
        shelf = new RecordingShelf(Application.persistentDataPath, levelNames);
        shelf.Recover(Runtime.Require().Log);
        recorder = new MixRecorder(() => shelf.RecordingsPath, Tell)
        {
            loopNumber = () => performance.Loop,
            performanceText = (from, loops) => performance.Snapshot(Time.logicalTime, from, loops).ToText(),
        };
        if (txt_message != null) txt_message.gameObject.SetActive(false);
    }

    /// <summary>Shows a message for a few seconds and logs it.</summary>
    public void Tell(string message, bool error)
    {
        var log = Runtime.Require().Log;
        if (error) log.Warning($"mixes: {message}"); else log.Info($"mixes: {message}");
        if (txt_message == null) return;
        txt_message.text = message;
        txt_message.color = error ? Palette.Coral : Palette.Ink;
        messageLeft = messageSeconds;
        ShowMessage();
    }

    /// <summary>A message is shown for its seconds of being seen: while a dimmed screen (a dialog, the
    /// ad break) or a full-screen ad covers it, it waits hidden and its time stands still.</summary>
    void ShowMessage()
    {
        if (txt_message == null) return;
        var covered = UIManager.ins.Exists() && UIManager.ins.GetComponent<DialogLayer>() is { raised: true }
            || AdsManager.Ins.Exists() && AdsManager.Ins.panelBlockControl is { activeInHierarchy: true }; // a full-screen ad is up
        if (!covered && messageLeft > 0) messageLeft -= messageShownSince >= 0 ? Time.time - messageShownSince : 0;
        messageShownSince = covered || messageLeft <= 0 ? -1 : Time.time;
        var shown = !covered && messageLeft > 0;
        if (txt_message.gameObject.activeSelf != shown) txt_message.gameObject.SetActive(shown);
    }

    public override void Update()
    {
        FollowStage();
        // Any press hands the stage back to the player, the moves so far kept.
        if (player.Playing != null && hooked != null && Pressed())
        {
            player.Stop();
            Tell("Playback stopped: the stage is yours.", false);
        }
        if (player.Playing != null && hooked != null && player.Update(hooked, performance, Time.logicalTime))
        {
            Runtime.Require().Log.Info(player.Skipped > 0 ? $"mixes: performance played, {player.Skipped} moves the stage could not take skipped" : "mixes: performance played");
            PerformanceEnded?.Invoke();
        }
        recorder.Update();
        while (export.Poll(out var done))
        {
            exportOutcome = done.Result is { } r
                ? ($"Exported \"{done.Name}\": {r.Stems.Count} stems{(r.Midi != null ? " and the notes" : "")} in your recordings folder{(r.WithoutNotes.Count > 0 ? $" ({string.Join(", ", r.WithoutNotes)}: recorded sounds, stems only)" : "")}.", false)
                : ($"Could not export \"{done.Name}\": {done.Error}.", true);
            Tell(exportOutcome.Value.text, exportOutcome.Value.error);
        }
        ShowMessage();
        if (startCode.Length > 0 && GameManager.ins.lauchedGame && UIManager.ins.IsOpenedUI(UIID.UICMainMenu))
        {
            var code = startCode;
            startCode = "";
            LoadCode(code);
        }
    }

    void FollowStage()
    {
        var stage = IngameManager.ins.Exists() ? IngameManager.ins : null;
        // Leaving the stage, or its loop stopping (the last sound removed, a reset), ends a recording.
        if (hooked != null && (stage != hooked || (hookedLooped && !hooked.hasLoop))) recorder.OnStageEnded();
        hookedLooped = stage != null && stage.hasLoop;
        if (stage != hooked)
        {
            hooked = stage;
            hookedFrame = Time.frameCount;
            performance.Leave();
            if (stage == null) player.Stop();
            if (stage != null)
            {
                performance.Follow(stage, HeaderOf(GameManager.ins.curLevelIndex, stage), Time.logicalTime);
                stage.LoopStarted += onLoopStarted ??= () =>
                {
                    performance.OnLoopStart(Time.logicalTime);
                    recorder.OnLoopStart(Time.logicalTime);
                };
                stage.LoopEnded += onLoopEnded ??= () => recorder.OnLoopEnd(Time.logicalTime);
                // A break would hold a recording's or a performance's loop and cut it.
                stage.holdAdBreak = recorderBusy ??= () => recorder.state != MixRecorder.State.Idle || player.Playing != null;
                if (pendingPerformance != null) player.Begin(pendingPerformance);
                pendingPerformance = null;
            }
        }
        // The stage's objects have all started one frame after it appeared.
        if (pending != null && stage != null && Time.frameCount > hookedFrame)
        {
            var mix = pending;
            pending = null;
            if (!StageMix.Put(stage, mix, out var locked)) Tell("The mix could not be put on the stage.", true);
            else if (locked > 0) Tell(locked == 1 ? "One sound of this mix is locked: tap its friend with the lock to unlock it." : $"{locked} sounds of this mix are locked: tap their friends with the lock to unlock them.", false);
        }
    }

    // The stage's buttons

    public void Btn_Record()
    {
        if (!IngameManager.ins.Exists()) return;
        var stage = IngameManager.ins;
        var before = recorder.state;
        recorder.Press(Time.timeAsDouble, LevelName(GameManager.ins.curLevelIndex), stage.curLevel.loopTime, stage.curLevel.tempo, stage.curLevel.fromPack);
        if (before == MixRecorder.State.Idle && !stage.hasLoop) Tell("Recording starts with the loop: put a sound on a friend.", false);
    }

    public void Btn_SaveMix()
    {
        if (!IngameManager.ins.Exists()) return;
        var level = GameManager.ins.curLevelIndex;
        var mix = StageMix.Read(IngameManager.ins, level);
        if (mix.Sounds == 0) { Tell("Put a sound on a friend first: an empty stage is no mix.", true); return; }
        var code = codes.Encode(mix);
        var name = $"{LevelName(level)} mix {library.Saved.Count + 1}";
        if (library.Save(name, code, DateTime.Now) == null)
        {
            Tell($"{MixLibrary.MaxSavedMixes} mixes are kept, the most there may be: delete one in My mixes first.", true);
            return;
        }
        Tell($"Saved \"{name}\": {code}", false);
    }

    public void Btn_MyMixes() => UIManager.ins.OpenUI(UIID.UICMyMixes);

    static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>();

    static bool Pressed()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        foreach (var k in Keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>Plays the performance kept beside a recording on its stage; else the message why not.</summary>
    public string? ReplayBeside(RecordingInfo recording)
    {
        try { return Replay(Performance.Read(Performance.PathBeside(recording.Path))); }
        catch (PerformanceFileException e)
        {
            var error = e.Fault == PerformanceFault.Missing ? $"\"{recording.Name}\" was recorded before performances were kept: it cannot be played on the stage." : e.Message + ".";
            Tell(error, true);
            return error;
        }
    }

    /// <summary>Starts exporting the stems of the performance beside a recording, into the folder
    /// "NAME stems" beside it; else the message why not.</summary>
    public string? ExportBeside(RecordingInfo recording)
    {
        string? error = null;
        if (exportStems == null) error = "Stems cannot be exported in this game.";
        else if (export.Busy) error = "Stems are being exported already: wait for that to finish.";
        else
        {
            try
            {
                var p = Performance.Read(Performance.PathBeside(recording.Path));
                var folder = Path.Combine(shelf.RecordingsPath, recording.Name + " stems");
                export.Start(recording.Name, p, folder, exportStems);
                Runtime.Require().Log.Info($"mixes: exporting the stems of '{recording.Name}'");
            }
            catch (PerformanceFileException e) { error = e.Fault == PerformanceFault.Missing ? $"\"{recording.Name}\" was recorded before performances were kept: it has no stems." : e.Message + "."; }
        }
        if (error != null) Tell(error, true);
        return error;
    }

    PerformanceHeader HeaderOf(int level, IngameManager stage) => new(Performance.GameVersion, LevelName(level),
        codeLevels is { } levels && level >= 0 && level < levels.Count ? levels[level].PackTag : null,
        Runtime.Require().Options.Seed, stage.curLevel.tempo, stage.curLevel.loopTime, Fps: Runtime.Require().Options.FixedFps);

    /// <summary>The level index a performance was played on; -1 when it is not installed.</summary>
    public int LevelOf(PerformanceHeader header)
    {
        for (var i = 0; i < levelNames.Count; i++)
            if (levelNames[i] == header.Level && (codeLevels is { } levels && i < levels.Count ? levels[i].PackTag : null) == header.Pack)
                return i;
        return -1;
    }

    /// <summary>Starts a performance's level and plays the performance on it; else the message why not.
    /// withAd false starts the level with no interstitial before it (a render, which no player watches).</summary>
    public string? Replay(Performance p, bool withAd = true)
    {
        var level = LevelOf(p.Header);
        if (level < 0)
        {
            var error = p.Header.Pack is { } pack
                ? $"This performance is of \"{p.Header.Level}\" from the sound pack {pack}, which is not installed."
                : $"This performance is of \"{p.Header.Level}\", a level this game does not have.";
            Tell(error, true);
            return error;
        }
        Runtime.Require().Log.Info($"mixes: playing a performance of {p.Moves.Count} moves on \"{p.Header.Level}\"");
        pendingPerformance = p;
        UIManager.ins.CloseUI(UIID.UICMyMixes);
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(level, withAd);
        return null;
    }

    string LevelName(int level) => level >= 0 && level < levelNames.Count ? levelNames[level] : $"Level {level}";

    /// <summary>Reads a code and, when it is good, starts its level with the mix; else the message why not.</summary>
    public string? LoadCode(string text)
    {
        if (!codes.TryDecode(text, out var mix, out var error))
        {
            Tell(error, true);
            return error;
        }
        Runtime.Require().Log.Info($"mixes: loading {codes.Encode(mix)}");
        pending = mix;
        UIManager.ins.CloseUI(UIID.UICMyMixes);
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(mix.level);
        return null;
    }

    public override void OnApplicationQuit() => recorder.Quit();
}

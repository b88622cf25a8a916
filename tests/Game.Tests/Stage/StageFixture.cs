// StageFixture: the real game booted headless to its main menu, then a level started through the
// menu's play action, with test levels whose clips are short bursts so every onset can be found in
// the mixer's output. Helpers drag icons onto characters through the pointer and tap the bars.

namespace MixCrew.Game.Tests.Stage;

public sealed class StageFixture : IDisposable
{
    public const int BurstFrames = 480;

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public List<Level> Templates { get; private set; } = new();

    public StageFixture(int width = 540, int height = 1170, int fps = 60, Func<List<Level>>? levels = null,
        Func<List<LevelSounds>>? sounds = null, string? dataDir = null, bool previews = false, IFrameClock? clock = null)
    {
        this.previews = previews;
        var factory = levels ?? (() => new List<Level> { TestLevel("L0"), TestLevel("L1"), TestLevel("L2") });
        Host = GameUnderTest.Create(GameUnderTest.Options(width, height, fps, dataDir: dataDir),
            _ => new GameSetup { LevelFactory = () => Templates = factory(), SoundsFactory = sounds ?? (() => new List<LevelSounds>()) }, clock);
        GameUnderTest.BootToMenu(Host, 15);
    }

    /// <summary>Whether the tray plays its previews. Off unless asked for: the tests of the mix count every
    /// onset they hear, and a drag holds its icon, whose preview would sound too (IconPreviewTests hear it).</summary>
    readonly bool previews;

    /// <summary>Starts a level the way the menu does and steps until the stage has started.</summary>
    public StageFixture Play(int levelIndex = 0)
    {
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(levelIndex);
        Host.StepUntil(() => Runtime.Scenes.activeSceneName == GamePlayScene.Name && Stage.Exists() && Stage.curLevel.Exists(), 5, "stage started");
        Stage.GetComponent<IconPreview>()!.enabled = previews;
        Host.StepFrames(1);
        return this;
    }

    /// <summary>A stage with icons 0, 1, 2 on characters 0, 1, 2, the loop playing.</summary>
    public static StageFixture ThreeFilled()
    {
        var f = new StageFixture();
        f.Play();
        for (var i = 0; i < 3; i++) f.DragItemTo(i, i);
        f.Host.Advance(1.5);
        return f;
    }

    public IngameManager Stage => IngameManager.ins;
    public Item Item(int n) => Host.Find("Item" + n).GetComponent<Item>()!;
    public CharacterItem Character(int i) => Host.Find("Character" + i).GetComponent<CharacterItem>()!;
    public Pos Pos(int i) => Host.Find("Pos" + i).GetComponent<Pos>()!;
    public Controlbar Bar(int i) => Stage.controlBars[i];
    public SoundPlayer Sound(int n) => Stage.curLevel.soundPlayers[n];
    public Image Ring => Stage.canvasGameplay.img_loop;

    /// <summary>Drags an icon from its tray place onto a character's drop position and releases it there.</summary>
    public void DragItemTo(int n, int character) => DragItemToWorld(n, Pos(character).transform.position);

    public void DragItemToWorld(int n, Vector3 world)
    {
        var from = HeadlessHost.ScreenPointOf(Item(n).gameObject);
        var to = (Vector2)Camera.main!.WorldToScreenPoint(world);
        Host.Drag(from, to, steps: 10, holdFrames: 20);
    }

    /// <summary>Taps a bar's "Mute", "Solo" or "Remove" button.</summary>
    public void TapBar(int character, string button) => Host.TapObject($"Controlbar{character}/{button}");

    public OnsetSink Listen()
    {
        var sink = new OnsetSink();
        Runtime.Mixer.AddSink(sink);
        return sink;
    }

    /// <summary>The output frame a sound requested at logical time t starts on.</summary>
    public static long FrameOf(double t) => (long)Math.Round(t * 48000, MidpointRounding.AwayFromZero) + AudioMixer.LatencySamples;

    /// <summary>A level whose icon n plays a burst of amplitude Amplitude(n). By default every icon
    /// repeats only once per loop and starts 20 ms after the one before, so bursts never overlap.</summary>
    public static Level TestLevel(string name, float loopTime = 8f, Func<int, (float playAfter, float timeDelay)>? timing = null)
    {
        var sounds = new List<TemplateSound>();
        for (var n = 0; n < GamePlayScene.ItemCount; n++)
        {
            var (playAfter, timeDelay) = timing?.Invoke(n) ?? (8f, 0.02f * n);
            var data = new float[BurstFrames];
            Array.Fill(data, Amplitude(n));
            sounds.Add(new TemplateSound(new AudioClip($"{name}_burst{n}", data), playAfter, timeDelay,
                new AnimatorController($"dance{n}", MixCrew.Engine.DanceKind.Bob, 0.2f, 0.5f),
                new Sprite($"{name}_look{n}", 140, 320)));
        }
        return LevelTemplates.Make(name, loopTime, sounds);
    }

    /// <summary>The output frame of icon n's sound when its start is requested at logical time t.</summary>
    public long OnsetOf(int n, double t) => FrameOf(t + Sound(n).timeDelay);

    public static float Amplitude(int n) => 0.01f * (n + 1);

    public void Dispose() => Host.Dispose();
}

/// <summary>Streams the mixer's output and keeps only where sound begins after silence, with its level (as it would be centred).</summary>
public sealed class OnsetSink : IAudioSink
{
    public readonly List<(long frame, float level)> Onsets = new();
    long frame;
    bool sounding;

    public void Open(long firstFrame) => frame = firstFrame;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        for (var i = 0; i < interleavedStereo.Length; i += 2, frame++)
        {
            // Constant-power pan keeps L² + R² at twice the centred level's square, wherever the sound stands.
            float l = interleavedStereo[i], r = interleavedStereo[i + 1];
            var level = MathF.Sqrt((l * l + r * r) / 2);
            var now = level > 1e-6f;
            if (now && !sounding) Onsets.Add((frame, level));
            sounding = now;
        }
    }

    /// <summary>The onsets of one icon's burst, told apart by level.</summary>
    public List<long> Of(int n) => Onsets.Where(o => MathF.Abs(o.level - StageFixture.Amplitude(n)) < 1e-4f).Select(o => o.frame).ToList();

    public void Dispose() { }
}

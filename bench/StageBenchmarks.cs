// StageBenchmarks: the frame cost of a full stage on the headless host: seven filled characters
// dancing, the loop running with its ring and the speakers pulsing, the sounds in the mixer.
//   StageFrame        one frame in the steady state between the loop's half boundaries: each
//                     iteration starts just after a boundary and its 180 frames (3 s) end before the next
//   StageLoopPeriod   every frame of one whole loop period, both boundaries included (480 frames)
//   dotnet run -c Release --project bench -- --filter '*Stage*'
using BenchmarkDotNet.Attributes;
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Screens;
using MixCrew.Game.Stage;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[MedianColumn]
public class StageBenchmarks
{
    StageRig rig = null!;

    [GlobalSetup]
    public void Setup() => rig = StageRig.Start();

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [IterationSetup(Target = nameof(StageFrame))]
    public void ToHalfStart() => rig.StepPastNextBoundary();

    [Benchmark(Description = "Stage frame (7 dancing, loop, speakers)")]
    [InvocationCount(StageRig.SteadyFrames, 1)]
    public void StageFrame() => rig.Host.StepFrames(1);

    [Benchmark(Description = "Stage loop period (480 frames)")]
    [InvocationCount(1, 1)]
    public void StageLoopPeriod() => rig.Host.StepFrames(StageRig.FramesPerLoop);
}

/// <summary>The game booted headless, a level started, an icon on every character, two loops played.</summary>
public sealed class StageRig : IDisposable
{
    public const float LoopTime = 8f;
    public const int Fps = 60;
    public const int FramesPerLoop = (int)(LoopTime * Fps);
    /// <summary>Frames that fit between two half-loop boundaries with room to spare.</summary>
    public const int SteadyFrames = 180;

    public HeadlessHost Host { get; }
    double loopStart;

    StageRig(Func<Level> level)
    {
        Host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, FixedFps = Fps });
        GameScenes.Register(Host.Runtime, new GameSetup { LevelFactory = () => new List<Level> { level() } });
    }

    /// <summary>level: the one level to play (by default seven decaying tones with dances).</summary>
    public static StageRig Start(Func<Level>? level = null)
    {
        var rig = new StageRig(level ?? Level);
        var host = rig.Host;
        host.Start(GameScenes.First);
        host.StepUntil(() => host.Runtime.Scenes.activeSceneName == "Home" && UIManager.ins.IsOpenedUI(UIID.UICMainMenu), 15, "main menu");
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(0);
        host.StepUntil(() => host.Runtime.Scenes.activeSceneName == GamePlayScene.Name && IngameManager.ins.Exists() && IngameManager.ins.curLevel.Exists(), 5, "stage");
        host.StepFrames(2);
        var stage = IngameManager.ins;
        var free = stage.items.Where(i => !i.isAds).ToArray();
        for (var c = 0; c < GamePlayScene.CharacterCount; c++)
        {
            var item = free[c];
            var from = HeadlessHost.ScreenPointOf(item.gameObject);
            var to = (Vector2)stage.mainCamera.WorldToScreenPoint(item.correntPos[c].transform.position);
            host.Drag(from, to, steps: 8, holdFrames: 16);
            if (c == 0) rig.loopStart = host.Time + 1;
        }
        if (stage.curChars.Count != GamePlayScene.CharacterCount || !stage.hasLoop)
            throw new InvalidOperationException($"stage not full: {stage.curChars.Count} characters, loop {stage.hasLoop}");
        host.StepUntil(() => host.Time > rig.loopStart + 2 * LoopTime + 0.5, 30, "two loops");
        foreach (var c in stage.curChars)
            if (!c.animatorChar.IsDancing) throw new InvalidOperationException($"{c.name} is not dancing");
        return rig;
    }

    /// <summary>Steps to a few frames after the next half-loop boundary, so its starts and tweens are made.</summary>
    public void StepPastNextBoundary()
    {
        var half = (double)LoopTime / 2;
        var next = loopStart + (Math.Floor((Host.Time - loopStart) / half) + 1) * half;
        Host.StepUntil(() => Host.Time >= next + 0.05, LoopTime, "next half of the loop");
    }

    static Level Level()
    {
        var sounds = new List<TemplateSound>();
        var kinds = new[] { DanceKind.Bob, DanceKind.Sway, DanceKind.Squash };
        for (var n = 0; n < GamePlayScene.ItemCount; n++)
        {
            var data = new float[48000];
            for (var i = 0; i < data.Length; i++) data[i] = 0.05f * MathF.Sin(i * (0.01f + n * 0.002f)) * (1f - i / (float)data.Length);
            sounds.Add(new TemplateSound(new AudioClip($"tone{n}", data), n % 2 == 0 ? 2f : 6f, 0.01f * n,
                new AnimatorController($"dance{n}", kinds[n % 3], 0.2f, 0.5f), new Sprite($"look{n}", 140, 320)));
        }
        return LevelTemplates.Make("Bench", LoopTime, sounds);
    }

    public void Dispose() => Host.Dispose();
}

// Only the level being played (or last played) keeps its clips decoded: choosing a level loads its
// clips on a worker before the stage is up and releases every other level's, a sound still playing
// one of them across the switch plays to its end unchanged, a level left for the menu and played again
// reads nothing again, and a stage entered before its load finished waits and plays right.
using System.Runtime.CompilerServices;

namespace MixCrew.Game.Tests.Stage;

public class LevelClipSwitchTests
{
    /// <summary>A test level whose sources hold no clip: its clips come from a loader, as content's do.
    /// Icon 0's clip lasts a second, so it can still sound across a scene switch.</summary>
    static Level Deferred(string name, LevelClips clips)
    {
        var template = StageFixture.TestLevel(name);
        foreach (var p in template.soundPlayers) p.audioSource.clip = null;
        template.clips = clips;
        return template;
    }

    static LevelClipSet Bursts(string name) => new(Enumerable.Range(0, GamePlayScene.ItemCount).Select(n =>
    {
        var data = new float[n == 0 ? 48000 : StageFixture.BurstFrames];
        for (var k = 0; k < data.Length; k++) data[k] = n == 0 ? 0.3f * MathF.Sin(k * 0.01f) * (1 - k / (float)data.Length) : StageFixture.Amplitude(n);
        return new AudioClip($"{name}_clip{n}", data);
    }).ToArray(), []);

    static void GoHome(StageFixture f)
    {
        f.Host.TapObject("Btn_BackToMenu");
        f.Host.StepUntil(() => !IngameManager.ins.Exists() && UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.gameObject.activeInHierarchy, 5, "back on the menu");
    }

    /// <summary>Starts level 0's long clip on a source that outlives the stage; returns weak references
    /// to level 0's clips (kept out of the caller's frame, so only the game can hold them) and what the
    /// long clip must sound like.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference[] clips, float[] expected, long start) PlayAcrossTheSwitch(StageFixture f, LevelClips level0)
    {
        var set = level0.Get();
        Assert.All(Enumerable.Range(0, GamePlayScene.ItemCount), n => Assert.Same(set.Clips[n], f.Sound(n).audioSource.clip));
        var survivor = new GameObject("Survivor").AddComponent<AudioSource>();
        EngineObject.DontDestroyOnLoad(survivor.gameObject);
        survivor.PlayOneShot(set.Clips[0]);
        return (set.Clips.Select(c => new WeakReference(c)).ToArray(), set.Clips[0].ToFloats(), StageFixture.FrameOf(f.Runtime.LogicalTime));
    }

    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Choosing_another_level_lets_the_clips_go_while_the_next_ones_load_before_their_stage()
    {
        var level0 = new LevelClips(() => Bursts("L0"));
        var level1 = new LevelClips(() => Bursts("L1"));
        using var f = new StageFixture(levels: () => [Deferred("L0", level0), Deferred("L1", level1)]);
        Assert.Equal((0, 0), (level0.Loads, level1.Loads)); // nothing is decoded for the menu

        f.Play(0);
        Assert.Equal((1, true, false), (level0.Loads, level0.IsHeld, level1.IsHeld));
        var capture = f.Runtime.Mixer.Capture();
        var (weak, expected, start) = PlayAcrossTheSwitch(f, level0);

        GoHome(f);
        Assert.True(level0.IsHeld); // kept on the menu until another level is chosen
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(1);
        Assert.Equal((1, false), (level1.Loads, level0.IsHeld)); // started when chosen, before the scene swap
        Collect(); // a collection while the released clip still sounds must not touch what it plays
        f.Host.StepUntil(() => IngameManager.ins.Exists() && IngameManager.ins.curLevel.Exists(), 5, "second stage");
        var set1 = level1.Get();
        Assert.All(Enumerable.Range(0, GamePlayScene.ItemCount), n => Assert.Same(set1.Clips[n], f.Sound(n).audioSource.clip));
        Assert.Equal(1, level1.Loads);

        f.Host.StepUntil(() => f.Runtime.Mixer.SamplesRendered > start + expected.Length + 4800, 3, "the long clip ended");
        var centre = AudioMixer.PanGains(0).left;
        for (var k = 0; k < expected.Length; k++) Assert.Equal(expected[k] * centre, capture.Left(start + k));
        Assert.Equal(0f, capture.Left(start + expected.Length));

        Collect();
        Assert.All(weak, w => Assert.False(w.IsAlive, "a clip of the level left is still held"));

        // Chosen again from its own stage (a mix code does that): kept across the reload, not loaded twice.
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(1);
        var before = IngameManager.ins;
        f.Host.StepUntil(() => IngameManager.ins.Exists() && IngameManager.ins != before && IngameManager.ins.curLevel.Exists(), 5, "stage again");
        Assert.Equal((1, true), (level1.Loads, level1.IsHeld));
        Assert.Equal(1, level0.Loads);
    }

    [Fact]
    public void A_level_played_again_from_the_menu_plays_the_clips_it_kept()
    {
        var level0 = new LevelClips(() => Bursts("L0"));
        using var f = new StageFixture(levels: () => [Deferred("L0", level0), StageFixture.TestLevel("L1")]);
        f.Play(0);
        var first = level0.Get();
        GoHome(f);
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(0);
        f.Host.StepUntil(() => IngameManager.ins.Exists() && IngameManager.ins.curLevel.Exists(), 5, "the stage again");
        Assert.Equal(1, level0.Loads);
        Assert.All(Enumerable.Range(0, GamePlayScene.ItemCount), n => Assert.Same(first.Clips[n], f.Sound(n).audioSource.clip));
    }

    [Fact]
    public void A_stage_entered_before_its_clips_are_loaded_waits_for_them_and_plays_on_time()
    {
        using var gate = new ManualResetEventSlim();
        var opened = 0L;
        var clips = new LevelClips(() =>
        {
            gate.Wait();
            return Bursts("Slow");
        });
        using var f = new StageFixture(levels: () => [StageFixture.TestLevel("L0"), Deferred("Slow", clips)]);
        var entered = 0L;
        LevelSwitch.ins.Entered += _ => entered = Environment.TickCount64;
        _ = Task.Run(async () =>
        {
            await Task.Delay(1000);
            Volatile.Write(ref opened, Environment.TickCount64);
            gate.Set();
        });

        var asked = Environment.TickCount64;
        f.Play(1);
        Assert.True(Volatile.Read(ref opened) > 0 && entered >= opened, "the stage went up before its clips were there");
        Assert.True(asked < opened);
        Assert.Equal(1, clips.Loads); // the load started when chosen, then waited for: not a second one

        var onsets = f.Listen();
        f.DragItemTo(3, 2);
        var drop = f.Host.Time;
        f.Host.Advance(1.5);
        Assert.Same(clips.Get().Clips[3], f.Sound(3).audioSource.clip);
        Assert.Equal([f.OnsetOf(3, drop + 1.0)], onsets.Of(3));
    }
}

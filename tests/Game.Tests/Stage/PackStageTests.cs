// Sound packs on the stage and the menu: the example pack is the fourth level button and plays on
// the dark stage with only its own icons; a clip resampled at load starts on the exact sample grid
// over a hundred loops; more levels than fit one page of the menu are paged; the combos panel shows
// found combos by name and the others as "???" with their size.
using MixCrew.Game.Tests.Content;

namespace MixCrew.Game.Tests.Stage;

public class PackStageTests
{
    static readonly Lazy<GameContent> WithExample = new(PackLoadTests.ShippedWithExample);

    static GameSetup SetupOf(GameContent content) => new()
    {
        LevelFactory = () => LevelTemplates.FromContent(content),
        LevelNames = content.Levels.Select(l => l.name).ToList(),
    };

    static string Caption(GameHarness g, string button) => g.Host.Find(button).GetComponentInChildren<Text>()!.text;

    [Fact]
    public void The_example_pack_is_the_fourth_level_and_plays_on_the_dark_stage_with_only_its_icons()
    {
        using var g = new GameHarness(setup: SetupOf(WithExample.Value)).BootToMenu();
        Assert.Equal("Rainy Rooftop", Caption(g, "LevelButton3"));

        g.Host.TapObject("LevelButton3");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == GamePlayScene.Name && IngameManager.ins.Exists() && IngameManager.ins.curLevel.Exists(), 5, "pack level started");
        g.Host.StepFrames(1);

        Assert.Equal(3, GameManager.ins.curLevelIndex);
        var pack = WithExample.Value.Levels[3];
        var items = IngameManager.ins.items;
        Assert.All(Enumerable.Range(0, items.Length), n => Assert.Equal(pack.HasSound(n), items[n].gameObject.activeSelf));
        Assert.False(IngameManager.ins.obj_bg_1.activeSelf);
        Assert.True(IngameManager.ins.obj_bg_2.activeSelf);
        var c = g.Host.Find("Character0").GetComponent<CharacterItem>()!;
        Assert.Same(c.sp_horror[0], c.spriteRenderer.sprite);
    }

    /// <summary>Keeps the left channel of the mixer's output in given frame windows.</summary>
    sealed class WindowTap(IReadOnlyList<long> starts, int width) : IAudioSink
    {
        public readonly Dictionary<long, float> Heard = new();
        long frame;
        int next;

        public void Open(long firstFrame) => frame = firstFrame;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (var i = 0; i < interleavedStereo.Length; i += 2, frame++)
            {
                while (next < starts.Count && frame >= starts[next] + width) next++;
                if (next < starts.Count && frame >= starts[next]) Heard[frame] = interleavedStereo[i];
            }
        }

        public void Dispose() { }
    }

    [Fact]
    public void A_resampled_pack_clip_starts_on_the_exact_sample_grid_over_a_hundred_loops()
    {
        using var f = new StageFixture(fps: 59, levels: () => LevelTemplates.FromContent(WithExample.Value)).Play(3);
        var sound = f.Sound(1); // "Drip Hat": a 44.1 kHz stereo file, half a loop long, started every half-loop
        var clip = sound.audioSource.clip!;
        var loop = f.Stage.curLevel.loopTime;
        // Dry, so each window holds the clip alone: the room would carry the earlier starts' tails into it.
        sound.audioSource.reverbSend = 0;
        var (left, _) = AudioMixer.PanGains(GamePlayScene.CharacterPan(0));
        Assert.Equal(loop / 2, clip.length, 6);
        f.DragItemTo(1, 0);
        Assert.Same(sound, Assert.Single(f.Stage.queueSounds));
        var t0 = f.Host.Time + 1.0; // the loop's first boundary, one second after the drop
        // Listen where the clip's first hit comes in (it opens on rests).
        var hit = Array.FindIndex(clip.ToFloats(), x => Math.Abs(x) > 0.01f) - 16;
        var starts = Enumerable.Range(0, 2 * 100 + 1).Select(h => StageFixture.FrameOf(t0 + h * (loop / 2.0))).ToArray();
        var tap = new WindowTap(starts.Select(s => s + hit).ToArray(), 256);
        f.Runtime.Mixer.AddSink(tap);
        f.Host.Advance(1 + 100 * loop + 0.5);

        // Each start sits on its sample: one sample early or late and the clip's opening would not line up.
        Assert.True(hit > 0);
        foreach (var start in starts)
            for (var k = hit; k < hit + 256; k++)
                Assert.Equal(AudioMixer.Limit(clip.Sample(k) * left), tap.Heard[start + k]); // levelled to a -6 dBFS peak, it meets the limiter on the side
    }

    [Fact]
    public void More_levels_than_fit_are_paged_and_the_pulse_follows_the_page_shown()
    {
        var names = Enumerable.Range(0, 6).Select(i => $"Level {i}").ToList();
        using var g = new GameHarness(setup: new GameSetup
        {
            LevelFactory = () => names.Select(n => StageFixture.TestLevel(n)).ToList(),
            LevelNames = names,
        }).BootToMenu();
        var menu = UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!;
        bool Shown(int i) => GameObject.Find($"LevelButton{i}") != null;

        Assert.Equal([true, true, true, true, false, false], Enumerable.Range(0, 6).Select(Shown));
        Assert.Equal("1 / 2", g.Host.Find("LevelPager/txt_page").GetComponent<Text>()!.text);
        g.Host.TapObject("Btn_NextPage");
        Assert.Equal([false, false, false, false, true, true], Enumerable.Range(0, 6).Select(Shown));
        Assert.Equal(["LevelButton4", "LevelButton5"], menu.buttons.Select(b => b.name));
        // The fifth button takes the first button's place.
        Assert.Equal(g.Host.ScreenPointOf("LevelButton4"), HeadlessHost.ScreenPointOf(menu.buttons[0]));

        g.Host.TapObject("LevelButton5");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == GamePlayScene.Name, 5, "level 5 started");
        Assert.Equal(5, GameManager.ins.curLevelIndex);
    }

    [Fact]
    public void With_no_more_levels_than_fit_the_pager_stays_hidden()
    {
        using var g = new GameHarness().BootToMenu();
        Assert.Null(GameObject.Find("Btn_NextPage"));
        Assert.Null(GameObject.Find("LevelPager/txt_page"));
    }

    [Fact]
    public void The_combos_panel_names_the_found_combos_and_hides_the_others_behind_their_size()
    {
        var content = ShippedStage.Value;
        using var g = new GameHarness(setup: SetupOf(content)).BootToMenu();
        var level0 = content.Levels[0];
        var found = level0.combos[1].name;
        ComboBook.Add("level0", found);

        g.Host.TapObject("Btn_Combos");
        g.Host.Advance(0.5);
        var panel = UIManager.ins.GetUI<CanvasCombos>(UIID.UICCombos)!;
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICCombos));
        Assert.Equal(level0.name, panel.txt_level.text);
        var expected = level0.combos.Select(c => c.name == found ? c.name : $"??? ({c.icons.Length} sounds)");
        Assert.Equal(string.Join("\n", expected), panel.txt_combos.text);
        Assert.Equal($"1 of {level0.combos.Count} found", panel.txt_count.text);

        g.Host.TapObject("Btn_NextLevel");
        Assert.Equal(content.Levels[1].name, panel.txt_level.text);
        Assert.DoesNotContain(found, panel.txt_combos.text);
        Assert.Equal($"0 of {content.Levels[1].combos.Count} found", panel.txt_count.text);
        g.Host.TapObject("Btn_PrevLevel");
        g.Host.TapObject("Btn_PrevLevel");
        Assert.Equal(content.Levels[^1].name, panel.txt_level.text);
    }

    static readonly Lazy<GameContent> ShippedStage = new(() => ContentLoader.Load(ContentFixtures.ShippedContent, null));
}

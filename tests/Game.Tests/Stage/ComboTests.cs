// Bonus combos on the stage: a combo fires at the first loop boundary after its last sound lands,
// with its stinger on that boundary's sample, its banner and its dance for one loop; it does not fire
// again until one of its sounds has left and come back; a muted or silenced member holds it back; the
// find is stored under its own key, survives a restart and leaves the player record as it was.

namespace MixCrew.Game.Tests.Stage;

public class ComboTests
{
    const float Loop = 8f;
    const float StingerLevel = 0.25f;
    static readonly int[] Members = [1, 2, 3];

    /// <summary>A test level whose icons 1, 2 and 3 make the combo "Trio"; its stinger is a burst
    /// louder than any icon's. Members restart at mid-loop (playAfter 2), the rest once a loop.</summary>
    static Level ComboLevel(string name)
    {
        var level = StageFixture.TestLevel(name, Loop, n => (Members.Contains(n) ? 2f : 8f, 0.02f * n));
        var stinger = new float[StageFixture.BurstFrames];
        Array.Fill(stinger, StingerLevel);
        LevelTemplates.AddCombos(level, "level0", name, [new ComboContent
        {
            name = "Trio", icons = Members, stinger = new AudioClip("stinger", stinger),
            dance = new DanceDefinition("trio-jump", Game.Content.DanceKind.Squash, 0.3f, 0.25f),
        }]);
        return level;
    }

    static StageFixture Stage(string? dataDir = null) => new StageFixture(levels: () => new() { ComboLevel("L0") }, dataDir: dataDir).Play();

    static List<long> Stingers(OnsetSink ears) => ears.Onsets.Where(o => Math.Abs(o.level - StingerLevel) < 1e-4f).Select(o => o.frame).ToList();

    static GameObject Banner(StageFixture f) => f.Stage.comboTracker!.banner!.gameObject;

    /// <summary>Drops the three members onto characters 0..2 and returns the loop boundary at which the
    /// combo is complete: the first one after the last drop.</summary>
    static double PlaceAll(StageFixture f)
    {
        f.DragItemTo(Members[0], 0);
        var t0 = f.Host.Time + 1.0;
        f.DragItemTo(Members[1], 1);
        f.DragItemTo(Members[2], 2);
        return t0 + Loop * Math.Ceiling((f.Host.Time - t0) / Loop);
    }

    static int Fired(StageFixture f) => f.Host.LogTexts().Count(t => t.StartsWith("combo \"Trio\" on level0", StringComparison.Ordinal));

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_banner_sits_between_the_speakers_clear_of_them_and_of_the_top_bar_buttons(int width, int height)
    {
        using var f = new StageFixture(width, height, levels: () => new() { ComboLevel("L0") }).Play();
        var at = PlaceAll(f);
        f.Host.StepUntil(() => Banner(f).activeInHierarchy, at - f.Host.Time + 1, "the banner");
        f.Host.Advance(0.5); // popped in to full size
        var banner = HeadlessHost.ScreenRect(Banner(f));
        Assert.True(banner.width > 100 && banner.height > 40, $"{banner}");
        foreach (var button in new[] { "Btn_Record", "Btn_SaveMix", "Btn_BackToMenu", "Btn_Reset", "Btn_Tut", "Btn_Setting" })
            Assert.False(Overlap(banner, HeadlessHost.ScreenRect(f.Host.Find(button))), $"over {button} at {width}x{height}");
        foreach (var speaker in new[] { "loa1", "loa2" })
        {
            var (min, max) = f.Host.Find(speaker).GetComponent<SpriteRenderer>()!.WorldBounds();
            var a = (Vector2)Camera.main!.WorldToScreenPoint(min);
            var b = (Vector2)Camera.main!.WorldToScreenPoint(max);
            var rect = new Rect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
            Assert.False(Overlap(banner, rect), $"over {speaker} at {width}x{height}: {banner} {rect}");
        }
    }

    [Fact]
    public void A_combo_fires_at_the_first_boundary_after_its_last_sound_and_again_only_when_broken_and_remade()
    {
        using var f = Stage();
        var ears = f.Listen();
        f.DragItemTo(1, 0);
        var t0 = f.Host.Time + 1.0; // the loop's first boundary
        f.DragItemTo(2, 1);
        f.Host.Advance(t0 + 3 - f.Host.Time);
        f.DragItemTo(3, 2); // the last member lands inside the first loop
        f.Host.Advance(t0 + Loop - 0.1 - f.Host.Time);
        Assert.Empty(Stingers(ears));
        Assert.False(Banner(f).activeSelf);

        f.Host.Advance(0.2);
        Assert.Equal([StageFixture.FrameOf(t0 + Loop)], Stingers(ears));
        var banner = Banner(f);
        Assert.True(banner.activeInHierarchy);
        Assert.Equal("Trio", banner.GetComponent<ComboBanner>()!.txt_name.text);

        // Left complete for three more loops: it stays spent.
        f.Host.Advance(3 * Loop);
        Assert.Single(Stingers(ears));
        Assert.Equal(1, Fired(f));

        // Broken and remade: the next boundary fires it once more.
        f.TapBar(1, "Remove");
        f.Host.Advance(2.5); // the character sinks and rises, and the icon goes back to the tray
        f.DragItemTo(2, 4);
        var remade = f.Host.Time;
        var next = t0 + Loop * Math.Ceiling((remade - t0) / Loop);
        f.Host.Advance(next - remade + 2 * Loop + 0.1);
        Assert.Equal([StageFixture.FrameOf(t0 + Loop), StageFixture.FrameOf(next)], Stingers(ears));
        Assert.Equal(2, Fired(f));
        Assert.Single(f.Host.LogTexts(), t => t == "combo \"Trio\" on level0 (new)");
    }

    [Theory]
    [InlineData("Mute", 1)]  // a member muted
    [InlineData("Solo", 0)]  // one member soloed: the others fall silent
    public void A_silenced_member_holds_the_combo_back_until_it_sounds_again(string button, int character)
    {
        using var f = Stage();
        var ears = f.Listen();
        f.DragItemTo(Members[0], 0);
        f.DragItemTo(Members[1], 1);
        f.Host.Advance(2);
        f.TapBar(character, button);
        f.DragItemTo(Members[2], 2);
        f.Host.Advance(2 * Loop);
        Assert.Empty(Stingers(ears));

        f.TapBar(character, button); // off again
        var off = f.Host.Time;
        f.Host.Advance(Loop + 0.1);
        Assert.Single(Stingers(ears));
        Assert.True(Stingers(ears)[0] > StageFixture.FrameOf(off));
    }

    [Fact]
    public void The_combos_characters_do_its_dance_for_one_loop_then_their_own()
    {
        using var f = Stage();
        var t0 = PlaceAll(f);
        var combo = f.Stage.curLevel.GetComponent<LevelCombos>()!.combos[0];
        AnimatorController? Dance(int i) => f.Character(i).animatorChar.runtimeAnimatorController;

        f.Host.Advance(t0 + 0.1 - f.Host.Time);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(combo.dance, Dance(i)));
        // Past mid-loop, where the members restart and give their characters their own dance back.
        f.Host.Advance(Loop / 2);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(combo.dance, Dance(i)));
        f.Host.Advance(Loop / 2);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(f.Sound(Members[i]).animatorControler, Dance(i)));
        Assert.False(Banner(f).activeSelf);
    }

    [Fact]
    public void A_found_combo_survives_a_restart_and_leaves_the_player_record_as_it_was()
    {
        var data = Path.Combine(Path.GetTempPath(), "mixcrew-combo-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            string before, after;
            using (var f = Stage(data))
            {
                var t0 = PlaceAll(f);
                f.Host.Advance(t0 - 0.05 - f.Host.Time);
                before = DataManager.Serialize(DataManager.ins.dt);
                f.Host.Advance(0.1);
                Assert.Equal(1, Fired(f));
                after = DataManager.Serialize(DataManager.ins.dt);
                f.Host.Quit();
                f.Host.StepFrames(1);
            }
            Assert.Equal(before, after);

            using var again = new StageFixture(levels: () => new() { ComboLevel("L0") }, dataDir: data);
            var store = again.Runtime.Store;
            Assert.Equal("{\"level0\":[\"Trio\"]}", store.GetString(ComboBook.FOUND_COMBOS));
            // The record keeps exactly its own members, in their order.
            var members = System.Text.Json.JsonDocument.Parse(store.GetString(DataManager.PLAYER_DATA)).RootElement.EnumerateObject().Select(p => p.Name);
            Assert.Equal(typeof(PlayerData).GetFields().Select(fi => fi.Name), members);
            Assert.True(ComboBook.IsFound("level0", "Trio"));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}

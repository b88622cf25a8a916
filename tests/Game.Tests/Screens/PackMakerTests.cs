// The level maker, driven as a player would: files dropped on the menu open it with a line per usable
// sound and the others listed; a name typed, a family and the style changed, "Make level" writes the
// pack under the data folder's packs/ and starts it on the stage as the next level, with a menu button
// of its own. Opened again it edits that pack: a sound renamed, regained and one removed, saved and
// played at once as the same level.
using MixCrew.Game.Tests.Content;

namespace MixCrew.Game.Tests.Screens;

/// <summary>
/// The tests share no state: each builds its own Fixture, with its own scratch data folder and
/// dropped sound files.
/// </summary>
public class PackMakerTests
{
    /// <summary>
    /// A game running on scratch content, together with the sound files a test can drop on it. Art,
    /// levels, level names, mix levels and sounds all come from the one loaded content, so they
    /// agree with each other. The scratch root is also the data folder, so packs made in the game
    /// land under Scratch.Packs, where the tests read them back.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly ScratchPacks Scratch = new();
        public readonly DroppedSounds Drop = new();
        public readonly GameHarness Game;

        public Fixture()
        {
            var content = Scratch.Load(Scratch.Root);
            Game = new GameHarness(dataDir: Scratch.Root, setup: new GameSetup
            {
                Art = content.Art,
                LevelFactory = () => LevelTemplates.FromContent(content),
                LevelNames = content.Levels.Select(l => l.name).ToList(),
                MixLevels = MixCode.Levels(content),
                SoundsFactory = () => SoundSets.FromContent(content),
            }).BootToMenu();
        }

        /// <summary>
        /// Looked up on each use instead of being kept, so it follows whatever the current
        /// UIManager holds.
        /// </summary>
        public CanvasPackMaker Maker => UIManager.ins.GetUI<CanvasPackMaker>(UIID.UICPackMaker)!;
        public string Caption(string path) => Game.Host.Find(path).GetComponentInChildren<Text>()!.text;
        public string Row(int i) => $"CanvasPackMaker/Panel/Row{i}";

        /// <summary>
        /// Waits up to 10 s of game time for the given level to be playing. The order of the
        /// conditions matters: the scene comes first, then the stage's manager, then its level, so
        /// nothing is read from a manager that does not exist yet. The index check tells the new
        /// level from another one.
        /// </summary>
        public void OnStage(int level) => Game.Host.StepUntil(() => Game.Runtime.Scenes.activeSceneName == GamePlayScene.Name
            && IngameManager.ins.Exists() && IngameManager.ins.curLevel.Exists() && GameManager.ins.curLevelIndex == level, 10, $"level {level} on the stage");

        public void Dispose()
        {
            // The game is shut down before the folders it was given are disposed.
            Game.Dispose();
            Drop.Dispose();
            Scratch.Dispose();
        }
    }

    [Fact]
    public void Dropped_files_become_a_level_that_plays_and_can_be_edited_in_the_same_screen()
    {
        using var f = new Fixture();
        var host = f.Game.Host;
        // Levels count from 0, so the count before the drop is also the index the new level will
        // get.
        int builtIn = GameManager.ins.levels.Count;

        host.Drop(f.Drop.All);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICPackMaker));
        var usable = f.Drop.Sounds.Length;
        // Rows fill from the top without gaps: those below the usable count are shown and the rest
        // of the 20 are hidden.
        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(i < usable, f.Maker.rows[i].root.activeSelf));
        Assert.Contains("\"notes.wav\": not a sound file the game can read", f.Maker.txt_refused.text);
        Assert.Contains("\"song.flac\": a FLAC file", f.Maker.txt_refused.text);
        Assert.Equal("120 BPM, 2 bars (4 s), found", f.Maker.txt_grid.text);
        // Rows follow the file names' order: drum loop, pad, theme-bell, theme-knock, tick.
        Assert.Equal("drum loop", f.Maker.rows[0].name.text);
        Assert.Equal("beats", f.Caption(f.Row(0) + "/Btn_family"));

        host.TapObject("CanvasPackMaker/Panel/NameField");
        // Ctrl+A selects what the field holds, so the typed name replaces it. Control must be down
        // before A is pressed and let go before typing.
        host.KeyDown(KeyCode.LeftControl); host.PressKey(KeyCode.A); host.KeyUp(KeyCode.LeftControl);
        host.Type("Desk Bells");
        host.TapObject("CanvasPackMaker/Panel/Btn_style");   // park -> night
        host.TapObject(f.Row(1) + "/Btn_family");            // the pad: melodies -> voices
        Assert.Equal("voices", f.Caption(f.Row(1) + "/Btn_family"));
        host.TapObject("CanvasPackMaker/Panel/Btn_make");

        f.OnStage(builtIn);
        // The folder name comes from the typed one: "Desk Bells" becomes desk-bells.
        var folder = Path.Combine(f.Scratch.Packs, "desk-bells");
        Assert.True(File.Exists(Path.Combine(folder, PackReader.PackFileName)));
        Assert.Contains(host.LogTexts(), l => l == $"packs: made \"Desk Bells\" in packs/desk-bells as level {builtIn} ({usable} sound(s), 0 left out)");
        Assert.Equal(builtIn + 1, GameManager.ins.levels.Count);
        var stage = IngameManager.ins;
        Assert.Equal("dark", GameManager.ins.levels[builtIn].style);
        // The stage shows one item per usable sound and hides the others.
        Assert.Equal(usable, Enumerable.Range(0, stage.items.Length).Count(n => stage.items[n].gameObject.activeSelf));
        // Reads the pack back from disk, so the family chosen on the screen is shown to have been
        // saved.
        Assert.Equal(SoundFamily.Voices, PackReader.Read(folder).Sounds.Single(s => s.Name == "pad").Family);

        host.TapObject("Btn_BackToMenu");
        GameUnderTest.WaitForMenu(host, 10);
        Assert.Equal("Desk Bells", f.Caption(PackLevels.ButtonName(builtIn)));
        // The second visit to the menu asks for a rating first.
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICRate));
        var rate = UIManager.ins.GetUI<CanvasRate>(UIID.UICRate)!;
        // The rating's close button appears only after a delay, and the rating must be gone before
        // the menu can be tapped.
        host.StepUntil(() => rate.obj_nothanks.activeSelf, 10, "the rating's close button shown");
        host.TapObject("Btn_close");
        host.StepUntil(() => !UIManager.ins.IsOpenedUI(UIID.UICRate), 5, "rating closed");

        host.TapObject(PackMakerScreens.MenuButtonName);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICPackMaker), "the maker opens from the menu");
        // The other label shows that the maker opened on the existing pack and will save over it,
        // not make a new one.
        Assert.Equal("Save & play", f.Maker.txt_make.text);
        Assert.Equal("drum loop", f.Maker.rows[0].name.text);
        host.TapObject(f.Row(0) + "/Name");
        host.KeyDown(KeyCode.LeftControl); host.PressKey(KeyCode.A); host.KeyUp(KeyCode.LeftControl);
        host.Type("Big Drums");
        host.TapObject(f.Row(0) + "/Btn_gain");              // auto -> -6 dB
        Assert.Equal("-6 dB", f.Caption(f.Row(0) + "/Btn_gain"));
        // The name is read before the tap, since the row is hidden afterwards. Taking the last row
        // leaves the indices of the others as they were.
        var removed = f.Maker.rows[usable - 1].name.text;
        host.TapObject(f.Row(usable - 1) + "/Btn_remove");
        Assert.False(f.Maker.rows[usable - 1].root.activeSelf);
        host.TapObject("CanvasPackMaker/Panel/Btn_make");

        f.OnStage(builtIn);
        // The count has not grown: saving replaced the level at its own index.
        Assert.Equal(builtIn + 1, GameManager.ins.levels.Count);
        var saved = PackReader.Read(folder);
        Assert.Equal(usable - 1, saved.Sounds.Count);
        Assert.DoesNotContain(saved.Sounds, s => s.Name == removed);
        var drums = saved.Sounds.Single(s => s.Name == "Big Drums");
        Assert.Equal(-6.0, drums.Gain);
        // The replayed stage has one item fewer, so it plays the saved pack and not the earlier
        // one.
        Assert.Equal(usable - 1, Enumerable.Range(0, IngameManager.ins.items.Length).Count(n => IngameManager.ins.items[n].gameObject.activeSelf));
        Assert.Contains(host.LogTexts(), l => l.StartsWith($"packs: saved \"Desk Bells\" in packs/desk-bells as level {builtIn}", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_put_in_the_inbox_are_taken_from_there()
    {
        using var f = new Fixture();
        var host = f.Game.Host;
        host.TapObject(PackMakerScreens.MenuButtonName);
        host.TapObject("CanvasPackMaker/Panel/Btn_takeInbox");
        // Taking from an inbox with nothing in it is answered with a message that says where to
        // put files.
        Assert.StartsWith("The inbox is empty: put sound files in ", f.Maker.txt_refused.text);

        // One usable file and one refused file go in together, so a bad file must not keep the
        // good one from getting its row.
        Directory.CreateDirectory(CanvasPackMaker.InboxPath);
        File.Copy(f.Drop["tick.wav"], Path.Combine(CanvasPackMaker.InboxPath, "tick.wav"));
        File.Copy(f.Drop["notes.wav"], Path.Combine(CanvasPackMaker.InboxPath, "notes.wav"));
        host.TapObject("CanvasPackMaker/Panel/Btn_takeInbox");

        Assert.Equal("tick", f.Maker.rows[0].name.text);
        Assert.False(f.Maker.rows[1].root.activeSelf);
        Assert.StartsWith("\"notes.wav\": not a sound file", f.Maker.txt_refused.text);
        Assert.Equal(Path.Combine(f.Scratch.Root, "packs", "inbox"), CanvasPackMaker.InboxPath);
    }

    [Fact]
    public void Files_of_which_none_can_be_used_make_nothing_and_say_why()
    {
        using var f = new Fixture();
        f.Game.Host.Drop(f.Drop["notes.wav"], f.Drop["song.flac"]);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICPackMaker));
        Assert.False(f.Maker.rows[0].root.activeSelf);

        // No name was typed either, and the missing name is the reason the screen then gives.
        f.Game.Host.TapObject("CanvasPackMaker/Panel/Btn_make");

        Assert.Equal("Not made: the pack needs a name", f.Maker.txt_refused.text);
        // No pack folder may exist. The first test guards the second, since listing a missing
        // folder would throw.
        Assert.False(Directory.Exists(f.Scratch.Packs) && Directory.EnumerateDirectories(f.Scratch.Packs).Any());
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICPackMaker));
    }
}

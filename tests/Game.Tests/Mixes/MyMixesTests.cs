// Saved mixes and the My mixes panel on the real game (headless): a mix saved on the stage comes back
// from its own file to the same characters, looks, mute and solo; the panel plays a recording through
// the music channel (so the Music switch applies), renames and deletes it only when confirmed, shows
// its folder, copies a code and refuses a bad one without leaving the menu; a rename replaces the
// selected old name with what is typed and pasted.
using MixCrew.Game.Tests.Stage;

namespace MixCrew.Game.Tests.Mixes;

/// <summary>
/// Plays the game through taps, drags and key presses on a StageFixture whose data directory is a
/// scratch folder, then checks the panel, the stage and the files on disk. The managers are reached
/// through their static ins fields, so assertions see the same state the taps changed. Loading a
/// mix or leaving the stage takes several frames, so the tests step the host until the expected
/// state appears before they look at it. Recordings are written straight into the shelf's folder
/// before the panel is opened, without playing a session.
/// </summary>
public sealed class MyMixesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own and no test sees
    /// another's mixes or recordings.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"mixcrew-mixes-{Guid.NewGuid():N}");
    readonly StageFixture f;

    /// <summary>
    /// The fixture is built here because a field initializer cannot read dir, another instance
    /// field.
    /// </summary>
    public MyMixesTests() => f = new StageFixture(dataDir: dir);

    public void Dispose()
    {
        // The game is shut down before its folder is removed, so it is not left running on deleted
        // files. A test that wrote nothing may have no folder, hence the catch.
        f.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    const string Panel = "CanvasMyMixes/Panel";
    void Tap(string path) => f.Host.TapObject(path);
    /// <summary>
    /// Looked up on each use, since the fixture is built before a test opens the panel.
    /// </summary>
    CanvasMyMixes Mixes => UIManager.ins.GetUI<CanvasMyMixes>(UIID.UICMyMixes)!;

    [Fact]
    public void A_saved_mix_reloads_to_the_same_characters_looks_mute_and_solo_from_its_own_file()
    {
        f.Play();
        f.DragItemTo(0, 0);
        f.DragItemTo(7, 2);
        f.DragItemTo(12, 5);
        f.TapBar(2, "Solo");
        Tap("Btn_SaveMix");
        // The second tap lifts the solo before character 5 is muted, so the two saves differ only
        // in their flags: the first has solo 2, the second mute 5.
        f.TapBar(2, "Solo");
        f.TapBar(5, "Mute");
        Tap("Btn_SaveMix");

        var saved = MixManager.ins.library.Saved;
        Assert.Equal(2, saved.Count);
        Assert.True(File.Exists(Path.Combine(dir, MixLibrary.FileName)));
        Assert.True(File.Exists(Path.Combine(dir, MixLibrary.FileName + ".bak")), "the second save kept the first as the backup");
        // A second library on the same folder has to read the file, so this proves the codes
        // reached the disk and not just the memory of the first.
        var reread = new MixLibrary(dir, f.Runtime.Log, Timeout.InfiniteTimeSpan);
        Assert.Equal(saved.Select(s => s.code), reread.Saved.Select(s => s.code));

        // Rows follow the order of saving, with -1 for a flag that is not set.
        foreach (var (row, muted, solo) in new[] { (0, -1, 2), (1, 5, -1) })
        {
            Tap("Btn_BackToMenu");
            // Waits for the old stage to be gone as well as for the menu; otherwise the checks
            // below could be met by characters left from before the load.
            f.Host.StepUntil(() => UIManager.ins.IsOpenedUI(UIID.UICMainMenu) && !IngameManager.ins.Exists(), 5, "menu");
            UIManager.ins.OpenUI(UIID.UICMyMixes);
            Tap($"{Panel}/Saved{row}/Btn_LoadSaved");
            f.Host.StepUntil(() => IngameManager.ins.Exists() && IngameManager.ins.queueSounds.Count == 3, 5, "the mix is on the stage");
            Assert.False(UIManager.ins.IsOpenedUI(UIID.UICMyMixes));

            var stage = f.Stage;
            var placed = new[] { (0, 0), (2, 7), (5, 12) };
            foreach (var (c, icon) in placed)
            {
                Assert.True(f.Character(c).isActive);
                Assert.Same(stage.curLevel.char_sprs[icon], f.Character(c).spriteRenderer.sprite);
                Assert.Same(stage.curLevel.soundPlayers[icon], f.Character(c).curSoundPlayer);
                Assert.True(f.Item(icon).done);
                Assert.Equal(c == muted, f.Bar(c).mute);
                Assert.Equal(c == solo, f.Bar(c).alone);
                // Solo decides alone when set, and mute counts only without it. In row 0 only
                // character 2 is heard, while in row 1 character 5 is silent and 0 and 2 play.
                var audible = solo >= 0 ? c == solo : c != muted;
                Assert.Equal(audible ? 1f : 0f, stage.curLevel.soundPlayers[icon].audioSource.volume);
            }
            foreach (var c in new[] { 1, 3, 4, 6 }) Assert.False(f.Character(c).isActive);
            // Reading the whole stage back as a Mix also catches a stray sound or flag that the
            // checks per character would miss.
            Assert.Equal(new Mix(0, new[] { 0, -1, 7, -1, -1, 12, -1 }, muted, solo), StageMix.Read(stage, 0));
            Assert.True(stage.hasLoop, "the sounds joined the loop as if dropped");
        }
    }

    /// <summary>
    /// Writes a quiet sine as interleaved stereo at 48000 frames a second, so 1.5 seconds is 72000
    /// * 2 = 144000 values. The recorder is disposed before the path is returned, so the panel
    /// finds a finished file.
    /// </summary>
    string MakeRecording(string name, float seconds)
    {
        var folder = Path.Combine(dir, RecordingShelf.RecordingsFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".wav");
        var w = new WavRecorder(path);
        w.Open(0);
        w.Write(Enumerable.Range(0, (int)(seconds * 48000) * 2).Select(i => 0.1f * MathF.Sin(i * 0.01f)).ToArray());
        w.Dispose();
        return path;
    }

    [Fact]
    public void The_panel_plays_renames_and_deletes_recordings_and_shows_their_folder()
    {
        var path = MakeRecording("Sunny 2026-12-24 15-02", 1.5f);
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        var row = Mixes.recordingRows[0];
        Assert.True(row.root.activeSelf);
        Assert.False(Mixes.recordingRows[1].root.activeSelf);
        // Cuts the label before its last dot and the space ahead of it, so the part after that is
        // not compared. The 1.5 seconds are shown rounded up as 0:02.
        Assert.Equal("Sunny 2026-12-24 15-02\nSunny · 0:02", row.label.text[..(row.label.text.LastIndexOf('·') - 1)]);

        var music = SoundManager.ins.backgroundSound;
        // With the switch off, the tap must start nothing and say why in the status line; the same
        // tap is then repeated with it on.
        DataManager.ins.dt.isMusic = false;
        Tap($"{Panel}/Recording0/Btn_Play");
        Assert.False(music.isPlaying);
        Assert.Contains("Music is off", Mixes.txt_status.text);
        DataManager.ins.dt.isMusic = true;
        Tap($"{Panel}/Recording0/Btn_Play");
        Assert.Equal("Sunny 2026-12-24 15-02", music.clip!.name);
        Assert.True(music.isPlaying);
        Assert.Equal("Stop", row.firstCaption.text);
        // The same button stops what it started. The frames after it let the caption return to
        // Play.
        Tap($"{Panel}/Recording0/Btn_Play");
        f.Host.StepFrames(5);
        Assert.False(music.isPlaying);
        Assert.Equal("Play", row.firstCaption.text);

        Tap($"{Panel}/Recording0/Btn_Rename");
        Assert.True(Mixes.obj_ask.activeSelf);
        Assert.Equal("Sunny 2026-12-24 15-02", Mixes.nameField.text);
        // No clearing is needed, because the question opens with the old name selected and the
        // first key replaces it.
        f.Host.Type("BEST 1");
        Tap($"{Panel}/obj_ask/Btn_Yes");
        var renamed = Path.Combine(dir, RecordingShelf.RecordingsFolder, "BEST 1.wav");
        Assert.True(File.Exists(renamed));
        Assert.False(File.Exists(path));
        Assert.StartsWith("BEST 1\n", row.label.text);

        Tap($"{Panel}/Recording0/Btn_Delete");
        Assert.Equal("Delete \"BEST 1\"?", Mixes.txt_ask.text);
        Tap($"{Panel}/obj_ask/Btn_No");
        Assert.True(File.Exists(renamed), "not deleted without the confirmation");
        Tap($"{Panel}/Recording0/Btn_Delete");
        Tap($"{Panel}/obj_ask/Btn_Yes");
        Assert.False(File.Exists(renamed));
        Assert.False(row.root.activeSelf);
        Assert.True(Mixes.txt_recordingsEmpty.gameObject.activeSelf);

        Tap($"{Panel}/Btn_Folder");
        Assert.Equal(new[] { Path.Combine(dir, RecordingShelf.RecordingsFolder) }, f.Runtime.Platform.OpenedFolders);
    }

    [Fact]
    public void A_rename_opens_with_the_old_name_selected_and_takes_lowercase_accents_and_a_paste_Escape_keeps_the_old_name()
    {
        MakeRecording("Sunny Park 2027-01-04 20-29", 0.5f);
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        var row = Mixes.recordingRows[0];
        var field = Mixes.nameField;

        // Escape leaves the name as it was and closes only the question, not the panel.
        Tap($"{Panel}/Recording0/Btn_Rename");
        f.Host.Type("scrap");
        // The half-typed name must be dropped, and one key press must not close both the question
        // and the panel beneath it.
        f.Host.PressKey(KeyCode.Escape);
        Assert.False(Mixes.obj_ask.activeSelf);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMyMixes));
        Assert.StartsWith("Sunny Park 2027-01-04 20-29\n", row.label.text);

        Tap($"{Panel}/Recording0/Btn_Rename");
        Assert.True(field.focused);
        // The selection must run from 0 to the full length, or typing would add to the old name
        // instead of replacing it.
        Assert.Equal((0, field.text.Length), (field.selectionStart, field.selectionEnd));
        f.Host.Type("my jam ");
        Application.clipboardText = "Łódź";
        // Control is held down around V so that the press counts as a paste, which lands at the
        // caret between the two typed pieces.
        f.Host.KeyDown(KeyCode.LeftControl);
        f.Host.PressKey(KeyCode.V);
        f.Host.KeyUp(KeyCode.LeftControl);
        f.Host.Type(" 2");
        Assert.Equal("my jam Łódź 2", field.text);
        // Return confirms the rename just as Btn_Yes does.
        f.Host.PressKey(KeyCode.Return);

        Assert.False(Mixes.obj_ask.activeSelf);
        Assert.True(File.Exists(Path.Combine(dir, RecordingShelf.RecordingsFolder, "my jam Łódź 2.wav")));
        Assert.StartsWith("my jam Łódź 2\n", row.label.text);
        Assert.Equal("Renamed.", Mixes.txt_status.text);
    }

    [Fact]
    public void A_code_is_copied_to_the_clipboard_and_a_bad_one_pasted_is_refused_with_its_message()
    {
        f.Play();
        f.DragItemTo(1, 3);
        Tap("Btn_SaveMix");
        var code = MixManager.ins.library.Saved[0].code;
        Tap("Btn_BackToMenu");
        f.Host.StepUntil(() => UIManager.ins.IsOpenedUI(UIID.UICMainMenu) && !IngameManager.ins.Exists(), 5, "menu");
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        Tap($"{Panel}/Saved0/Btn_Copy");
        Assert.Equal(code, Application.clipboardText);

        foreach (var (bad, message) in new[]
        {
            (code[..^1] + (code[^1] == '0' ? '1' : '0'), "That code has a typo: its check digit does not match."),
        })
        {
            Application.clipboardText = bad;
            Tap($"{Panel}/Btn_Paste");
            Assert.Equal(bad, Mixes.codeField.text);
            Tap($"{Panel}/Btn_LoadCode");
            Assert.Equal(message, Mixes.txt_status.text);
            // There is no event to wait for when nothing should happen, so 30 frames give a
            // wrongly started load time to show itself.
            f.Host.StepFrames(30);
            Assert.False(IngameManager.ins.Exists(), $"{bad} loaded nothing");
            Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMyMixes));
        }

        // The field also takes a code typed on the keyboard, dashes left out.
        Tap($"{Panel}/CodeField");
        // Selects the refused code still in the field, so that typing replaces it.
        f.Host.KeyDown(KeyCode.LeftControl);
        f.Host.PressKey(KeyCode.A);
        f.Host.KeyUp(KeyCode.LeftControl);
        f.Host.Type(code.Replace("-", ""));
        f.Host.PressKey(KeyCode.Return);
        f.Host.StepUntil(() => IngameManager.ins.Exists() && IngameManager.ins.queueSounds.Count == 1, 5, "the typed code loaded");
        Assert.True(f.Character(3).isActive);
    }
}

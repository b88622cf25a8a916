// A pack made from a player's files: the files are copied, never changed; the ones that cannot be used
// are listed with their reasons while the rest make a pack the loader takes, levelled and on the grid;
// editing the pack renames, moves, regains and removes sounds in place.
namespace MixCrew.Game.Tests.Content;

/// <summary>
/// Each test builds its own DroppedSounds and ScratchPacks and disposes both at its end, so the
/// tests share no state and can run in any order. The usual path is a draft, made by hand or from
/// what PackWriter.Examine found, handed to PackWriter.Write, and the result then read back through
/// s.Load(), so a pack is judged by what the loader makes of it and not only by the files on disk.
/// </summary>
public class PackWriterTests
{
    /// <summary>
    /// Takes over the tempo, bars and families that Examine proposed and sets no gain, so the
    /// levelling of these sounds is left to the loader.
    /// </summary>
    static PackDraft DraftOf(Examination e, string name = "Desk Bells", string style = "night") =>
        new(name, style, e.Tempo, e.Bars, e.Usable.Select(u => new PackSoundDraft(u.Source, u.Name, u.Family)).ToList());

    [Fact]
    public void Dropped_files_make_a_pack_the_loader_takes_levelled_and_the_refused_are_listed_with_reasons()
    {
        using var drop = new DroppedSounds();
        using var s = new ScratchPacks();
        // Hashed before Examine, so the later comparison covers both the examining and the
        // writing.
        var before = drop.Hashes();

        var found = PackWriter.Examine(drop.All);
        // Both sides are sorted because the order in which Examine returns the files is not part
        // of the promise.
        Assert.Equal(drop.Sounds.Order(), found.Usable.Select(u => u.Source).Order());
        var reasons = found.Refused.ToDictionary(r => r.File, r => r.Reason);
        Assert.Equal(["long.wav", "notes.wav", "song.flac"], reasons.Keys.Order());
        Assert.StartsWith("not a sound file the game can read", reasons["notes.wav"]);
        Assert.StartsWith("a FLAC file; a sound must be WAV", reasons["song.flac"]);
        Assert.Contains("a sound in a pack lasts at most 32 s", reasons["long.wav"]);
        // The 2 s drum loop is the longest: one bar at 120 BPM, a loop of two.
        Assert.Equal((120.0, 2), (found.Tempo, found.Bars));
        // The proposed name is the file name without its extension, and the family is proposed
        // along with it.
        Assert.Equal(SoundFamily.Beats, found.Usable.Single(u => u.Name == "drum loop").Family);

        var written = PackWriter.Write(s.Packs, DraftOf(found));
        Assert.Empty(written.Refused);
        Assert.Equal(Path.Combine(s.Packs, "desk-bells"), written.Folder);
        Assert.Equal(before, drop.Hashes());
        // The finished pack must be the one entry here: a leftover working folder beside it would
        // fail the test.
        Assert.Equal([written.Folder], Directory.GetFileSystemEntries(s.Packs));

        var content = s.Load();
        Assert.Empty(content.LeftOut);
        var pack = content.Levels.Single(l => l.Definition.FromPack);
        // The draft's style "night" comes back as "dark": the pack's own word for a style is
        // translated to the level's on loading.
        Assert.Equal(("Desk Bells", "dark", 120.0, 2), (pack.name, pack.Definition.Style, pack.Definition.Tempo, pack.Definition.Bars));
        Assert.Equal(found.Usable.Count, pack.Definition.Sounds.Count);
        // Each clip lands on whole beats (0.5 s at 120 BPM), and the quiet pad is brought up like the rest.
        foreach (var sp in pack.soundPlayers.Where(p => pack.HasSound(p.icon)))
            Assert.Equal(0, sp.clip.samples % (Synthesizer.SampleRate / 2));
        // Measured at the pan positions of the seven characters, 0 to 6.
        var after = Balance.Measure(pack, Enumerable.Range(0, 7).Select(Scenes.GamePlayScene.CharacterPan).ToList());
        // The 0.05 dB at either end is a tolerance for measuring, not a wider band.
        Assert.All(after.Sounds, m => Assert.InRange(m.RmsDb, Balance.PackFloorDb - 0.05, Balance.PackCeilingDb + 0.05));
    }

    /// <summary>
    /// The tempo is the beats that fill the longest sound, times 60, over its seconds. For 7.9 s,
    /// 16 * 60 / 7.9 = 121.519, cut to 121.51. Rounded up to 121.52 the loop would last 7.8999 s
    /// and clip the sound. Bars stay even, so one bar at 80 BPM still gives a loop of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.0 }, 120.0, 2)]      // one bar of 4 beats at 120
    [InlineData(new[] { 0.5, 3.0 }, 80.0, 2)]  // the longest decides: 4 beats in 3 s
    [InlineData(new[] { 7.9 }, 121.51, 4)]     // 16 beats, rounded down so the loop holds the sound
    [InlineData(new[] { 0.3 }, 120.0, 2)]      // too short for any tempo: the default grid
    [InlineData(new[] { 30.0 }, 128.0, 16)]    // the longest taken: 64 beats
    [InlineData(new double[0], 120.0, 2)]
    public void The_grid_is_found_from_the_longest_sound(double[] seconds, double tempo, int bars)
    {
        var (t, b) = PackWriter.FindGrid(seconds);
        Assert.Equal((tempo, bars), (t, b));
        // Bars times 4 beats times 60 over the tempo is the loop in seconds: 4 * 4 * 60 / 121.51 =
        // 7.9006 for the 7.9 s sound. The empty case is skipped because Max throws on an empty
        // array.
        if (seconds.Length > 0) Assert.True(b * 4 * 60.0 / t >= seconds.Max(), "the loop holds the longest sound");
    }

    [Fact]
    public void A_sound_that_cannot_go_in_is_left_out_and_the_rest_still_make_the_pack()
    {
        using var drop = new DroppedSounds();
        using var s = new ScratchPacks();
        // One path used by six drafts, to show that a shared source is neither merged nor refused.
        var tick = drop["tick.wav"];
        var sounds = new List<PackSoundDraft>
        {
            new(drop["drum loop.wav"], "Drums", SoundFamily.Beats),
            new(drop["notes.wav"], "Notes", SoundFamily.Melodies),
            new(drop["gone.wav"], "Gone", SoundFamily.Melodies),
            new(drop["pad.wav"], "Pad", SoundFamily.Voices, Gain: 99),
        };
        // Six effects for five places: draft order decides, so Tick 0 to Tick 4 go in and Tick 5
        // is refused.
        sounds.AddRange(Enumerable.Range(0, 6).Select(i => new PackSoundDraft(tick, $"Tick {i}", SoundFamily.Effects)));

        var written = PackWriter.Write(s.Packs, new PackDraft("Mixed Bag", "park", 120, 2, sounds));

        // Refusals are compared in draft order. The Split drops the detail that follows the reason
        // for notes.wav and leaves the other reasons whole.
        Assert.Equal(
            [
                ("notes.wav", "not a sound file the game can read"),
                ("gone.wav", "the file is no longer there"),
                ("pad.wav", "a gain of 99 dB; choose -40 to 40"),
                ("tick.wav", "the tray has 5 places for effects; choose another family"),
            ],
            written.Refused.Select(r => (r.File, r.Reason.Split(" (it does not")[0])));
        // The five ticks share a source: each gets a file of its own.
        Assert.Equal(6, Directory.GetFiles(Path.Combine(written.Folder, "sounds")).Length);
        var pack = s.Load().Levels.Single(l => l.Definition.FromPack);
        // The sounds that remain keep the order they had in the draft.
        Assert.Equal(["Drums", "Tick 0", "Tick 1", "Tick 2", "Tick 3", "Tick 4"], pack.Definition.Sounds.Select(x => x.Name));
    }

    /// <summary>
    /// Each row breaks one value and keeps the others valid, so the message can only come from that
    /// value.
    /// </summary>
    [Theory]
    [InlineData("", "park", 120, 2, "the pack needs a name")]
    [InlineData("P", "beach", 120, 2, "unknown style \"beach\" (known: park, night, neon)")]
    [InlineData("P", "park", 300, 2, "a tempo of 300 BPM; choose 60 to 200")]
    [InlineData("P", "park", 120, 3, "3 bars; a loop has an even number of bars, 2 to 16")]
    public void A_draft_that_cannot_be_a_pack_says_why_and_writes_nothing(string name, string style, double tempo, int bars, string message)
    {
        using var drop = new DroppedSounds();
        using var s = new ScratchPacks();
        var e = Assert.Throws<InvalidDataException>(() =>
            PackWriter.Write(s.Packs, new PackDraft(name, style, tempo, bars, [new(drop["tick.wav"], "Tick", SoundFamily.Beats)])));
        Assert.Equal(message, e.Message);
        // Passes whether the packs folder is missing or empty. The existence check must come
        // first, since enumerating a missing folder throws.
        Assert.False(Directory.Exists(s.Packs) && Directory.EnumerateFileSystemEntries(s.Packs).Any());
    }

    [Fact]
    public void A_pack_of_nothing_usable_is_refused_with_every_reason()
    {
        using var drop = new DroppedSounds();
        using var s = new ScratchPacks();
        // With nothing left to write, Write throws instead of returning a list of refusals, so the
        // reasons have to travel in the message.
        var e = Assert.Throws<InvalidDataException>(() => PackWriter.Write(s.Packs,
            new PackDraft("P", "park", 120, 2, [new(drop["notes.wav"], "N", SoundFamily.Beats), new(drop["long.wav"], "L", SoundFamily.Beats)])));
        Assert.StartsWith("none of the sounds can be used: \"notes.wav\": not a sound file", e.Message);
        Assert.Contains("\"long.wav\": ", e.Message);
        // Enumerating a missing folder would throw, so this needs the packs folder to exist as
        // well as to be empty.
        Assert.Empty(Directory.EnumerateFileSystemEntries(s.Packs));
    }

    [Fact]
    public void The_inbox_and_a_pack_still_being_written_are_not_packs()
    {
        using var drop = new DroppedSounds();
        using var s = new ScratchPacks();
        var made = PackWriter.Write(s.Packs, new PackDraft("Desk Bells", "park", 120, 2, [new(drop["tick.wav"], "Tick", SoundFamily.Beats)])).Folder;
        Directory.CreateDirectory(Path.Combine(s.Packs, PackReader.InboxFolder));
        File.Copy(drop["tick.wav"], Path.Combine(s.Packs, PackReader.InboxFolder, "tick.wav"));
        // A folder whose name starts with a dot stands for a write that was cut off before it
        // finished.
        Directory.CreateDirectory(Path.Combine(s.Packs, ".making-0123"));

        Assert.Equal([made], PackReader.Discover(s.Packs));
        // Being skipped is not enough: neither folder may be reported to the player as a pack that
        // failed to load.
        Assert.Empty(s.Load().LeftOut);
    }

    [Fact]
    public void Two_packs_of_one_name_get_folders_of_their_own()
    {
        using var drop = new DroppedSounds();
        using var s = new ScratchPacks();
        var draft = new PackDraft("Desk Bells", "park", 120, 2, [new(drop["tick.wav"], "Tick", SoundFamily.Beats)]);
        // The folder name is the pack name in lower case with hyphens. When it is taken, a number
        // is added, so the second write leaves the first pack alone.
        Assert.Equal("desk-bells", Path.GetFileName(PackWriter.Write(s.Packs, draft).Folder));
        Assert.Equal("desk-bells-2", Path.GetFileName(PackWriter.Write(s.Packs, draft).Folder));
    }

    [Fact]
    public void Editing_a_pack_renames_moves_regains_and_removes_its_sounds()
    {
        using var drop = new DroppedSounds();
        using var s = new ScratchPacks();
        var folder = PackWriter.Write(s.Packs, DraftOf(PackWriter.Examine(drop.Sounds))).Folder;
        // Read turns the folder back into a draft whose sources are the pack's own copies, not the
        // dropped files.
        var draft = PackWriter.Read(folder);
        var drums = draft.Sounds.Single(x => x.Name == "drum loop");
        var bell = draft.Sounds.Single(x => x.Name == "theme bell");
        var knock = draft.Sounds.Single(x => x.Name == "theme knock");

        // The copy leaves the draft as read. Sounds are matched by comparing them with the three
        // picked above, so knock is dropped, drums only renamed, and bell given a new family and
        // gain.
        var edited = draft with
        {
            Name = "Desk Bells Two",
            Sounds = draft.Sounds.Where(x => x != knock)
                .Select(x => x == drums ? x with { Name = "Big Drums" } : x == bell ? x with { Family = SoundFamily.Voices, Gain = -6 } : x).ToList(),
        };
        // The kept sounds have their sources inside the folder being rewritten, so they must
        // survive until their new copies are made.
        var written = PackWriter.Rewrite(folder, edited);

        // The folder keeps its old name although the pack is now called "Desk Bells Two", so
        // renaming does not move a pack.
        Assert.Equal(folder, written.Folder);
        Assert.Empty(written.Refused);
        Assert.False(File.Exists(knock.Source), "the removed sound's file goes with it");
        // No dot-named working folder may stay behind after the rewrite.
        Assert.DoesNotContain(Directory.GetDirectories(s.Packs), d => Path.GetFileName(d).StartsWith('.'));
        var pack = s.Load().Levels.Single(l => l.Definition.FromPack);
        Assert.Equal("Desk Bells Two", pack.name);
        Assert.DoesNotContain(pack.Definition.Sounds, x => x.Name == "theme knock");
        Assert.Contains(pack.Definition.Sounds, x => x.Name == "Big Drums" && x.Family == SoundFamily.Beats);
        var newBell = pack.Definition.Sounds.Single(x => x.Name == "theme bell");
        Assert.Equal((SoundFamily.Voices, -6.0), (newBell.Family, newBell.Gain));
        // The gain of -6 was set in the draft, and the levelling must report it as given.
        Assert.True(pack.clips.Get().Levelling.Single(x => x.Name == "theme bell").Given);
    }
}

// A pack made the way a desktop sound theme is (OGG Vorbis named .oga and .ogg, WAVs of 8, 24 and
// 32-bit float at rates from 8 to 96 kHz, some near silence and some near full scale) loads, and each
// sound is brought within the built-in levels' loudness; a sound's own "gain" takes the place of the
// measured change. A pack's combo stingers are levelled alike, by their loudness while they sound.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// The pack tests write a scratch pack through LoadTheme or LoadStingers and load it. Some then
/// measure the loaded clips again with Balance, so the MadeDb, GainDb and Given recorded at load
/// are checked against the audio itself; others read the lines that ContentCheck prints. The last
/// test uses a plain level file instead, where a stinger with no gain has no levelling at all. Each
/// test owns its scratch folder and disposes of it.
/// </summary>
public class PackLevellingTests
{
    /// <summary>Half a second (one beat at 120 BPM) of a decaying tone at the given peak.</summary>
    static float[][] Tone(int rate, int channels, double hz, double peak) =>
        Enumerable.Range(0, rate / 2).Select(i =>
        {
            // The exponent runs from 0 to -2, so the tone ends at about 0.135 of its starting
            // strength and its RMS lies well below the peak. With an odd rate, rate / 2 drops half
            // a frame: 11025 gives 5512 frames, a shortfall the loader is expected to accept
            // without a warning.
            var x = (float)(peak * Math.Sin(2 * Math.PI * hz * i / rate) * Math.Exp(-2.0 * i / (rate / 2)));
            return Enumerable.Repeat(x, channels).ToArray();
        }).ToArray();

    /// <summary>
    /// A null wav means the bytes come from the fixture file of that name; the others are built
    /// here. The order matters: the knock must stay third, because the expected warning names
    /// sounds[2]. The peaks of the built sounds run from 0.004 (about -48 dBFS) to 0.98 (about -0.2
    /// dBFS).
    /// </summary>
    static readonly (string file, string family, byte[]? wav)[] ThemeSounds =
    [
        ("theme-bell.oga", "melodies", null),                      // 8 kHz, peak -38 dBFS
        ("theme-chime.oga", "melodies", null),                     // 96 kHz stereo, peak -0.4 dBFS
        ("theme-knock.ogg", "beats", null),                        // 22.05 kHz, a quarter beat of noise
        ("tick-8bit.wav", "beats", SoundFileTests.Wav(1, 8, 11025, Tone(11025, 1, 1500, 0.3))),
        ("pad-24bit.wav", "voices", SoundFileTests.Wav(1, 24, 96000, Tone(96000, 2, 220, 0.005))),
        ("zap-float.wav", "effects", SoundFileTests.Wav(3, 32, 44100, Tone(44100, 1, 660, 0.98))),
        ("hum-quiet.wav", "voices", SoundFileTests.Wav(1, 16, 22050, Tone(22050, 1, 110, 0.004))),
    ];

    /// <summary>
    /// With humGain null no sound has a "gain" field, so all seven are levelled by measure; a
    /// number puts that field on the hum alone. At 120 BPM the 2 bars of 4 beats make a 4 s loop,
    /// so a playAfter of 2.0 starts each sound twice a loop.
    /// </summary>
    static GameContent LoadTheme(ScratchPacks s, double? humGain = null)
    {
        var sounds = new JsonArray();
        foreach (var (file, family, _) in ThemeSounds)
        {
            // The name is the file name without its extension, which is how the tests find a sound
            // again, as with "hum-quiet".
            var sound = new JsonObject { ["name"] = Path.GetFileNameWithoutExtension(file), ["family"] = family, ["file"] = "sounds/" + file, ["playAfter"] = 2.0 };
            if (file == "hum-quiet.wav" && humGain is double g) sound["gain"] = g;
            sounds.Add(sound);
        }
        var dir = s.WritePack("theme", new JsonObject
        {
            ["name"] = "Desk Theme", ["style"] = "night", ["tempo"] = 120, ["beatsPerBar"] = 4, ["bars"] = 2, ["sounds"] = sounds,
        });
        // This has to follow WritePack, which creates the sounds folder, and come before Load,
        // which reads the files. The beat.wav that WritePack also puts there is named by no sound
        // of this pack.
        foreach (var (file, _, wav) in ThemeSounds)
            File.WriteAllBytes(Path.Combine(dir, "sounds", file), wav ?? File.ReadAllBytes(ContentFixtures.Fixture(file)));
        return s.Load();
    }

    [Fact]
    public void A_sound_theme_pack_loads_levelled_within_the_built_in_spread()
    {
        using var s = new ScratchPacks();
        var content = LoadTheme(s);

        // The knock is a quarter beat long: padded to the beat, the only remark.
        Assert.Equal("packs/theme/pack.json: sounds[2].file: \"theme-knock.ogg\" lasts 0.5 beats; padded by 0.25 s to 1 beat", Assert.Single(content.Warnings));
        // The scratch content also holds one built-in level, so the pack is picked by FromPack and
        // Single fails if it was left out.
        var pack = content.Levels.Single(l => l.Definition.FromPack);
        var levelling = pack.clips.Get().Levelling;
        Assert.Equal(ThemeSounds.Length, levelling.Count);
        // Without a wide spread to begin with, the range checks below could pass on clips that
        // were never changed.
        Assert.True(levelling.Max(x => x.MadeDb) - levelling.Min(x => x.MadeDb) > 35, "the fixture's sounds are far apart as made");
        Assert.All(levelling, x => Assert.False(x.Given));

        // This measures the loaded clips, after their gain. The results are paired with the
        // levelling entries by position further down, so both lists must hold the sounds in the
        // same order.
        var after = Balance.Measure(pack, Enumerable.Range(0, 7).Select(Scenes.GamePlayScene.CharacterPan).ToList());
        Assert.Equal(ThemeSounds.Length, after.Sounds.Count);
        foreach (var sound in after.Sounds)
            Assert.InRange(sound.RmsDb, Balance.PackFloorDb - 0.05, Balance.PackCeilingDb + 0.05);
        // This bounds the distance between the sounds, where the loop above bounds each one alone.
        // The peak limit of 0.5012 used below is -6 dBFS as a factor: 10^(-6/20).
        Assert.InRange(after.SpreadDb, 0, Balance.MaxSpreadDb);
        // Each sound is changed by what its measure asked for, no more.
        foreach (var (x, m) in levelling.Zip(after.Sounds))
            Assert.Equal(x.MadeDb + x.GainDb, m.RmsDb, 1);
        // A sound raised is raised no further than the built-in clips' -6 dBFS peak.
        Assert.All(levelling.Where(x => x.GainDb > 0), x => Assert.InRange(pack.soundPlayers[x.Icon].clip.ToFloats().Max(Math.Abs), 0, 0.5012f));
    }

    [Fact]
    public void A_sounds_own_gain_replaces_the_measured_change()
    {
        using var s = new ScratchPacks();
        var content = LoadTheme(s, humGain: -3);

        var pack = content.Levels.Single(l => l.Definition.FromPack);
        // Single also guards the name: a missing or repeated "hum-quiet" fails here.
        var hum = pack.clips.Get().Levelling.Single(x => x.Name == "hum-quiet");
        Assert.True(hum.Given);
        Assert.Equal(-3, hum.GainDb);
        // The loudness is taken over the repeating loop, silence included, so that it can be
        // compared with MadeDb. A gain of -3 dB scales all samples alike and so must lower the RMS
        // by 3 dB.
        var measured = Balance.RmsDb(Balance.SteadyLoop(pack.soundPlayers[hum.Icon].clip.ToFloats(), 2, 0, pack.loopTime));
        Assert.Equal(hum.MadeDb - 3, measured, 1);
        // The hum's peak of 0.004 is about -48 dBFS, or -51 after its gain, and its RMS is lower
        // still. Levelling by measure would have lifted it to the floor, so a result more than 10
        // dB below the floor shows that it was not applied.
        Assert.True(measured < Balance.PackFloorDb - 10, $"{measured:0.0} dBFS: left as quiet as its gain says");
    }

    [Fact]
    public void The_content_check_prints_a_packs_loudness_after_levelling()
    {
        using var s = new ScratchPacks();
        // Called for the pack it leaves on disk; the loaded content is not needed. It must run
        // before Discover looks in the packs folder.
        LoadTheme(s);
        var (ok, lines) = ContentCheck.Run(s.Content, null, PackReader.Discover(s.Packs));

        Assert.True(ok, string.Join("\n", lines));
        var at = lines.ToList().FindIndex(l => l.StartsWith("pack level 1 \"Desk Theme\"", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing heading, so this comes before the indexing and shows
        // the whole output on failure.
        Assert.True(at >= 0, string.Join("\n", lines));
        Assert.Equal("  levelled within -28 to -20 dBFS; loudness as made and the change given:", lines[at + 1]);
        // Sounds by icon: the beats first.
        Assert.StartsWith("    theme-knock -", lines[at + 2]);
        // The bell may stand on either of the first two lines of the list.
        Assert.Contains(lines.Skip(at + 2).Take(2), l => l.Contains("theme-bell -"));
        // The search starts at the pack's heading so that a line printed earlier for the built-in
        // level cannot satisfy it.
        Assert.Contains(lines.Skip(at), l => l.StartsWith("  solo loudness, RMS over one loop: spread ", StringComparison.Ordinal));
    }

    /// <summary>Five sounds and three combos: one stinger recorded near silence (stinger-faint.wav, 22.05 kHz,
    /// peak -45 dBFS), one near full scale (stinger-hot.oga, OGG Vorbis at 44.1 kHz stereo, RMS -1 dBFS), both
    /// made with sox, and a recipe whose own "gain" is given.</summary>
    static GameContent LoadStingers(ScratchPacks s)
    {
        var pack = ScratchPacks.SmallPack("Stinger Pack");
        var sounds = pack["sounds"]!.AsArray();
        // SmallPack already holds sounds 0 to 2, so Clap becomes 3 and Zap 4, the places by which
        // the combos below refer to them.
        foreach (var (name, family) in new[] { ("Clap", "beats"), ("Zap", "effects") })
            sounds.Add(new JsonObject
            {
                ["name"] = name, ["family"] = family, ["playAfter"] = 1.0,
                ["synth"] = new JsonObject { ["instrument"] = "hat", ["bars"] = 1, ["pattern"] = "x . x .", ["level"] = -12 },
            });
        // Replaces SmallPack's own combo, so exactly three stingers are loaded: two recordings
        // without a gain and one recipe with a gain of -3.
        pack["combos"] = new JsonArray(
            new JsonObject { ["name"] = "Faint", ["sounds"] = new JsonArray(0, 1, 2), ["stingerFile"] = "sounds/stinger-faint.wav" },
            new JsonObject { ["name"] = "Hot", ["sounds"] = new JsonArray(0, 1, 3), ["stingerFile"] = "sounds/stinger-hot.oga" },
            new JsonObject
            {
                ["name"] = "Given", ["sounds"] = new JsonArray(0, 1, 4), ["gain"] = -3,
                ["stinger"] = new JsonObject { ["instrument"] = "bell", ["bars"] = 1, ["pattern"] = "s8 . . .", ["level"] = -12 },
            });
        var dir = s.WritePack("stingers", pack);
        // File.Copy throws if the target exists, so this helper can run only once for a given
        // ScratchPacks; later loads go through s.Load.
        foreach (var file in new[] { "stinger-faint.wav", "stinger-hot.oga" })
            File.Copy(ContentFixtures.Fixture(file), Path.Combine(dir, "sounds", file));
        return s.Load();
    }

    [Fact]
    public void A_packs_combo_stingers_are_levelled_as_its_sounds_are()
    {
        using var s = new ScratchPacks();
        var pack = LoadStingers(s).Levels.Single(l => l.Definition.FromPack);
        var by = pack.combos.ToDictionary(c => c.name);

        var faint = by["Faint"].levelling!;
        var hot = by["Hot"].levelling!;
        // As in the theme test, the stingers must start far apart, or landing in the same band
        // would prove little.
        Assert.True(hot.MadeDb - faint.MadeDb > 45, $"as made: faint {faint.MadeDb:0.0}, hot {hot.MadeDb:0.0} dBFS");
        // "Given" is left out of this loop: its own gain stands in for the measured change, so
        // nothing holds it to the band.
        foreach (var c in new[] { by["Faint"], by["Hot"] })
        {
            Assert.False(c.levelling!.Given);
            var after = Balance.StingerDb(c.stinger.ToFloats());
            Assert.InRange(after, Balance.PackFloorDb - 0.05, Balance.PackCeilingDb + 0.05);
            // The recorded change must be the one really applied: loudness as made plus gain
            // equals the loudness measured on the loaded clip, to one decimal.
            Assert.Equal(c.levelling.MadeDb + c.levelling.GainDb, after, 1);
        }
        // A raised stinger stays under the built-in clips' -6 dBFS peak.
        Assert.InRange(by["Faint"].stinger.ToFloats().Max(Math.Abs), 0, 0.5012f);

        var given = by["Given"];
        Assert.True(given.levelling!.Given);
        Assert.Equal(-3, given.levelling.GainDb);
        Assert.Equal(given.levelling.MadeDb - 3, Balance.StingerDb(given.stinger.ToFloats()), 1);
    }

    [Fact]
    public void A_stinger_read_from_the_sound_cache_is_levelled_as_one_made_at_load()
    {
        using var s = new ScratchPacks();
        LoadStingers(s);
        var cache = Path.Combine(s.Root, "cache");
        double[] Loudness(GameContent c) => c.Levels.Single(l => l.Definition.FromPack).combos.Select(x => Balance.StingerDb(x.stinger.ToFloats())).ToArray();
        // The order of the three loads matters: this one uses no cache, the next finds the cache
        // folder empty and fills it, and the last finds it filled.
        var made = Loudness(s.Load());
        var cold = Loudness(s.Load(cache));
        var warm = Loudness(s.Load(cache));
        // Shows that the cached loads did write something; otherwise the warm load would be just
        // another cold one.
        Assert.True(Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Any(), "the cache was written");
        for (int i = 0; i < made.Length; i++)
        {
            Assert.Equal(made[i], cold[i], 1);
            Assert.Equal(made[i], warm[i], 1);
        }
    }

    [Fact]
    public void The_content_check_prints_a_packs_stingers_before_and_after_levelling()
    {
        using var s = new ScratchPacks();
        LoadStingers(s);
        var (ok, lines) = ContentCheck.Run(s.Content, null, PackReader.Discover(s.Packs));

        Assert.True(ok, string.Join("\n", lines));
        var at = lines.ToList().IndexOf("  combo stingers (RMS while each sounds), as made and the change given:");
        Assert.True(at >= 0, string.Join("\n", lines));
        // The signs carry the test: Faint must be raised and Hot lowered. Hot's single digit
        // before the point puts it above -10 dBFS as made, while Given shows its own -3.0 and is
        // marked as such.
        Assert.Matches(@"^    Faint -\d+\.\d \+\d+\.\d dB \| Hot -\d\.\d -\d+\.\d dB \| Given -\d+\.\d -3\.0 dB \(its gain\)$", lines[at + 1]);
        var after = lines.Skip(at).First(l => l.StartsWith("  combo stingers, RMS while each sounds: ", StringComparison.Ordinal));
        // The pattern takes -20.0 to -29.9, slightly wider than the -28 to -20 band; the exact
        // limits are checked on the samples in the stinger test above.
        Assert.Matches(@"Faint -2\d\.\d \| Hot -2\d\.\d \| Given", after);
    }

    [Fact]
    public void A_level_files_stinger_plays_as_made_unless_its_gain_says_otherwise()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        var level = ContentFixtures.SmallLevel();
        JsonObject Combo(string name, JsonArray sounds) => new()
        {
            ["name"] = name, ["sounds"] = sounds,
            ["stinger"] = new JsonObject { ["instrument"] = "bell", ["bars"] = 1, ["pattern"] = "s8 . . .", ["level"] = -12 },
        };
        // Both combos share one stinger recipe, so the gain is the only thing that can make their
        // loudness differ.
        var quieter = Combo("Quieter", new JsonArray(3, 4, 5));
        quieter["gain"] = -6;
        level["combos"] = new JsonArray(Combo("As made", new JsonArray(0, 1, 2)), quieter);
        scratch.WriteLevel("level0.json", level);

        var combos = ContentLoader.Load(scratch.Content, null).Levels[0].combos;
        // A null levelling, rather than a gain of 0, marks a stinger that plays as made.
        Assert.Null(combos[0].levelling);
        Assert.Equal(-6, combos[1].levelling!.GainDb);
        Assert.Equal(Balance.StingerDb(combos[0].stinger.ToFloats()) - 6, Balance.StingerDb(combos[1].stinger.ToFloats()), 1);
    }
}

// Loudness in the content check: every shipped level keeps its sounds within 10 dB of each other and
// any seven of them under -1 dBFS, with the table printed; a level with a sound far too quiet, or
// with sevens that pile up past the ceiling, fails and names its file. The mix bound itself is
// checked against brute force over every seven of a small set.
using System.Text.Json.Nodes;

namespace MixCrew.Game.Tests.Content;

public class BalanceTests
{
    static readonly float[] Pans = Enumerable.Range(0, GamePlayScene.CharacterCount).Select(GamePlayScene.CharacterPan).ToArray();

    [Fact]
    public void Every_shipped_level_is_balanced_and_the_check_prints_its_table()
    {
        var (ok, lines) = ContentCheck.Run(ContentFixtures.ShippedContent);
        Assert.True(ok, string.Join("\n", lines));
        var content = ContentLoader.Load(ContentFixtures.ShippedContent, null);
        foreach (var level in content.Levels)
        {
            var b = Balance.Measure(level, Pans);
            Assert.True(b.SpreadDb <= Balance.MaxSpreadDb, $"level {level.index}: {b.SpreadDb:0.0} dB");
            Assert.True(b.MixOutPeakDb <= Balance.MixCeilingDb, $"level {level.index}: {b.MixOutPeakDb:0.0} dBFS");
            Assert.True(b.LimiterShare < 0.1, $"level {level.index}: the limiter acts on {b.LimiterShare:P1} of the frames");
            Assert.Equal(20, b.Sounds.Count);
            // Each sound's figure is in the printed table.
            foreach (var s in b.Sounds)
                Assert.Contains(lines, l => l.Contains($"{s.Name} {s.RmsDb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}"));
        }
        Assert.Equal(content.Levels.Count, lines.Count(l => l.Contains("solo loudness, RMS over one loop: spread")));
    }

    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        // Hats at -12 dBFS; one of them 30 dB quieter.
        { "one sound far too quiet", l => l["sounds"]![5]!["synth"]!["level"] = -42, "spreads" },
        // Twenty kicks on the same beat at full level: any seven land on one another.
        { "sevens that pile up", l =>
            {
                foreach (var s in l["sounds"]!.AsArray())
                {
                    s!["synth"]!["instrument"] = "kick";
                    s["synth"]!["level"] = -6;
                    s["synth"]!["pattern"] = "x . . .";
                }
            }, "7 sounds together reach" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_unbalanced_level_fails_the_check_naming_its_file(string what, Action<JsonObject> spoil, string hint)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        var level = ContentFixtures.SmallLevel();
        spoil(level);
        scratch.WriteLevel("loud.json", level);
        var (ok, lines) = ContentCheck.Run(scratch.Content);
        Assert.False(ok, what);
        Assert.Contains(lines, l => l.StartsWith("content/levels/loud.json: sounds: ", StringComparison.Ordinal) && l.Contains(hint));
    }

    [Fact]
    public void The_seven_sound_bound_is_what_the_worst_seven_on_the_worst_places_reach()
    {
        // Nine short random clips: every choice of seven sounds, every way of putting them on the seven
        // places, summed; the largest left or right sample must be the bound, exactly.
        var rng = new System.Random(3);
        const int frames = 64;
        var clips = Enumerable.Range(0, 9).Select(_ => Enumerable.Range(0, frames).Select(_ => (float)(rng.NextDouble() - 0.5) * 0.4f).ToArray()).ToArray();
        var held = new LevelClips(() => new LevelClipSet(clips.Select((c, i) => new AudioClip($"s{i}", c)).ToArray(), []));
        var level = new LevelContent
        {
            Definition = new LevelDefinition("x.json", 0, "x", "bright", 120, 4, 2, frames / 48000f, MusicKey.Parse("C major")!, [Chord.Parse("C")!], 2, []),
            clips = held,
            soundPlayers = clips.Select((c, i) => new SoundContent
            {
                name = $"s{i}", family = SoundFamily.Beats, clips = held, icon = i, playAfter = 100, timeDelay = 0,
                animatorControler = new DanceDefinition("d", MixCrew.Game.Content.DanceKind.Bob, 0.1f, 1f),
            }).ToList(),
            char_sprs = [],
            effects = new InterfaceEffects(default, default, default, default, default),
        };
        var bound = Balance.Measure(level, Pans);

        var gains = Pans.Select(p => AudioMixer.PanGains(p)).ToArray();
        double worst = 0;
        foreach (var seven in Subsets(9, 7))
            foreach (var order in Permutations(seven))
                for (var f = 0; f < frames; f++)
                {
                    double l = 0, r = 0;
                    for (var j = 0; j < 7; j++) { l += gains[j].left * clips[order[j]][f]; r += gains[j].right * clips[order[j]][f]; }
                    worst = Math.Max(worst, Math.Max(Math.Abs(l), Math.Abs(r)));
                }
        Assert.Equal(Balance.Db(worst), bound.MixPeakDb, 4);
    }

    static IEnumerable<int[]> Subsets(int n, int k)
    {
        for (var mask = 0; mask < 1 << n; mask++)
            if (System.Numerics.BitOperations.PopCount((uint)mask) == k)
                yield return Enumerable.Range(0, n).Where(i => (mask & (1 << i)) != 0).ToArray();
    }

    static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1) { yield return items; yield break; }
        for (var i = 0; i < items.Length; i++)
            foreach (var rest in Permutations(items.Where((_, j) => j != i).ToArray()))
                yield return [items[i], .. rest];
    }
}

// The shipped levels as the game loads them: three levels (the second one dark), twenty sounds and
// twenty looks each, every clip within its loop, at or below -6 dBFS, silent at both ends, and
// rendered the same way every time.

namespace MixCrew.Game.Tests.Content;

public class ShippedContentTests
{
    static readonly Lazy<GameContent> Loaded = new(() => ContentLoader.Load(ContentFixtures.ShippedContent, null));

    [Fact]
    public void Content_check_passes_and_names_every_level()
    {
        var (ok, lines) = ContentCheck.Run(ContentFixtures.ShippedContent);
        Assert.True(ok, string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("level 0 ", StringComparison.Ordinal) && l.Contains("20 sounds, 20 looks"));
        Assert.Contains(lines, l => l.StartsWith("level 1 ", StringComparison.Ordinal) && l.Contains("dark"));
        Assert.Contains(lines, l => l.StartsWith("level 2 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_level_has_at_least_three_combos_with_an_audible_stinger_that_fits_the_loop()
    {
        foreach (var level in Loaded.Value.Levels)
        {
            Assert.True(level.combos.Count >= 3, $"{level.name}: {level.combos.Count} combos");
            foreach (var c in level.combos)
            {
                Assert.True(c.stinger.length <= level.loopTime, $"{level.name} {c.name}: stinger {c.stinger.length} s");
                Assert.InRange(c.stinger.ToFloats().Max(Math.Abs), 0.05f, 0.5f);
            }
        }
    }

    [Fact]
    public void Every_clip_fits_its_loop_peaks_at_minus_six_and_starts_and_ends_silent()
    {
        var content = Loaded.Value;
        Assert.True(content.Levels.Count >= 3);
        Assert.Equal("dark", content.Levels[1].Definition.Style);
        foreach (var level in content.Levels)
        {
            Assert.Equal(20, level.soundPlayers.Count);
            Assert.Equal(20, level.char_sprs.Count);
            foreach (var s in level.soundPlayers)
            {
                var data = s.clip.ToFloats();
                string what = $"level {level.index} {s.name}";
                Assert.True(s.timeDelay + s.clip.length <= level.loopTime + 1e-3, $"{what}: {s.clip.length} s after {s.timeDelay} s in a {level.loopTime} s loop");
                bool repeats = s.playAfter * 1.5f < level.loopTime;
                if (repeats) Assert.True(s.timeDelay + s.clip.length <= level.loopTime / 2 + 1e-3, $"{what} starts again at mid-loop but is longer than half the loop");
                float peak = data.Max(Math.Abs);
                Assert.True(peak <= 0.5012f, $"{what}: peak {20 * Math.Log10(peak):0.00} dBFS");
                Assert.True(peak > 0.05f, $"{what}: nearly silent (peak {peak})");
                Assert.True(Math.Abs(data[0]) < 1e-3 && Math.Abs(data[^1]) < 1e-3, $"{what}: ends at {data[0]} / {data[^1]}");
            }
        }
    }

    [Fact]
    public void Short_clips_start_again_at_mid_loop_and_long_ones_do_not()
    {
        foreach (var level in Loaded.Value.Levels)
            foreach (var s in level.soundPlayers)
            {
                bool halfLoop = s.clip.length <= level.loopTime / 2 + 1e-3 && s.timeDelay == 0;
                Assert.Equal(halfLoop, s.playAfter * 1.5f < level.loopTime);
            }
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // A second load renders on other threads in another order: the samples must not change.
        var again = ContentLoader.Load(ContentFixtures.ShippedContent, null);
        for (int l = 0; l < again.Levels.Count; l++)
            for (int i = 0; i < 20; i++)
                Assert.Equal(Loaded.Value.Levels[l].soundPlayers[i].clip.ToFloats(), again.Levels[l].soundPlayers[i].clip.ToFloats());
        // One thread, notes in order: the same samples as the parallel load, where many overlapping
        // notes of the chord instruments are summed in whatever order the threads finish.
        foreach (var level in Loaded.Value.Levels)
            foreach (var (s, i) in level.Definition.Sounds.Select((s, i) => (s, i)))
                if (s.Synth is { Instrument: "pad" or "choir" or "keys" or "stab" } r)
                    Assert.Equal(level.soundPlayers[i].clip.ToFloats(), MixCrew.Engine.AudioClip.Compact("", Synthesizer.Render(r, level.Definition.Grid)).ToFloats());
    }
}

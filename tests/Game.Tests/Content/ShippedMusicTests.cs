// The shipped levels heard through numbers: every pitched note lies in its level's key, every clip is
// a whole number of beats, and the onsets found in the rendered audio sit on the sixteenth-note grid.
// Each level's full mix (all twenty sounds started where the loop starts them, over two loops) is
// written to the temp folder as mixcrew-level<N>-mix.wav for listening.
using Xunit.Abstractions;

namespace MixCrew.Game.Tests.Content;

public class ShippedMusicTests(ITestOutputHelper output)
{
    static readonly Lazy<GameContent> Loaded = new(() => ContentLoader.Load(ContentFixtures.ShippedContent, null));

    [Fact]
    public void Every_pitched_note_is_in_its_levels_key()
    {
        foreach (var level in ContentLoader.ReadLevels(ContentFixtures.ShippedContent))
            foreach (var s in level.Sounds.Where(s => s.Synth is not null && Synthesizer.IsPitched(s.Synth.Instrument!)))
                foreach (var note in Synthesizer.Plan(s.Synth!, level.Grid))
                    Assert.True(level.Key.Contains((int)note.Midi), $"level {level.Index} {s.Name}: MIDI {note.Midi} is not in {level.Key}");
    }

    [Fact]
    public void Every_clip_is_a_whole_number_of_beats()
    {
        foreach (var level in Loaded.Value.Levels)
        {
            double beatSamples = 60.0 / level.Definition.Tempo * Synthesizer.SampleRate;
            foreach (var s in level.soundPlayers)
            {
                double beats = s.clip.samples / beatSamples;
                Assert.True(Math.Abs(beats - Math.Round(beats)) * beatSamples < 1, $"level {level.index} {s.name}: {beats} beats");
            }
        }
    }

    [Fact]
    public void Onsets_in_the_audio_fall_on_the_grid()
    {
        var misses = new List<string>();
        foreach (var level in Loaded.Value.Levels)
        {
            double step = level.Definition.Grid.StepSeconds;
            foreach (var s in level.soundPlayers)
                foreach (var t in Onsets(s.clip.ToFloats()))
                {
                    // A soft sung note over the tail of the one before is heard some 20 ms into its
                    // attack; a note a step off would be 117 ms or more away.
                    double off = t - Math.Round(t / step) * step;
                    if (Math.Abs(off) > 0.025) misses.Add($"level {level.index} {s.name}: onset at {t:0.000} s is {off * 1000:0} ms off the grid");
                }
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Fact]
    public void Full_mix_of_each_level_is_written_and_audible_on_every_beat()
    {
        foreach (var level in Loaded.Value.Levels)
        {
            var mix = Mix(level, level.soundPlayers.Select((_, i) => i), loops: 2);
            var path = Path.Combine(Path.GetTempPath(), $"mixcrew-level{level.index}-mix.wav");
            File.WriteAllBytes(path, SoundFiles.EncodeWav16(mix, 1, Synthesizer.SampleRate));
            double beat = 60.0 / level.Definition.Tempo;
            int beats = (int)Math.Round(2 * level.loopTime / beat);
            var rms = Enumerable.Range(0, beats).Select(b =>
            {
                int a = (int)(b * beat * Synthesizer.SampleRate), n = (int)(beat * Synthesizer.SampleRate);
                return Math.Sqrt(mix.Skip(a).Take(n).Average(x => (double)x * x));
            }).ToArray();
            output.WriteLine($"level {level.index}: {path}, {mix.Length / 48000.0:0.00} s, peak {mix.Max(Math.Abs):0.000}, beat rms {rms.Min():0.000}..{rms.Max():0.000}");
            Assert.All(rms, r => Assert.True(r > 0.02, $"a silent beat in level {level.index}"));
        }
    }

    /// <summary>Mixes the chosen sounds as the loop starts them: at each loop start plus the delay, again at mid-loop when short.</summary>
    internal static float[] Mix(LevelContent level, IEnumerable<int> icons, int loops)
    {
        int sr = Synthesizer.SampleRate;
        var mix = new float[(int)Math.Round(loops * level.loopTime * sr) + sr];
        foreach (var i in icons)
        {
            var s = level.soundPlayers[i];
            var starts = new List<double>();
            for (int l = 0; l < loops; l++)
            {
                starts.Add(l * level.loopTime + s.timeDelay);
                if (s.playAfter * 1.5f < level.loopTime) starts.Add(l * level.loopTime + level.loopTime / 2 + s.timeDelay);
            }
            foreach (var t in starts)
            {
                int at = (int)Math.Round(t * sr);
                for (int k = 0; k < s.clip.samples && at + k < mix.Length; k++) mix[at + k] += s.clip.Sample(k) * 0.3f;
            }
        }
        for (int k = 0; k < mix.Length; k++) mix[k] = MathF.Tanh(mix[k]);
        return mix;
    }

    /// <summary>
    /// Onset times: a 2.5 ms envelope whose next 10 ms average over 2.5 times its last 20 ms, traced back
    /// to the last quiet point before the rise.
    /// </summary>
    internal static List<double> Onsets(float[] x)
    {
        const int hop = 120, look = 8;
        int n = x.Length / hop;
        var env = new double[n];
        for (int k = 0; k < n; k++)
        {
            double sum = 0;
            for (int i = k * hop; i < (k + 1) * hop; i++) sum += x[i] * x[i];
            env[k] = Math.Sqrt(sum / hop);
        }
        var smooth = new double[n];
        for (int k = 0; k < n; k++) smooth[k] = (env[Math.Max(0, k - 1)] + env[k] + env[Math.Min(n - 1, k + 1)]) / 3;
        double floor = env.Max() * 0.03;
        var onsets = new List<double>();
        for (int k = look; k + 4 <= n; k++)
        {
            // The next 10 ms against the last 20 ms: steadier than one window, so noise does not fire.
            double after = (env[k] + env[k + 1] + env[k + 2] + env[k + 3]) / 4, before = 0;
            for (int j = k - look; j < k; j++) before += env[j] / look;
            if (after < floor || after < 2.5 * before) continue;
            // The rise starts after the last quiet point of the 40 ms before it (a tail dying away or silence).
            int from = Math.Max(0, k - 16), to = k + 4;
            double low = double.MaxValue;
            for (int j = from; j < to; j++) low = Math.Min(low, smooth[j]);
            double quiet = low + 0.05 * (after - low);
            int last = from;
            for (int j = from; j < to; j++) if (smooth[j] <= quiet) last = j;
            onsets.Add((last + 1) * hop / (double)Synthesizer.SampleRate);
            k += look;
        }
        return onsets;
    }
}

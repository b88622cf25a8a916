// Balance: how loud each sound of a level is alone, and how loud seven of them can get together.
// A sound is measured as the stage plays it, loop after loop: started at its delay and, when short
// enough, again at mid-loop, its tail from the loop before ringing into the loop's start; its solo
// loudness is the RMS of one such loop. The mix bound is exact for the dry mix at the stage's
// stereo places: at each frame the seven largest values (and the seven most negative) on the seven
// places' gains, largest with largest, is the most any choice of seven sounds on any characters
// can reach there; the room's tail comes on top of it. How often the limiter acts in practice is
// measured on a fixed sample of sevens (seeded, so every check reports the same figure).

namespace MixCrew.Game.Content;

public sealed record SoundLoudness(string Name, double RmsDb);

/// <param name="LimiterShare">The share of frames, over the sampled sevens, on which the limiter acts.</param>
public sealed record LevelBalance(IReadOnlyList<SoundLoudness> Sounds, double SpreadDb, double MixPeakDb, double MixOutPeakDb, double LimiterShare)
{
    public SoundLoudness Quietest => Sounds.MinBy(s => s.RmsDb)!;
    public SoundLoudness Loudest => Sounds.MaxBy(s => s.RmsDb)!;
}

public static class Balance
{
    /// <summary>The quietest sound alone may be at most this far under the loudest.</summary>
    public const double MaxSpreadDb = 10;
    /// <summary>The most any seven sounds may reach together, after the master limiter.</summary>
    public const double MixCeilingDb = -1;
    public const int Voices = 7;
    /// <summary>Sevens (sounds on characters) sampled to tell how often the limiter acts.</summary>
    public const int SampledMixes = 48;

    /// <summary>The solo loudness a pack sound is brought within: inside the built-in levels' own spread
    /// (-30.4 to -19.9 dBFS), so that a pack sits among them and its quietest and loudest stay under
    /// <see cref="MaxSpreadDb"/> apart.</summary>
    public const double PackFloorDb = -28, PackCeilingDb = -20;
    /// <summary>A sound is never raised past the peak the built-in clips are made at.</summary>
    public const double PackPeakDb = -6;

    /// <summary>The change in dB that brings a pack sound of this loudness and peak within the built-in
    /// range; a sound with a sharp peak is raised only as far as the peak allows.</summary>
    public static double PackCorrection(double rmsDb, double peakDb)
    {
        if (!double.IsFinite(rmsDb)) return 0; // silence stays silence
        var gain = Math.Clamp(rmsDb, PackFloorDb, PackCeilingDb) - rmsDb;
        return gain > 0 ? Math.Min(gain, Math.Max(0, PackPeakDb - peakDb)) : gain;
    }

    /// <summary>A combo stinger's loudness: the RMS while it sounds (it plays once, over the mix), which
    /// puts the built-in stingers (-30.9 to -20.9 dBFS) in the range of the sounds' own.</summary>
    public static double StingerDb(float[] stinger) => RmsDb(stinger);

    public static double Db(double x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;

    /// <summary>One loop of the sound in its steady state (mono, at the mixer's rate).</summary>
    public static float[] SteadyLoop(float[] clip, float playAfter, float timeDelay, float loopTime)
    {
        var n = (int)Math.Round(loopTime * (double)Synthesizer.SampleRate);
        var loop = new float[n];
        void Add(double at)
        {
            var start = (int)Math.Round(at * Synthesizer.SampleRate) % n;
            for (int i = 0; i < clip.Length; i++) loop[(start + i) % n] += clip[i];
        }
        Add(timeDelay);
        if (playAfter * 1.5f < loopTime) Add(loopTime / 2.0 + timeDelay);
        return loop;
    }

    public static double RmsDb(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += (double)v * v;
        return Db(Math.Sqrt(sum / Math.Max(1, x.Length)));
    }

    /// <param name="pans">The stereo place of each character.</param>
    public static LevelBalance Measure(LevelContent level, IReadOnlyList<float> pans)
    {
        // A pack's empty icons are silent stand-ins, not sounds of the level.
        var players = level.soundPlayers.Where(s => !level.Definition.FromPack || level.HasSound(s.icon)).ToList();
        var loops = players.Select(s => SteadyLoop(s.clip.ToFloats(), s.playAfter, s.timeDelay, level.loopTime)).ToArray();
        var loudness = players.Select((s, i) => new SoundLoudness(s.name, RmsDb(loops[i]))).ToList();
        var spread = loudness.Max(s => s.RmsDb) - loudness.Min(s => s.RmsDb);

        // Left and right see the same gains, mirrored: the left side's, largest first.
        var gains = pans.Select(p => AudioMixer.PanGains(p).left).OrderByDescending(g => g).Take(Voices).ToArray();
        var k = Math.Min(Voices, loops.Length);
        var values = new float[loops.Length];
        double peak = 0;
        for (int f = 0; f < loops[0].Length; f++)
        {
            for (int s = 0; s < loops.Length; s++) values[s] = loops[s][f];
            Array.Sort(values);
            double high = 0, low = 0;
            for (int j = 0; j < k; j++)
            {
                high += gains[j] * values[values.Length - 1 - j];
                low += gains[j] * values[j];
            }
            peak = Math.Max(peak, Math.Max(high, -low));
        }
        var outPeak = Math.Abs(AudioMixer.Limit((float)peak));
        return new LevelBalance(loudness, spread, Db(peak), Db(outPeak), SampledLimiterShare(loops, pans, k));
    }

    static double SampledLimiterShare(float[][] loops, IReadOnlyList<float> pans, int k)
    {
        var rng = new System.Random(7);
        var frames = loops[0].Length;
        long limited = 0;
        for (int m = 0; m < SampledMixes; m++)
        {
            var sounds = Enumerable.Range(0, loops.Length).OrderBy(_ => rng.Next()).Take(k).ToArray();
            var places = Enumerable.Range(0, pans.Count).OrderBy(_ => rng.Next()).Take(k).Select(p => AudioMixer.PanGains(pans[p])).ToArray();
            for (int f = 0; f < frames; f++)
            {
                double l = 0, r = 0;
                for (int j = 0; j < k; j++)
                {
                    var v = loops[sounds[j]][f];
                    l += places[j].left * v;
                    r += places[j].right * v;
                }
                if (Math.Abs(l) > AudioMixer.LimiterThreshold || Math.Abs(r) > AudioMixer.LimiterThreshold) limited++;
            }
        }
        return limited / ((double)frames * SampledMixes);
    }
}

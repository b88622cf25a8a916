// InterfaceSounds: the screens' short effects, rendered on a level's grid so the tonal ones are in its
// key: a click for a button, a soft falling "no" for a refused drop, a rising pop when an icon lands,
// a tick per second of the ad-break countdown and a small fanfare for a finished rating. Each is cut
// after its last audible sample, so a one-shot lasts as long as it sounds, and kept as a compact clip's
// 16-bit samples, since they are only played. Their peaks sit about 12 dB under a full mix's.
namespace MixCrew.Game.Content;

/// <summary>The five interface effects of one level, in the form their clips keep.</summary>
public sealed record InterfaceEffects(ClipData Click, ClipData Fail, ClipData Pop, ClipData Tick, ClipData Win)
{
    /// <summary>Bytes the five effects' samples take.</summary>
    public long Bytes => new[] { Click, Fail, Pop, Tick, Win }.Sum(e => e.Bytes);
}

public static class InterfaceSounds
{
    /// <summary>Below this the rest of a rendered effect is cut (about -80 dBFS).</summary>
    const float Audible = 1e-4f;

    public static readonly (string name, SynthRecipe recipe)[] Recipes =
    [
        ("click", Recipe("pluck", 1, "s8", -11, octave: 5, decay: 0.09, tone: 0.8)),
        ("fail", Recipe("keys", 1, "s3 . s1_", -13, octave: 4, decay: 0.25, tone: 0.1)),
        ("pop", Recipe("pluck", 1, "s1 s5", -12, octave: 5, decay: 0.15, tone: 0.9)),
        ("tick", Recipe("rim", 1, "x", -13)),
        ("win", Recipe("bell", 2, "s1 s3 s5 s8 - - - -", -10, octave: 5, decay: 0.6, tone: 0.3)),
    ];

    /// <summary>One bar of steps: the notes first, rests after.</summary>
    static SynthRecipe Recipe(string instrument, int bars, string notes, double level, int? octave = null, double? decay = null, double? tone = null)
        => new() { Instrument = instrument, Bars = bars, Pattern = notes, Level = level, Octave = octave, Decay = decay, Tone = tone };

    /// <summary>The recipe as rendered on a grid: its pattern padded with rests to fill its bars.</summary>
    public static SynthRecipe OnGrid(SynthRecipe r, MusicGrid grid)
    {
        var tokens = r.Pattern!.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        var steps = r.Bars!.Value * grid.StepsPerBar;
        while (tokens.Count < steps) tokens.Add(".");
        return new SynthRecipe
        {
            Instrument = r.Instrument, Bars = r.Bars, Pattern = string.Join(' ', tokens), Level = r.Level,
            Octave = r.Octave, Decay = r.Decay, Tone = r.Tone,
        };
    }

    public static InterfaceEffects Assemble(IReadOnlyList<float[]> rendered)
    {
        static ClipData Cut(float[] clip) => ClipData.Compacted(Trim(clip));
        return new(Cut(rendered[0]), Cut(rendered[1]), Cut(rendered[2]), Cut(rendered[3]), Cut(rendered[4]));
    }

    /// <summary>Cuts the silence after the last audible sample, with a short fade so the cut never clicks.</summary>
    public static float[] Trim(float[] clip)
    {
        var end = clip.Length;
        while (end > 0 && Math.Abs(clip[end - 1]) < Audible) end--;
        var cut = clip[..Math.Max(1, end)];
        Synthesizer.ApplyFades(cut, 0, Math.Min(cut.Length / 2, 480));
        return cut;
    }
}

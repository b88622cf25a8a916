// The synthesiser: every instrument renders the same samples twice, within the -6 dBFS ceiling and
// with silent ends; patterns, keys and chords turn into the pitches and lengths they name.

namespace MixCrew.Game.Tests.Content;

public class SynthesizerTests
{
    static MusicGrid Grid(string key = "C major", params string[] chords) =>
        new(120, 4, MusicKey.Parse(key)!, (chords.Length == 0 ? ["C", "G"] : chords).Select(c => Chord.Parse(c)!).ToArray(), 2);

    public static IEnumerable<object[]> AllInstruments => Synthesizer.Instruments.Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(AllInstruments))]
    public void Each_instrument_is_deterministic_bounded_and_click_free(string instrument)
    {
        var r = new SynthRecipe { Instrument = instrument, Bars = 1, Pattern = "x - . . c1 . . . X - - - c2 . g .", Level = -6 };
        var a = Synthesizer.Render(r, Grid());
        var b = Synthesizer.Render(r, Grid());
        Assert.Equal(a, b);
        Assert.Equal(96000, a.Length); // one bar of 4/4 at 120 BPM
        Assert.All(a, s => Assert.True(float.IsFinite(s)));
        float peak = a.Max(Math.Abs);
        Assert.InRange(peak, 0.45f, Synthesizer.MaxPeak);
        Assert.True(Math.Abs(a[0]) < 1e-3 && Math.Abs(a[^1]) < 1e-3, $"ends {a[0]} {a[^1]}");
    }

    [Theory]
    [InlineData(-6.0, 0.5)]
    [InlineData(-12.0, 0.2512)]
    [InlineData(-20.0, 0.1)]
    public void Clip_is_scaled_to_its_peak_level(double db, double expectedPeak)
    {
        var r = new SynthRecipe { Instrument = "kick", Bars = 1, Pattern = "x . . .", Level = db };
        Assert.Equal(expectedPeak, Synthesizer.Render(r, Grid()).Max(Math.Abs), 3);
    }

    [Fact]
    public void Seed_changes_the_noise_but_nothing_else()
    {
        var r1 = new SynthRecipe { Instrument = "snare", Bars = 1, Pattern = "x . . .", Seed = 1 };
        var r2 = new SynthRecipe { Instrument = "snare", Bars = 1, Pattern = "x . . .", Seed = 2 };
        var a = Synthesizer.Render(r1, Grid());
        var b = Synthesizer.Render(r2, Grid());
        Assert.NotEqual(a, b);
        Assert.Equal(a.Length, b.Length);
    }

    [Theory]
    [InlineData("x - - .", 4, "0+3")]
    [InlineData("x x . -", 4, "0+1 1+1")]          // a hold after a rest is a rest
    [InlineData("x .", 6, "0+1 2+1 4+1")]         // the pattern repeats to fill the clip
    [InlineData("- x - -", 8, "1+4 5+3")]         // a hold at the start of a repeat extends the last note
    [InlineData("c0 | s3^ - . X", 5, "0+1 1+2 4+1")]   // "|" is only for the eye
    public void Pattern_steps_become_events(string pattern, int total, string expected)
    {
        var steps = MusicTheory.ParsePattern(pattern, out var err)!;
        Assert.Null(err);
        var events = MusicTheory.Events(steps, total);
        Assert.Equal(expected, string.Join(" ", events.Select(e => $"{e.Step}+{e.Length}")));
    }

    [Theory]
    [InlineData("C major", 1, 4, 60)]
    [InlineData("C major", 8, 4, 72)]
    [InlineData("C major", 0, 4, 59)]             // degree 0 is the leading tone below
    [InlineData("D harmonic minor", 7, 4, 73)]    // C#
    [InlineData("D minor", 7, 4, 72)]             // C natural
    [InlineData("G mixolydian", 7, 3, 65)]        // F natural, above G3
    [InlineData("F# dorian", 3, 4, 69)]           // A
    public void Scale_degrees_land_on_the_keys_notes(string key, int degree, int octave, int midi) =>
        Assert.Equal(midi, MusicKey.Parse(key)!.Degree(degree, octave));

    [Theory]
    [InlineData("C", 0, 4, 60)]
    [InlineData("Am", 1, 4, 72)]
    [InlineData("Bb", 0, 4, 70)]
    [InlineData("G7", 3, 3, 65)]
    [InlineData("C", 3, 4, 72)]                   // past the triad: the root an octave up
    [InlineData("F#m", 2, 2, 49)]
    public void Chord_tones_are_the_chords_notes(string chord, int index, int octave, int midi) =>
        Assert.Equal(midi, Chord.Parse(chord)!.Tone(index, octave));

    [Theory]
    [InlineData("C", 64)]
    [InlineData("F", 64)]
    [InlineData("Bbmaj7", 60)]
    [InlineData("Gsus4", 70)]
    public void Voicings_stay_close_around_the_centre(string name, int centre)
    {
        var chord = Chord.Parse(name)!;
        var notes = chord.Voicing(centre);
        Assert.Equal(chord.Intervals.Length, notes.Length);
        Assert.All(notes, n => Assert.InRange(n, centre - 6, centre + 5));
        Assert.Equal(chord.Intervals.Select(i => (chord.Root + i) % 12).Order(), notes.Select(n => n % 12).Order());
    }

    [Theory]
    [InlineData("H")]
    [InlineData("Cx")]
    [InlineData("")]
    [InlineData("m")]
    public void Non_chords_are_rejected(string text) => Assert.Null(Chord.Parse(text));

    [Fact]
    public void Note_ending_past_the_clip_rings_on_from_its_start()
    {
        // A long bell struck on the last step: its ring folds back onto the clip's start.
        var r = new SynthRecipe { Instrument = "bell", Bars = 1, Pattern = ". . . . . . . . . . . . . . . x", Decay = 2 };
        var clip = Synthesizer.Render(r, Grid());
        double early = Math.Sqrt(clip.Skip(1000).Take(4800).Average(s => s * s));
        Assert.True(early > 0.01, $"rms {early} at the clip's start");
    }

    [Theory]
    [InlineData("lead", "pulse", 0.0)]
    [InlineData("bass", "pulse", 0.5)]
    [InlineData("lead", "square", 0.5)]
    public void Held_notes_carry_no_dc_offset(string instrument, string wave, double tone)
    {
        // A narrow pulse averages far from zero; an offset clicks wherever the clip is cut or restarted.
        var r = new SynthRecipe { Instrument = instrument, Bars = 2, Pattern = "c0 - - - - - - - - - - - - - - -", Wave = wave, Tone = tone, Cutoff = 6000 };
        var clip = Synthesizer.Render(r, Grid());
        double mean = clip.Average(s => (double)s);
        Assert.True(Math.Abs(mean) < 0.002, $"mean {mean}");
    }
}

// `--render PERFORMANCE --out DIR` on the game's own content: the mix and one stem per character,
// named after their sounds, stems that add up to the mix before its limiter; a performance file that
// cannot be played, or a missing --out, stops before any render with exit code 2 and one line.
using MixCrew.Engine;
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;

namespace MixCrew.App.Tests;

/// <summary>
/// Renders a short performance through Program.Run and reads the results back from a temporary
/// directory. Run writes the performance text to a file, adds the caller's options and returns the
/// exit code with both output streams. One test rebuilds the mix from the stems sample by sample,
/// and another checks the MIDI notes against the times of the moves in Play. The refusal cases are
/// damaged copies of Play, so a change to its text or timing reaches nearly all the expected values
/// here.
/// </summary>
public sealed class RenderOptionTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mixcrew-render-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Three sounds dropped before the first loop, a mute, a fourth in the third loop, four loops in all.</summary>
    const string Play = """
        {"format":"mixcrew-performance","version":1,"game":"0.1.0","level":"Sunny Park","pack":null,"seed":0,"tempo":120,"loopSeconds":8,"from":-1,"loops":0,"fps":60}
        {"loop":-1,"at":0.5,"move":"drop","slot":0,"icon":0}
        {"loop":-1,"at":0.5,"move":"drop","slot":1,"icon":5}
        {"loop":-1,"at":0.5,"move":"drop","slot":3,"icon":10}
        {"loop":1,"at":2,"move":"mute","slot":1}
        {"loop":2,"at":0,"move":"drop","slot":6,"icon":15}
        {"loop":3,"at":8,"move":"end"}

        """;

    (int code, string stdout, string stderr) Run(string performance, params string[] more)
    {
        // Each call overwrites the same file, and the data directory stays inside the temporary
        // one, so nothing touches a player's own files.
        var path = Path.Combine(dir, "play" + Performance.Extension);
        File.WriteAllText(path, performance);
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = Program.Run(["--render", path, "--data-dir", Path.Combine(dir, "data"), .. more], o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Left and right samples alternate in the array, so a second of sound takes SampleRate * 2
    /// entries.
    /// </summary>
    static float[] Samples(string path) => SoundFiles.ReadWav(File.ReadAllBytes(path)).samples;

    [Fact]
    public void The_render_writes_the_mix_and_stems_that_add_up_to_it_before_the_limiter()
    {
        var outDir = Path.Combine(dir, "out");
        var (code, stdout, stderr) = Run(Play, "--out", outDir);
        Assert.True(code == 0, stderr);
        // The end move stands 8 s into loop 3, so the length is 3 * 8 + 8 = 32 s. The moves in
        // loop -1 come before the span and add nothing to it.
        Assert.StartsWith("rendered 32.00 s of \"Sunny Park\"", stdout);
        Assert.Equal("", stderr); // not a terminal: no progress line
        // GetFiles promises no order; sorting by name makes stems[1] the riser further down.
        var stems = Directory.GetFiles(Path.Combine(outDir, "stems")).Order(StringComparer.Ordinal).ToArray();
        // The number in a name is the slot plus one: slots 0, 1, 3 and 6 give 1, 2, 4 and 7, and
        // unused slots get no file.
        Assert.Equal(new[] { "1 Kick.wav", "2 Riser.wav", "4 Bass.wav", "7 Ooh.wav" }, stems.Select(Path.GetFileName));

        var mixBytes = File.ReadAllBytes(Path.Combine(outDir, "mix.wav"));
        var header = RecordingFile.ReadHeader(Path.Combine(outDir, "mix.wav"));
        // The samples start after the header, whose length is taken from the file and not assumed.
        var pcm = mixBytes.AsSpan((int)header.DataOffset);
        var parts = stems.Select(Samples).ToList();
        // Equal lengths must be settled first, because the loop below indexes each stem by the
        // length of the first.
        Assert.All(parts, p => Assert.Equal(32 * AudioMixer.SampleRate * 2, p.Length));
        int worst = 0, loud = 0;
        for (var i = 0; i < parts[0].Length; i++)
        {
            var sum = 0f;
            foreach (var p in parts) sum += p[i];
            if (MathF.Abs(sum) > AudioMixer.LimiterThreshold) loud++;
            // The summed stems go through the same limiter and 16-bit conversion as the expected
            // mix before the comparison. Index i counts single samples of two bytes, so sample i
            // starts at byte i * 2 of the data.
            worst = Math.Max(worst, Math.Abs(WavRecorder.ToPcm16(AudioMixer.Limit(sum)) - BitConverter.ToInt16(pcm.Slice(i * 2, 2))));
        }
        Assert.InRange(worst, 0, 1); // one LSB: the float sum of the stems rounds apart from the mix's own
        Assert.True(loud > 1000, "the mix reaches the limiter, so unlimited stems are what is checked");
        // The riser is muted 10 s in, for good: well after, even its room's tail has died away.
        static float Peak(float[] s, double from, double to) => s.AsSpan((int)(from * AudioMixer.SampleRate) * 2, (int)((to - from) * AudioMixer.SampleRate) * 2).ToArray().Max(MathF.Abs);
        var riser = Samples(stems[1]);
        Assert.True(Peak(riser, 0, 10) > 0.01f, "the riser plays before its mute");
        // The mute falls 2 s into loop 1, at 8 + 2 = 10 s. This window is the whole last loop and
        // begins 14 s later.
        Assert.True(Peak(riser, 24, 32) < 1e-4f, "the riser's stem is silent while it is muted");
    }

    [Fact]
    public void The_synthesised_parts_come_out_as_midi_tracks_where_they_sounded()
    {
        var outDir = Path.Combine(dir, "out");
        var (code, stdout, stderr) = Run(Play, "--out", outDir);
        Assert.True(code == 0, stderr);
        Assert.Contains("parts.mid", stdout);
        // Strict reading makes NAudio throw on a note that is never ended, so a hanging note fails
        // here.
        var midi = new NAudio.Midi.MidiFile(Path.Combine(outDir, "parts.mid"), true);
        Assert.Equal(480, midi.DeltaTicksPerQuarterNote);
        Assert.Equal(500_000, midi.Events[0].OfType<NAudio.Midi.TempoEvent>().Single().MicrosecondsPerQuarterNote); // 120 beats a minute
        // Track 0 carries the tempo, so the parts start at track 1. Single also demands exactly
        // one name per track, and a note-on with velocity 0 is left out because in MIDI it means a
        // note's end.
        var tracks = Enumerable.Range(1, midi.Tracks - 1).Select(t => (
            name: midi.Events[t].OfType<NAudio.Midi.TextEvent>().Single(e => e.MetaEventType == NAudio.Midi.MetaEventType.SequenceTrackName).Text,
            notes: midi.Events[t].OfType<NAudio.Midi.NoteOnEvent>().Where(e => e.Velocity > 0).ToList())).ToList();
        // Tracks follow slot order but carry no slot number, unlike the stem files. The lines
        // below pick them by position, so this order must hold first.
        Assert.Equal(new[] { "Kick", "Riser", "Bass", "Ooh" }, tracks.Select(t => t.name));
        var (kick, riser, bass, ooh) = (tracks[0].notes, tracks[1].notes, tracks[2].notes, tracks[3].notes);
        // A beat is 480 ticks, a loop 16 beats; the span begins with the first loop.
        var cases = new (string what, object expected, object actual)[]
        {
            ("kick: every beat of four loops", 64, kick.Count),
            ("kick: the drum channel, its key", (10, 36), (kick[0].Channel, kick[0].NoteNumber)),
            ("kick: first two hits, accented then not", (0L, 127, 480L, 102), (kick[0].AbsoluteTime, kick[0].Velocity, kick[1].AbsoluteTime, kick[1].Velocity)),
            ("riser: once, 4 s into the first loop, for 4 s; muted before its second", (1, 3840L, 3840), (riser.Count, riser[0].AbsoluteTime, riser[0].NoteLength)),
            ("bass: from the first loop on", 0L, bass[0].AbsoluteTime),
            ("ooh: dropped as the third loop began, it joins the fourth", 3 * 16 * 480L, ooh[0].AbsoluteTime),
            ("tonal parts on channels of their own", 3, new[] { riser[0].Channel, bass[0].Channel, ooh[0].Channel }.Distinct().Count(c => c != 10)),
        };
        // Equals on boxed values compares the type as well: an int 0 does not equal a long 0. That
        // is why expected tick times are written as long, such as 0L, while counts and note
        // lengths stay int.
        foreach (var (what, expected, actual) in cases) Assert.True(expected.Equals(actual), $"{what}: expected {expected}, got {actual}");
        // Four loops of 16 beats at 480 ticks make 30720, so the last tick a note may start on is
        // 30719.
        Assert.All(tracks.SelectMany(t => t.notes), n => Assert.InRange(n.AbsoluteTime, 0, 4 * 16 * 480 - 1));
    }

    /// <summary>
    /// Each Replace must find its exact text in Play; otherwise the row would hold a playable
    /// performance and the test would fail on exit code 0. Cutting 20 characters off the end breaks
    /// the text inside the end move.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { Play.Replace("\"version\":1", "\"version\":9"), "was made by a newer version of the game" },
        { Play[..(Play.Length - 20)], "was cut short" },
        { Play.Replace("Sunny Park", "Sunny Pork"), "\"Sunny Pork\", a level this game does not have" },
        { "not a performance\n", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_performance_that_cannot_be_played_exits_2_with_one_line_and_writes_nothing(string performance, string says)
    {
        var outDir = Path.Combine(dir, "out");
        var (code, _, stderr) = Run(performance, "--out", outDir);
        Assert.Equal(2, code);
        Assert.Contains(says, stderr);
        // Trimming the final newline first keeps Split from returning an empty second line.
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.False(File.Exists(Path.Combine(outDir, "mix.wav")));
    }

    [Fact]
    public void Render_without_out_is_a_usage_error()
    {
        // Play is a performance that renders elsewhere in this class, so the missing --out is the
        // only reason left to refuse it.
        var (code, _, stderr) = Run(Play);
        Assert.Equal(2, code);
        Assert.Contains("--render needs --out DIR", stderr);
    }
}

// Recorded sounds: WAV in its common encodings and OGG Vorbis read into mono 48 kHz samples; a file
// that cannot be read, or is longer than its loop, stops the load naming the level file and the field.

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// Feeds hand-built WAV images and an OGG fixture to the sound reader at three depths. The encoding
/// test hands bytes straight to ReadWav, the stereo and Vorbis tests go through Read from disk, and
/// the level tests put a file in a scratch content folder, point sound 6 of the small level at it
/// and load the level. Wav builds the images and Patch falsifies one header field at a fixed
/// offset, so a change to the chunks Wav writes must be matched in the offset constants.
/// </summary>
public class SoundFileTests
{
    /// <summary>A WAV image of the given frames (one array of channel values per frame).</summary>
    internal static byte[] Wav(int format, int bits, int rate, float[][] frames)
    {
        // The channel count comes from the first frame, so there must be at least one frame and
        // all must be equally long. The no-samples case therefore builds one frame and cuts it off
        // again.
        int channels = frames[0].Length, bytesPer = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = frames.Length * channels * bytesPer;
        // The RIFF size leaves out its own first 8 bytes: 12 + 10 (LIST) + 24 (fmt) + 8 (data
        // header) - 8 = 46, plus the data.
        w.Write("RIFF"u8); w.Write(36 + 8 + 2 + data); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(2); w.Write((short)0); // a chunk the reader must skip
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytesPer); w.Write((short)(channels * bytesPer)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data);
        foreach (var f in frames)
            foreach (var x in f)
                switch (format, bits)
                {
                    // 8-bit WAV is unsigned with silence at 128: -1 becomes 1, 0 becomes 128 and 1
                    // becomes 255.
                    case (1, 8): w.Write((byte)Math.Round(x * 127 + 128)); break;
                    // Floats go out bit for bit, which lets the NaN and infinity cases reach the
                    // reader.
                    case (3, 32): w.Write(x); break;
                    case (1, 16): w.Write((short)Math.Round(x * 32767)); break;
                    case (1, 24): { int v = (int)Math.Round(x * 8388607); w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16)); break; }
                    // The factor is a double because 2147483647 as a float rounds up to
                    // 2147483648, and a full-scale 1 would then not fit an int.
                    case (1, 32): w.Write((int)Math.Round(x * 2147483647.0)); break;
                }
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(1, 16)]
    [InlineData(1, 24)]
    [InlineData(1, 32)]
    [InlineData(3, 32)]
    public void Wav_encodings_read_back_their_values(int format, int bits)
    {
        float[] values = [0f, 0.5f, -0.25f, 0.999f, -1f];
        var (samples, channels, rate) = SoundFiles.ReadWav(Wav(format, bits, 48000, values.Select(v => new[] { v }).ToArray()));
        Assert.Equal((1, 48000), (channels, rate));
        Assert.Equal(values.Length, samples.Length);
        // At 8 bits, -1 is written as byte 1 and reads back as -127/128, off by 0.0078: just
        // inside 1/127 = 0.00787.
        float tolerance = bits == 8 ? 1f / 127 : 0.0001f; // 8 bits hold 256 steps
        for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], samples[i], tolerance);
    }

    [Fact]
    public void Stereo_is_averaged_and_other_rates_resampled()
    {
        var path = Path.Combine(Path.GetTempPath(), $"mixcrew-{Guid.NewGuid():N}.wav");
        try
        {
            // One second at 44.1 kHz: left 0.4, right 0.2.
            File.WriteAllBytes(path, Wav(1, 16, 44100, Enumerable.Repeat(new[] { 0.4f, 0.2f }, 44100).ToArray()));
            var mono = SoundFiles.Read(path);
            Assert.Equal(48000, mono.Length);
            // The held level's first and last samples ring as any band-limited step does.
            Assert.All(mono[64..^64], s => Assert.Equal(0.3f, s, 0.001f));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Ogg_vorbis_is_decoded()
    {
        // Two seconds of our own pluck phrase, encoded once to Vorbis: peak -8 dBFS, rms -25.2 dB.
        var samples = SoundFiles.Read(ContentFixtures.Fixture("pluck.ogg"));
        Assert.Equal(96000, samples.Length); // the stream's length, without the last block's padding
        // Peak is an amplitude, hence 20 log; the mean of squares below is a power, hence 10 log
        // without a square root. The 1 dB either side leaves room for decoder differences.
        double peakDb = 20 * Math.Log10(samples.Max(Math.Abs));
        double rmsDb = 10 * Math.Log10(samples.Average(s => (double)s * s));
        Assert.InRange(peakDb, -9.0, -7.0);
        Assert.InRange(rmsDb, -26.2, -24.2);
    }

    /// <summary>
    /// A null field means the level must load; otherwise field and hint are what the error must
    /// name. At 48 kHz, 24000 samples last 0.5 s and fit; 72000 last 1.5 s, which fits the 2 s loop
    /// but not a restart after 1 s; 96100 just overrun the loop. The cut file has 100 frames of 2
    /// bytes, so its header claims 200 while 150 remain.
    /// </summary>
    public static IEnumerable<object[]> FileCases =>
    [
        ["sounds/ok.wav", Wav(1, 16, 48000, Enumerable.Repeat(new[] { 0.1f }, 24000).ToArray()), 1.0, null!, null!],
        ["sounds/ok.ogg", File.ReadAllBytes(ContentFixtures.Fixture("pluck.ogg")), 2.0, null!, null!],
        ["sounds/ok.ogg", File.ReadAllBytes(ContentFixtures.Fixture("pluck.ogg")), 1.0, "sounds[6].playAfter", "mid-loop"],
        ["sounds/long.wav", Wav(1, 16, 48000, Enumerable.Repeat(new[] { 0.1f }, 96100).ToArray()), 2.0, "sounds[6].file", "longer than the loop"],
        ["sounds/half.wav", Wav(1, 16, 48000, Enumerable.Repeat(new[] { 0.1f }, 72000).ToArray()), 1.0, "sounds[6].playAfter", "mid-loop"],
        ["sounds/noise.wav", "RIFF....WAVEjunk"u8.ToArray(), 1.0, "sounds[6].file", "cannot be read"],
        ["sounds/noise.ogg", "OggS but not really"u8.ToArray(), 1.0, "sounds[6].file", "cannot be read"],
        ["sounds/empty.wav", Patch(Wav(1, 16, 48000, [[0f]])[..^2], DataSizeAt, 0), 1.0, "sounds[6].file", "no samples"],
        ["sounds/cut.wav", Wav(1, 16, 48000, Enumerable.Repeat(new[] { 0.1f }, 100).ToArray())[..^50], 1.0, "sounds[6].file", "claims 200 bytes, but only 150 follow"],
        ["sounds/huge.wav", Patch(Wav(1, 16, 48000, [[0f]]), DataSizeAt, 0x7ffffff0), 1.0, "sounds[6].file", "claims 2147483632 bytes"],
        ["sounds/slow.wav", Patch(Wav(1, 16, 48000, [[0f]]), RateAt, 1), 1.0, "sounds[6].file", "sample rate of 1 Hz"],
        ["sounds/wide.wav", Patch(Wav(1, 16, 48000, [[0f]]), ChannelsAt, 0), 1.0, "sounds[6].file", "0 channels"],
        ["sounds/nan.wav", Wav(3, 32, 48000, [[0f], [float.NaN]]), 1.0, "sounds[6].file", "sample 1 is NaN"],
        ["sounds/inf.wav", Wav(3, 32, 48000, [[float.PositiveInfinity]]), 1.0, "sounds[6].file", "not a finite number"],
    ];

    [Fact]
    public void A_file_gone_by_the_time_its_level_is_chosen_plays_as_silence_and_says_why()
    {
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteContentFile("sounds/ok.wav", Wav(1, 16, 48000, Enumerable.Repeat(new[] { 0.1f }, 24000).ToArray()));
        var level = ContentFixtures.SmallLevel();
        level["sounds"]![6]!.AsObject().Remove("synth");
        level["sounds"]![6]!["file"] = "sounds/ok.wav";
        scratch.WriteLevel("l.json", level);
        var content = ContentLoader.Load(scratch.Content, null);
        // The deletion must fall between Load and clips.Get(): Load has to find the file valid,
        // and Get has to meet its absence when it builds the clips.
        File.Delete(Path.Combine(scratch.Content, "sounds", "ok.wav"));

        var set = content.Levels[0].clips.Get();
        var problem = Assert.Single(set.Problems);
        Assert.Contains("sounds[6].file", problem);
        Assert.Contains("cannot be read", problem);
        Assert.All(set.Clips[6].ToFloats(), x => Assert.Equal(0f, x));
        Assert.Contains(set.Clips[5].ToFloats(), x => x != 0); // the level's other sounds are made as ever
    }

    // Byte offsets in the images Wav makes (after RIFF, WAVE and the 10-byte LIST chunk).
    const int ChannelsAt = 32, RateAt = 34, DataSizeAt = 50;

    static byte[] Patch(byte[] wav, int at, int value)
    {
        // The channel count is 2 bytes wide with the rate right behind it. Writing 4 bytes at 32
        // would also zero the low half of the rate, turning 48000 into 0, and the case would no
        // longer test channels alone.
        if (at == ChannelsAt) BitConverter.GetBytes((short)value).CopyTo(wav, at);
        else BitConverter.GetBytes(value).CopyTo(wav, at);
        return wav;
    }

    [Theory]
    [MemberData(nameof(FileCases))]
    public void File_sounds_load_or_stop_with_the_field(string relative, byte[] bytes, double playAfter, string? field, string? hint)
    {
        // The small level's loop is 2 s; with playAfter 1 the sound starts again at mid-loop and must fit 1 s.
        using var scratch = new ContentFixtures.ScratchContent();
        scratch.WriteContentFile(relative, bytes);
        var level = ContentFixtures.SmallLevel();
        level["sounds"]![6]!.AsObject().Remove("synth");
        level["sounds"]![6]!["file"] = relative;
        level["sounds"]![6]!["playAfter"] = playAfter;
        scratch.WriteLevel("l.json", level);
        if (field is null)
        {
            // The expected clip takes the same Compact and ToFloats round trip as the loaded one,
            // so any rounding in the packing is equal on both sides and exact comparison works.
            var clip = ContentLoader.Load(scratch.Content, null).Levels[0].soundPlayers[6].clip;
            Assert.Equal(MixCrew.Engine.AudioClip.Compact("", SoundFiles.Read(Path.Combine(scratch.Content, relative))).ToFloats(), clip.ToFloats());
            Assert.InRange(clip.samples, 24000, 96000);
            return;
        }
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(scratch.Content, null));
        Assert.Equal("content/levels/l.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(hint!, e.Problem);
    }
}

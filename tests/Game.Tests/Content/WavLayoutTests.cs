// WAV layouts as sound editors and sound themes write them: chunks in any order, odd sizes with their
// pad byte, long and extensible fmt chunks, 8-bit and float data; and every damaged or unusable header
// refused with its own message. Files are told apart by their first bytes, never their names.

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// Pins down how SoundFiles treats WAV headers and how it recognises a file's type. Riff assembles
/// chunks in whatever order a case gives, with Fmt, Extensible and Pcm16 supplying their bodies, so
/// a case can reorder, shorten or falsify one part and leave the rest valid. The Readable and
/// Refused tables go to ReadWav as bytes; the ByContent table is written to disk under misleading
/// names and goes through Decode. Refusals are matched on part of the message, so rewording one in
/// the reader means changing its case here.
/// </summary>
public class WavLayoutTests
{
    /// <summary>A RIFF WAVE image of the given chunks, each followed by its pad byte when its size is odd.</summary>
    internal static byte[] Riff(params (string id, byte[] body)[] chunks)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The total size is not known yet, so a 0 holds its place until the finished array is
        // patched at byte 4.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            // The size written is the body's own, without the pad byte: a 3-byte LIST states 3 but
            // takes up 4. A reader that trusts the size alone would start the next chunk one byte
            // early. The id must be four ASCII characters.
            w.Write(System.Text.Encoding.ASCII.GetBytes(id)); w.Write(body.Length); w.Write(body);
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        w.Flush();
        var b = ms.ToArray();
        BitConverter.GetBytes(b.Length - 8).CopyTo(b, 4);
        return b;
    }

    internal static byte[] Fmt(int format, int channels, int rate, int bits, int? blockAlign = null, byte[]? extra = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Left out, the block align is the true frame size, such as 2 * 16 / 8 = 4. Passing one
        // makes the header contradict itself, and the byte rate follows the same value.
        int align = blockAlign ?? channels * bits / 8;
        w.Write((short)format); w.Write((short)channels); w.Write(rate); w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
        if (extra != null) w.Write(extra);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The extensible layout's tail: its size, valid bits, channel mask and a sub-format GUID
    /// whose first two bytes name the encoding.</summary>
    static byte[] Extensible(int subFormat, int bits)
    {
        var tail = new byte[24];
        // The 22 counts what follows this 2-byte field: 2 for valid bits, 4 for the mask and 16
        // for the GUID. With the 16 plain bytes from Fmt the chunk comes to 40.
        BitConverter.GetBytes((short)22).CopyTo(tail, 0);
        BitConverter.GetBytes((short)bits).CopyTo(tail, 2);
        BitConverter.GetBytes(4).CopyTo(tail, 4);
        BitConverter.GetBytes((short)subFormat).CopyTo(tail, 8);
        new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 }.CopyTo(tail, 10);
        return tail;
    }

    /// <summary>
    /// BitConverter follows the machine's byte order, so these images are valid WAV only on a
    /// little-endian machine.
    /// </summary>
    static byte[] Pcm16(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Integer samples are divided by their negative full scale: 16384 / 32768 = 0.5, the 24-bit
    /// bytes 0, 0, 0x40 make 0x400000 / 0x800000 = 0.5, and byte 64 gives (64 - 128) / 128 = -0.5.
    /// With data before fmt, the reader can't decode until it has seen both chunks. Three bytes of
    /// 16-bit mono hold one whole frame, and the odd byte goes.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Readable => new()
    {
        { "8-bit is unsigned around 128", Riff(("fmt ", Fmt(1, 1, 22050, 8)), ("data", [0, 64, 128, 192, 255])), [-1f, -0.5f, 0f, 0.5f, 127 / 128f] },
        { "16-bit after an odd-sized chunk and its pad byte", Riff(("LIST", [1, 2, 3]), ("fmt ", Fmt(1, 1, 48000, 16)), ("data", Pcm16(16384, -8192))), [0.5f, -0.25f] },
        { "an 18-byte fmt chunk", Riff(("fmt ", Fmt(1, 1, 44100, 16, extra: [0, 0])), ("data", Pcm16(-16384))), [-0.5f] },
        { "an odd-sized fmt chunk", Riff(("fmt ", Fmt(1, 1, 44100, 16, extra: [7])), ("data", Pcm16(8192))), [0.25f] },
        { "data before fmt", Riff(("data", Pcm16(16384, 0)), ("fmt ", Fmt(1, 1, 48000, 16))), [0.5f, 0f] },
        { "the extensible layout with PCM", Riff(("fmt ", Fmt(0xFFFE, 1, 96000, 24, extra: Extensible(1, 24))), ("data", [0, 0, 0x40])), [0.5f] },
        { "the extensible layout with float", Riff(("fmt ", Fmt(0xFFFE, 1, 48000, 32, extra: Extensible(3, 32))), ("data", BitConverter.GetBytes(-0.75f))), [-0.75f] },
        { "64-bit float", Riff(("fmt ", Fmt(3, 1, 48000, 64)), ("data", BitConverter.GetBytes(0.125))), [0.125f] },
        { "a last partial frame is dropped", Riff(("fmt ", Fmt(1, 1, 48000, 16)), ("data", [0, 0x40, 0])), [0.5f] },
        { "the highest rate", Riff(("fmt ", Fmt(1, 1, SoundFiles.MaxRate, 16)), ("data", Pcm16(0))), [0f] },
        { "the lowest rate", Riff(("fmt ", Fmt(1, 1, SoundFiles.MinRate, 16)), ("data", Pcm16(0))), [0f] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_wav_layout_a_sound_editor_writes_reads_back_its_values(string layout, byte[] wav, float[] expected)
    {
        var (samples, channels, _) = SoundFiles.ReadWav(wav);
        Assert.Equal(1, channels);
        // Comparing lengths first keeps the loop inside both arrays, and Assert.True is used
        // because it can carry the layout's name into the failure.
        Assert.True(expected.Length == samples.Length, $"{layout}: {samples.Length} samples");
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], samples[i], 1e-4f);
    }

    /// <summary>
    /// Some cases also fix the order of checks. The ADPCM case has a block align that doesn't fit
    /// its bits, yet must be refused for its encoding. A block align of 0 must be caught before it
    /// is used to count frames, whichever chunk comes first. The longest case holds 120 * 8000 + 1
    /// one-byte frames, one too many. In the last, data starts at 12 + 8 + 16 = 36 and loses one of
    /// its 4 bytes.
    /// </summary>
    public static TheoryData<byte[], string> Refused => new()
    {
        { "hello, this is no wave file"u8.ToArray(), "not a RIFF WAVE file" },
        { Riff(("fmt ", Fmt(1, 1, 48000, 16))), "no data chunk" },
        { Riff(("data", Pcm16(1))), "no fmt chunk: nothing says how the data is encoded" },
        { Riff(("LIST", [1])), "no fmt chunk and no data chunk" },
        { Riff(("fmt ", Fmt(1, 1, 48000, 16)[..14]), ("data", Pcm16(1))), "the fmt chunk holds 14 bytes, fewer than 16" },
        { Riff(("fmt ", Fmt(1, 1, 48000, 16, blockAlign: 3)), ("data", Pcm16(1))), "a block align of 3 bytes does not match 1 channels of 16 bits" },
        { Riff(("fmt ", Fmt(1, 2, 48000, 16, blockAlign: 0)), ("data", Pcm16(1))), "a block align of 0 bytes does not match 2 channels of 16 bits" },
        { Riff(("data", Pcm16(1)), ("fmt ", Fmt(1, 1, 48000, 16, blockAlign: 0))), "a block align of 0 bytes does not match 1 channels of 16 bits" },
        { Riff(("fmt ", Fmt(1, 1, SoundFiles.MaxRate + 1, 16)), ("data", Pcm16(1))), "a sample rate of 192001 Hz: the header must give 8000..192000 Hz" },
        { Riff(("fmt ", Fmt(1, 1, SoundFiles.MinRate - 1, 16)), ("data", Pcm16(1))), "a sample rate of 7999 Hz" },
        { Riff(("fmt ", Fmt(1, 9, 48000, 16)), ("data", Pcm16(1))), "9 channels: the header must give 1..8" },
        { Riff(("fmt ", Fmt(0xFFFE, 1, 48000, 16, extra: [0, 0])), ("data", Pcm16(1))), "the extensible fmt chunk holds 18 bytes, too few to name its encoding" },
        { Riff(("fmt ", Fmt(2, 1, 48000, 4, blockAlign: 256)), ("data", Pcm16(1))), "unsupported WAV encoding (format 2: ADPCM, 4 bits); a sound must be WAV" },
        { Riff(("fmt ", Fmt(0xFFFE, 1, 48000, 8, extra: Extensible(7, 8))), ("data", [1])), "unsupported WAV encoding (format 7: mu-law, 8 bits)" },
        { Riff(("fmt ", Fmt(3, 1, 48000, 16)), ("data", Pcm16(1))), "unsupported WAV encoding (format 3: float, 16 bits)" },
        { Riff(("fmt ", Fmt(1, 1, 48000, 12)), ("data", Pcm16(1))), "convert it to WAV or OGG Vorbis first" },
        { Riff(("fmt ", Fmt(1, 1, 8000, 8)), ("data", new byte[SoundFiles.MaxSeconds * 8000 + 1])), "the data chunk holds 960001 frames, more than 120 s at 8000 Hz" },
        { Riff(("fmt ", Fmt(1, 1, 48000, 16)), ("data", Pcm16(1, 2)))[..^1], "the \"data\" chunk at byte 36 claims 4 bytes, but only 3 follow" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_unusable_wav_is_refused_with_its_own_message(byte[] wav, string message)
    {
        // Assert.Throws wants this very type, so an index or overflow error escaping from the
        // parser fails the test.
        var e = Assert.Throws<InvalidDataException>(() => SoundFiles.ReadWav(wav));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A null message means the file must decode despite its name. Four bytes aren't always enough
    /// to decide: AVI shares RIFF with WAV and differs at byte 8, Opus shares OggS with Vorbis and
    /// shows its name at byte 28, and MP4 has its mark at byte 4. The empty file checks that
    /// looking for these doesn't run past the end.
    /// </summary>
    public static TheoryData<string, byte[], string?> ByContent => new()
    {
        { "theme-bell.oga", File.ReadAllBytes(ContentFixtures.Fixture("pluck.ogg")), null },
        { "no-extension", File.ReadAllBytes(ContentFixtures.Fixture("pluck.ogg")), null },
        { "named-wrongly.ogg", Riff(("fmt ", Fmt(1, 1, 48000, 16)), ("data", Pcm16(16384))), null },
        { "song.mp3", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 0], "an MP3 file; a sound must be WAV (PCM of 8, 16, 24 or 32 bits, or 32- or 64-bit float) or OGG Vorbis, under any file name: convert it" },
        { "frame.wav", [0xFF, 0xFB, 0x90, 0x64, 0, 0], "an MP3 file" },
        { "loop.flac", "fLaC\0\0\0\""u8.ToArray(), "a FLAC file" },
        { "loop.aiff", "FORM\0\0\0\0AIFF"u8.ToArray(), "an AIFF file" },
        { "loop.m4a", "\0\0\0\u0020ftypM4A "u8.ToArray(), "an MP4/M4A file" },
        { "clip.avi", "RIFF\0\0\0\0AVI LIST"u8.ToArray(), "a RIFF file of kind \"AVI \", not a WAV" },
        { "voice.opus", [.. "OggS"u8, .. new byte[24], .. "OpusHead"u8], "an OGG Opus file" },
        { "notes.txt", "just some words"u8.ToArray(), "not a sound file the game can read (it does not begin as a WAV or OGG file does); a sound must be WAV" },
        { "empty.wav", [], "not a sound file the game can read" },
    };

    [Theory]
    [MemberData(nameof(ByContent))]
    public void A_sound_file_is_told_by_its_first_bytes_and_a_refusal_says_what_is_accepted(string name, byte[] bytes, string? message)
    {
        // A fresh directory lets each file keep the exact name under test without clashing with
        // another run.
        var dir = Directory.CreateTempSubdirectory("mixcrew-sniff-").FullName;
        try
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            if (message is null)
            {
                var (mono, rate) = SoundFiles.Decode(path);
                // Requiring a sample other than 0 stops a decoder that returns only silence from
                // passing.
                Assert.True(mono.Length > 0 && mono.Any(x => x != 0), name);
                Assert.Contains(rate, new[] { 44100, 48000 });
                return;
            }
            var e = Assert.Throws<InvalidDataException>(() => SoundFiles.Decode(path));
            Assert.Contains(message, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}

// RecordingFile: a recording on disk, a 16-bit stereo WAV at the mixer's rate. Its LIST/INFO chunk,
// before the samples, keeps what the recording is: the level or pack (IPRD), when it was made (ICRD)
// and its loops, loop length and tempo (ICMT, "key=value" pairs a person can read too). Every WAV
// reader skips a LIST chunk, and the file carries it wherever it is renamed or copied. All sizes are
// written final before the samples, so a file whose header and length agree is a whole one: that is
// how a recording cut off by a crash is told from one that was only not yet renamed.
// Reading looks at no more than the header says, nor more than the recording cap, and opens only
// regular files, without ever blocking (RegularFile): a named pipe called "x.wav" would hold an
// ordinary open until a writer comes, and a link to a device reads without end.
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace MixCrew.Game.Mixes;

/// <summary>What a recording is: the level (or pack) it was made on, its tempo in BPM (0: unknown),
/// its whole loops and their length, and when it was made.</summary>
public sealed record RecordingTag(string Level, bool FromPack, double Tempo, int Loops, double LoopSeconds, DateTime Made)
{
    /// <summary>The frames of that many whole loops.</summary>
    public long WholeFrames => (long)Math.Round(Loops * LoopSeconds * AudioMixer.SampleRate);
}

/// <summary>What a recording's header says, beside the file's real length.</summary>
public sealed record RecordingHeader(int Channels, int Rate, long DataOffset, long DataBytes, long FileBytes, bool SizesAgree, RecordingTag? Tag)
{
    int FrameBytes => Channels * 2;

    /// <summary>The length the header gives.</summary>
    public double Seconds => DataBytes / (double)FrameBytes / Rate;

    /// <summary>The length the file really holds.</summary>
    public double SecondsThere => Math.Clamp(FileBytes - DataOffset, 0, DataBytes) / (double)FrameBytes / Rate;

    public bool CutShort => DataOffset + DataBytes > FileBytes;

    /// <summary>A whole recording of this game: sizes that agree with the file, and whole loops.</summary>
    public bool Whole => SizesAgree && Tag is { Loops: >= 1 } t && Channels == AudioMixer.Channels && Rate == AudioMixer.SampleRate
        && Math.Abs(DataBytes / FrameBytes - t.WholeFrames) <= 2;
}

public static class RecordingFile
{
    /// <summary>The header is read from this many bytes at most.</summary>
    public const int HeaderCap = 64 * 1024;
    /// <summary>The longest recording that is read: far above eight of the longest loops.</summary>
    public const int MaxSeconds = 15 * 60;
    public const long MaxDataBytes = (long)MaxSeconds * AudioMixer.SampleRate * AudioMixer.Channels * 2;
    const string Software = "MixCrew";

    /// <summary>Writes the whole recording: header with its final sizes, what it is, then the samples.</summary>
    public static void Write(Stream s, ReadOnlySpan<float> interleavedStereo, RecordingTag tag)
    {
        var info = Info(tag);
        var data = (long)interleavedStereo.Length * 2;
        var head = new byte[12 + 24 + 8 + info.Length + 8];
        var h = head.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], checked((uint)(head.Length - 8 + data)));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * AudioMixer.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], AudioMixer.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "LIST"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)info.Length);
        info.CopyTo(h[44..]);
        var d = 44 + info.Length;
        "data"u8.CopyTo(h[d..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(d + 4)..], checked((uint)data));
        s.Write(head);

        var block = new byte[1 << 16];
        for (var i = 0; i < interleavedStereo.Length; i += block.Length / 2)
        {
            var chunk = interleavedStereo.Slice(i, Math.Min(block.Length / 2, interleavedStereo.Length - i));
            for (var j = 0; j < chunk.Length; j++) BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(j * 2), WavRecorder.ToPcm16(chunk[j]));
            s.Write(block, 0, chunk.Length * 2);
        }
    }

    static byte[] Info(RecordingTag tag)
    {
        var b = new MemoryStream();
        b.Write("INFO"u8);
        var inv = CultureInfo.InvariantCulture;
        Field(b, "ISFT", Software);
        Field(b, "IPRD", tag.Level);
        Field(b, "ICRD", tag.Made.ToString("yyyy-MM-ddTHH:mm:ss", inv));
        Field(b, "ICMT", string.Create(inv, $"kind={(tag.FromPack ? "pack" : "level")}; tempo={tag.Tempo:0.###}; loops={tag.Loops}; loop={tag.LoopSeconds:R}"));
        return b.ToArray();
    }

    static void Field(MemoryStream b, string id, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text.Replace('\0', ' ') + "\0");
        Span<byte> h = stackalloc byte[8];
        Encoding.ASCII.GetBytes(id, h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)bytes.Length);
        b.Write(h);
        b.Write(bytes);
        if ((bytes.Length & 1) == 1) b.WriteByte(0);
    }

    /// <summary>Reads the header of a recording; IOException or InvalidDataException with the reason
    /// in plain words when the path is no regular file or no WAV.</summary>
    public static RecordingHeader ReadHeader(string path)
    {
        using var f = OpenRead(path);
        return ReadHeader(f);
    }

    static RecordingHeader ReadHeader(FileStream f)
    {
        var length = f.Length;
        var b = new byte[(int)Math.Min(length, HeaderCap)];
        var got = f.ReadAtLeast(b, b.Length, throwOnEndOfStream: false);
        if (got < b.Length) { Array.Resize(ref b, got); length = got; } // it shrank since it was looked at
        if (b.Length < 12 || Tag4(b, 0) != "RIFF" || Tag4(b, 8) != "WAVE") throw new InvalidDataException("it is not a WAV file");
        var riff = (long)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        int channels = 0, rate = 0;
        RecordingTag? tag = null;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = Tag4(b, (int)pos);
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4));
            var body = pos + 8;
            if (id == "data")
            {
                if (channels == 0) throw new InvalidDataException("its sound comes before its format");
                return new RecordingHeader(channels, rate, body, size, length, riff + 8 == length && body + size == length, tag);
            }
            if (body + size > b.Length) break;
            var chunk = b.AsSpan((int)body, (int)size);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("its format is damaged");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate is < 8000 or > 192000)
                    throw new InvalidDataException("it is not a 16-bit WAV file like the game's recordings");
            }
            else if (id == "LIST" && size >= 4 && Tag4(b, (int)body) == "INFO") tag = ParseInfo(chunk[4..]);
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(length < HeaderCap ? "it holds no sound" : "it is not a WAV file like the game's recordings");
    }

    static RecordingTag? ParseInfo(ReadOnlySpan<byte> info)
    {
        var fields = new Dictionary<string, string>();
        var pos = 0;
        while (pos + 8 <= info.Length)
        {
            var id = Encoding.ASCII.GetString(info.Slice(pos, 4));
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info[(pos + 4)..]), (uint)(info.Length - pos - 8));
            fields[id] = Encoding.UTF8.GetString(info.Slice(pos + 8, size)).TrimEnd('\0');
            pos += 8 + size + (size & 1);
        }
        if (!fields.TryGetValue("ISFT", out var by) || by != Software || !fields.TryGetValue("IPRD", out var level)) return null;
        var inv = CultureInfo.InvariantCulture;
        var made = fields.TryGetValue("ICRD", out var when) && DateTime.TryParseExact(when, "yyyy-MM-ddTHH:mm:ss", inv, DateTimeStyles.None, out var w) ? w : DateTime.MinValue;
        var pairs = (fields.GetValueOrDefault("ICMT") ?? "").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.First()[1]);
        double Num(string key) => pairs.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, inv, out var x) && double.IsFinite(x) ? x : 0;
        return new RecordingTag(level, pairs.GetValueOrDefault("kind") == "pack", Num("tempo"), (int)Math.Clamp(Num("loops"), 0, 1000), Num("loop"), made);
    }

    /// <summary>The samples of a recording to play (interleaved, with its channels and rate); the
    /// exceptions of <see cref="ReadHeader(string)"/>, and InvalidDataException when it is cut short or too long.</summary>
    public static (float[] samples, int channels, int rate) ReadSamples(string path)
    {
        using var f = OpenRead(path);
        var h = ReadHeader(f);
        if (h.DataBytes > MaxDataBytes) throw new InvalidDataException($"it is longer than {MaxSeconds / 60} minutes, more than any recording");
        if (h.CutShort)
            throw new InvalidDataException(FormattableString.Invariant($"it is cut short: it holds {h.SecondsThere:0.0} s of the {h.Seconds:0.0} s it should"));
        var bytes = new byte[h.DataBytes - h.DataBytes % (h.Channels * 2)];
        f.Position = h.DataOffset;
        if (f.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) throw new InvalidDataException("it is cut short");
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)) / 32767f;
        return (samples, h.Channels, h.Rate);
    }

    /// <summary>Null when path names a regular file (links followed); else what it is, in plain words.</summary>
    public static string? Refusal(string path) => RegularFile.KindOf(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => new FileInfo(path).LinkTarget != null ? "it is a link to nothing" : "it is no longer there",
        FileKind.Folder => "it is a folder",
        FileKind.Pipe => "it is a pipe, not a sound file",
        FileKind.Device => "it is a device, not a sound file",
        FileKind.Socket => "it is a socket, not a sound file",
        _ => "it is not a regular file",
    };

    /// <summary>Opens a regular file for reading without ever blocking; InvalidDataException (with the plain
    /// reason as its message) when path is anything else.</summary>
    static FileStream OpenRead(string path)
    {
        if (Refusal(path) is { } why) throw new InvalidDataException(why);
        try { return RegularFile.OpenRead(path); }
        catch (NotRegularFileException) { throw new InvalidDataException("it is not a regular file"); } // swapped since it was looked at
    }

    static string Tag4(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
}

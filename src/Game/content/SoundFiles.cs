// SoundFiles: reads a level's recorded sounds (WAV: 16/24/32-bit PCM or 32-bit float; OGG Vorbis)
// into mono float samples at the mixer's 48 kHz (band-limited rate change, see Resampler), so files
// and synthesised clips are alike to the stage.
using NVorbis;

namespace MixCrew.Game.Content;

public static class SoundFiles
{
    /// <summary>Largest sound file taken, and the rates and channel counts a header may give.</summary>
    public const long MaxFileBytes = 64 * MixCrew.Engine.BoundedFile.MB;
    public const int MinRate = 8000, MaxRate = 192_000, MaxChannels = 8;
    /// <summary>Longest sound decoded: a loop clip is seconds long, so anything past this is a damaged or hostile header.</summary>
    public const int MaxSeconds = 120;

    /// <summary>Reads a WAV or OGG file; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static float[] Read(string path)
    {
        var (mono, rate) = Decode(path);
        return rate == Synthesizer.SampleRate ? mono : Resampler.Resample(mono, rate, Synthesizer.SampleRate);
    }

    /// <summary>Reads a WAV or OGG file as mono samples at the file's own rate.</summary>
    public static (float[] mono, int rate) Decode(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var (samples, channels, rate) = ext == ".ogg" ? ReadOgg(path) : ReadWav(MixCrew.Engine.BoundedFile.ReadAllBytes(path, MaxFileBytes));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) throw new InvalidDataException($"sample {i} is {samples[i]}, not a finite number");
        return (ToMono(samples, channels), rate);
    }

    static void CheckFormat(int channels, int rate)
    {
        if (channels is < 1 or > MaxChannels) throw new InvalidDataException($"{channels} channels: the header must give 1..{MaxChannels}");
        if (rate is < MinRate or > MaxRate) throw new InvalidDataException($"a sample rate of {rate} Hz: the header must give {MinRate}..{MaxRate} Hz");
    }

    static (float[] samples, int channels, int rate) ReadOgg(string path)
    {
        try
        {
            using var reader = new VorbisReader(MixCrew.Engine.RegularFile.OpenRead(path), closeOnDispose: true);
            CheckFormat(reader.Channels, reader.SampleRate);
            long most = (long)MaxSeconds * reader.SampleRate * reader.Channels;
            var all = new List<float>();
            var block = new float[4096 * reader.Channels];
            int n;
            while ((n = reader.ReadSamples(block, 0, block.Length)) > 0)
            {
                if (all.Count + (long)n > most) throw new InvalidDataException($"the sound lasts more than {MaxSeconds} s");
                for (int i = 0; i < n; i++) all.Add(block[i]);
            }
            // The decoder hands out the last block whole; the stream's length says where the sound ends,
            // and a clip restarted every loop must not carry the padding.
            long frames = reader.TotalSamples;
            int keep = frames > 0 ? (int)Math.Min(all.Count, frames * reader.Channels) : all.Count;
            return (all.GetRange(0, keep).ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"not a readable OGG Vorbis file ({e.Message})", e);
        }
    }

    /// <summary>Parses a RIFF WAVE image. Every size and field of the header is checked against the bytes
    /// that are there, so a damaged or hostile header is a message, never an overrun.</summary>
    public static (float[] samples, int channels, int rate) ReadWav(byte[] b)
    {
        if (b.Length < 12 || Tag(b, 0) != "RIFF" || Tag(b, 8) != "WAVE") throw new InvalidDataException("not a RIFF WAVE file");
        long pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFmt = false;
        while (pos + 8 <= b.Length)
        {
            string id = Tag(b, (int)pos);
            long size = BitConverter.ToUInt32(b, (int)pos + 4);
            long body = pos + 8;
            if (body + size > b.Length)
                throw new InvalidDataException($"the \"{Printable(id)}\" chunk at byte {pos} claims {size} bytes, but only {b.Length - body} follow");
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"the fmt chunk holds {size} bytes, fewer than 16");
                format = BitConverter.ToUInt16(b, (int)body);
                channels = BitConverter.ToUInt16(b, (int)body + 2);
                rate = BitConverter.ToInt32(b, (int)body + 4);
                blockAlign = BitConverter.ToUInt16(b, (int)body + 12);
                bits = BitConverter.ToUInt16(b, (int)body + 14);
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(b, (int)body + 24);
                CheckFormat(channels, rate);
                if (bits is not (16 or 24 or 32) || format is not (1 or 3) || (format == 3 && bits != 32))
                    throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)");
                if (blockAlign != channels * bits / 8)
                    throw new InvalidDataException($"a block align of {blockAlign} bytes does not match {channels} channels of {bits} bits");
                haveFmt = true;
            }
            else if (id == "data")
            {
                if (!haveFmt) throw new InvalidDataException("data before a valid fmt chunk");
                if (size / blockAlign > (long)MaxSeconds * rate)
                    throw new InvalidDataException($"the data chunk holds {size / blockAlign} frames, more than {MaxSeconds} s at {rate} Hz");
                return (Decode(b, (int)body, (int)(size - size % blockAlign), format, bits), channels, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    static string Printable(string tag) => new(tag.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());

    static float[] Decode(byte[] b, int at, int size, int format, int bits)
    {
        var width = bits / 8;
        Func<int, float> sample = (format, bits) switch
        {
            (1, 16) => o => BitConverter.ToInt16(b, o) / 32768f,
            (1, 24) => o => Int24(b, o) / 8388608f,
            (1, 32) => o => BitConverter.ToInt32(b, o) / 2147483648f,
            (3, 32) => o => BitConverter.ToSingle(b, o),
            _ => throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)"),
        };
        var s = new float[size / width];
        for (int i = 0; i < s.Length; i++) s[i] = sample(at + width * i);
        return s;
    }

    static int Int24(byte[] b, int o)
    {
        int v = b[o] | (b[o + 1] << 8) | (b[o + 2] << 16);
        return (v & 0x800000) != 0 ? v | unchecked((int)0xFF000000) : v;
    }

    static string Tag(byte[] b, int at) => at + 4 <= b.Length ? System.Text.Encoding.ASCII.GetString(b, at, 4) : "";

    static float[] ToMono(float[] s, int channels)
    {
        if (channels == 1) return s;
        var m = new float[s.Length / channels];
        for (int i = 0; i < m.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += s[i * channels + c];
            m[i] = sum / channels;
        }
        return m;
    }

    /// <summary>A 16-bit PCM WAV image of mono or interleaved stereo samples (for listening to renders).</summary>
    public static byte[] EncodeWav16(float[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var x in samples) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }
}

// Audio sinks: where the mixer's output goes besides the sound device. A sink hears the master mix
// (or, added as a stage sink, the stage bus alone) as interleaved 48 kHz stereo floats, in frame
// order. Frame numbers are absolute: frame 0 is game time 0, so a sink added late is told where its
// first frame lies.
//   IAudioSink    the contract.
//   WavRecorder   a 16-bit stereo WAV file (`--record`); the frames before it was added are written as
//                 silence, so the file lines up with game time; the header sizes are patched at close.
//   AudioCapture  the output kept in memory, for tests: onsets, peaks, RMS.
// Threads: the mixer opens, writes and closes its sinks on the main thread only.
// Depends on: nothing but the runtime.
// Tuning: WavRecorder writes through a 16 KB buffer and a 64 KB file buffer.
using System.Buffers.Binary;

namespace MixCrew.Engine;

public interface IAudioSink : IDisposable
{
    /// <summary>Called once, when the mixer takes the sink: the absolute number of the first frame it will receive.</summary>
    void Open(long firstFrame);

    /// <summary>The next frames of the master mix, interleaved left/right.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);

    /// <summary>Frames [firstFrame, firstFrame + frames) of the next Write are silence standing in for
    /// frames the mixer lost (in device mode: the main thread fell a whole ring behind the device).</summary>
    void Lost(long firstFrame, long frames) { }
}

public sealed class WavRecorder : IAudioSink
{
    const int HeaderBytes = 44;
    const int BytesPerFrame = 4;
    readonly Stream file;
    readonly bool leaveOpen;
    readonly byte[] buffer = new byte[16384];
    long dataBytes;
    bool closed;

    public string Path { get; }

    /// <summary>Frames written so far, the leading silence included.</summary>
    public long Frames => dataBytes / BytesPerFrame;

    /// <summary>Creates (or replaces) the file at once, so a bad path fails before any sound is made.</summary>
    public WavRecorder(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        WriteHeader(); // sizes are placeholders until Close
    }

    /// <summary>Writes into a seekable stream that stays open after Dispose when leaveOpen is set
    /// (its owner then forces it to disk).</summary>
    public WavRecorder(Stream stream, string name, bool leaveOpen)
    {
        if (!stream.CanSeek) throw new ArgumentException("a WAV recording needs a seekable stream", nameof(stream));
        Path = name;
        file = stream;
        this.leaveOpen = leaveOpen;
        WriteHeader();
    }

    public void Open(long firstFrame)
    {
        // Silence for the frames the mixer played before this recorder existed.
        Array.Clear(buffer);
        var bytes = firstFrame * BytesPerFrame;
        while (bytes > 0)
        {
            var n = (int)Math.Min(bytes, buffer.Length);
            file.Write(buffer, 0, n);
            bytes -= n;
            dataBytes += n;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (closed) throw new ObjectDisposedException(nameof(WavRecorder), $"recording '{Path}' is closed");
        var samplesPerChunk = buffer.Length / 2;
        for (var i = 0; i < interleavedStereo.Length; i += samplesPerChunk)
        {
            var chunk = interleavedStereo.Slice(i, Math.Min(samplesPerChunk, interleavedStereo.Length - i));
            for (var j = 0; j < chunk.Length; j++)
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(j * 2), ToPcm16(chunk[j]));
            file.Write(buffer, 0, chunk.Length * 2);
            dataBytes += chunk.Length * 2;
        }
    }

    /// <summary>The 16-bit value a float sample is stored as: clamped to -1..1, scaled by 32767, rounded to nearest.</summary>
    public static short ToPcm16(float x)
    {
        if (float.IsNaN(x)) return 0;
        var c = Math.Clamp((double)x, -1.0, 1.0); // in double: a float product can land on the wrong side of .5
        return (short)Math.Round(c * 32767.0, MidpointRounding.AwayFromZero);
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);           // fmt chunk size
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);            // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);            // channels
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * BytesPerFrame); // bytes per second
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame); // block align
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);           // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        file.Write(h);
    }

    /// <summary>Patches the header with the final sizes and closes the file.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        try
        {
            file.Flush();
            file.Position = 0;
            WriteHeader();
            if (file is FileStream fs) fs.Flush(true);
            else file.Flush();
        }
        finally
        {
            if (!leaveOpen) file.Dispose();
        }
    }
}

public sealed class AudioCapture : IAudioSink
{
    float[] samples = new float[48000 * 2];
    int count; // floats held

    /// <summary>Absolute number of the first captured frame; earlier frames read as silence.</summary>
    public long StartFrame { get; private set; }

    /// <summary>Absolute end of the capture: one past the last frame received.</summary>
    public long EndFrame => StartFrame + count / 2;

    /// <summary>The captured interleaved samples, from StartFrame on.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);

    public void Open(long firstFrame) => StartFrame = firstFrame;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (count + interleavedStereo.Length > samples.Length)
            Array.Resize(ref samples, Math.Max(samples.Length * 2, count + interleavedStereo.Length));
        interleavedStereo.CopyTo(samples.AsSpan(count));
        count += interleavedStereo.Length;
    }

    /// <summary>The sample of one channel (0 left, 1 right) at an absolute frame; 0 outside the capture.</summary>
    public float this[long frame, int channel]
    {
        get
        {
            if ((uint)channel > 1) throw new ArgumentOutOfRangeException(nameof(channel));
            var i = (frame - StartFrame) * 2 + channel;
            return i >= 0 && i < count ? samples[i] : 0f;
        }
    }

    public float Left(long frame) => this[frame, 0];
    public float Right(long frame) => this[frame, 1];

    /// <summary>The first absolute frame at or after 'fromFrame' where either channel exceeds the threshold; -1 if none.</summary>
    public long FirstNonSilentFrame(float threshold = 1e-6f, long fromFrame = 0)
    {
        var i = (int)Math.Max(0, (fromFrame - StartFrame) * 2);
        for (; i < count; i++)
            if (MathF.Abs(samples[i]) > threshold) return StartFrame + i / 2;
        return -1;
    }

    /// <summary>The last absolute frame where either channel exceeds the threshold; -1 if none.</summary>
    public long LastNonSilentFrame(float threshold = 1e-6f)
    {
        for (var i = count - 1; i >= 0; i--)
            if (MathF.Abs(samples[i]) > threshold) return StartFrame + i / 2;
        return -1;
    }

    /// <summary>Largest absolute sample value of the whole capture.</summary>
    public float Peak => PeakIn(StartFrame, EndFrame);

    /// <summary>Largest absolute sample value over the frames [fromFrame, toFrame).</summary>
    public float PeakIn(long fromFrame, long toFrame)
    {
        var (a, b) = Range(fromFrame, toFrame);
        var peak = 0f;
        for (var i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }

    /// <summary>Root mean square of both channels over the frames [fromFrame, toFrame); frames outside the capture count as silence.</summary>
    public double Rms(long fromFrame, long toFrame)
    {
        if (toFrame <= fromFrame) return 0;
        var (a, b) = Range(fromFrame, toFrame);
        var sum = 0.0;
        for (var i = a; i < b; i++) sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / ((toFrame - fromFrame) * 2));
    }

    (int from, int to) Range(long fromFrame, long toFrame)
    {
        var a = (int)Math.Clamp((fromFrame - StartFrame) * 2, 0, count);
        var b = (int)Math.Clamp((toFrame - StartFrame) * 2, 0, count);
        return (a, Math.Max(a, b));
    }

    public void Dispose() { }
}

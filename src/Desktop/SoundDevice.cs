// SoundDevice: streams the mixer to the sound card through a pull-mode audio stream: the device's
// thread calls back for each buffer and the mixer renders straight into it (48 kHz stereo float).
// When no device can be opened the game plays on silently after one warning; the mixer then stays on
// the game clock (its sinks, such as a recording, still get every frame).
// A device can take a second or two after opening before it pulls its first buffer. Until then the
// mixer stays on the game clock, which runs on the wall clock; the callback answers with silence and
// the first frame after its first call hands the mixer over (Poll), so the device plays on from the
// game's present time and the game never waits for it. A device that stops pulling for a while (a
// sound server starved of processor time) does not hold the game either (FramePacer runs the frames
// on at real time); once it pulls again, the mixer renders the stretch it missed at once, for its
// sinks (a recording stays whole and sample-exact) but not for the speaker, which skips it, so the
// music goes on with the game instead of lagging behind it for the rest of the run.
// Level: the window library scales a stream by its pan law, 0.6875 (-3.26 dB) at the centre; the
// stream's volume undoes that, so the device plays the mixer's samples unchanged, as --record has them.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed unsafe class SoundDevice : IDeviceClock, IDisposable
{
    /// <summary>Frames per device buffer asked for: short enough for a prompt response, long enough not
    /// to starve. The device may call back for other sizes (899 frames through PulseAudio here).</summary>
    public const int BufferFrames = 1024;

    /// <summary>The window library's gain for a centred stereo stream (its pan law at pan 0.5).</summary>
    internal const float CentrePanGain = 0.6875f;

    /// <summary>How far the mixer may fall behind the game (beyond the pacer's lead) before the device
    /// brings it up to the game, and the most it does in one callback (within the sinks' rings).</summary>
    internal const int CatchUpAfterFrames = AudioMixer.SampleRate / 20, MostCaughtUpFrames = 4 * AudioMixer.SampleRate;
    internal const int LeadFrames = (int)(FramePacer.Lead * AudioMixer.SampleRate);

    // The callback is a static native entry point, so it reaches the mixer through this field.
    static volatile AudioMixer? current;
    static volatile bool pulled;
    static long callbackFailures;
    // The game's time as of its last frame (mixer frames), and the frames the callback rendered to
    // catch the mixer up to it, with its scratch buffer.
    static long gameFrames, caughtUp;
    static readonly float[] catchUpChunk = new float[4096 * AudioMixer.Channels];

    readonly AudioMixer mixer;
    AudioStream stream;
    bool open;

    SoundDevice(AudioMixer mixer) { this.mixer = mixer; }

    /// <summary>Opens the device and starts pulling from the mixer, or returns null (after one warning) when there is none.</summary>
    public static SoundDevice? TryOpen(AudioMixer mixer, EngineLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device could be opened: playing on silently");
            return null;
        }
        var dev = new SoundDevice(mixer);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        dev.stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(dev.stream))
        {
            Raylib.CloseAudioDevice();
            log.Warning("the sound device refused a 48 kHz stereo stream: playing on silently");
            return null;
        }
        Raylib.SetAudioStreamVolume(dev.stream, 1f / CentrePanGain);
        Interlocked.Exchange(ref lastFillFrames, 0);
        Interlocked.Exchange(ref lastFillSize, 0);
        Interlocked.Exchange(ref gameFrames, 0);
        Interlocked.Exchange(ref caughtUp, 0);
        pulled = false;
        current = null; // handed over by Poll once the device pulls
        Raylib.SetAudioStreamCallback(dev.stream, &Fill);
        Raylib.PlayAudioStream(dev.stream);
        dev.open = true;
        return dev;
    }

    /// <summary>Seconds of sound the mixer has rendered: what the device has taken once it plays, the
    /// game clock's rendering before.</summary>
    public double DeviceTime => mixer.SamplesRendered / (double)AudioMixer.SampleRate;

    double IDeviceClock.RenderedTime => DeviceTime;

    double? IDeviceClock.PlayTime => Started && PlayTime is > 0 and var play ? play : null;

    /// <summary>The device pulls from the mixer (Poll has handed it over).</summary>
    public bool Started { get; private set; }

    /// <summary>Once a frame, between engine frames, with the game time that frame ended at: hands the
    /// mixer to the device after its first call.</summary>
    public void Poll(double gameTime)
    {
        Interlocked.Exchange(ref gameFrames, (long)(gameTime * AudioMixer.SampleRate));
        if (Started || !open || !pulled) return;
        // The game thread's last clock-driven rendering is over; from here on only the callback renders.
        mixer.UseDeviceClock();
        current = mixer;
        Started = true;
    }

    // When the last buffer was handed over (Stopwatch ticks), how many frames had been rendered then,
    // and how many that buffer held.
    static long lastFillTicks, lastFillFrames, lastFillSize;

    /// <summary>The device's play position in seconds, smooth between its buffers. 0 until it has taken one.</summary>
    public static double PlayTime
    {
        get
        {
            var since = (System.Diagnostics.Stopwatch.GetTimestamp() - Interlocked.Read(ref lastFillTicks)) / (double)System.Diagnostics.Stopwatch.Frequency;
            return PlayPosition(Interlocked.Read(ref lastFillFrames), Interlocked.Read(ref lastFillSize), since);
        }
    }

    /// <summary>The start of the last buffer the device took (rendered frames minus that buffer's own
    /// size), plus the seconds since, at most that buffer's length. 0 before any buffer.</summary>
    internal static double PlayPosition(long rendered, long lastBufferFrames, double secondsSince)
    {
        if (rendered <= 0) return 0;
        var buffer = lastBufferFrames / (double)AudioMixer.SampleRate;
        return Math.Max(0, rendered / (double)AudioMixer.SampleRate - buffer) + Math.Clamp(secondsSince, 0, buffer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        var m = current;
        if (m == null)
        {
            span.Clear();
            pulled = true;
            return;
        }
        try
        {
            Interlocked.Add(ref caughtUp, CatchUp(m, Interlocked.Read(ref gameFrames)));
            m.Render(span);
            Interlocked.Exchange(ref lastFillTicks, System.Diagnostics.Stopwatch.GetTimestamp());
            Interlocked.Exchange(ref lastFillSize, frames);
            Interlocked.Exchange(ref lastFillFrames, m.SamplesRendered);
        }
        catch (Exception)
        {
            // Nothing may cross back into native code; a failed buffer is silence.
            span.Clear();
            Interlocked.Increment(ref callbackFailures);
        }
    }

    /// <summary>A mixer that fell behind the game by more than CatchUpAfterFrames (the device did not
    /// pull for that long) renders the stretch up to where it would stand now, for its sinks only;
    /// returns the frames it rendered.</summary>
    internal static long CatchUp(AudioMixer m, long gameFrames)
    {
        var behind = gameFrames - LeadFrames - m.SamplesRendered;
        if (behind <= CatchUpAfterFrames) return 0;
        behind = Math.Min(behind, MostCaughtUpFrames);
        for (var done = 0L; done < behind;)
        {
            var n = (int)Math.Min(catchUpChunk.Length / AudioMixer.Channels, behind - done);
            m.Render(catchUpChunk.AsSpan(0, n * AudioMixer.Channels));
            done += n;
        }
        return behind;
    }

    /// <summary>Seconds of sound the speaker skipped since the device opened, because the device had
    /// stopped pulling (CatchUp): for the closing report, not the log, whose lines two runs of one
    /// input must share.</summary>
    public static double SkippedSeconds => Interlocked.Read(ref caughtUp) / (double)AudioMixer.SampleRate;

    public static long CallbackFailures => Interlocked.Read(ref callbackFailures);

    /// <summary>Stops the device; afterwards nothing renders on the sound thread any more.</summary>
    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream); // joins the device's use of the stream
        Raylib.CloseAudioDevice();
        current = null;
    }
}

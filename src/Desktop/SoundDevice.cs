// SoundDevice: streams the mixer to the sound card through a pull-mode audio stream: the device's
// thread calls back for each buffer and the mixer renders straight into it (48 kHz stereo float).
// When no device can be opened the game plays on silently after one warning; the mixer then stays on
// the game clock (its sinks, such as a recording, still get every frame).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using MixCrew.Engine;

namespace MixCrew.Desktop;

internal sealed unsafe class SoundDevice : IDisposable
{
    /// <summary>Frames per device buffer: short enough for a prompt response, long enough not to starve.</summary>
    public const int BufferFrames = 1024;

    // The callback is a static native entry point, so it reaches the mixer through this field.
    static volatile AudioMixer? current;
    static long callbackFailures;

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
        mixer.UseDeviceClock();
        Interlocked.Exchange(ref lastFillFrames, 0);
        current = mixer;
        Raylib.SetAudioStreamCallback(dev.stream, &Fill);
        Raylib.PlayAudioStream(dev.stream);
        dev.open = true;
        return dev;
    }

    /// <summary>Seconds of sound the device has taken from the mixer so far.</summary>
    public double DeviceTime => mixer.SamplesRendered / (double)AudioMixer.SampleRate;

    // When the last buffer was handed over (Stopwatch ticks), and how many frames had been rendered then.
    static long lastFillTicks, lastFillFrames;

    /// <summary>The device's play position in seconds, smooth between its buffers: the start of the last
    /// buffer it took, plus the time since (at most one buffer). 0 until it has taken one.</summary>
    public static double PlayTime
    {
        get
        {
            var frames = Interlocked.Read(ref lastFillFrames);
            if (frames <= 0) return 0;
            var since = (System.Diagnostics.Stopwatch.GetTimestamp() - Interlocked.Read(ref lastFillTicks)) / (double)System.Diagnostics.Stopwatch.Frequency;
            var buffer = BufferFrames / (double)AudioMixer.SampleRate;
            return Math.Max(0, frames / (double)AudioMixer.SampleRate - buffer) + Math.Clamp(since, 0, buffer);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        var m = current;
        if (m == null) { span.Clear(); return; }
        try
        {
            m.Render(span);
            Interlocked.Exchange(ref lastFillTicks, System.Diagnostics.Stopwatch.GetTimestamp());
            Interlocked.Exchange(ref lastFillFrames, m.SamplesRendered);
        }
        catch (Exception)
        {
            // Nothing may cross back into native code; a failed buffer is silence.
            span.Clear();
            Interlocked.Increment(ref callbackFailures);
        }
    }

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

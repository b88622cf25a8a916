// MixerChannel: a source's gains as the mixer plays them (left, right and reverb send), and the
// linear ramp from the old gains to the new over one mixing block, as a function of the absolute frame,
// so the output does not depend on how the device slices its buffers.
// Threads: made on the main thread; its gains are changed and read only by the renderer (the mixer's
// scheduled changes); the bus flag is set by the main thread and read once per block.
// Depends on: AudioMixer's pan law and block length.
// Tuning: a change that leaves the gains as they were starts no ramp, so voices keep the fast path.
namespace MixCrew.Engine;

/// <summary>A source's gains as the mixer plays them: left, right and reverb send.</summary>
internal struct MixerGains
{
    public float l, r, s;

    public static MixerGains Of(float volume, bool mute, float pan, float send)
    {
        var g = mute || float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        send = float.IsNaN(send) ? 0f : Math.Clamp(send, 0f, 1f);
        var (left, right) = AudioMixer.PanGains(pan);
        return new MixerGains { l = g * left, r = g * right, s = g * send };
    }
}

/// <summary>A source's gains on the sound thread: steady at <c>to</c>, or ramping from <c>from</c> to
/// <c>to</c> over one block from <c>rampStart</c>. Changed only by the mixer's scheduled changes.</summary>
internal sealed class MixerChannel
{
    /// <summary>The source plays on the Stage bus.</summary>
    public volatile bool stage;
    /// <summary>The group whose sum the source's stage voices also go into while a group tap listens (-1: none).</summary>
    public volatile int group = -1;
    internal long rampStart = long.MinValue / 4;
    internal MixerGains from, to;

    public MixerChannel() : this(1f) { }

    public MixerChannel(float volume, bool mute = false, float pan = 0f, float send = 0f)
        => from = to = MixerGains.Of(volume, mute, pan, send);

    /// <summary>True when the gains hold still from this frame on (until the next change).</summary>
    internal bool Steady(long frame) => frame - rampStart >= AudioMixer.BlockFrames;

    internal MixerGains At(long frame)
    {
        var t = frame - rampStart;
        if (t >= AudioMixer.BlockFrames) return to;
        if (t <= 0) return from;
        var x = t * (1f / AudioMixer.BlockFrames);
        return new MixerGains { l = from.l + (to.l - from.l) * x, r = from.r + (to.r - from.r) * x, s = from.s + (to.s - from.s) * x };
    }

    /// <summary>Starts a ramp to new gains on a frame, from wherever the gains are then.</summary>
    internal void Apply(long at, MixerGains gains)
    {
        var now = At(at);
        from = now;
        to = gains;
        // No change: stay steady, so the voices keep the fast path.
        rampStart = now.l == gains.l && now.r == gains.r && now.s == gains.s ? long.MinValue / 4 : at;
    }
}

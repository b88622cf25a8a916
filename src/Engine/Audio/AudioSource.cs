// AudioSource: plays clips through the runtime's mixer. One main voice (Play restarts it) plus any
// number of overlapping one-shots (PlayOneShot). Sounds start on the output frame of the current
// logical time plus the mixer's fixed latency, so a play from a task resumed at a deadline lands on
// that deadline's sample. volume, mute, panStereo and reverbSend act on every voice already sounding,
// scheduled the same way (from the frame of the change's logical time, ramped over one mixer block);
// loop is taken when Play starts the main voice. Stop ends every voice of the source, and so
// does destroying it. An Instantiate'd copy shares no voice or setting state with its original.
namespace MixCrew.Engine;

public sealed class AudioSource : Behaviour
{
    float _volume = 1f, _pan, _send;
    bool _mute;
    MixerChannel? channel;   // the mixer's view of volume and mute; made on first play
    long mainUntil;          // output frame the main voice ends on (long.MaxValue: looping)
    long oneShotsUntil;      // output frame the last one-shot ends on
    bool woken;

    public AudioClip? clip { get; set; }

    /// <summary>Loops the main voice; read when Play starts it.</summary>
    public bool loop { get; set; }

    /// <summary>Plays the clip when the source wakes on an active object.</summary>
    public bool playOnAwake { get; set; }

    AudioBus _bus;
    int _group = -1;

    /// <summary>The group (AudioMixer.ListenToGroups) whose own sum the source's stage voices also go
    /// into, -1 for none; applies to its voices already sounding, from the next mixing block.</summary>
    public int mixGroup
    {
        get => _group;
        set
        {
            _group = value;
            if (channel != null) channel.group = value;
        }
    }

    /// <summary>The part of the mix the source plays on; applies to its voices already sounding.</summary>
    public AudioBus bus
    {
        get => _bus;
        set
        {
            _bus = value;
            if (channel != null) channel.stage = value == AudioBus.Stage;
        }
    }

    /// <summary>0..1, applied to voices already sounding.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); // a NaN gain would poison the whole master mix
            Changed();
        }
    }

    /// <summary>-1 (left) .. 1 (right), constant power; 0 is the centre.</summary>
    public float panStereo
    {
        get => _pan;
        set
        {
            _pan = float.IsNaN(value) ? 0f : Mathf.Clamp(value, -1f, 1f);
            Changed();
        }
    }

    /// <summary>0..1: how much of the source feeds the mixer's room (its reverb).</summary>
    public float reverbSend
    {
        get => _send;
        set
        {
            _send = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            Changed();
        }
    }

    /// <summary>Silences every voice of the source (they keep running) while true.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Changed();
        }
    }

    /// <summary>True while the main voice or a one-shot is scheduled or sounding.</summary>
    public bool isPlaying
    {
        get
        {
            if (IsDestroyed || Runtime.Current is not { } rt) return false;
            return rt.Mixer.SamplesRendered < Math.Max(mainUntil, oneShotsUntil);
        }
    }

    /// <summary>Restarts the main voice with the current clip.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        var rt = Runtime.Require();
        if (clip == null) { WarnNoClip(rt, nameof(Play)); return; }
        var start = rt.Mixer.StartVoice(Channel(), clip, rt.LogicalTime, loop, 1f, main: true);
        mainUntil = loop && clip.samples > 0 ? long.MaxValue : start + clip.samples;
    }

    /// <summary>Plays a clip once, over whatever the source is already playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDestroyed) return;
        var rt = Runtime.Require();
        if (clip == null) { WarnNoClip(rt, nameof(PlayOneShot)); return; }
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var start = rt.Mixer.StartVoice(Channel(), clip, rt.LogicalTime, loop: false, scale, main: false);
        oneShotsUntil = Math.Max(oneShotsUntil, start + clip.samples);
    }

    /// <summary>Ends every voice of the source, the main voice and the one-shots.</summary>
    public void Stop()
    {
        mainUntil = oneShotsUntil = 0;
        if (channel == null || Runtime.Current is not { } rt) return;
        rt.Mixer.StopChannel(channel, rt.LogicalTime);
    }

    void WarnNoClip(Runtime rt, string what)
        => rt.Log.Warning($"AudioSource.{what} on '{gameObject.Path}': no audio clip to play");

    MixerChannel Channel() => channel ??= new MixerChannel(_volume, _mute, _pan, _send) { stage = _bus == AudioBus.Stage, group = _group };

    /// <summary>Hands the new settings to the mixer, for the frame of the current logical time.</summary>
    void Changed()
    {
        if (channel == null || Runtime.Current is not { } rt) return;
        rt.Mixer.SetChannel(channel, _volume, _mute, _pan, _send, rt.LogicalTime);
    }

    /// <summary>The runtime wakes the source once, when it is first on an active object.</summary>
    internal void Wake()
    {
        if (woken || IsDestroyed) return;
        woken = true;
        if (playOnAwake) Play();
    }

    internal override void AfterClone()
    {
        // The copy gets its own mixer channel on its first play; the original's voices are not its own.
        channel = null;
        mainUntil = oneShotsUntil = 0;
        woken = false;
    }
}

// SoundInfor: a clip with its playback volume, as the scene authors it.
using MixCrew.Engine;

namespace MixCrew.Game.Audio;

public sealed class SoundInfor
{
    public AudioClip? Clip;
    public float Volume = 1f;

    public SoundInfor() { }
    public SoundInfor(AudioClip clip, float volume = 1f) { Clip = clip; Volume = volume; }
}

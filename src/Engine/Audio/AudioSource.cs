// Stub: replaced by the audio source.
namespace MixCrew.Engine;

public sealed class AudioSource : Behaviour
{
    public void Stop() { }
}

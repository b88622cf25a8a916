// Stub: replaced by the mixer.
namespace MixCrew.Engine;

public sealed class AudioMixer : IDisposable
{
    public void AdvanceClock(double gameTime) { }
    public void Dispose() { }
}

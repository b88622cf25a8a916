// Stub: replaced by the platform facts.
namespace MixCrew.Engine;

public sealed class PlatformState
{
    public PlatformState(RuntimeOptions options) { _ = options; }
    internal void RaisePause(bool paused) { }
}

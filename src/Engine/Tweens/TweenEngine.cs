// Stub: replaced by the tween library.
namespace MixCrew.Engine;

internal sealed class TweenEngine
{
    readonly Runtime rt;
    public TweenEngine(Runtime rt) { this.rt = rt; }
    public void Step(float dt) { _ = rt; }
    public void KillTarget(object target) { }
}

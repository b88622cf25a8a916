// Stub: replaced by the animator.
namespace MixCrew.Engine;

public sealed class Animator : Behaviour
{
    internal void Tick(float dt) { }
}

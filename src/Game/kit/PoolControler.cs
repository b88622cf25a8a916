// PoolControler: preloads the effect pools and then the unit pools from its scene-data lists when its
// object is created. Its own creation step replaces the singleton registration of its base class, so
// it is never PoolControler.ins and isDontDestroy has no effect on it.

namespace MixCrew.Game.Kit;

public sealed class PoolControler : SingletonBehaviour<PoolControler>
{
    public PoolAmount[] Pool = Array.Empty<PoolAmount>();
    public ParticleAmount[] Particle = Array.Empty<ParticleAmount>();

    public override void Awake()
    {
        foreach (var p in Particle) ParticlePool.Preload(p.template, p.amount, p.root);
        foreach (var p in Pool) SimplePool.Preload(p.template, p.amount, p.root, p.collect, p.clamp);
    }
}

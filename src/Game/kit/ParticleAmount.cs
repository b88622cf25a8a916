// ParticleAmount: one entry of an effect preload list (scene data): how many copies of an effect, where.

namespace MixCrew.Game.Kit;

public sealed class ParticleAmount
{
    public ParticleSystem? template;
    public int amount;
    public Transform? root;
}

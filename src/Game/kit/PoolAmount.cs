// PoolAmount: one entry of a unit preload list (scene data): how many copies of a unit to make, where.

namespace MixCrew.Game.Kit;

public sealed class PoolAmount
{
    public Transform? root;
    public GameUnit? template;
    public int amount;
    public bool collect;
    public bool clamp;
}

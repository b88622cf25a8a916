// The kinds of pooled units: which side a unit is on and which pool it comes from.
namespace MixCrew.Game.Kit;

public enum IngameType
{
    PLAYER = 0,
    ENEMY = 1,
    None = 2,
    HpBar = 3,
}

public enum PoolType
{
    Minion_1 = 0,
    Minion_2 = 1,
    Minion_3 = 2,
    Minion_4 = 3,
    None = 4,
}

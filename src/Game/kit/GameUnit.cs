// GameUnit: the base of pooled units. It caches its transform and names the hooks a pool calls when
// it hands a unit out (OnInit) and takes it back (OnDespawn).

namespace MixCrew.Game.Kit;

public abstract class GameUnit : MonoBehaviour
{
    private Transform? trans;
    public IngameType ID;
    public PoolType poolType;

    public Transform tf
    {
        get
        {
            if (!trans.Exists()) trans = transform;
            return trans!;
        }
    }

    public abstract void OnInit();
    public abstract void OnDespawn();
}

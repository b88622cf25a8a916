// SimplePool: the unit pool, in its least form: Preload makes a number of inactive copies of a unit
// template under a parent and keeps them, with the collect and clamp flags as given, per template.
// A second preload of a template whose pool is still alive changes nothing; copies that went away
// with their scene let the next preload build the pool again. Handing units out is not
// offered yet.
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public static class SimplePool
{
    /// <summary>The preloaded copies of one unit template and the flags they were preloaded with.</summary>
    public sealed class Pool
    {
        public readonly GameUnit template;
        public readonly Transform? parent;
        public readonly bool collect;
        public readonly bool clamp;
        public readonly List<GameUnit> units = new();

        internal Pool(GameUnit template, Transform? parent, bool collect, bool clamp)
        {
            this.template = template;
            this.parent = parent;
            this.collect = collect;
            this.clamp = clamp;
        }

        internal bool IsAlive => units.Count == 0 || units[0].Exists();
    }

    // Each runtime is a world of its own and starts with no pools.
    sealed class Tables { public readonly Dictionary<int, Pool> pools = new(); }

    static Dictionary<int, Pool> pools => RuntimeRegistry.Local<Tables>().pools;

    public static void Preload(GameUnit? prefab, int amount, Transform? parent, bool collect, bool clamp)
    {
        if (!prefab.Exists()) return;
        var id = InstanceIds.Of(prefab!);
        if (pools.TryGetValue(id, out var existing) && existing.IsAlive) return;
        var pool = new Pool(prefab!, parent, collect, clamp);
        for (var i = 0; i < amount; i++)
        {
            var unit = EngineObject.Instantiate(prefab!, parent);
            unit.gameObject.SetActive(false);
            pool.units.Add(unit);
        }
        pools[id] = pool;
    }

    /// <summary>The pool of a unit template, if one was preloaded.</summary>
    public static Pool? PoolOf(GameUnit prefab)
    {
        return pools.TryGetValue(InstanceIds.Of(prefab), out var p) ? p : null;
    }
}

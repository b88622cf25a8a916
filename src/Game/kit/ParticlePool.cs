// ParticlePool: one pool of ready copies per effect template. Play shows the effect at a position and
// rotation (euler angles, degrees) by cycling through the copies; a copy still busy with its last play
// is left alone and a fresh copy joins the pool in its place, so a pool grows under load and never
// shrinks. A template played without a preload gets a pool of 10 under a "VFX_<name>" holder.
// Pools live across scenes in a table of the runtime's; a pool whose copies went away with their scene is
// treated as gone and made again on the next play or preload.
using MixCrew.Engine;

namespace MixCrew.Game.Kit;

public static class ParticlePool
{
    const int OnDemandCount = 10;

    public sealed class Pool
    {
        public Transform? m_sRoot;
        public List<ParticleSystem> inactive = new();
        public ParticleSystem template;
        public int index;

        public Pool(ParticleSystem template, int initialQty, Transform? parent)
        {
            this.template = template;
            m_sRoot = parent;
            for (var i = 0; i < initialQty; i++) inactive.Add(MakeCopy());
        }

        public int Count => inactive.Count;

        /// <summary>True while the pool's copies can still be played: the parent it was given is alive.</summary>
        internal bool IsAlive => m_sRoot is null ? inactive.Count == 0 || inactive[0].Exists() : m_sRoot.Exists();

        public void Play(Vector3 pos, Vector3 rot)
        {
            // A pool built with no copies makes its first one now instead of failing on an empty list.
            if (inactive.Count == 0) inactive.Add(MakeCopy());
            index = index + 1 < inactive.Count ? index + 1 : 0;
            var copy = inactive[index];
            if (!copy.Exists())
            {
                copy = MakeCopy();
                inactive[index] = copy;
            }
            else if (copy.isPlaying)
            {
                copy = MakeCopy();
                inactive.Insert(index, copy);
            }
            copy.transform.position = pos;
            copy.transform.eulerAngles = rot;
            copy.Play();
        }

        public void Release()
        {
            while (inactive.Count > 0)
            {
                var copy = inactive[0];
                inactive.RemoveAt(0);
                if (copy.Exists()) EngineObject.DestroyImmediate(copy.gameObject);
            }
        }

        ParticleSystem MakeCopy()
        {
            var copy = EngineObject.Instantiate(template, m_sRoot);
            copy.Stop();
            return copy;
        }
    }

    // Each runtime is a world of its own and starts with no pools.
    sealed class Tables
    {
        public Transform? root;
        public readonly Dictionary<int, Pool> pools = new();
    }

    static Tables World => RuntimeRegistry.Local<Tables>();
    static Dictionary<int, Pool> pools => World.pools;

    /// <summary>The parent of on-demand pool holders: the first active PoolControler, else a new "ParticlePool" object.</summary>
    public static Transform Root
    {
        get
        {
            var world = World;
            if (!world.root.Exists())
            {
                var controler = Runtime.Require().FindObjectOfType<PoolControler>();
                world.root = controler != null ? controler.transform : new GameObject("ParticlePool").transform;
            }
            return world.root!;
        }
    }

    public static void Preload(ParticleSystem? prefab, int qty = 1, Transform? parent = null) => Init(prefab, qty, parent);

    static void Init(ParticleSystem? prefab, int qty, Transform? parent)
    {
        if (!prefab.Exists()) return;
        var id = InstanceIds.Of(prefab!);
        if (pools.TryGetValue(id, out var existing) && existing.IsAlive) return;
        pools[id] = new Pool(prefab!, qty, parent);
    }

    public static void Play(ParticleSystem? prefab, Vector3 pos, Vector3 rot)
    {
        if (!prefab.Exists())
        {
            Debug.LogError("ParticlePool.Play: template is null");
            return;
        }
        var id = InstanceIds.Of(prefab!);
        if (!pools.TryGetValue(id, out var pool) || !pool.IsAlive)
        {
            var holder = new GameObject("VFX_" + prefab!.name);
            holder.transform.SetParent(Root, false);
            pool = new Pool(prefab, OnDemandCount, holder.transform);
            pools[id] = pool;
        }
        pool.Play(pos, rot);
    }

    public static void Release(ParticleSystem? prefab)
    {
        if (prefab is null) return;
        var id = InstanceIds.Of(prefab);
        if (pools.TryGetValue(id, out var pool))
        {
            pool.Release();
            pools.Remove(id);
        }
        else if (prefab.Exists()) EngineObject.DestroyImmediate(prefab.gameObject);
    }

    /// <summary>The pool of a template, if one is registered (for inspection).</summary>
    public static Pool? PoolOf(ParticleSystem prefab)
    {
        return pools.TryGetValue(InstanceIds.Of(prefab), out var p) ? p : null;
    }
}

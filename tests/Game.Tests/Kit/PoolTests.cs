// Effect pools, the small generic pool, the preloader and the particle effect they pool.

namespace MixCrew.Game.Tests.Kit;

/// <summary>
/// Exercises the effect pools, the unit pool preloading, the small generic pool and the particle
/// effect itself against a headless engine. A test opens a host, builds templates through Effect or
/// MiniPoolOf, drives the pool, then steps frames so that effects end or scene loads finish. Pools
/// are looked up by template with PoolOf, so the template object is the key that ties Preload, Play
/// and Release together. Objects need a live host, which is why the host comes first in a test and
/// is disposed last.
/// </summary>
public class PoolTests
{
    /// <summary>
    /// Builds a template to copy from, not an effect in the scene. The default settings end a
    /// played copy after about one second, so tests that need busy or idle copies choose their
    /// waits against that.
    /// </summary>
    static ParticleSystem Effect(string name, float duration = 1f, float lifetime = 0.5f)
    {
        var t = GameObject.CreateTemplate(name);
        var ps = t.AddComponent<ParticleSystem>();
        ps.main.duration = duration;
        ps.main.startLifetime = lifetime;
        return ps;
    }

    /// <summary>
    /// Starts in an empty scene S, so the pools find no PoolControler there. Scene T exists only as
    /// somewhere to go when a test needs S and its objects torn down.
    /// </summary>
    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.RegisterScene("S", () => { });
        host.RegisterScene("T", () => { });
        host.Start("S");
        return host;
    }

    /// <summary>
    /// The first Preload fixes both size and parent. The second asks for 7 copies under another
    /// parent, and the count stays 3 with nothing added to that parent.
    /// </summary>
    [Fact]
    public void Preload_builds_stopped_copies_under_the_parent_and_a_second_preload_changes_nothing()
    {
        using var host = Host();
        var spark = Effect("Spark");
        var holder = new GameObject("Holder").transform;
        var other = new GameObject("Other").transform;

        ParticlePool.Preload(spark, 3, holder);
        ParticlePool.Preload(spark, 7, other);

        var pool = ParticlePool.PoolOf(spark)!;
        Assert.Equal(3, pool.Count);
        Assert.Same(holder, pool.m_sRoot);
        Assert.Equal(3, holder.childCount);
        Assert.Equal(0, other.childCount);
        Assert.All(pool.inactive, c => Assert.False(c.isPlaying));
        Assert.All(pool.inactive, c => Assert.Same(holder, c.transform.parent));
    }

    /// <summary>
    /// The pool steps its index before it picks a copy, so with three copies the plays land on
    /// slots 1, 2, 0 and 1 again.
    /// </summary>
    [Fact]
    public void Plays_cycle_through_the_copies_from_slot_1()
    {
        using var host = Host();
        var spark = Effect("Spark", duration: 0.1f, lifetime: 0.05f);
        ParticlePool.Preload(spark, 3, new GameObject("Holder").transform);
        // The snapshot pins the slot numbers, so the later comparison does not depend on the pool
        // leaving its own list in order.
        var copies = ParticlePool.PoolOf(spark)!.inactive.ToArray();

        var used = new List<ParticleSystem>();
        for (var i = 0; i < 4; i++)
        {
            ParticlePool.Play(spark, new Vector3(i, 0, 0), Vector3.zero);
            used.Add(copies.Single(c => c.isPlaying));
            // Twelve frames are 0.2 s, longer than the 0.1 s duration and the 0.05 s lifetime
            // together. Exactly one copy is therefore playing when Single looks for it.
            host.StepFrames(12); // each effect ends before the next play
        }

        Assert.Equal(new[] { copies[1], copies[2], copies[0], copies[1] }, used);
        // The fourth play, with i = 3, went to slot 1, so that copy has moved from its first
        // position to x = 3.
        Assert.Equal(new Vector3(3, 0, 0), copies[1].transform.position);
        Assert.Equal(3, ParticlePool.PoolOf(spark)!.Count);
    }

    /// <summary>
    /// Growth happens only when the next slot is still playing. No frame passes inside the loop, so
    /// plays one and two use the two preloaded copies and each later play adds one, giving 2, 2, 3,
    /// 4, 5.
    /// </summary>
    [Fact]
    public void Playing_faster_than_effects_end_grows_the_pool_by_one_per_busy_slot_and_it_never_shrinks()
    {
        using var host = Host();
        var spark = Effect("Spark", duration: 1f);
        ParticlePool.Preload(spark, 2, new GameObject("Holder").transform);
        var pool = ParticlePool.PoolOf(spark)!;

        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            ParticlePool.Play(spark, Vector3.zero, new Vector3(0, 0, 30));
            counts.Add(pool.Count);
        }

        Assert.Equal(new[] { 2, 2, 3, 4, 5 }, counts);
        Assert.All(pool.inactive, c => Assert.True(c.isPlaying));
        // The third argument of Play is a rotation in Euler degrees, and it is applied to added
        // copies as well as to preloaded ones.
        Assert.All(pool.inactive, c => Assert.Equal(30f, c.transform.eulerAngles.z));

        // Two seconds outlast the one-second effects, so all five copies are idle and the next
        // five plays can each take one without growing the pool.
        host.Advance(2);
        Assert.All(pool.inactive, c => Assert.False(c.isPlaying));
        for (var i = 0; i < 5; i++) ParticlePool.Play(spark, Vector3.zero, Vector3.zero);
        Assert.Equal(5, pool.Count);
    }

    /// <summary>
    /// Play on a template without a pool makes one on the spot with ten copies. The holder takes
    /// its name from the template, "VFX_" plus "Smoke", and only one of the ten copies starts.
    /// </summary>
    [Fact]
    public void Playing_an_unpooled_template_makes_ten_copies_under_a_VFX_holder_beneath_the_root()
    {
        using var host = Host();
        var smoke = Effect("Smoke");

        ParticlePool.Play(smoke, new Vector3(1, 2, 0), Vector3.zero);

        var root = ParticlePool.Root;
        Assert.Equal("ParticlePool", root.name);
        var holder = root.Find("VFX_Smoke")!;
        Assert.NotNull(holder);
        Assert.Equal(10, holder.childCount);
        Assert.Equal(10, ParticlePool.PoolOf(smoke)!.Count);
        Assert.Single(ParticlePool.PoolOf(smoke)!.inactive, c => c.isPlaying);
    }

    /// <summary>
    /// Uses its own host because the PoolControler has to be part of the starting scene. The pool
    /// then hangs its holders under that object instead of making a root named "ParticlePool".
    /// </summary>
    [Fact]
    public void The_root_is_the_active_PoolControler_when_there_is_one()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("S", () => new GameObject("Pools").AddComponent<PoolControler>());
        host.Start("S");

        ParticlePool.Play(Effect("Smoke"), Vector3.zero, Vector3.zero);

        Assert.Same(host.Find("Pools").transform, ParticlePool.Root);
        Assert.NotNull(host.Find("Pools").transform.Find("VFX_Smoke"));
    }

    /// <summary>
    /// Release destroys the copies immediately and forgets the pool, but leaves the template and
    /// the emptied holder. The next play therefore adds a second holder with the same name, so a
    /// lookup by name cannot tell the two apart.
    /// </summary>
    [Fact]
    public void After_Release_the_next_play_builds_a_new_pool_of_ten_under_a_new_holder()
    {
        using var host = Host();
        var smoke = Effect("Smoke");
        ParticlePool.Play(smoke, Vector3.zero, Vector3.zero);
        var oldCopies = ParticlePool.PoolOf(smoke)!.inactive.ToArray();

        ParticlePool.Release(smoke);

        Assert.Null(ParticlePool.PoolOf(smoke));
        Assert.All(oldCopies, c => Assert.False(c.Exists()));
        Assert.True(smoke.Exists()); // the template itself stays

        ParticlePool.Play(smoke, Vector3.zero, Vector3.zero);

        // Children are read in sibling order, so index 0 is the holder left by the first pool and
        // index 1 the one made after Release.
        var holders = Enumerable.Range(0, ParticlePool.Root.childCount).Select(i => ParticlePool.Root.GetChild(i)).ToList();
        Assert.Equal(new[] { "VFX_Smoke", "VFX_Smoke" }, holders.Select(h => h.name));
        Assert.Equal(0, holders[0].childCount);
        Assert.Equal(10, holders[1].childCount);
    }

    /// <summary>
    /// Without a pool, Release treats its argument as a loose effect and destroys that whole game
    /// object, whereas a template that has a pool survives the call.
    /// </summary>
    [Fact]
    public void Release_of_an_object_without_a_pool_destroys_it_at_once()
    {
        using var host = Host();
        var loose = new GameObject("Loose").AddComponent<ParticleSystem>();

        ParticlePool.Release(loose);

        Assert.False(loose.gameObject.Exists());
    }

    /// <summary>
    /// The null check comes before any pool work: a message is logged, and not even the root object
    /// gets created.
    /// </summary>
    [Fact]
    public void Playing_no_template_logs_and_plays_nothing()
    {
        using var host = Host();

        ParticlePool.Play(null, Vector3.zero, Vector3.zero);

        Assert.Contains(host.LogTexts(), t => t.EndsWith(" is null", StringComparison.Ordinal));
        Assert.Null(GameObject.Find("ParticlePool"));
    }

    /// <summary>
    /// The pool's entry outlives the scene that held its copies, so Play has to notice that they
    /// are destroyed and rebuild. The count is 10 rather than 20 because the dead copies are not
    /// kept beside the new ones.
    /// </summary>
    [Fact]
    public void A_pool_whose_copies_went_with_their_scene_is_made_again()
    {
        using var host = Host();
        var smoke = Effect("Smoke");
        ParticlePool.Play(smoke, Vector3.zero, Vector3.zero);

        SceneManager.LoadSceneAsync("T");
        // The load completes over the following frames. Playing before that would still find the
        // copies of scene S alive.
        host.StepFrames(2);
        ParticlePool.Play(smoke, Vector3.zero, Vector3.zero);

        var pool = ParticlePool.PoolOf(smoke)!;
        Assert.Equal(10, pool.Count);
        Assert.All(pool.inactive, c => Assert.True(c.Exists()));
        Assert.Single(pool.inactive, c => c.isPlaying);
    }

    /// <summary>
    /// An empty pool has no slot to move on to, so Play must add a copy before it picks one. The
    /// result is 1 and not the default 10, because a pool with zero copies still counts as
    /// existing.
    /// </summary>
    [Fact]
    public void A_pool_preloaded_with_no_copies_makes_one_on_its_first_play()
    {
        using var host = Host();
        var spark = Effect("Spark");
        ParticlePool.Preload(spark, 0, new GameObject("Holder").transform);

        ParticlePool.Play(spark, Vector3.zero, Vector3.zero);

        var pool = ParticlePool.PoolOf(spark)!;
        Assert.Equal(1, pool.Count);
        Assert.True(pool.inactive[0].isPlaying);
    }

    /// <summary>
    /// Counts OnInit calls, which lets a test tell a unit that was merely built from one that was
    /// handed out.
    /// </summary>
    sealed class Unit : GameUnit
    {
        public int inits;
        public override void OnInit() => inits++;
        public override void OnDespawn() { }
    }

    /// <summary>
    /// Preloading must run after the scene builder has finished, because the builder fills the two
    /// lists only after AddComponent has returned. Units are built inactive and OnInit is not
    /// called on them, so inits stays 0.
    /// </summary>
    [Fact]
    public void PoolControler_preloads_its_effect_and_unit_lists_when_created()
    {
        using var host = new HeadlessHost();
        // The templates are made before the host starts, since the scene builder below refers to
        // them while it runs.
        var spark = Effect("Spark");
        var unitTemplate = GameObject.CreateTemplate("Minion").AddComponent<Unit>();
        // Assigned inside the scene builder and kept out here, so the assertions can compare the
        // parents after the start.
        Transform? fx = null, units = null;
        host.RegisterScene("S", () =>
        {
            fx = new GameObject("Fx").transform;
            units = new GameObject("Units").transform;
            var c = new GameObject("Pools").AddComponent<PoolControler>();
            c.Particle = new[] { new ParticleAmount { template = spark, amount = 4, root = fx } };
            c.Pool = new[] { new PoolAmount { template = unitTemplate, amount = 3, root = units, collect = true, clamp = false } };
        });
        host.Start("S");

        Assert.Equal(4, ParticlePool.PoolOf(spark)!.Count);
        Assert.Equal(4, fx!.childCount);
        var unitPool = SimplePool.PoolOf(unitTemplate)!;
        Assert.Equal(3, unitPool.units.Count);
        Assert.True(unitPool.collect);
        Assert.False(unitPool.clamp);
        Assert.All(unitPool.units, u => Assert.Same(units, u.transform.parent));
        Assert.All(unitPool.units, u => Assert.False(u.gameObject.activeSelf));
        Assert.All(unitPool.units, u => Assert.Equal(0, ((Unit)u).inits));
    }

    /// <summary>
    /// The second assertion checks that a repeated read of tf gives the same transform as the
    /// first.
    /// </summary>
    [Fact]
    public void A_units_tf_is_its_own_transform()
    {
        using var host = Host();
        var unit = new GameObject("U").AddComponent<Unit>();
        Assert.Same(unit.transform, unit.tf);
        Assert.Same(unit.tf, unit.tf);
    }

    // MiniPool

    sealed class Marker : MonoBehaviour { }

    /// <summary>
    /// OnInit must come before the first Spawn, as it supplies the template and the parent for the
    /// copies. The template is a GameObject, while Spawn returns the Marker component found on the
    /// copy.
    /// </summary>
    static MiniPool<Marker> MiniPoolOf(out Transform parent)
    {
        var template = GameObject.CreateTemplate("Coin");
        template.AddComponent<Marker>();
        parent = new GameObject("Coins").transform;
        var pool = new MiniPool<Marker>();
        pool.OnInit(template, parent);
        return pool;
    }

    /// <summary>
    /// The pool starts empty and builds copies on demand. Spawn looks through the list from the
    /// front for an inactive object, so after Collect the copies come back in creation order, a and
    /// then b, and the third request makes a new one.
    /// </summary>
    [Fact]
    public void MiniPool_reuses_the_first_hidden_copy_and_grows_only_when_all_are_out()
    {
        using var host = Host();
        var pool = MiniPoolOf(out var parent);

        var a = pool.Spawn(new Vector3(1, 0, 0), Vector3.zero);
        var b = pool.Spawn(new Vector3(2, 0, 0), Vector3.zero);
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.list.Count);
        Assert.Same(parent, a.transform.parent);

        // Collect only hides the copies and keeps them in the list, which is what makes them
        // available to Spawn again.
        pool.Collect();
        Assert.All(pool.list, go => Assert.False(go.activeSelf));

        var again = pool.Spawn(new Vector3(5, 5, 0), new Vector3(0, 0, 90));
        Assert.Same(a, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(new Vector3(5, 5, 0), again.transform.position);
        Assert.Equal(90f, again.transform.eulerAngles.z);
        Assert.Same(b, pool.Spawn(Vector3.zero, Vector3.zero));
        Assert.Equal(2, pool.list.Count);

        var c = pool.Spawn(Vector3.zero, Vector3.zero);
        Assert.Equal(3, pool.list.Count);
        // dict maps each listed game object to its component, so a new copy has to be entered in
        // both collections.
        Assert.Same(c, pool.dict[pool.list[2]]);
    }

    /// <summary>
    /// The collections empty at once, but the objects live until the frame ends. Code that still
    /// holds a copy sees it existing after Release, unlike the copies of ParticlePool, which are
    /// gone immediately.
    /// </summary>
    [Fact]
    public void MiniPool_release_destroys_every_copy_at_the_end_of_the_frame_and_empties()
    {
        using var host = Host();
        var pool = MiniPoolOf(out _);
        var a = pool.Spawn(Vector3.zero, Vector3.zero);
        var b = pool.Spawn(Vector3.zero, Vector3.zero);

        pool.Release();
        Assert.Empty(pool.list);
        Assert.Empty(pool.dict);
        Assert.True(a.Exists());

        host.StepFrames(1);
        Assert.False(a.gameObject.Exists());
        Assert.False(b.gameObject.Exists());
    }

    /// <summary>
    /// A destroyed entry is skipped and dropped. The final count of 2 is b plus the fresh copy; had
    /// the dead entry for a stayed in the list, the count would be 3.
    /// </summary>
    [Fact]
    public void MiniPool_never_hands_out_a_copy_destroyed_from_outside()
    {
        using var host = Host();
        var pool = MiniPoolOf(out _);
        var a = pool.Spawn(Vector3.zero, Vector3.zero);
        var b = pool.Spawn(Vector3.zero, Vector3.zero);
        pool.Collect();
        // Destroying immediately removes the object before the next Spawn; a deferred destroy
        // would leave it existing until the frame ends.
        EngineObject.DestroyImmediate(a.gameObject);

        Assert.Same(b, pool.Spawn(Vector3.zero, Vector3.zero));
        var fresh = pool.Spawn(Vector3.zero, Vector3.zero);
        Assert.True(fresh.Exists());
        Assert.Equal(2, pool.list.Count);
    }

    // The pooled effect itself

    /// <summary>A live effect whose settings are filled before it wakes, as scene data is.</summary>
    static ParticleSystem LiveEffect(string name, Action<ParticleSystem> settings)
    {
        // An effect plays as it wakes, so the build scope holds waking back until the settings are
        // in. The scope closes on return, and the caller receives an effect that is already
        // playing.
        using (Runtime.Require().BeginBuild())
        {
            var ps = new GameObject(name).AddComponent<ParticleSystem>();
            settings(ps);
            return ps;
        }
    }

    /// <summary>
    /// The burst comes at the start, so the effect ends when both the 0.5 s duration and the 1 s
    /// lifetime have run out, after 1 s and not 1.5 s.
    /// </summary>
    [Fact]
    public void An_effect_bursts_sprites_that_fly_out_fade_and_end()
    {
        using var host = Host();
        var ps = LiveEffect("Burst", ps =>
        {
            ps.main.duration = 0.5f;
            ps.main.startLifetime = 1f;
            ps.emission.burstCount = 6;
        });
        Assert.True(ps.isPlaying); // plays on awake

        var sprites = ps.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(6, sprites.Length);
        // Thirty frames are 0.5 s, half of the lifetime, which is why the alpha should be near
        // 0.5.
        host.StepFrames(30);
        Assert.True(ps.isPlaying, "particles still alive after the duration");
        Assert.All(sprites, s => Assert.InRange(s.transform.localPosition.magnitude, 0.4f, 1.6f));
        Assert.All(sprites, s => Assert.InRange(s.color.a, 0.4f, 0.6f));

        // This brings the total to 61 frames, just past the one-second lifetime.
        host.StepFrames(31);
        Assert.False(ps.isPlaying);
        Assert.Empty(ps.GetComponentsInChildren<SpriteRenderer>());
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// Equal compares the two arrays element by element, so a restart must show the same renderer
    /// objects in the same order instead of building new ones.
    /// </summary>
    [Fact]
    public void Stop_clears_an_effect_and_Play_restarts_it_with_the_same_sprites()
    {
        using var host = Host();
        var ps = new GameObject("Burst").AddComponent<ParticleSystem>();
        var first = ps.GetComponentsInChildren<SpriteRenderer>();

        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.Empty(ps.GetComponentsInChildren<SpriteRenderer>());

        ps.Play();
        Assert.Equal(first, ps.GetComponentsInChildren<SpriteRenderer>());
    }

    /// <summary>
    /// Bursts come at 0, 0.25 and 0.5 s and so on, and each lives 0.1 s, which leaves gaps with no
    /// particles in between.
    /// </summary>
    [Fact]
    public void A_looping_effect_bursts_again_every_duration_until_stopped()
    {
        using var host = Host();
        var ps = LiveEffect("Fountain", ps =>
        {
            ps.main.loop = true;
            ps.main.duration = 0.25f;
            ps.main.startLifetime = 0.1f;
        });

        host.StepFrames(12); // 0.2 s: the first burst has died, no new one yet
        Assert.Equal(0, ps.particleCount);
        // Sixteen frames in total are about 0.27 s, just after the second burst, so exactly one
        // burst is alive.
        host.StepFrames(4);
        Assert.Equal(ps.emission.burstCount, ps.particleCount);
        host.Advance(5);
        Assert.True(ps.isPlaying);

        ps.Stop(ParticleSystemStopBehavior.StopEmitting);
        Assert.False(ps.isPlaying);
        // A loop still running would have burst again shortly before this moment, so a count of
        // zero shows that emission stopped and not merely that a gap was hit.
        host.Advance(1);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// If copies shared their settings, changing one would change the template and every other
    /// copy. The template keeps its 2 s and the default burst of 12, while duration on the copy
    /// reads the copy's own value.
    /// </summary>
    [Fact]
    public void A_copy_of_an_effect_has_settings_of_its_own()
    {
        using var host = Host();
        var template = Effect("Spark", duration: 2f);
        var copy = EngineObject.Instantiate(template);

        copy.main.duration = 9f;
        copy.emission.burstCount = 1;

        Assert.Equal(2f, template.main.duration);
        Assert.Equal(12, template.emission.burstCount);
        Assert.Equal(9f, copy.duration);
    }
}

// ParticleSystem: a short burst of sprites that plays and stops.
// Play emits `emission.burstCount` particles at once (again every `main.duration` seconds when
// `main.loop` is set); each flies out from the system's position in a random direction, slows under
// `main.gravityModifier`, fades and shrinks over `main.startLifetime`, then disappears.
// Drawing: every particle is a child object "Particle<i>" with an ordinary SpriteRenderer, made on the
// first burst and reused, so any renderer that draws sprites draws particles too; dead particles are
// inactive children. Particles move in the system's local space (they follow the system).
// isPlaying is true from Play until Stop, or, without loop, until the duration has passed and the last
// particle has died. Stop clears the particles unless told to let them finish.
// The simulation runs in Update on the game clock; random choices use the engine's seeded Random.
namespace MixCrew.Engine;

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and hide every particle at once.</summary>
    StopEmittingAndClear,
    /// <summary>Stop emitting; the particles alive finish their lives.</summary>
    StopEmitting,
}

public sealed class ParticleSystem : MonoBehaviour
{
    /// <summary>The system's timing and the particles' start values.</summary>
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float duration = 1f;
        public bool loop;
        /// <summary>Plays by itself when its object becomes active.</summary>
        public bool playOnAwake = true;
        /// <summary>Seconds each particle lives.</summary>
        public float startLifetime = 0.6f;
        /// <summary>World units per second; each particle gets 60 % to 100 % of it.</summary>
        public float startSpeed = 3f;
        /// <summary>World width of a particle at birth.</summary>
        public float startSize = 0.25f;
        public Color startColor = Color.white;
        /// <summary>Multiple of 9.81 units per second squared, pulling particles down (y).</summary>
        public float gravityModifier;
        public int maxParticles = 32;

        internal MainModule Copy() => (MainModule)MemberwiseClone();
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles emitted at the start of each cycle.</summary>
        public int burstCount = 12;

        internal EmissionModule Copy() => (EmissionModule)MemberwiseClone();
    }

    struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime;
        public bool alive;
    }

    static Sprite? defaultSprite;

    /// <summary>A small white disc, used when no sprite is set.</summary>
    public static Sprite DefaultSprite => defaultSprite ??= new Sprite("particle-dot", 16, 16, 100f,
        svg: "<svg xmlns='http://www.w3.org/2000/svg' width='16' height='16'><circle cx='8' cy='8' r='7' fill='#ffffff'/></svg>");

    public MainModule main = new();
    public EmissionModule emission = new();
    /// <summary>The picture of every particle; DefaultSprite when empty.</summary>
    public Sprite? sprite;
    public int sortingOrder;

    // The particles' renderers, one child each. A List field so that Instantiate re-points it at the copy's children.
    List<SpriteRenderer> renderers = new();
    Particle[] particles = Array.Empty<Particle>();
    bool playing, emitting;
    float cycleTime;
    int alive;

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public bool isStopped => !playing && alive == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;
    public float duration => main.duration;
    public int particleCount => alive;

    internal override void AfterClone()
    {
        main = main.Copy();
        emission = emission.Copy();
        particles = Array.Empty<Particle>();
        playing = emitting = false;
        cycleTime = 0;
        alive = 0;
    }

    public override void Awake()
    {
        // A copy of a system caught mid-burst brings the original's particle children along: hide them.
        foreach (var r in renderers)
            if (r.Exists()) r.gameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        if (main.playOnAwake && !playing) Play();
    }

    public override void OnDisable()
    {
        // An inactive system cannot finish by itself; it stops rather than read as playing forever.
        Stop();
    }

    /// <summary>Starts a new cycle from time 0 with a fresh burst.</summary>
    public void Play()
    {
        playing = emitting = true;
        cycleTime = 0;
        Burst();
    }

    public void Stop(ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmittingAndClear)
    {
        playing = emitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            if (!particles[i].alive) continue;
            particles[i].alive = false;
            Hide(i);
        }
        alive = 0;
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the particles by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (alive > 0) MoveParticles(dt);
        if (!playing) return;
        cycleTime += dt;
        if (cycleTime < main.duration) return;
        if (main.loop && emitting && main.duration > 0)
        {
            cycleTime -= main.duration * MathF.Floor(cycleTime / main.duration);
            Burst();
        }
        else
        {
            emitting = false;
            if (alive == 0) playing = false;
        }
    }

    void MoveParticles(float dt)
    {
        var pull = -9.81f * main.gravityModifier * dt;
        var spriteWidth = (sprite ?? DefaultSprite).WorldSize.x;
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p.alive = false;
                alive--;
                Hide(i);
                continue;
            }
            p.velocity.y += pull;
            p.position += p.velocity * dt;
            Show(i, p, spriteWidth);
        }
        if (alive == 0 && playing && !emitting) playing = false;
    }

    void Burst()
    {
        if (!emission.enabled || !gameObject.IsInWorld || main.startLifetime <= 0) return;
        var capacity = Math.Max(0, main.maxParticles);
        if (particles.Length != capacity) Resize(capacity);
        var spriteWidth = (sprite ?? DefaultSprite).WorldSize.x;
        var want = Math.Min(emission.burstCount, capacity - alive);
        for (var i = 0; i < particles.Length && want > 0; i++)
        {
            if (particles[i].alive) continue;
            var angle = Random.Range(0f, 2f * MathF.PI);
            var speed = main.startSpeed * Random.Range(0.6f, 1f);
            particles[i] = new Particle
            {
                position = Vector3.zero,
                velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0),
                lifetime = main.startLifetime,
                alive = true,
            };
            alive++;
            want--;
            Show(i, particles[i], spriteWidth);
        }
    }

    void Resize(int capacity)
    {
        var old = particles;
        particles = new Particle[capacity];
        for (var i = 0; i < old.Length; i++)
        {
            if (i < capacity) particles[i] = old[i];
            else if (old[i].alive) { alive--; Hide(i); }
        }
    }

    SpriteRenderer RendererFor(int i)
    {
        while (renderers.Count <= i)
        {
            var child = new GameObject("Particle" + renderers.Count, transform);
            child.SetActive(false);
            renderers.Add(child.AddComponent<SpriteRenderer>());
        }
        return renderers[i];
    }

    void Show(int i, in Particle p, float spriteWidth)
    {
        var r = RendererFor(i);
        if (!r.Exists()) return;
        var left = 1f - p.age / p.lifetime;
        r.sprite = sprite ?? DefaultSprite;
        r.sortingOrder = sortingOrder;
        var c = main.startColor;
        r.color = new Color(c.r, c.g, c.b, c.a * left);
        var scale = main.startSize * (0.5f + 0.5f * left) / spriteWidth;
        var t = r.transform;
        t.localPosition = p.position;
        t.localScale = new Vector3(scale, scale, 1);
        if (!r.gameObject.activeSelf) r.gameObject.SetActive(true);
    }

    void Hide(int i)
    {
        if (i < renderers.Count && renderers[i].Exists()) renderers[i].gameObject.SetActive(false);
    }
}

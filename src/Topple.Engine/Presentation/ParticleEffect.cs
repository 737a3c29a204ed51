using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// A procedural burst of particles (explosions, dust, smoke, sparkles). Particles advance in game time. Spent
/// particles go back to a pool, so once the pool has grown to the largest burst nothing is allocated per frame.
/// The object's scale scales the burst's speed and the particles' size.
/// </summary>
public sealed class ParticleEffect : Component
{
    private readonly Stack<Particle> pool = new();
    private GameRandom? random;

    public Color StartColor { get; set; } = new(1f, 0.7f, 0.2f);

    public Color EndColor { get; set; } = new(0.3f, 0.3f, 0.3f, 0f);

    public int Count { get; set; } = 40;

    public float Speed { get; set; } = 6f;

    public float LifetimeSeconds { get; set; } = 1.2f;

    public float StartSize { get; set; } = 0.4f;

    public float EndSize { get; set; } = 1.2f;

    /// <summary>Added to every particle's velocity per second (negative to fall, positive to rise like smoke).</summary>
    public float Lift { get; set; }

    public int PlayCount { get; private set; }

    public double LastPlayTime { get; private set; }

    /// <summary>Live particles, in no particular order, for the host to draw.</summary>
    public List<Particle> Particles { get; } = [];

    public bool IsAlive => Particles.Count > 0;

    protected internal override void Awake()
    {
        // Its own random source: how many sparks a burst throws must never shift the game's own random numbers.
        random = new GameRandom(unchecked((int)CreationOrder * 7919 + 17));
    }

    /// <summary>Throws a burst of <see cref="Count"/> particles from the object's position.</summary>
    public void Play()
    {
        random ??= new GameRandom(unchecked((int)CreationOrder * 7919 + 17));
        PlayCount++;
        LastPlayTime = Time.Time;
        Vector3 origin = SceneObject.Position;
        float scale = MathF.Abs(SceneObject.LossyScale.X);
        for (int i = 0; i < Count; i++)
        {
            var dir = new Vector3(random.Range(-1f, 1f), random.Range(-0.2f, 1f), random.Range(-1f, 1f));
            if (dir.LengthSquared() < 1e-4f)
                dir = Vector3.UnitY;
            Particle p = pool.Count > 0 ? pool.Pop() : new Particle();
            p.Position = origin;
            p.Velocity = Vector3.Normalize(dir) * Speed * scale * random.Range(0.4f, 1f);
            p.Age = 0;
            p.Lifetime = LifetimeSeconds * random.Range(0.6f, 1f);
            p.SizeScale = scale;
            Particles.Add(p);
        }
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        foreach (Particle p in Particles)
            pool.Push(p);
        Particles.Clear();
    }

    /// <summary>The particle's size now, in world units.</summary>
    public float SizeOf(Particle p) => (StartSize + (EndSize - StartSize) * p.Progress) * p.SizeScale;

    /// <summary>The particle's colour now.</summary>
    public Color ColorOf(Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        float drag = MathF.Max(0f, 1f - 2.5f * dt);
        for (int i = Particles.Count - 1; i >= 0; i--)
        {
            Particle p = Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap with the last one: order does not matter and the list never shifts.
                int last = Particles.Count - 1;
                Particles[i] = Particles[last];
                Particles.RemoveAt(last);
                pool.Push(p);
                continue;
            }

            p.Velocity = p.Velocity * drag + new Vector3(0, Lift * dt, 0);
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>One particle; instances are reused from burst to burst.</summary>
    public sealed class Particle
    {
        public Vector3 Position { get; set; }

        public Vector3 Velocity { get; set; }

        public float Age { get; set; }

        public float Lifetime { get; set; }

        /// <summary>The effect's scale when the particle was thrown.</summary>
        public float SizeScale { get; set; } = 1f;

        /// <summary>0 when thrown, 1 at the end of its life.</summary>
        public float Progress => Lifetime <= 0 ? 1f : MathF.Min(1f, Age / Lifetime);
    }
}

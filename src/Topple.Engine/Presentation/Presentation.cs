using System.Numerics;

namespace Topple.Engine;

/// <summary>A procedural animation clip played by an <see cref="Animator"/> state.</summary>
public abstract class AnimClip
{
    public double DurationSeconds { get; init; } = 0.5;

    /// <summary>Called once when the state starts playing.</summary>
    public virtual void Begin(SceneObject target) { }

    /// <summary>Applies the clip at <paramref name="progress"/> 0..1.</summary>
    public abstract void Apply(SceneObject target, float progress);
}

/// <summary>Named states mapped to procedural clips (slide, fade, shake, pulse).</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimClip> states = new(StringComparer.Ordinal);
    private AnimClip? current;
    private double startTime;

    public string? CurrentState { get; private set; }

    /// <summary>Every state played so far, in order; tests read it.</summary>
    public List<string> History { get; } = [];

    public void AddState(string name, AnimClip clip) => states[name] = clip;

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts the named state from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        History.Add(state);
        if (!states.TryGetValue(state, out AnimClip? clip))
        {
            Log.Warning($"Animator on '{SceneObject.Name}' has no state '{state}'.");
            return;
        }

        CurrentState = state;
        current = clip;
        startTime = Time.Time;
        clip.Begin(SceneObject);
        clip.Apply(SceneObject, 0f);
    }

    protected internal override void OnEnable()
    {
        // Switching the object off and on restarts the state that was playing.
        if (current != null)
        {
            startTime = Time.Time;
            current.Begin(SceneObject);
        }
    }

    protected internal override void Update()
    {
        if (current == null)
            return;
        double p = current.DurationSeconds <= 0 ? 1 : (Time.Time - startTime) / current.DurationSeconds;
        current.Apply(SceneObject, (float)Math.Clamp(p, 0, 1));
    }
}

/// <summary>A procedural burst of particles (explosions, dust, smoke, healing sparkles).</summary>
public sealed class ParticleEffect : Component
{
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

    /// <summary>Live particles: position, velocity, age, for the host to draw.</summary>
    public List<Particle> Particles { get; } = [];

    public void Play()
    {
        PlayCount++;
        LastPlayTime = Time.Time;
        Vector3 origin = SceneObject.Position;
        float scale = SceneObject.LossyScale.X;
        GameRandom random = Engine.Random;
        for (int i = 0; i < Count; i++)
        {
            var dir = new Vector3(random.Range(-1f, 1f), random.Range(-0.2f, 1f), random.Range(-1f, 1f));
            if (dir.LengthSquared() < 1e-4f)
                dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir) * Speed * scale * random.Range(0.4f, 1f);
            Particles.Add(new Particle { Position = origin, Velocity = dir, Age = 0, Lifetime = LifetimeSeconds * random.Range(0.6f, 1f) });
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = Particles.Count - 1; i >= 0; i--)
        {
            Particle p = Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                Particles.RemoveAt(i);
                continue;
            }

            p.Velocity *= MathF.Max(0f, 1f - 2.5f * dt);
            p.Velocity += new Vector3(0, Lift * dt, 0);
            p.Position += p.Velocity * dt;
        }
    }

    public sealed class Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }
}

/// <summary>Shakes the main camera: magnitude, roughness, fade-in and fade-out, with smooth noise.</summary>
public sealed class CameraShaker
{
    private readonly GameEngine engine;
    private readonly List<Shake> shakes = [];

    internal CameraShaker(GameEngine engine) => this.engine = engine;

    public int ActiveCount => shakes.Count;

    public void ShakeOnce(float magnitude, float roughness, float fadeInSeconds, float fadeOutSeconds)
    {
        shakes.Add(new Shake(magnitude, roughness, fadeInSeconds, fadeOutSeconds, engine.Clock.Time, engine.Random.Range(0f, 1000f)));
    }

    /// <summary>Runs after Update: sums the live shakes into the main camera's shake offset.</summary>
    internal void Apply(Camera? camera)
    {
        double now = engine.Clock.Time;
        Vector3 offset = Vector3.Zero;
        Vector3 angles = Vector3.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            Shake s = shakes[i];
            double age = now - s.Start;
            double total = s.FadeIn + s.FadeOut;
            if (age >= total)
            {
                shakes.RemoveAt(i);
                continue;
            }

            float envelope = (float)(age < s.FadeIn ? age / Math.Max(1e-6, s.FadeIn) : 1 - (age - s.FadeIn) / Math.Max(1e-6, s.FadeOut));
            float t = (float)(age * s.Roughness) + s.Seed;
            var noise = new Vector3(SmoothNoise(t), SmoothNoise(t + 31.7f), SmoothNoise(t + 77.1f));
            offset += noise * (s.Magnitude * envelope * 0.08f);
            angles += noise * (s.Magnitude * envelope * 0.6f);
        }

        if (camera == null)
            return;
        camera.ShakeOffset = offset;
        camera.ShakeRotation = MathUtil.FromEulerDegrees(angles);
    }

    internal void Clear() => shakes.Clear();

    private static float SmoothNoise(float x)
    {
        // Sum of incommensurate sines: smooth, zero-mean and cheap.
        return (MathF.Sin(x * 1.0f) + MathF.Sin(x * 2.3f + 1.3f) * 0.5f + MathF.Sin(x * 4.1f + 2.1f) * 0.25f) / 1.75f;
    }

    private sealed record Shake(float Magnitude, float Roughness, float FadeIn, float FadeOut, double Start, float Seed);
}

using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// Shakes the main camera: each shake has a magnitude, a roughness (how fast it jitters), a fade-in and a
/// fade-out, and follows smooth noise. The shake is an offset on the camera's view; the camera's own pose is
/// left alone, and the offset is exactly zero once every shake has faded out.
/// </summary>
public sealed class CameraShaker
{
    private readonly GameEngine engine;
    private readonly List<Shake> shakes = [];

    // Its own random source, so shakes never shift the game's random numbers.
    private readonly GameRandom random = new(7349);
    private Camera? lastCamera;

    internal CameraShaker(GameEngine engine) => this.engine = engine;

    public int ActiveCount => shakes.Count;

    /// <summary>World units of camera offset per unit of magnitude.</summary>
    public float PositionInfluence { get; set; } = 0.08f;

    /// <summary>Degrees of camera tilt per unit of magnitude.</summary>
    public float RotationInfluence { get; set; } = 0.6f;

    /// <summary>Starts one shake that rises over <paramref name="fadeInSeconds"/> and dies over
    /// <paramref name="fadeOutSeconds"/> of game time.</summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeInSeconds, float fadeOutSeconds)
    {
        float fadeIn = Sanitize(fadeInSeconds), fadeOut = Sanitize(fadeOutSeconds);
        if (fadeIn + fadeOut <= 0 || !float.IsFinite(magnitude) || !float.IsFinite(roughness))
            return;
        shakes.Add(new Shake(magnitude, roughness, fadeIn, fadeOut, engine.Clock.Time, random.Range(0f, 1000f)));
    }

    /// <summary>The combined offset at the current game time.</summary>
    public (Vector3 Offset, Vector3 AnglesDegrees) Current()
    {
        double now = engine.Clock.Time;
        Vector3 offset = Vector3.Zero;
        Vector3 angles = Vector3.Zero;
        foreach (Shake s in shakes)
        {
            double age = now - s.Start;
            if (age >= s.FadeIn + s.FadeOut)
                continue;
            float envelope = (float)(age < s.FadeIn ? age / s.FadeIn : 1 - (age - s.FadeIn) / s.FadeOut);
            float t = (float)(age * s.Roughness) + s.Seed;
            var noise = new Vector3(SmoothNoise(t), SmoothNoise(t + 31.7f), SmoothNoise(t + 77.1f));
            offset += noise * (s.Magnitude * envelope * PositionInfluence);
            angles += noise * (s.Magnitude * envelope * RotationInfluence);
        }

        return (offset, angles);
    }

    /// <summary>Runs after the tweens: drops spent shakes and writes the offset into the main camera.</summary>
    internal void Apply(Camera? camera)
    {
        double now = engine.Clock.Time;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            if (now - shakes[i].Start >= shakes[i].FadeIn + shakes[i].FadeOut)
                shakes.RemoveAt(i);
        }

        if (lastCamera != null && lastCamera != camera)
            Reset(lastCamera);
        lastCamera = camera;
        if (camera == null)
            return;
        if (shakes.Count == 0)
        {
            Reset(camera);
            return;
        }

        (Vector3 offset, Vector3 angles) = Current();
        camera.ShakeOffset = offset;
        camera.ShakeRotation = MathUtil.FromEulerDegrees(angles);
    }

    internal void Clear()
    {
        shakes.Clear();
        if (lastCamera != null)
            Reset(lastCamera);
        lastCamera = null;
    }

    private static void Reset(Camera camera)
    {
        camera.ShakeOffset = Vector3.Zero;
        camera.ShakeRotation = Quaternion.Identity;
    }

    private static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;

    // Value noise with a smooth (quintic) blend between hashed lattice values: smooth, zero-mean, and unlike a
    // sum of sines it does not visibly repeat.
    private static float SmoothNoise(float x)
    {
        float cell = MathF.Floor(x);
        float f = x - cell;
        float u = f * f * f * (f * (f * 6 - 15) + 10);
        float a = Lattice((int)cell), b = Lattice((int)cell + 1);
        return a + (b - a) * u;
    }

    private static float Lattice(int i)
    {
        uint h = unchecked((uint)i * 0x9E3779B1u);
        h ^= h >> 15;
        h = unchecked(h * 0x85EBCA77u);
        h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    private sealed record Shake(float Magnitude, float Roughness, float FadeIn, float FadeOut, double Start, float Seed);
}

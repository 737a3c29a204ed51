using System.Numerics;
using Topple.Engine;

namespace Topple.Desktop.Rendering;

/// <summary>How a burst reads on screen. Only the drawing changes; the particles themselves are game state.</summary>
internal enum ParticleKind
{
    /// <summary>Drawn as authored: the effect's own colours and sizes.</summary>
    Authored,

    /// <summary>A blast: white-hot, then orange fire, then dark smoke that climbs.</summary>
    Fire,

    /// <summary>Smoke: grey, sunlit puffs that swell and climb.</summary>
    Smoke,

    /// <summary>A blast's dust: kicked up, then it sinks and spreads over the ground and thins away.</summary>
    Dust,
}

/// <summary>
/// The look of the level's bursts. Effects are told apart by their object's name, which the level builder gives
/// them; anything unknown is drawn as authored.
/// </summary>
internal static class ParticleLook
{
    private static readonly Color WhiteHot = new(1f, 0.97f, 0.82f);
    private static readonly Color Yellow = new(1f, 0.78f, 0.28f);
    private static readonly Color Orange = new(0.98f, 0.42f, 0.08f);
    private static readonly Color Ember = new(0.4f, 0.34f, 0.31f);
    private static readonly Color Soot = new(0.62f, 0.61f, 0.6f);

    /// <summary>Metres per second squared the blast's smoke climbs by, per unit of the effect's scale.</summary>
    private const float FireRise = 0.5f;

    private const float SmokeRise = 0.12f;

    public static ParticleKind KindOf(ParticleEffect effect)
    {
        string name = effect.SceneObject.Name;
        if (name.StartsWith("Explosion", StringComparison.Ordinal))
            return ParticleKind.Fire;
        if (name.StartsWith("Dust", StringComparison.Ordinal))
            return ParticleKind.Dust;
        if (name.StartsWith("Smoke", StringComparison.Ordinal))
            return ParticleKind.Smoke;
        return ParticleKind.Authored;
    }

    /// <summary>Where a blast particle is drawn: it drifts up as it cools, as hot air does.</summary>
    public static Vector3 FirePosition(ParticleEffect.Particle p) =>
        p.Position + new Vector3(0f, FireRise * p.Age * p.Age * Tempered(p.SizeScale), 0f);

    /// <summary>
    /// Bigger bombs throw bigger bursts, but past the size of a bomb on a building a burst grows with the square
    /// root of its scale, so the top tiers still read as bigger bangs without filling the whole screen.
    /// </summary>
    public static float Tempered(float scale) => scale <= TemperAbove ? scale : MathF.Sqrt(TemperAbove * scale);

    private const float TemperAbove = 7f;

    public static Vector3 SmokePosition(ParticleEffect.Particle p) =>
        p.Position + new Vector3(0f, SmokeRise * p.Age * p.Age * Tempered(p.SizeScale), 0f);

    /// <summary>Metres per second squared a dust puff sinks by once its kick is spent.</summary>
    private const float DustSettle = 0.55f;

    /// <summary>
    /// Where a dust puff is drawn: where the burst threw it, sinking back as it ages, but never into the ground:
    /// it comes to lie on it, a puff's height above it.
    /// </summary>
    public static Vector3 DustPosition(ParticleEffect.Particle p, float size)
    {
        Vector3 at = p.Position - new Vector3(0f, DustSettle * p.Age * p.Age, 0f);
        return at with { Y = MathF.Max(at.Y, 0.35f * size) };
    }

    /// <summary>
    /// How strongly the screen flashes for the newest blast: 1 as it goes off, falling to 0 within
    /// <see cref="ScreenFlashSeconds"/>; 0 for anything but a blast.
    /// </summary>
    public static float ScreenFlash(ParticleEffect effect, double now)
    {
        double since = now - effect.LastPlayTime;
        if (effect.PlayCount == 0 || since < 0 || since >= ScreenFlashSeconds)
            return 0f;
        return (float)(1 - since / ScreenFlashSeconds);
    }

    /// <summary>About two frames at sixty a second: a flash, not a fade.</summary>
    public const double ScreenFlashSeconds = 2.5 / 60;

    public static float SmokeSize(ParticleEffect effect, ParticleEffect.Particle p) =>
        effect.SizeOf(p) * Tempered(p.SizeScale) / MathF.Max(p.SizeScale, 1e-4f);

    /// <summary>The blast's colour ramp over a particle's life, and whether it still glows (ignores the light).</summary>
    public static (Color Color, bool Glows) FireColor(float t)
    {
        Color c = t switch
        {
            < 0.12f => Color.Lerp(WhiteHot, Yellow, t / 0.12f),
            < 0.45f => Color.Lerp(Yellow, Orange, (t - 0.12f) / 0.33f),
            < 0.55f => Color.Lerp(Ember, Soot, (t - 0.45f) / 0.1f * 0.5f),
            _ => Color.Lerp(Ember, Soot, 0.5f + 0.5f * (t - 0.55f) / 0.45f),
        };
        // Fire is dense; the smoke it leaves is thinner and fades away.
        float alpha = t < 0.45f ? 0.9f : 0.45f * (1f - (t - 0.45f) / 0.55f);
        return (c with { A = alpha }, t < 0.45f);
    }

    /// <summary>
    /// The flash of a blast in its first moments: a white-hot ball at the bomb that swells and fades, so even a
    /// small charge reads as a bang. Size 0 once it is over.
    /// </summary>
    public static (float Size, Color Color) Flash(ParticleEffect effect, double now)
    {
        double since = now - effect.LastPlayTime;
        if (effect.PlayCount == 0 || since < 0 || since >= FlashSeconds || effect.Particles.Count == 0)
            return (0f, WhiteHot);
        float k = (float)(since / FlashSeconds);
        float size = effect.StartSize * Tempered(effect.Particles[0].SizeScale) * (3f + 3f * k);
        return (size, WhiteHot with { A = 0.9f * (1f - k) * (1f - k) });
    }

    public const double FlashSeconds = 0.18;

    /// <summary>Blast particles swell fast while burning, then keep growing slowly as smoke.</summary>
    public static float FireSize(ParticleEffect effect, ParticleEffect.Particle p)
    {
        float t = p.Progress;
        float swell = t < 0.25f ? 0.7f + 0.6f * t / 0.25f : 1.3f + 0.4f * (t - 0.25f);
        return effect.SizeOf(p) * swell * Tempered(p.SizeScale) / MathF.Max(p.SizeScale, 1e-4f);
    }

    /// <summary>Smoke keeps its authored colour, fades in quickly and thins out softly.</summary>
    public static Color SmokeColor(ParticleEffect effect, ParticleEffect.Particle p)
    {
        float t = p.Progress;
        Color c = effect.ColorOf(p);
        float start = effect.StartColor.A;
        float fadeIn = Math.Clamp(t / 0.06f, 0f, 1f);
        float fadeOut = (1f - t) * (1f - t);
        return c with { A = start * fadeIn * fadeOut };
    }
}

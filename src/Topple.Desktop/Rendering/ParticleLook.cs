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

    /// <summary>Dust and smoke: grey, sunlit puffs that swell and climb.</summary>
    Smoke,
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
    private static readonly Color Ember = new(0.38f, 0.2f, 0.13f);
    private static readonly Color Soot = new(0.3f, 0.29f, 0.28f);

    /// <summary>Metres per second squared the blast's smoke climbs by, per unit of the effect's scale.</summary>
    private const float FireRise = 0.5f;

    private const float SmokeRise = 0.12f;

    public static ParticleKind KindOf(ParticleEffect effect)
    {
        string name = effect.SceneObject.Name;
        if (name.StartsWith("Explosion", StringComparison.Ordinal))
            return ParticleKind.Fire;
        if (name.StartsWith("Dust", StringComparison.Ordinal) || name.StartsWith("Smoke", StringComparison.Ordinal))
            return ParticleKind.Smoke;
        return ParticleKind.Authored;
    }

    /// <summary>Where a blast particle is drawn: it drifts up as it cools, as hot air does.</summary>
    public static Vector3 FirePosition(ParticleEffect.Particle p) =>
        p.Position + new Vector3(0f, FireRise * p.Age * p.Age * p.SizeScale, 0f);

    public static Vector3 SmokePosition(ParticleEffect.Particle p) =>
        p.Position + new Vector3(0f, SmokeRise * p.Age * p.Age * p.SizeScale, 0f);

    /// <summary>The blast's colour ramp over a particle's life, and whether it still glows (ignores the light).</summary>
    public static (Color Color, bool Glows) FireColor(float t)
    {
        Color c = t switch
        {
            < 0.1f => Color.Lerp(WhiteHot, Yellow, t / 0.1f),
            < 0.35f => Color.Lerp(Yellow, Orange, (t - 0.1f) / 0.25f),
            < 0.6f => Color.Lerp(Orange, Ember, (t - 0.35f) / 0.25f),
            _ => Color.Lerp(Ember, Soot, (t - 0.6f) / 0.4f),
        };
        float alpha = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
        return (c with { A = alpha * alpha }, t < 0.55f);
    }

    /// <summary>Blast particles swell fast while burning, then keep growing slowly as smoke.</summary>
    public static float FireSize(ParticleEffect effect, ParticleEffect.Particle p)
    {
        float t = p.Progress;
        float swell = t < 0.3f ? 0.8f + 1.4f * t / 0.3f : 2.2f + 0.6f * (t - 0.3f);
        return effect.SizeOf(p) * swell;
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

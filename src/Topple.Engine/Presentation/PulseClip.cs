using System.Numerics;

namespace Topple.Engine;

/// <summary>Scales the object up to <see cref="PeakScale"/> times its size and back, ending at its own size.</summary>
public sealed class PulseClip : AnimClip
{
    private Vector3 rest;
    private float appliedFactor = 1f;

    public float PeakScale { get; init; } = 1.2f;

    public override void Begin(SceneObject target)
    {
        rest = target.LocalScale / appliedFactor;
        appliedFactor = 1f;
    }

    public override void Apply(SceneObject target, float progress)
    {
        appliedFactor = progress >= 1f ? 1f : 1f + (PeakScale - 1f) * MathF.Sin(MathF.PI * progress);
        target.LocalScale = appliedFactor == 1f ? rest : rest * appliedFactor;
    }
}

using System.Numerics;

namespace Topple.Engine;

/// <summary>Scales the object from <see cref="From"/> (or its current scale) to <see cref="To"/>.</summary>
public sealed class ScaleClip : AnimClip
{
    private Vector3 from;

    public Vector3? From { get; init; }

    public Vector3 To { get; init; } = Vector3.One;

    public override void Begin(SceneObject target) => from = From ?? target.LocalScale;

    public override void Apply(SceneObject target, float progress) =>
        target.LocalScale = progress == 1f ? To : Vector3.Lerp(from, To, progress);
}

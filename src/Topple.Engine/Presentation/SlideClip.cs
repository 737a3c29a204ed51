using System.Numerics;

namespace Topple.Engine;

/// <summary>Slides a UI element's anchored position from <see cref="From"/> (or where it is) to <see cref="To"/>.</summary>
public sealed class SlideClip : AnimClip
{
    private Vector2 from;

    public Vector2? From { get; init; }

    public Vector2 To { get; init; }

    public override void Begin(SceneObject target) =>
        from = From ?? target.GetComponent<UiRect>()?.AnchoredPosition ?? Vector2.Zero;

    public override void Apply(SceneObject target, float progress)
    {
        if (target.GetComponent<UiRect>() is { } rect)
            rect.AnchoredPosition = progress == 1f ? To : Vector2.Lerp(from, To, progress);
    }
}

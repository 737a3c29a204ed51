using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Floats an element up while it fades out: the coin award.</summary>
public sealed class FloatUpClip(float distance) : AnimClip
{
    private Vector2 origin;
    private UiRect? rect;

    public override void Begin(SceneObject target)
    {
        // The first start fixes the home position, so a replay in mid-motion does not drift.
        if (rect != null)
            return;
        rect = target.GetComponent<UiRect>();
        if (rect != null)
            origin = rect.AnchoredPosition;
    }

    public override void Apply(SceneObject target, float progress)
    {
        if (rect != null)
            rect.AnchoredPosition = origin with { Y = origin.Y + distance * progress };
        float alpha = progress < 0.7f ? 1f : 1f - (progress - 0.7f) / 0.3f;
        if (target.GetComponent<Text>() is { } text)
            text.Color = text.Color.WithAlpha(alpha);
        foreach (SceneObject child in target.Children)
        {
            if (child.GetComponent<Text>() is { } t)
                t.Color = t.Color.WithAlpha(alpha);
            if (child.GetComponent<Image>() is { } i)
                i.Color = i.Color.WithAlpha(alpha);
        }
    }
}

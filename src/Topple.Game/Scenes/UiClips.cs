using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Fades every image and label of an element (and its children) between two opacities.</summary>
public sealed class FadeClip(float fromAlpha, float toAlpha) : AnimClip
{
    public override void Apply(SceneObject target, float progress)
    {
        float alpha = fromAlpha + (toAlpha - fromAlpha) * progress;
        SetAlpha(target, alpha);
    }

    private static void SetAlpha(SceneObject o, float alpha)
    {
        if (o.GetComponent<Image>() is { } image)
            image.Color = image.Color.WithAlpha(alpha);
        if (o.GetComponent<Text>() is { } text)
            text.Color = text.Color.WithAlpha(alpha);
        foreach (SceneObject child in o.Children)
            SetAlpha(child, alpha);
    }
}

/// <summary>Scales an element from one size to another with a small overshoot (pop-in) or without.</summary>
public sealed class ScaleClip(float from, float to, bool overshoot = false) : AnimClip
{
    public override void Apply(SceneObject target, float progress)
    {
        float t = overshoot ? (float)Easing.Evaluate(Ease.OutBack, progress) : progress;
        target.LocalScale = new Vector3(from + (to - from) * t);
    }
}

/// <summary>Shakes a UI element sideways about where it stood when the state began.</summary>
public sealed class ShakeClip(float amplitude) : AnimClip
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
        if (rect == null)
            return;
        float damp = 1f - progress;
        float x = MathF.Sin(progress * MathF.PI * 8f) * amplitude * damp;
        rect.AnchoredPosition = origin with { X = origin.X + x };
    }
}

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

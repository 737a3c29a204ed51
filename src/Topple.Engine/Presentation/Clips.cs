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

/// <summary>Fades the alpha of every image and text label on the object and below it.</summary>
public sealed class FadeClip : AnimClip
{
    private float from;

    /// <summary>Start alpha; null starts from the object's own current alpha.</summary>
    public float? From { get; init; }

    public float To { get; init; }

    public override void Begin(SceneObject target) => from = From ?? CurrentAlpha(target) ?? 1f;

    public override void Apply(SceneObject target, float progress) =>
        SetAlpha(target, progress == 1f ? To : from + (To - from) * progress);

    private static float? CurrentAlpha(SceneObject o)
    {
        if (o.GetComponent<Image>() is { } image)
            return image.Color.A;
        if (o.GetComponent<Text>() is { } text)
            return text.Color.A;
        foreach (SceneObject child in o.Children)
        {
            if (CurrentAlpha(child) is { } a)
                return a;
        }

        return null;
    }

    private static void SetAlpha(SceneObject o, float alpha)
    {
        foreach (Component c in o.Components)
        {
            if (c is Image image)
                image.Color = image.Color.WithAlpha(alpha);
            else if (c is Text text)
                text.Color = text.Color.WithAlpha(alpha);
        }

        foreach (SceneObject child in o.Children)
            SetAlpha(child, alpha);
    }
}

/// <summary>
/// Wobbles a UI element's anchored position (or an object's local position) and ends exactly where it started.
/// </summary>
public sealed class ShakeClip : AnimClip
{
    private Vector3 rest;
    private Vector3 applied;

    /// <summary>Largest offset, in canvas units for UI, world units otherwise.</summary>
    public float AmplitudeUnits { get; init; } = 20f;

    /// <summary>Back-and-forth swings per second.</summary>
    public float FrequencyHz { get; init; } = 12f;

    public override void Begin(SceneObject target)
    {
        // A shake cut short (replayed, or its object switched off) left an offset behind: take it off again.
        rest = Read(target) - applied;
        applied = Vector3.Zero;
    }

    public override void Apply(SceneObject target, float progress)
    {
        if (progress >= 1f)
        {
            applied = Vector3.Zero;
            Write(target, rest);
            return;
        }

        double t = progress * DurationSeconds;
        float decay = 1f - progress;
        float x = (float)Math.Sin(2 * Math.PI * FrequencyHz * t);
        float y = (float)Math.Sin(2 * Math.PI * FrequencyHz * 1.3 * t + 1.1);
        applied = new Vector3(x, y * 0.5f, 0) * (AmplitudeUnits * decay);
        Write(target, rest + applied);
    }

    private static Vector3 Read(SceneObject o) =>
        o.GetComponent<UiRect>() is { } rect ? new Vector3(rect.AnchoredPosition, 0) : o.LocalPosition;

    private static void Write(SceneObject o, Vector3 v)
    {
        if (o.GetComponent<UiRect>() is { } rect)
            rect.AnchoredPosition = new Vector2(v.X, v.Y);
        else
            o.LocalPosition = v;
    }
}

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

/// <summary>Plays clips one after another; each begins when its turn comes, so it starts from what the one
/// before it left.</summary>
public sealed class SequenceClip : AnimClip
{
    private readonly AnimClip[] clips;
    private readonly bool[] begun;

    public SequenceClip(params AnimClip[] clips)
    {
        this.clips = clips;
        begun = new bool[clips.Length];
        DurationSeconds = clips.Sum(c => c.DurationSeconds);
    }

    public override void Begin(SceneObject target) => Array.Clear(begun);

    public override void Apply(SceneObject target, float progress)
    {
        double time = progress >= 1f ? DurationSeconds : progress * DurationSeconds;
        double start = 0;
        for (int i = 0; i < clips.Length; i++)
        {
            AnimClip clip = clips[i];
            if (start > time && !(progress >= 1f))
                break;
            if (!begun[i])
            {
                clip.Begin(target);
                begun[i] = true;
            }

            double local = clip.DurationSeconds <= 0 ? 1 : (time - start) / clip.DurationSeconds;
            clip.Sample(target, progress >= 1f ? 1 : Math.Clamp(local, 0, 1));
            start += clip.DurationSeconds;
        }
    }
}

/// <summary>Plays clips together; the group lasts as long as its longest clip.</summary>
public sealed class ParallelClip : AnimClip
{
    private readonly AnimClip[] clips;

    public ParallelClip(params AnimClip[] clips)
    {
        this.clips = clips;
        DurationSeconds = clips.Length == 0 ? 0 : clips.Max(c => c.DurationSeconds);
    }

    public override void Begin(SceneObject target)
    {
        foreach (AnimClip clip in clips)
            clip.Begin(target);
    }

    public override void Apply(SceneObject target, float progress)
    {
        double time = progress * DurationSeconds;
        foreach (AnimClip clip in clips)
        {
            double local = progress >= 1f || clip.DurationSeconds <= 0 ? 1 : time / clip.DurationSeconds;
            clip.Sample(target, Math.Clamp(local, 0, 1));
        }
    }
}

/// <summary>Ready-made clips for the usual UI states.</summary>
public static class AnimClips
{
    /// <summary>A label pops in: grows from small with a slight overshoot while it fades in.</summary>
    public static AnimClip PopIn(double seconds = 0.3) => new ParallelClip(
        new ScaleClip { From = new Vector3(0.5f), To = Vector3.One, DurationSeconds = seconds, Ease = Ease.OutBack },
        new FadeClip { From = 0f, To = 1f, DurationSeconds = seconds, Ease = Ease.OutQuad });

    /// <summary>Fades out from wherever the alpha is.</summary>
    public static AnimClip FadeOut(double seconds = 0.4) => new FadeClip { To = 0f, DurationSeconds = seconds, Ease = Ease.InQuad };

    /// <summary>Fades in from transparent.</summary>
    public static AnimClip FadeIn(double seconds = 0.4) => new FadeClip { From = 0f, To = 1f, DurationSeconds = seconds };

    /// <summary>A refusal: a short horizontal shake.</summary>
    public static AnimClip Refuse(double seconds = 0.4) => new ShakeClip { DurationSeconds = seconds, AmplitudeUnits = 25f };
}

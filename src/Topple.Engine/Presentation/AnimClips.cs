using System.Numerics;

namespace Topple.Engine;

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

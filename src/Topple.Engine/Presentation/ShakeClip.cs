using System.Numerics;

namespace Topple.Engine;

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

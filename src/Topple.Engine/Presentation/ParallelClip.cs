/*
 * Plays the child clips on one clock: progress becomes seconds of the longest clip, and shorter
 * clips reach their end early and are held there.
 */
namespace Topple.Engine;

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
            // With lengths 1 and 2, progress 0.25 is 0.5 s, giving 0.5 and 0.25.
            double local = progress >= 1f || clip.DurationSeconds <= 0 ? 1 : time / clip.DurationSeconds;
            clip.Sample(target, Math.Clamp(local, 0, 1));
        }
    }
}

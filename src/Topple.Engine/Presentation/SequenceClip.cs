/*
 * Turns overall progress into seconds and walks the clips from the first on every Apply, sampling
 * finished ones at 1 again before the current one. The begun flags let each clip begin once per
 * run, and Begin resets them.
 */
namespace Topple.Engine;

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
        bool ended = progress >= 1f;
        double time = ended ? DurationSeconds : progress * DurationSeconds;
        double start = 0;
        for (int i = 0; i < clips.Length; i++)
        {
            AnimClip clip = clips[i];
            // At the end no clip is skipped, even after a long frame. With lengths 1 and 2,
            // progress 0.5 is 1.5 s: samples 1 and 0.25.
            if (!ended && start > time)
                break;
            if (!begun[i])
            {
                clip.Begin(target);
                begun[i] = true;
            }

            double local = clip.DurationSeconds <= 0 ? 1 : (time - start) / clip.DurationSeconds;
            clip.Sample(target, ended ? 1 : Math.Clamp(local, 0, 1));
            start += clip.DurationSeconds;
        }
    }
}

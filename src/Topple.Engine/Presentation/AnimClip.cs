namespace Topple.Engine;

/// <summary>
/// A procedural animation clip played by an <see cref="Animator"/> state. A clip may keep per-play state
/// (values captured in <see cref="Begin"/>), so every animator gets clip instances of its own.
/// </summary>
public abstract class AnimClip
{
    public double DurationSeconds { get; init; } = 0.5;

    /// <summary>Easing of the clip's progress; linear unless a clip says otherwise.</summary>
    public Ease Ease { get; init; } = Ease.Linear;

    /// <summary>Called once when the state starts playing (and again when it restarts).</summary>
    public virtual void Begin(SceneObject target) { }

    /// <summary>Applies the clip at eased <paramref name="progress"/>, exactly 1 at the end.</summary>
    public abstract void Apply(SceneObject target, float progress);

    /// <summary>Applies the clip at raw (uneased) progress 0..1 through its own easing.</summary>
    public void Sample(SceneObject target, double rawProgress) =>
        Apply(target, (float)Easing.Evaluate(Ease, rawProgress));
}

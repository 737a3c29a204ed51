namespace Topple.Engine;

public enum TweenState
{
    Running,
    Completed,
    Killed,
}

/// <summary>
/// A value that moves from a start to an end over a span of game time. Tweens are data: <see cref="Seek"/>
/// applies the value at any absolute time. The start value is taken when the tween is created.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private Action? onComplete;

    internal Tween(object? target, double startTime, double durationSeconds, Action<float> apply)
    {
        Target = target;
        StartTime = startTime;
        DurationSeconds = durationSeconds < 0 || double.IsNaN(durationSeconds) ? 0 : durationSeconds;
        this.apply = apply;
    }

    /// <summary>What the tween animates; a destroyed scene object (or a component's object) ends it silently.</summary>
    public object? Target { get; }

    public double StartTime { get; }

    public double DurationSeconds { get; }

    public Ease Ease { get; private set; } = Easing.Default;

    public TweenState State { get; internal set; } = TweenState.Running;

    public bool IsRunning => State == TweenState.Running;

    public double EndTime => StartTime + DurationSeconds;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs once, in the tween slot of the frame in which the tween reaches its end.</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion never runs.</summary>
    public void Kill()
    {
        if (State == TweenState.Running)
            State = TweenState.Killed;
    }

    /// <summary>Applies the value at absolute game time <paramref name="time"/> without changing the state.</summary>
    public void Seek(double time) => apply((float)Easing.Evaluate(Ease, Progress(time)));

    internal double Progress(double time) => DurationSeconds <= 0 ? 1 : (time - StartTime) / DurationSeconds;

    internal bool IsTargetGone => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed || c.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances to <paramref name="time"/>; true when the tween has just finished.</summary>
    internal bool Advance(double time)
    {
        double p = Progress(time);
        if (p >= 1 - 1e-9)
        {
            apply(1f);
            State = TweenState.Completed;
            return true;
        }

        apply((float)Easing.Evaluate(Ease, p));
        return false;
    }

    internal void Complete() => onComplete?.Invoke();
}

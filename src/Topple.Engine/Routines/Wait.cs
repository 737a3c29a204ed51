namespace Topple.Engine;

/// <summary>
/// What a timed routine yields to suspend itself. Every wait resumes at the earliest in the frame after the one
/// in which it began, except <see cref="EndOfFrame"/>, which resumes after the current frame has been drawn.
/// A routine may also yield <c>null</c> (next frame) or another <see cref="Routine"/> (until it has finished).
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resumes in the first frame whose game time has reached the start time plus <paramref name="seconds"/>.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resumes in the next frame's routine pass.</summary>
    public static Wait NextFrame { get; } = new NextFrameWait();

    /// <summary>Resumes after this frame has been drawn.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resumes in the first routine pass, from the next frame on, in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds < 0 || double.IsNaN(seconds) ? 0 : seconds;
    }

    internal sealed class NextFrameWait : Wait;

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

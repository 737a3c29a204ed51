using Topple.Engine;

namespace Topple.Desktop;

/// <summary>
/// Turns the real time between two frames into the seconds the next game frame lasts. Normal play follows the
/// wall clock, bounded so a stall (a dragged window, a breakpoint) does not become one huge physics step; a
/// recorded run (<c>--frames</c>) gives every frame exactly 1/60 s so runs repeat.
/// </summary>
internal sealed class FramePacer(bool fixedStep)
{
    public const double MaxSeconds = 0.1;

    public bool FixedStep { get; } = fixedStep;

    public double NextFrameSeconds(double realSeconds)
    {
        if (FixedStep)
            return GameClock.FrameSeconds;
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
            return 0;
        return Math.Min(realSeconds, MaxSeconds);
    }
}

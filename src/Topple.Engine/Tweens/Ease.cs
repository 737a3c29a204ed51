/*
 * Maps linear progress to eased progress: Evaluate settles both ends first, then applies the
 * chosen curve's formula, keeping no state.
 */
namespace Topple.Engine;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default of every tween.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    /// <summary>
    /// The one curve that passes 1 on its way: at 0.5 it gives about 1.09.
    /// </summary>
    OutBack,
}

/// <summary>Easing as pure functions of progress: exactly 0 at 0 and exactly 1 at 1.</summary>
public static class Easing
{
    public const Ease Default = Ease.OutQuad;

    public static double Evaluate(Ease ease, double t)
    {
        // Progress outside 0 to 1 is clamped, and rounding in the formulas cannot blur the ends.
        if (t <= 0)
            return 0;
        if (t >= 1)
            return 1;
        // InOut curves join two halves at 0.5: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75. An
        // undefined Ease value runs linearly.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5 ? 8 * t * t * t * t : 1 - Math.Pow(-2 * t + 2, 4) / 2,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Ease.OutBack => 1 + 2.70158 * Math.Pow(t - 1, 3) + 1.70158 * Math.Pow(t - 1, 2),
            _ => t,
        };
    }
}

namespace Topple.Desktop.Rendering;

/// <summary>
/// Chooses the renderer's <see cref="QualityLevel"/> from the frames' own timing. Drawn frames are gathered into
/// windows of one second of the caller's clock. A window whose median frame interval is over
/// <see cref="LateShare"/> of the display's frame is late, and steps quality down. Quality steps back up after
/// <see cref="RoomWindows"/> windows in a row whose frames took under <see cref="RoomShare"/> of the display's frame
/// of work, or, where the work cannot be told from the wait (a swap that waits for the screen, a software rasteriser
/// that draws inside the swap), after a probe of <see cref="FirstProbeWindows"/> windows on time; a step up that
/// turns late at once was a mistake, so the next probe waits twice as long and room no longer counts. No change
/// follows another within <see cref="HoldSeconds"/>, so the picture never flickers between levels. Time is whatever
/// the host passes in, so every decision can be played back exactly.
/// </summary>
internal sealed class QualityGovernor
{
    /// <summary>A window's length in seconds.</summary>
    public const double WindowSeconds = 1;

    /// <summary>Least time between two changes.</summary>
    public const double HoldSeconds = 4;

    /// <summary>A frame interval over this share of the display's frame is late (one missed screen refresh in
    /// every few frames, at least).</summary>
    public const double LateShare = 1.2;

    /// <summary>Work under this share of the display's frame leaves room for the next level up.</summary>
    public const double RoomShare = 0.5;

    /// <summary>Windows in a row with room before quality steps up.</summary>
    public const int RoomWindows = 3;

    /// <summary>Windows on time before the first probe of the level above.</summary>
    public const int FirstProbeWindows = 30;

    /// <summary>The longest wait between two probes, in windows.</summary>
    public const int LastProbeWindows = 240;

    /// <summary>Fewer drawn frames than this in a window say nothing (the picture stood still).</summary>
    public const int LeastFrames = 10;

    private readonly double[] intervals = new double[512];
    private readonly double[] works = new double[512];
    private int count;
    private double windowStart = double.NaN;
    private double lastChange = double.NegativeInfinity;
    private double lastStepUp = double.NegativeInfinity;
    private int roomInARow;
    private int onTimeInARow;
    private int probeWindows = FirstProbeWindows;
    private bool roomTrusted = true;

    public QualityGovernor(QualityChoice choice, double displayFrameMs)
    {
        Choice = choice;
        DisplayFrameMs = displayFrameMs > 0 && double.IsFinite(displayFrameMs) ? displayFrameMs : 1000.0 / 60;
        Level = choice == QualityChoice.Low ? QualityLevel.Low : QualityLevel.High;
    }

    public QualityChoice Choice { get; }

    /// <summary>The display's frame in milliseconds.</summary>
    public double DisplayFrameMs { get; }

    public QualityLevel Level { get; private set; }

    /// <summary>Median frame interval of the last window that closed, ms; NaN before the first.</summary>
    public double LastIntervalMs { get; private set; } = double.NaN;

    /// <summary>
    /// Counts one drawn frame, <paramref name="intervalMs"/> after the one before it, of which
    /// <paramref name="workMs"/> was the game's own work; <paramref name="nowSeconds"/> is when it ended. Returns true
    /// when the level changed with it.
    /// </summary>
    public bool Observe(double nowSeconds, double intervalMs, double workMs)
    {
        if (Choice != QualityChoice.Automatic || !double.IsFinite(nowSeconds) || !double.IsFinite(intervalMs)
            || !double.IsFinite(workMs) || intervalMs < 0 || workMs < 0)
            return false;
        if (double.IsNaN(windowStart) || nowSeconds < windowStart)
            windowStart = nowSeconds;
        if (count < intervals.Length)
            (intervals[count], works[count], count) = (intervalMs, workMs, count + 1);
        if (nowSeconds - windowStart < WindowSeconds)
            return false;

        // A window stretched over a long pause, or holding only a few frames, is not a second of play.
        bool meaningful = count >= LeastFrames && nowSeconds - windowStart < 2 * WindowSeconds;
        double interval = meaningful ? Median(intervals.AsSpan(0, count)) : double.NaN;
        double work = meaningful ? Median(works.AsSpan(0, count)) : double.NaN;
        (count, windowStart) = (0, nowSeconds);
        if (!meaningful)
            return false;
        LastIntervalMs = interval;
        return Decide(nowSeconds, interval, work);
    }

    private bool Decide(double now, double interval, double work)
    {
        bool late = interval > LateShare * DisplayFrameMs;
        onTimeInARow = late ? 0 : onTimeInARow + 1;
        roomInARow = !late && work < RoomShare * DisplayFrameMs ? roomInARow + 1 : 0;
        if (now - lastChange < HoldSeconds)
            return false;
        if (late && Level < QualityLevel.Low)
        {
            if (now - lastStepUp < HoldSeconds + RoomWindows * WindowSeconds)
            {
                // The level above was tried and did not hold: the frames' work did not show its cost.
                roomTrusted = false;
                probeWindows = Math.Min(probeWindows * 2, LastProbeWindows);
            }

            Change(Level + 1, now);
            return true;
        }

        bool room = roomTrusted && roomInARow >= RoomWindows;
        if (Level > QualityLevel.High && (room || onTimeInARow >= probeWindows))
        {
            Change(Level - 1, now);
            lastStepUp = now;
            return true;
        }

        return false;
    }

    private void Change(QualityLevel level, double now)
    {
        Level = level;
        lastChange = now;
        roomInARow = 0;
        onTimeInARow = 0;
    }

    private static double Median(Span<double> values)
    {
        values.Sort();
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}

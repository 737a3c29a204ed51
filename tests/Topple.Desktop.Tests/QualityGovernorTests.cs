using Topple.Desktop.Rendering;

namespace Topple.Desktop.Tests;

/// <summary>The quality governor on a clock the test drives: frames of a given interval and work, fed for so many
/// seconds, and the levels it chose with when.</summary>
public sealed class QualityGovernorTests
{
    private const double Frame = 1000.0 / 60;

    private sealed class Run(QualityChoice choice = QualityChoice.Automatic)
    {
        public QualityGovernor Governor { get; } = new(choice, Frame);

        public double Now { get; private set; }

        public List<(double At, QualityLevel Level)> Changes { get; } = [];

        /// <summary>Frames <paramref name="intervalMs"/> apart with <paramref name="workMs"/> of work each, for
        /// <paramref name="seconds"/>.</summary>
        public Run Play(double seconds, double intervalMs, double workMs)
        {
            double end = Now + seconds;
            while (Now < end)
            {
                Now += intervalMs / 1000;
                if (Governor.Observe(Now, intervalMs, workMs))
                    Changes.Add((Now, Governor.Level));
            }

            return this;
        }
    }

    [Fact]
    public void Late_frames_step_down_one_level_at_a_time_never_sooner_than_the_hold()
    {
        var run = new Run().Play(20, intervalMs: 40, workMs: 38);

        Assert.Equal([QualityLevel.NoSmoothing, QualityLevel.SmallShadows, QualityLevel.Low], run.Changes.Select(c => c.Level));
        Assert.InRange(run.Changes[0].At, 1, 1.1); // the first window that closes late
        for (int i = 1; i < run.Changes.Count; i++)
            Assert.True(run.Changes[i].At - run.Changes[i - 1].At >= QualityGovernor.HoldSeconds);
        Assert.Equal(QualityLevel.Low, run.Governor.Level); // and stays at the bottom
    }

    [Theory]
    [InlineData(1, 0)] // high
    [InlineData(2, 3)] // low
    public void A_fixed_choice_holds_whatever_the_frames_take(int chosen, int held)
    {
        (var choice, var level) = ((QualityChoice)chosen, (QualityLevel)held);
        var run = new Run(choice).Play(20, intervalMs: 50, workMs: 48).Play(60, intervalMs: Frame, workMs: 2);

        Assert.Empty(run.Changes);
        Assert.Equal(level, run.Governor.Level);
    }

    [Fact]
    public void Frames_on_time_with_room_step_back_up_after_a_few_seconds()
    {
        var run = new Run().Play(1.05, intervalMs: 40, workMs: 38);
        Assert.Equal(QualityLevel.NoSmoothing, run.Governor.Level);

        run.Play(10, intervalMs: Frame, workMs: 4);

        Assert.Equal(QualityLevel.High, run.Governor.Level);
        double up = run.Changes[^1].At - run.Changes[0].At;
        Assert.InRange(up, QualityGovernor.HoldSeconds, QualityGovernor.HoldSeconds + 1.1);
    }

    [Fact]
    public void Frames_on_time_without_visible_room_wait_for_a_probe()
    {
        // A swap that waits for the screen: every frame looks fully busy although it keeps up.
        var run = new Run().Play(1.05, intervalMs: 40, workMs: 38).Play(20, intervalMs: Frame, workMs: Frame);
        Assert.Equal(QualityLevel.NoSmoothing, run.Governor.Level);

        run.Play(QualityGovernor.FirstProbeWindows, intervalMs: Frame, workMs: Frame);

        Assert.Equal(QualityLevel.High, run.Governor.Level);
    }

    [Fact]
    public void A_step_up_that_turns_late_stops_trusting_room_and_waits_longer_next_time()
    {
        // Work looks light but the drawing happens inside the swap: the level above is too slow after all.
        var run = new Run().Play(1.05, intervalMs: 40, workMs: 4).Play(6, intervalMs: Frame, workMs: 4);
        Assert.Equal(QualityLevel.High, run.Governor.Level);
        run.Play(5, intervalMs: 40, workMs: 4);
        Assert.Equal(QualityLevel.NoSmoothing, run.Governor.Level);
        int changes = run.Changes.Count;

        // Room alone no longer lifts it, nor does the first probe's length: the next probe waits twice as long.
        run.Play(QualityGovernor.FirstProbeWindows + 5, intervalMs: Frame, workMs: 4);
        Assert.Equal(changes, run.Changes.Count);

        run.Play(QualityGovernor.FirstProbeWindows, intervalMs: Frame, workMs: 4);
        Assert.Equal(QualityLevel.High, run.Governor.Level);
    }

    [Fact]
    public void A_picture_that_stands_still_says_nothing()
    {
        // Five drawn frames a second, each slow: the idle rate, not a frame rate.
        var run = new Run().Play(20, intervalMs: 200, workMs: 150);

        Assert.Empty(run.Changes);
    }

    [Theory]
    [InlineData(double.NaN, 16.0)]
    [InlineData(-1.0, 16.0)]
    [InlineData(40.0, double.PositiveInfinity)]
    public void Readings_that_are_not_times_are_ignored(double intervalMs, double workMs)
    {
        var run = new Run().Play(10, intervalMs: 40, workMs: 38);
        QualityLevel before = run.Governor.Level;

        for (int i = 0; i < 200; i++)
            Assert.False(run.Governor.Observe(run.Now + i * 0.05, intervalMs, workMs));
        Assert.Equal(before, run.Governor.Level);
    }

    [Theory]
    [InlineData(0, true, 0)]  // high, smoothed
    [InlineData(0, false, 1)] // high where the GL cannot smooth: drawn and named as no edge smoothing
    [InlineData(1, false, 1)]
    [InlineData(3, false, 3)]
    public void A_level_that_smooths_is_drawn_without_smoothing_where_the_GL_cannot(int asked, bool canSmooth, int drawn) =>
        Assert.Equal((QualityLevel)drawn, QualityLevels.Drawn((QualityLevel)asked, canSmooth));
}

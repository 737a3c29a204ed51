using Topple.Engine;

namespace Topple.Game.Tests.Sharing;

/// <summary>The streak of days won: a day after the last one won adds to it, a gap starts it again, an old day
/// played late leaves it alone, and a day that passes without a win ends it.</summary>
public sealed class DailyStreakTests
{
    public static TheoryData<string[], string, int> Cases() => new()
    {
        { ["2027-01-01"], "2027-01-01", 1 },
        { ["2027-01-01", "2027-01-02", "2027-01-03"], "2027-01-03", 3 },
        { ["2027-01-01", "2027-01-02", "2027-01-02"], "2027-01-02", 2 },
        { ["2027-01-01", "2027-01-03"], "2027-01-03", 1 },
        { ["2027-01-02", "2027-01-03", "2026-12-25"], "2027-01-04", 2 },
        { ["2027-01-01", "2027-01-02"], "2027-01-04", 0 },
        { [], "2027-01-04", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_streak_counts_days_won_in_a_row(string[] won, string today, int streak)
    {
        using var folder = new Services.TempFolder();
        var prefs = new PreferenceStore(null, new Log());
        foreach (string day in won)
            DailyLevels.RecordWin(prefs, DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture));

        var daily = new DailyLevels(folder.Path, folder.Path, new LevelProofs(null), DateOnly.Parse(today, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(streak, daily.Streak(prefs));
    }

    [Fact]
    public void Neighbouring_days_take_other_levels_and_the_cycle_comes_round()
    {
        var day = new DateOnly(2027, 1, 3);

        Assert.NotEqual(DailyLevels.NumberOf(day), DailyLevels.NumberOf(day.AddDays(1)));
        Assert.Equal(DailyLevels.NumberOf(day), DailyLevels.NumberOf(day.AddDays(DailyLevels.Numbers)));
        Assert.InRange(DailyLevels.NumberOf(new DateOnly(1990, 5, 5)), DailyLevels.FirstNumber, DailyLevels.FirstNumber + DailyLevels.Numbers - 1);
    }
}

using Topple.Game;
using Topple.Testing;

namespace Topple.Solver.Tests;

/// <summary>The day's level is a function of the date alone: two players with their own data folders get the same
/// file and the same solution for the same day.</summary>
public sealed class DailyLevelTests
{
    [Fact]
    public void The_level_of_a_day_is_the_same_file_on_two_data_folders()
    {
        var day = new DateOnly(2027, 1, 3);
        using var first = new ContentCopy();
        using var second = new ContentCopy();
        using var prover = new SolverProver(new WorkerPool(4), ownsPlayer: true);

        GeneratedLevel? a = new DailyLevels(GameHost.ContentDirectory, first.Root, new LevelProofs(null), day).Make(day, prover);
        GeneratedLevel? b = new DailyLevels(GameHost.ContentDirectory, second.Root, new LevelProofs(null), day).Make(day, prover);

        Assert.NotNull(a);
        Assert.NotNull(b);
        string Files(ContentCopy data, string kind) =>
            File.ReadAllText(Path.Combine(data.Root, "daily", "2027-01-03", kind, DailyLevels.NumberOf(day) + ".json"));
        Assert.Equal(Files(first, "levels"), Files(second, "levels"));
        Assert.Equal(Files(first, "solutions"), Files(second, "solutions"));
        // Kept here, it is found again as proven, and it is not the next day's level.
        Assert.NotNull(new DailyLevels(GameHost.ContentDirectory, first.Root, new LevelProofs(null), day).Kept(day));
        Assert.Null(new DailyLevels(GameHost.ContentDirectory, first.Root, new LevelProofs(null), day).Kept(day.AddDays(1)));
    }
}

using Topple.Game;
using Topple.Testing;

namespace Topple.Solver.Tests;

/// <summary>A level the game kept for a player before the generator changed stays that player's level.</summary>
public sealed class KeptLevelTests
{
    private static readonly string Kept = Path.Combine(AppContext.BaseDirectory, "Kept");

    [Fact]
    public void A_level_kept_by_an_earlier_generator_is_played_as_it_is_and_not_made_again()
    {
        string text = File.ReadAllText(LevelFileLoader.PathOf(Kept, 9));
        Assert.Contains("generator 2,", text, StringComparison.Ordinal);
        using var data = new ContentCopy();
        Directory.CreateDirectory(Path.Combine(data.Root, "solutions"));
        File.Copy(LevelFileLoader.PathOf(Kept, 9), LevelFileLoader.PathOf(data.Root, 9), overwrite: true);
        File.Copy(SolutionFiles.PathOf(Kept, 9), SolutionFiles.PathOf(data.Root, 9));
        // Today's generator makes another level 9 from the same attempt, so only keeping it keeps it.
        LevelFile style = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, GeneratedLevels.SceneOf(9)));
        Assert.NotEqual(text, LevelGenerator.ToJson(LevelGenerator.Generate(9, 2, style)));

        // As the game's service takes a kept level: found as it is, then its solution replayed to a win.
        GeneratedLevel? kept = GeneratedLevels.TryLoad(data.Root, GameHost.ContentDirectory, 9, 0, out string problem);
        Assert.True(kept != null, problem);
        Assert.Equal(text, kept.Text);
        using var prover = new SolverProver(new WorkerPool(2), ownsPlayer: true);
        Assert.True(prover.Replays(kept.Level, 9, kept.Solution, GameHost.ContentDirectory));
    }
}

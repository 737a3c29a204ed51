using System.Numerics;
using Topple.Game;

namespace Topple.Solver.Tests;

/// <summary>A candidate stopped as soon as its verdict is certain gets the same verdict and count as one played to the game's own verdict.</summary>
public sealed class EarlyStopTests
{
    [Fact]
    public void Stopping_early_changes_no_result_of_stored_solutions_their_shorter_placements_or_single_bombs()
    {
        var outcomes = new List<(PlayResult Result, int Dummies)>();
        double fullSeconds = 0, earlySeconds = 0;
        for (int n = 1; n <= GameSetup.LevelCount; n++)
        {
            LevelFile level = LevelFileLoader.Load(LevelFileLoader.PathOf(ContentCopy.Shipped, n));
            SolutionFile solution = SolutionFiles.TryLoad(SolutionFiles.PathOf(ContentCopy.Shipped, n), out string? problem)
                ?? throw new InvalidOperationException($"level {n}: {problem}");
            for (int b = 0; b < level.Buildings!.Count; b++)
            {
                LevelFile cut = LevelCut.ForBuilding(level, b);
                var full = new Playthrough(ContentCopy.Shipped) { StopsEarly = false };
                var early = new Playthrough(ContentCopy.Shipped);
                full.Load(cut, n, solution.Tier);
                early.Load(cut, n, solution.Tier);
                Vector3[] stored = [.. solution.Buildings[b].Bombs.Select(p => new Vector3(p[0], p[1], p[2]))];
                List<Vector3> spots = early.FindSpots(Fixtures.Coarse.SpacingUnits);
                // The stored win, the same without its last bomb (one short of the par: a loss), and single bombs
                // spread over the building's spots.
                List<Vector3[]> candidates = [stored];
                if (stored.Length > 1)
                    candidates.Add(stored[..^1]);
                for (int i = 0; i < 3; i++)
                    candidates.Add([spots[(i * 2 + 1) * spots.Count / 6]]);

                foreach (Vector3[] candidate in candidates)
                {
                    PlayResult expected = full.Play(candidate);
                    PlayResult got = early.Play(candidate);
                    Assert.True(expected == got, $"level {n}, building {b}, {candidate.Length} bombs: played out {expected}, stopped early {got}");
                    Assert.True(early.LastPlaySeconds <= full.LastPlaySeconds);
                    fullSeconds += full.LastPlaySeconds;
                    earlySeconds += early.LastPlaySeconds;
                    outcomes.Add((got, cut.DummyBuildings?.Count ?? 0));
                }
            }
        }

        // Every kind of verdict was compared: wins with and without a guarded neighbour, and losses on the count.
        Assert.Contains(outcomes, o => o.Result.Won && o.Dummies > 0);
        Assert.Contains(outcomes, o => o.Result.Won && o.Dummies == 0);
        Assert.Contains(outcomes, o => !o.Result.Won && o.Result.Left > o.Result.Target);
        Assert.True(earlySeconds < fullSeconds / 2, $"stopped early after {earlySeconds:F1} s of play in all against {fullSeconds:F1} s");
    }
}

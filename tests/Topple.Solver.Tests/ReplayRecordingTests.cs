/*
 * Plays the first building of each stored level on two Playthroughs that differ only in
 * KeepsReplays, and demands equal PlayResults. Both load the same cut, number and tier before
 * playing. KeptReplay is checked right after each Play, which confirms that one side recorded and
 * the other did not.
 */
using System.Numerics;
using Topple.Game;

namespace Topple.Solver.Tests;

/// <summary>A candidate played without recording its firing as a replay gets the same verdict as one recorded.</summary>
public sealed class ReplayRecordingTests
{
    [Fact]
    public void Recording_the_firing_changes_no_verdict_of_stored_solutions_or_single_bombs()
    {
        var outcomes = new List<PlayResult>();
        for (int n = 1; n <= GameSetup.LevelCount; n++)
        {
            LevelFile level = LevelFileLoader.Load(LevelFileLoader.PathOf(ContentCopy.Shipped, n));
            SolutionFile solution = SolutionFiles.TryLoad(SolutionFiles.PathOf(ContentCopy.Shipped, n), out string? problem)
                ?? throw new InvalidOperationException($"level {n}: {problem}");
            LevelFile cut = LevelCut.ForBuilding(level, 0);
            var recorded = new Playthrough(ContentCopy.Shipped) { KeepsReplays = true };
            var bare = new Playthrough(ContentCopy.Shipped);
            recorded.Load(cut, n, solution.Tier);
            bare.Load(cut, n, solution.Tier);
            Vector3[] stored = [.. solution.Buildings[0].Bombs.Select(p => new Vector3(p[0], p[1], p[2]))];
            List<Vector3> spots = bare.FindSpots(Fixtures.Coarse.SpacingUnits);
            // The stored solution is joined by single bombs a third and two thirds along the spot
            // list: with 90 spots, indexes 30 and 60.
            foreach (Vector3[] candidate in (Vector3[][])[stored, [spots[spots.Count / 3]], [spots[2 * spots.Count / 3]]])
            {
                PlayResult expected = recorded.Play(candidate);
                Assert.True(recorded.KeptReplay, $"level {n}: the recorded play kept no replay");
                PlayResult got = bare.Play(candidate);
                Assert.False(bare.KeptReplay, $"level {n}: the bare play recorded its firing");
                Assert.True(expected == got, $"level {n}, {candidate.Length} bombs: recorded {expected}, not recorded {got}");
                outcomes.Add(got);
            }
        }

        // Equal verdicts would prove little if they were all alike, so a win and a loss with a
        // bomb placed must both occur.
        Assert.Contains(outcomes, o => o.Won);
        Assert.Contains(outcomes, o => !o.Won && o.Placed > 0);
    }
}

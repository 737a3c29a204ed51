using System.Numerics;
using Topple.Game;

namespace Topple.Solver.Tests;

/// <summary>
/// The search against a made-up building whose every placement is scored by a rule instead of played, so that the
/// trap it sets is exact: the best single spots lead the ranking into placements that come close and never win,
/// while a cheaper win lies elsewhere, reached only from a near miss that a random placement finds.
/// </summary>
public sealed class NearMissSearchTests
{
    /// <summary>The search as it was before the random look and the refining of near misses placed elsewhere.</summary>
    private static readonly SolverOptions Before = new() { ExploreRandom = 0, BasinMisses = 0 };

    private static readonly LevelFile Level = LevelFileLoader.Parse(Fixtures.Walls((Landscape.Fragments, 4)), "fixture.json");

    /// <summary>Seeds of the search's random samples: the trap is the same for all, where the near misses fall is not.</summary>
    private static readonly int[] Seeds = [1, 2, 3, 4, 5, 6, 7, 8];

    [Fact]
    public void A_win_of_three_bombs_beside_near_misses_away_from_the_trap_is_found_for_most_seeds_where_before_it_was_found_by_luck()
    {
        int foundBefore = 0, foundNow = 0;
        foreach (int seed in Seeds)
        {
            var landscape = new Landscape(cheaperWin: true);
            BuildingSolution before = new LevelSolver(landscape, Before with { Seed = seed }).SolveBuilding(Level, 1, 0, 0, ContentCopy.Shipped);
            BuildingSolution now = new LevelSolver(landscape, new SolverOptions { Seed = seed }).SolveBuilding(Level, 1, 0, 0, ContentCopy.Shipped);

            Assert.InRange(now.Par ?? 0, 3, before.Par ?? 0);
            Assert.Equal(now.Par, now.Placements.Count);
            Assert.True(landscape.Judge(now.Placements).Won);
            // The trap came near, so the wider look was taken before the par went up.
            Assert.True(now.Par == 3 || now.TriedBelowPar > before.TriedBelowPar);
            foundBefore += before.Par == 3 ? 1 : 0;
            foundNow += now.Par == 3 ? 1 : 0;
        }

        Assert.True(foundBefore <= 2 && foundNow >= 6, $"par 3 found before for {foundBefore} and now for {foundNow} of {Seeds.Length} seeds");
    }

    [Fact]
    public void Without_a_cheaper_win_none_is_made_up_and_where_no_miss_came_near_the_search_plays_what_it_played_before()
    {
        var near = new Landscape(cheaperWin: false);
        var far = new Landscape(cheaperWin: false, trapLeft: 40);

        BuildingSolution nearNow = new LevelSolver(near, new SolverOptions()).SolveBuilding(Level, 1, 0, 0, ContentCopy.Shipped);
        BuildingSolution farBefore = new LevelSolver(far, Before).SolveBuilding(Level, 1, 0, 0, ContentCopy.Shipped);
        BuildingSolution farNow = new LevelSolver(far, new SolverOptions()).SolveBuilding(Level, 1, 0, 0, ContentCopy.Shipped);

        Assert.Equal(4, nearNow.Par);
        Assert.True(near.Judge(nearNow.Placements).Won);
        Assert.Equal(4, farNow.Par);
        Assert.Equal((farBefore.Tried, farBefore.TriedBelowPar), (farNow.Tried, farNow.TriedBelowPar));
        Assert.Equal(farBefore.Placements, farNow.Placements);
    }

    /// <summary>
    /// Spots 1 unit apart on a line, and fragments left by rule. The first <see cref="Trap"/> spots are the best
    /// singles; two of them with anything leave <c>trapLeft</c> (nine more with two bombs), and four bombs with two
    /// of them win.
    /// With <c>cheaperWin</c>, one bomb near each of three far-apart points wins; two of them with a third bomb
    /// leave more the farther that bomb is from the missing point.
    /// </summary>
    private sealed class Landscape(bool cheaperWin, int trapLeft = Landscape.Target + 1) : ICandidatePlayer
    {
        public const int Fragments = 100;
        private const int Target = 10;
        private const int Spots = 300;
        private const int Trap = 10;
        private const int Reach = 4;
        private static readonly int[] Points = [100, 170, 240];

        public List<Vector3> FindSpots(BuildingJob job) => [.. Enumerable.Range(0, Spots).Select(x => new Vector3(x, 0.5f, -0.5f))];

        public PlayResult[] PlayAll(BuildingJob job, IReadOnlyList<Vector3[]> candidates) => [.. candidates.Select(Judge)];

        public PlayResult Judge(IReadOnlyList<Vector3> placement)
        {
            int[] at = [.. placement.Select(p => (int)MathF.Round(p.X))];
            int trapped = at.Count(x => x < Trap);
            int[] hit = [.. Enumerable.Range(0, Points.Length).Where(p => at.Any(x => Math.Abs(x - Points[p]) <= Reach))];
            int left = at.Length switch
            {
                _ when cheaperWin && hit.Length == Points.Length => Target - 5,
                >= 4 when trapped >= 2 => Target - 5,
                >= 3 when trapped >= 2 => trapLeft,
                2 when trapped == 2 => trapLeft + 9,
                >= 3 when cheaperWin && hit.Length == 2 => Target + 2 + Math.Min(8, Farthest(at, hit) / 2),
                1 when trapped == 1 => 60 + at[0],
                1 => 90,
                _ => 80,
            };
            return new PlayResult(at.Length, left, Target, left <= Target);
        }

        /// <summary>How far the bombs that hit no point are from the point missed, beyond its reach.</summary>
        private static int Farthest(int[] at, int[] hit)
        {
            int missing = Points[Enumerable.Range(0, Points.Length).Except(hit).First()];
            return at.Where(x => !hit.Any(p => Math.Abs(x - Points[p]) <= Reach)).Select(x => Math.Abs(x - missing) - Reach).DefaultIfEmpty(Spots).Max();
        }
    }
}

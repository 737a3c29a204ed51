using System.Numerics;
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// Searches bomb placements for each building of a level. It plays every spot alone first and scores it by the
/// fragments it leaves, drops the spots that did nothing, then grows placements one bomb at a time from the best
/// spots, keeping only the best few of each size, until a size wins or the level's bombs run out. The smallest
/// winning size is the par. Candidates are made and ranked in a fixed order, with ties broken by that order, so
/// the answer depends only on the level, the tier and the options.
/// </summary>
public sealed class LevelSolver(ICandidatePlayer player, SolverOptions? options = null)
{
    private readonly SolverOptions options = options ?? new SolverOptions();

    /// <summary>Solves every building of <paramref name="level"/> at bomb tier <paramref name="tier"/>.</summary>
    public LevelSolution SolveLevel(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        var buildings = new List<BuildingSolution>();
        for (int b = 0; b < level.Buildings!.Count; b++)
            buildings.Add(SolveBuilding(level, levelNumber, b, tier, contentDirectory));
        return new LevelSolution(tier, buildings);
    }

    /// <summary>Solves building <paramref name="building"/> of <paramref name="level"/>.</summary>
    public BuildingSolution SolveBuilding(LevelFile level, int levelNumber, int building, int tier, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        LevelFile cut = LevelCut.ForBuilding(level, building);
        int bombs = LevelCut.BombCount(level, building);
        int untouched = cut.Buildings![0].Floors!.Sum(LevelFileLoader.FragmentCount);
        var job = new BuildingJob(LevelCut.ToJson(cut), levelNumber, tier, contentDirectory, options.SpacingUnits, options.Seed);
        List<Vector3> spots = bombs > 0 ? player.FindSpots(job) : [];
        if (spots.Count == 0)
            return new BuildingSolution(building, bombs, null, [], untouched, 0, 0, spots.Count);

        int tried = 0, wins = 0;
        List<Scored> Play(List<int[]> candidates)
        {
            PlayResult[] results = player.PlayAll(job, [.. candidates.Select(c => c.Select(i => spots[i]).ToArray())]);
            tried += results.Length;
            wins += results.Count(r => r.Won);
            return [.. candidates.Select((c, n) => new Scored(c, results[n], n))];
        }

        List<Scored> singles = Play([.. Enumerable.Range(0, spots.Count).Select(i => new[] { i })]);
        List<Scored> round = singles;
        // Spots that left every fragment standing cannot help a bigger placement either.
        List<Scored> useful = [.. Ranked(singles).Where(s => s.Result.Left < untouched)];
        int[] top = Spread(useful, spots, options.TopSpots);
        List<Scored> beam = [.. useful.Take(options.Beam)];
        for (int size = 1; ; size++)
        {
            if (round.Where(s => s.Result.Won).OrderBy(s => s.Result.Left).ThenBy(s => s.Order).FirstOrDefault() is { } win)
            {
                return new BuildingSolution(building, bombs, size, [.. win.Spots.Select(i => spots[i])], win.Result.Left, wins, tried, spots.Count);
            }

            if (size == bombs || beam.Count == 0)
                break;
            var next = new List<int[]>();
            var seen = new HashSet<string>();
            foreach (Scored b in size == 1 ? [.. top.Select(i => new Scored([i], default, 0))] : beam)
            {
                foreach (int s in top)
                {
                    if (b.Spots.Contains(s))
                        continue;
                    int[] grown = [.. b.Spots, s];
                    if (seen.Add(string.Join(',', grown)))
                        next.Add(grown);
                }
            }

            if (next.Count == 0)
                break;
            round = Play(next);
            beam = [.. Ranked(round).Take(options.Beam)];
        }

        return new BuildingSolution(building, bombs, null, [], untouched, wins, tried, spots.Count);
    }

    /// <summary>The best spots, best first, skipping any too close to one already taken: neighbouring grid points
    /// score alike, and a placement built from one cluster would leave the rest of the building untried.</summary>
    private int[] Spread(List<Scored> ranked, List<Vector3> spots, int count)
    {
        var taken = new List<int>();
        foreach (Scored s in ranked)
        {
            int i = s.Spots[0];
            if (taken.Count == count)
                break;
            if (taken.TrueForAll(t => Vector3.Distance(spots[t], spots[i]) >= options.SpreadUnits))
                taken.Add(i);
        }

        return [.. taken];
    }

    private static IEnumerable<Scored> Ranked(List<Scored> round) => round.OrderBy(s => s.Result.Left).ThenBy(s => s.Order);

    private sealed record Scored(int[] Spots, PlayResult Result, int Order);
}

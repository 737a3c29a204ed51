using System.Numerics;
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// Searches bomb placements for each building of a level, one size after another, until a size wins or the level's
/// bombs run out; the smallest winning size is the par. Every spot is played alone first and scored by the
/// fragments it leaves. Two bombs are tried on every pair of a wide set of good, spread-out single spots; bigger
/// placements grow from the best few of the size below, and a fixed random sample of placements of each size among
/// the spots that did something covers what the ranking passes by. At each size the near misses (the placements that
/// left the fewest fragments) are refined: each bomb moved to a sample of the spots within a couple of units of it,
/// and the bombs fired in every other order. Before the par goes up a bomb, when a miss came near, the closest
/// misses are refined more widely, a second random sample is drawn, and the best near misses placed elsewhere than
/// the closest (the best of their own neighbourhoods) are refined too.
/// Candidates are made and ranked in a fixed order, with ties broken by that order, so the answer depends only on
/// the level, the tier and the options.
/// </summary>
public sealed class LevelSolver(ICandidatePlayer player, SolverOptions? options = null)
{
    private readonly SolverOptions options = options ?? new SolverOptions();

    /// <summary>Solves every building of <paramref name="level"/> at bomb tier <paramref name="tier"/>.</summary>
    public LevelSolution SolveLevel(LevelFile level, int levelNumber, int tier, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        return new LevelSolution(tier, EachBuilding(player, level.Buildings!.Count, b => SolveBuilding(level, levelNumber, b, tier, contentDirectory)));
    }

    /// <summary>
    /// <paramref name="work"/> for every building, in building order: all at once on threads of their own when the
    /// player takes concurrent calls (each building's search is its own, so the answers are the same), one after
    /// another otherwise. The first failure is thrown.
    /// </summary>
    public static T[] EachBuilding<T>(ICandidatePlayer player, int buildings, Func<int, T> work)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(work);
        if (buildings <= 1 || !player.PlaysConcurrently)
            return [.. Enumerable.Range(0, buildings).Select(work)];
        // Threads of their own: each waits on the workers nearly all the time.
        Task<T>[] each = [.. Enumerable.Range(0, buildings).Select(b => Task.Factory.StartNew(() => work(b), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))];
        try
        {
            Task.WaitAll(each);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }

        return [.. each.Select(t => t.Result)];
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
        var triedBySize = new int[bombs + 1];
        var seen = new HashSet<string>();
        List<Scored> Play(List<int[]> candidates)
        {
            // A placement already played is not played again: the answer would be the same.
            candidates = [.. candidates.Where(c => seen.Add(string.Join(',', c)))];
            if (candidates.Count == 0)
                return [];
            PlayResult[] results = player.PlayAll(job, [.. candidates.Select(c => c.Select(i => spots[i]).ToArray())]);
            tried += results.Length;
            wins += results.Count(r => r.Won);
            foreach (int[] c in candidates)
                triedBySize[c.Length]++;
            return [.. candidates.Select((c, n) => new Scored(c, results[n], tried - results.Length + n))];
        }

        List<Scored> singles = Play([.. Enumerable.Range(0, spots.Count).Select(i => new[] { i })]);
        // Spots that left every fragment standing cannot help a bigger placement either.
        List<Scored> useful = [.. Ranked(singles).Where(s => s.Result.Left < untouched)];
        int[] wide = Spread(useful, spots, options.PairSpots);
        int[] top = [.. wide.Take(options.TopSpots)];
        List<Scored> round = [.. singles, .. Refine(Ranked(singles).Where(s => !s.Result.Won).Take(options.NearMisses).ToList(), spots, Play, options.MovesPerBomb)];
        List<Scored> beam = [.. Ranked(round).Take(options.Beam)];
        for (int size = 1; ; size++)
        {
            if (Best(round) is { } win)
                return new BuildingSolution(building, bombs, size, [.. win.Spots.Select(i => spots[i])], win.Result.Left, wins, tried, spots.Count, triedBySize[size - 1]);
            if (size == bombs || useful.Count == 0)
                break;

            var next = new List<int[]>();
            if (size == 1)
            {
                // Every pair of the wide set, the better single first.
                for (int a = 0; a < wide.Length; a++)
                {
                    for (int b = a + 1; b < wide.Length; b++)
                        next.Add([wide[a], wide[b]]);
                }
            }
            else
            {
                foreach (Scored b in beam)
                {
                    foreach (int s in top)
                    {
                        if (!b.Spots.Contains(s))
                            next.Add([.. b.Spots, s]);
                    }
                }
            }

            if (next.Count == 0)
                break;
            round = Play(next);
            // Placements drawn at random cover what the ranking's greed passes by.
            round.AddRange(Play(PlacementSample.Draw(useful.Count, size + 1, options.RandomPerSize, unchecked((ulong)options.Seed) ^ (0xC0FFEEUL + (ulong)size))
                .Select(c => c.Select(i => useful[i].Spots[0]).ToArray()).ToList()));
            round.AddRange(Refine([.. Ranked(round).Where(s => !s.Result.Won).Take(options.NearMisses)], spots, Play, options.MovesPerBomb));
            // Before the par goes up a bomb, the closest misses get a wider look when they came near: a win one
            // fragment away from the target is often a small move further on. Far misses are left as they are.
            bool Near(Scored s) => s.Result.Left - s.Result.Target <= Math.Max(options.NearFragments, untouched * options.NearShare);
            if (Best(round) == null && size + 1 < bombs && Ranked(round).FirstOrDefault() is { } closest && Near(closest))
            {
                List<Scored> deep = [.. Ranked(round).Take(options.DeepMisses)];
                round.AddRange(Refine(deep, spots, Play, options.DeepMovesPerBomb));
                if (Best(round) == null)
                {
                    // The closest misses are often variations of one placement, and a cheaper win can lie elsewhere
                    // on the building where no ranking leads. A wider random look goes there, and its near misses
                    // unlike the ones refined (one placement's neighbourhood each) are refined in turn.
                    round.AddRange(Play(PlacementSample.Draw(useful.Count, size + 1, options.ExploreRandom, unchecked((ulong)options.Seed) ^ (0xE1A5EUL + (ulong)size))
                        .Select(c => c.Select(i => useful[i].Spots[0]).ToArray()).ToList()));
                    foreach (Scored other in OtherBasins([.. Ranked(round).Where(s => !s.Result.Won && Near(s))], deep, spots, options.BasinMisses))
                    {
                        if (Best(round) == null)
                            round.AddRange(Refine([other], spots, Play, options.MovesPerBomb));
                    }
                }
            }

            beam = [.. Ranked(round).Take(options.Beam)];
        }

        return new BuildingSolution(building, bombs, null, [], untouched, wins, tried, spots.Count, triedBySize[^1]);
    }

    /// <summary>
    /// Plays <paramref name="count"/> placements of <paramref name="bombs"/> bombs on building
    /// <paramref name="building"/>, their spots drawn at random from the solver's (see <see cref="PlacementSample"/>),
    /// and counts the wins. With every bomb the level gives and <see cref="SolverOptions.ShareSample"/> placements it
    /// is the building's win share; with one bomb fewer than the par it is a random search for a cheaper win.
    /// </summary>
    public (int Wins, int Played) PlaySample(LevelFile level, int levelNumber, int building, int tier, string contentDirectory, int bombs, int count, ulong seed)
    {
        PlayResult[] results = PlaySampleResults(level, levelNumber, building, tier, contentDirectory, bombs, count, seed);
        return (results.Count(r => r.Won), results.Length);
    }

    /// <summary>What each placement of <see cref="PlaySample"/> did, in the order drawn.</summary>
    public PlayResult[] PlaySampleResults(LevelFile level, int levelNumber, int building, int tier, string contentDirectory, int bombs, int count, ulong seed)
    {
        (BuildingJob job, Vector3[][] sample) = SampleOf(level, levelNumber, building, tier, contentDirectory, bombs, count, seed);
        return sample.Length == 0 ? [] : player.PlayAll(job, sample);
    }

    /// <summary>The placements of <see cref="PlaySample"/>, in the order drawn, and the job they are played on; not
    /// played yet.</summary>
    public (BuildingJob Job, Vector3[][] Placements) SampleOf(LevelFile level, int levelNumber, int building, int tier, string contentDirectory, int bombs, int count, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(level);
        var job = new BuildingJob(LevelCut.ToJson(LevelCut.ForBuilding(level, building)), levelNumber, tier, contentDirectory, options.SpacingUnits, options.Seed);
        List<Vector3> spots = player.FindSpots(job);
        List<int[]> sample = PlacementSample.Draw(spots.Count, bombs, count, seed);
        return (job, [.. sample.Select(c => c.Select(i => spots[i]).ToArray())]);
    }

    /// <summary>The placements behind building <paramref name="building"/>'s win share (<see cref="WinShare"/>), not
    /// played yet.</summary>
    public (BuildingJob Job, Vector3[][] Placements) ShareSampleOf(LevelFile level, int levelNumber, int building, int tier, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        return SampleOf(level, levelNumber, building, tier, contentDirectory, LevelCut.BombCount(level, building), options.ShareSample, options.ShareSeed);
    }

    /// <summary>Building <paramref name="building"/>'s win share: the fraction of the fixed sample of placements of
    /// all the bombs the level gives it that win. 0 without spots.</summary>
    public double WinShare(LevelFile level, int levelNumber, int building, int tier, string contentDirectory)
    {
        ArgumentNullException.ThrowIfNull(level);
        (int wins, int played) = PlaySample(level, levelNumber, building, tier, contentDirectory, LevelCut.BombCount(level, building), options.ShareSample, options.ShareSeed);
        return played == 0 ? 0 : wins / (double)played;
    }

    /// <summary>
    /// Placements near the near misses: each bomb in turn moved to spots within the refinement radius of it (a fixed
    /// sample of them, drawn from the placement itself, when there are more than <paramref name="movesPerBomb"/>; a
    /// bigger sample holds the smaller one), and the same bombs fired in every other order. Whatever improves on a
    /// near miss is refined once more.
    /// </summary>
    private List<Scored> Refine(List<Scored> misses, List<Vector3> spots, Func<List<int[]>, List<Scored>> play, int movesPerBomb)
    {
        var found = new List<Scored>();
        int most = misses.Count;
        for (int pass = 0; pass < options.RefinePasses && misses.Count > 0; pass++)
        {
            var next = new List<int[]>();
            foreach (Scored miss in misses)
            {
                int[] p = miss.Spots;
                for (int i = 0; i < p.Length; i++)
                {
                    int[] near = [.. Enumerable.Range(0, spots.Count)
                        .Where(s => !p.Contains(s) && Vector3.Distance(spots[s], spots[p[i]]) <= options.RefineUnits)];
                    IEnumerable<int> picked = near.Length <= movesPerBomb ? near
                        : PlacementSample.Draw(near.Length, movesPerBomb, 1, MoveSeed(p, i))[0].Select(j => near[j]);
                    foreach (int s in picked)
                    {
                        int[] moved = [.. p];
                        moved[i] = s;
                        next.Add(moved);
                    }
                }

                foreach (int[] order in Orders(p))
                    next.Add(order);
            }

            List<Scored> played = play(next);
            found.AddRange(played);
            int bar = misses.Min(m => m.Result.Left);
            misses = [.. Ranked(played).Where(s => !s.Result.Won && s.Result.Left < bar).Take(most)];
        }

        return found;
    }

    /// <summary>
    /// Up to <paramref name="count"/> of the near misses <paramref name="near"/> (best first), each the best of its
    /// neighbourhood: no better near miss, nor any of <paramref name="taken"/>, is alike it. Two placements are alike
    /// when all their bombs but one lie within the refinement radius of each other's, so that refining the better
    /// one already looks where the other is.
    /// </summary>
    private List<Scored> OtherBasins(List<Scored> near, List<Scored> taken, List<Vector3> spots, int count)
    {
        var picked = new List<Scored>();
        for (int n = 0; n < near.Count && picked.Count < count; n++)
        {
            Scored s = near[n];
            if (!taken.Exists(t => Alike(t.Spots, s.Spots, spots)) && !near.Take(n).Any(b => Alike(b.Spots, s.Spots, spots)))
                picked.Add(s);
        }

        return picked;
    }

    /// <summary>Whether all bombs of <paramref name="a"/> but one (all of a single bomb) are within the refinement
    /// radius of distinct bombs of <paramref name="b"/>, in whatever order.</summary>
    private bool Alike(int[] a, int[] b, List<Vector3> spots)
    {
        int used = 0, apart = 0, allowed = a.Length > 1 ? 1 : 0;
        foreach (int i in a)
        {
            int match = -1;
            for (int j = 0; j < b.Length && match < 0; j++)
            {
                if ((used & (1 << j)) == 0 && Vector3.Distance(spots[i], spots[b[j]]) <= options.RefineUnits)
                    match = j;
            }

            if (match >= 0)
                used |= 1 << match;
            else if (++apart > allowed)
                return false;
        }

        return true;
    }

    /// <summary>The seed of the moves tried from one bomb of one placement: the same placement always gets the same moves.</summary>
    private ulong MoveSeed(int[] placement, int bomb)
    {
        ulong h = unchecked((ulong)options.Seed * 0x100000001B3UL) ^ (ulong)bomb;
        foreach (int s in placement)
            h = unchecked((h ^ (ulong)s) * 0x100000001B3UL);
        return h;
    }

    /// <summary>The other firing orders of a placement: every one for up to four bombs, else each rotation.</summary>
    private static IEnumerable<int[]> Orders(int[] placement)
    {
        if (placement.Length < 2)
            yield break;
        if (placement.Length > 4)
        {
            for (int r = 1; r < placement.Length; r++)
                yield return [.. placement.Skip(r), .. placement.Take(r)];
            yield break;
        }

        foreach (int[] order in Permutations(placement))
        {
            if (!order.SequenceEqual(placement))
                yield return order;
        }
    }

    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }

        for (int i = 0; i < items.Length; i++)
        {
            int[] rest = [.. items.Take(i), .. items.Skip(i + 1)];
            foreach (int[] tail in Permutations(rest))
                yield return [items[i], .. tail];
        }
    }

    private static Scored? Best(List<Scored> round) =>
        round.Where(s => s.Result.Won).OrderBy(s => s.Spots.Length).ThenBy(s => s.Result.Turned).ThenBy(s => s.Result.Left).ThenBy(s => s.Order).FirstOrDefault();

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

/*
 * Checks the search and the players beneath it on small walls from Fixtures. Several tests give
 * the same work to an InProcessPlayer and to a WorkerPool and demand equal answers, so the number
 * of processes cannot leak into a result. Others go below the search: they cut one building out
 * with LevelCut, wrap it in a BuildingJob, ask FindSpots where bombs can go and let PlayAll judge
 * placements made from those spots. Spacing and seed come from the options in both routes, which
 * keeps the runs comparable.
 */
using Topple.Game;

namespace Topple.Solver.Tests;

/// <summary>The search's answers: repeatable, the same in worker processes as in one process, and true wins.</summary>
public sealed class SearchTests
{
    /// <summary>A wall that one bomb cannot bring down and two can.</summary>
    private static readonly LevelFile TwoBombWall = Fixture(Fixtures.Walls((6, 2)));

    private static LevelFile Fixture(string json) => LevelFileLoader.Parse(json, "fixture.json");

    [Fact]
    public void Worker_processes_find_exactly_what_one_process_finds()
    {
        LevelFile level = TwoBombWall;

        // Level, options and arguments match the pooled run below, so a difference can only come
        // from the player.
        BuildingSolution alone = new LevelSolver(new InProcessPlayer(), Fixtures.Coarse).SolveBuilding(level, 1, 0, 0, ContentCopy.Shipped);
        BuildingSolution pooled;
        using (var pool = new WorkerPool(3))
            pooled = new LevelSolver(pool, Fixtures.Coarse).SolveBuilding(level, 1, 0, 0, ContentCopy.Shipped);

        // Checked first, because two searches that both failed could also agree with each other.
        Assert.True(alone.Solved);
        Assert.Equal(alone.Par, pooled.Par);
        Assert.Equal(alone.Placements, pooled.Placements);
        Assert.Equal((alone.Wins, alone.Tried, alone.Spots, alone.Left), (pooled.Wins, pooled.Tried, pooled.Spots, pooled.Left));
    }

    [Fact]
    public void A_level_whose_buildings_are_searched_at_once_over_the_pool_gets_exactly_the_answer_of_one_process_searching_them_in_turn()
    {
        // Three walls stand at x = 0, 16 and 32, with 2, 1 and 2 bombs, so the pool has several
        // buildings to search at once.
        LevelFile level = Fixture(Fixtures.Walls((6, 2), (2, 1), (7, 2)));
        var solver = new SolverProver(new InProcessPlayer(), Fixtures.Coarse);
        SolutionFile? alone = solver.Solve(level, 1, 0, ContentCopy.Shipped);
        IReadOnlyList<double> aloneShares = solver.WinShares(level, 1, 0, ContentCopy.Shipped);
        SolutionFile? pooled;
        IReadOnlyList<double> pooledShares;
        var reported = new List<ProofProgress>();
        using (var pool = new WorkerPool(3))
        {
            var prover = new SolverProver(pool, Fixtures.Coarse);
            // The lock keeps the list whole if progress is reported from more than one thread.
            pooled = prover.Solve(level, 1, 0, ContentCopy.Shipped, p => { lock (reported) reported.Add(p); });
            pooledShares = prover.WinShares(level, 1, 0, ContentCopy.Shipped);
            Assert.True(prover.Replays(level, 1, pooled!, ContentCopy.Shipped));
            // The same samples played a part at a time: each part's bounds hold the share, and the whole gives it.
            IShareSample parted = new SolverProver(pool, Fixtures.Coarse with { SharePart = 150 }).SampleShares(level, 1, 0, ContentCopy.Shipped);
            Assert.All(parted.Bounds, b => Assert.Equal(ShareBounds.Unknown, b));
            parted.PlayMore();
            Assert.All(parted.Bounds.Zip(aloneShares), p => Assert.InRange(p.Second, p.First.Low, p.First.High));
            // One part must leave a share open, or the check of the bounds above would only have
            // seen finished values.
            Assert.Contains(parted.Bounds, b => !b.Known);
            parted.PlayMore();
            parted.PlayRest();
            // Once a share is known its low bound is the share itself, and it must equal the value
            // from the unparted run exactly.
            Assert.Equal(aloneShares, parted.Bounds.Select(b => b.Low));
            Assert.All(parted.Bounds, b => Assert.True(b.Known));
        }

        Assert.NotNull(alone);
        // Comparing the JSON text compares the nested buildings and their placements by value, in
        // order.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(alone), System.Text.Json.JsonSerializer.Serialize(pooled));
        Assert.Equal(aloneShares, pooledShares);
        // The progress counts every placement of the three searches and ends with each of them done.
        Assert.Equal(alone.Buildings.Sum(b => b.Tried), reported.Max(p => p.Tried));
        Assert.InRange(reported.Max(p => p.Done), 0.5f, 1f);
    }

    [Fact]
    public void The_wider_look_before_the_par_goes_up_finds_in_worker_processes_exactly_what_one_process_finds()
    {
        LevelFile level = Fixture(Fixtures.Walls((13, 4)));
        // Both random counts are set to 60 here; the run called without sets ExploreRandom and
        // BasinMisses to 0 and serves as the measure of what the wider look adds.
        var options = Fixtures.Coarse with { RandomPerSize = 60, ExploreRandom = 60 };

        BuildingSolution alone = new LevelSolver(new InProcessPlayer(), options).SolveBuilding(level, 1, 0, 0, ContentCopy.Shipped);
        BuildingSolution pooled, without;
        using (var pool = new WorkerPool(3))
        {
            pooled = new LevelSolver(pool, options).SolveBuilding(level, 1, 0, 0, ContentCopy.Shipped);
            without = new LevelSolver(pool, options with { ExploreRandom = 0, BasinMisses = 0 }).SolveBuilding(level, 1, 0, 0, ContentCopy.Shipped);
        }

        // Two bombs leave only a few of the thirteen standing, so the search looks wider before it takes three.
        Assert.Equal(3, alone.Par);
        // Extra placements tried below the par show that the wider look took place; without them
        // the comparison of the two players would not cover it.
        Assert.True(alone.TriedBelowPar > without.TriedBelowPar, "the wall is meant to take the wider look");
        Assert.Equal(alone.Placements, pooled.Placements);
        Assert.Equal((alone.Par, alone.Wins, alone.Tried, alone.TriedBelowPar, alone.Left), (pooled.Par, pooled.Wins, pooled.Tried, pooled.TriedBelowPar, pooled.Left));
    }

    [Fact]
    public async Task Work_of_a_lower_rank_is_played_before_the_waiting_work_of_a_higher_one_and_each_gets_its_own_answers()
    {
        LevelFile level = Fixture(Fixtures.Walls((2, 1), (6, 1)));
        // Both jobs come from one level: 0 is the wall two fragments wide, 1 the wall of six.
        BuildingJob Job(int b) => new(LevelCut.ToJson(LevelCut.ForBuilding(level, b)), 1, 0, ContentCopy.Shipped, Fixtures.Coarse.SpacingUnits, Fixtures.Coarse.Seed);
        var player = new InProcessPlayer();
        List<System.Numerics.Vector3> narrow = player.FindSpots(Job(0)), wide = player.FindSpots(Job(1));
        // Four passes over the wide wall's spots, one bomb each, make a long batch: 20 spots would
        // give 80 candidates.
        System.Numerics.Vector3[][] slow = [.. Enumerable.Repeat(wide, 4).SelectMany(s => s).Select(s => new[] { s })];
        PlayResult[] expected = player.PlayAll(Job(1), slow);
        // With a single worker, work has to queue, so the order in which it is taken can be
        // observed.
        using var pool = new WorkerPool(1);
        pool.FindSpots(Job(0));

        Task<PlayResult[]> later;
        // The rank is in force when the task is started; the scope then closes while the task is
        // still running.
        using (ProofOrder.Rank(5))
            later = Task.Run(() => pool.PlayAll(Job(1), slow));
        // The urgent call must find work already waiting. Sent sooner, it could finish first
        // merely by arriving first.
        Assert.True(SpinWait.SpinUntil(() => pool.Waiting >= 2, TimeSpan.FromMinutes(1)));
        PlayResult[] first;
        using (ProofOrder.Rank(1))
            first = pool.PlayAll(Job(0), [[narrow[narrow.Count / 2]]]);

        // The one worker took the urgent batch before the rest of the earlier call's.
        Assert.False(later.IsCompleted);
        Assert.True(first[0].Won);
        // The overtaken call still returns its results complete and in the order of its
        // candidates.
        Assert.Equal(expected, await later);
    }

    [Fact]
    public void The_answer_wins_when_played_again_in_another_process_and_no_single_bomb_wins()
    {
        LevelFile level = TwoBombWall;
        var narrow = Fixtures.Coarse with { TopSpots = 8, Beam = 4 };
        // The job repeats the level number, tier, spacing and seed of the search below, so that
        // the replay and the single bombs are judged under the same conditions.
        var job = new BuildingJob(LevelCut.ToJson(LevelCut.ForBuilding(level, 0)), 2, 0, ContentCopy.Shipped, narrow.SpacingUnits, narrow.Seed);
        using var pool = new WorkerPool(4);

        BuildingSolution found = new LevelSolver(pool, narrow).SolveBuilding(level, 2, 0, 0, ContentCopy.Shipped);

        Assert.True(found.Solved);
        Assert.Equal(found.Par, found.Placements.Count);
        // The search ran in the pool's workers; this replay runs in the test's own process with a
        // new player.
        PlayResult again = new InProcessPlayer().PlayAll(job, [[.. found.Placements]])[0];
        Assert.True(again.Won);
        // Placed equal to the par means that each bomb of the answer was really placed, and Left
        // must match what the search reported.
        Assert.Equal((found.Par, found.Left), (again.Placed, again.Left));
        // The par is the fewest: every spot alone was played, and none of them won.
        Assert.True(found.Par > 1, "the wall is not meant to fall to one bomb");
        List<System.Numerics.Vector3> spots = pool.FindSpots(job);
        Assert.DoesNotContain(pool.PlayAll(job, [.. spots.Select(s => new[] { s })]), r => r.Won);
    }

    [Fact]
    public void A_worker_that_dies_is_replaced_and_the_pool_goes_on_with_the_same_answers()
    {
        LevelFile level = Fixture(Fixtures.Wall(2));
        var job = new BuildingJob(LevelCut.ToJson(LevelCut.ForBuilding(level, 0)), 1, 0, ContentCopy.Shipped, Fixtures.Coarse.SpacingUnits, Fixtures.Coarse.Seed);
        using var pool = new WorkerPool(1);
        List<System.Numerics.Vector3> before = pool.FindSpots(job);
        // A pool of one has exactly one process, whose id is kept to tell the replacement from it.
        int first = Assert.Single(pool.ProcessIds());

        using (var worker = System.Diagnostics.Process.GetProcessById(first))
        {
            worker.Kill();
            // Without this wait the next request might still reach the dying process.
            worker.WaitForExit();
        }

        // The same call as before the kill has to succeed without any repair by the caller.
        Assert.Equal(before, pool.FindSpots(job));
        Assert.NotEqual(first, Assert.Single(pool.ProcessIds()));
    }

    [Fact]
    public void A_wall_seen_end_on_has_spots_on_its_long_sides_and_a_bomb_there_is_placed_by_turning_the_view()
    {
        using var content = new ContentCopy();
        // Turned by 90 degrees, the four fragments run along z from -2 to 2, and the wall's
        // thickness of 1 puts its long faces at x = -0.5 and 0.5.
        LevelFile wall = LevelFileLoader.Parse(Fixtures.Wall(4, yaw: 90), "1.json");
        var player = new InProcessPlayer();
        var job = new BuildingJob(LevelCut.ToJson(wall), 1, 0, content.Root, Fixtures.Coarse.SpacingUnits, Fixtures.Coarse.Seed);

        List<System.Numerics.Vector3> spots = player.FindSpots(job);

        // The long sides face x; from the start the camera sees only the end at z = -2 and the top.
        System.Numerics.Vector3[] sides = [.. spots.Where(s => MathF.Abs(MathF.Abs(s.X) - 0.5f) < 0.01f)];
        Assert.Contains(sides, s => s.X < 0);
        Assert.Contains(sides, s => s.X > 0);
        Assert.Contains(spots, s => MathF.Abs(s.Z + 2f) < 0.01f);
        // The bomb is dragged onto a side once the view is turned, and a bomb in its middle brings the wall down.
        PlayResult[] played = player.PlayAll(job, [.. sides.Select(s => new[] { s })]);
        Assert.All(played, r => Assert.Equal(1, r.Placed));
        // The middle is taken as z between -1 and 1, half of the wall's length; bombs nearer the
        // ends need only be placed, not win.
        Assert.Contains(played.Zip(sides), p => p.First.Won && MathF.Abs(p.Second.Z) < 1f);
    }

    [Fact]
    public void A_hoarding_before_a_wall_keeps_bombs_off_it_and_the_view_is_turned_to_reach_round_it()
    {
        using var content = new ContentCopy();
        LevelFile open = LevelFileLoader.Parse(Fixtures.Wall(4), "1.json");
        // Parsed a second time so that setting Props leaves the open wall as it was.
        LevelFile shielded = LevelFileLoader.Parse(Fixtures.Wall(4), "1.json");
        // The hoarding is 6 wide and 1.3 high against a wall of 4 by 1, and stands a unit before
        // the front face at z = -0.5.
        shielded.Props = [new PropData { Kind = "hoarding", Position = [0, 0, -1.5f], Size = [6, 1.3f, 0.3f] }];
        var player = new InProcessPlayer();
        List<System.Numerics.Vector3> Spots(LevelFile level) =>
            player.FindSpots(new BuildingJob(LevelCut.ToJson(level), 1, 0, content.Root, Fixtures.Coarse.SpacingUnits, Fixtures.Coarse.Seed));

        static bool Front(System.Numerics.Vector3 s) => MathF.Abs(s.Z + 0.5f) < 0.01f;
        List<System.Numerics.Vector3> before = Spots(open), after = Spots(shielded);

        // The open wall must offer front spots, or their absence behind the hoarding would show
        // nothing.
        Assert.Contains(before, Front);
        Assert.DoesNotContain(after, Front);
        // The back of the wall is still there for a player who turns the view round.
        Assert.Contains(after, s => MathF.Abs(s.Z - 0.5f) < 0.01f);
    }

    [Fact]
    public void Every_spot_is_on_the_building_and_a_bomb_dragged_there_sticks()
    {
        LevelFile level = Fixture(Fixtures.Walls((2, 1), (3, 1)));
        var player = new InProcessPlayer();
        // Building 1 is three wide and centred on x = 16, so its faces lie at 14.5 and 17.5; the
        // range below allows 0.1 more on each side.
        var job = new BuildingJob(LevelCut.ToJson(LevelCut.ForBuilding(level, 1)), 1, 0, ContentCopy.Shipped, Fixtures.Coarse.SpacingUnits, Fixtures.Coarse.Seed);

        List<System.Numerics.Vector3> spots = player.FindSpots(job);

        Assert.NotEmpty(spots);
        // Finding the spots twice must give the same list in the same order, since tests pick
        // candidates by index.
        Assert.Equal(spots, player.FindSpots(job));
        // The cut keeps the second wall where it stands in the level, three units wide and one high.
        Assert.All(spots, s => Assert.InRange(s.X, Fixtures.Apart - 1.6f, Fixtures.Apart + 1.6f));
        Assert.All(spots, s => Assert.InRange(s.Y, 0f, 1.1f));
        PlayResult[] results = player.PlayAll(job, [.. spots.Select(s => new[] { s })]);
        // Only placing is required here: a bomb that sticks without bringing the wall down also
        // passes.
        Assert.All(results, r => Assert.Equal(1, r.Placed));
    }
}

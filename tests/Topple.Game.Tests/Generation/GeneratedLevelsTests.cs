/*
 * Tests how levels beyond the designed ones are made, kept on disk and handed to the game.
 * GeneratedLevels.Make tries numbered attempts until a prover's answer suits the difficulty plan,
 * Save and TryLoad keep a level beside its solution, and GeneratedLevelService does this on
 * background threads for the loading screen and the next level button. Scripted provers decide
 * here which attempts win, how hard they are and when a search may finish, so results and thread
 * order are fixed. Tests that hold a prover at a gate must open it before the service is disposed.
 */
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Generation;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// the whole-game tests read the static GameManager.Instance.
/// </summary>
[Collection("Game state")]
public sealed class GeneratedLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own unused folder name. The
    /// folder is not created here, so Dispose has to allow for cases that wrote nothing.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "topple-generated-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Each row gives the attempts that cannot be won and the attempt then kept. Losing 0 and 1
    /// keeps 2; losing all MaxAttempts gives null, so Make ends without a level instead of
    /// searching on.
    /// </summary>
    public static TheoryData<int[], int?> Unwinnable => new()
    {
        { [], 0 },
        { [0, 1], 2 },
        { [.. Enumerable.Range(0, GeneratedLevels.MaxAttempts)], null },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void Attempts_the_prover_cannot_win_are_thrown_away_for_the_next(int[] lost, int? kept)
    {
        var prover = new TableProver(lost);
        var said = new List<string>();

        GeneratedLevel? level = GeneratedLevels.Make(10, 0, GameHost.ContentDirectory, prover, said.Add);

        Assert.Equal(kept, level?.Attempt);
        // Each thrown away attempt is reported once, so the messages are counted against the lost
        // ones.
        Assert.Equal(lost.Length, said.Count(s => s.Contains("not winnable", StringComparison.Ordinal)));
        if (level == null)
            return;
        // The stored text is the trimmed level, valid as any level file, and the replay played exactly it.
        LevelFile parsed = LevelFileLoader.Parse(level.Text, "10.json");
        Assert.Equal(level.Text, LevelGenerator.ToJson(parsed));
        Assert.Equal(level.Text, prover.Replayed);
        // Each building is bombed from the viewpoint with its own index, and after trimming that
        // viewpoint holds the proven par plus the spare bombs for level 10, no more.
        for (int b = 0; b < parsed.Buildings!.Count; b++)
            Assert.Equal(TableProver.Par + LevelGenerator.SpareBombs(10), parsed.Bombs!.Count(x => x.Viewpoint == b));
    }

    /// <summary>
    /// An attempt that meets both the wanted par and the win share ends the search, as attempt 1
    /// does in the first row. Otherwise the search goes on until five attempts have been proven;
    /// lost ones do not count, so with 0 lost it runs to attempt 5. When none of the five is better
    /// than the others, the earliest proven one is kept: 1 in the second row, 0 in the third and
    /// fifth.
    /// </summary>
    public static TheoryData<int[], int[], int[], int, int[]> Harder => new()
    {
        // Lost, hard (two bombs), won too often at random, the attempt kept, the attempts solved.
        { [], [1], [], 1, [0, 1] },
        { [0], [], [], 1, [0, 1, 2, 3, 4, 5] },
        { [], [], [], 0, [0, 1, 2, 3, 4] },
        { [], [0, 1, 2], [0, 1], 2, [0, 1, 2] },
        { [], [0, 1, 2, 3, 4], [0, 1, 2, 3, 4], 0, [0, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Harder))]
    public void Later_in_the_run_an_attempt_easier_than_the_plan_is_passed_over_for_a_harder_one(int[] lost, int[] hard, int[] easy, int kept, int[] solved)
    {
        const int Number = 30;
        // The rows hold only while the plan asks level 30 for two bombs, so a change to the plan
        // or to the scene fails here first, with a clear cause.
        Assert.Equal(2, GeneratedLevels.WantedPar(Number, LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, GeneratedLevels.SceneOf(Number)))));
        // By default an attempt gets exactly the planned win share, so only those listed as easy,
        // at 0.5, are won too often.
        var prover = new TableProver(lost, hard: hard) { DefaultShare = DifficultyPlan.For(Number).WinShare };
        foreach (int e in easy)
            prover.Shares[e] = 0.5;

        GeneratedLevel level = GeneratedLevels.Make(Number, 0, GameHost.ContentDirectory, prover)!;

        Assert.Equal(kept, level.Attempt);
        Assert.Equal(solved, prover.Solved);
        Assert.Equal(hard.Contains(kept) ? 2 : 1, level.Solution.Par);
        // The solution stores its win share rounded to four decimals, so the planned share is
        // rounded the same way before comparing.
        Assert.Equal(easy.Contains(kept) ? 0.5 : Math.Round(DifficultyPlan.For(Number).WinShare, 4), level.Solution.Buildings[0].WinShare, 6);
    }

    /// <summary>
    /// Where no attempt fits the plan, the nearest share wins: of 0.30, 0.10, 0.05, 0.20 and 0.06,
    /// attempt 2's 0.05 is closest to 0.018. Par counts before share, so in the last row the only
    /// two-bomb attempt is kept at 0.30 although the others match the plan. Equal shares keep the
    /// earliest.
    /// </summary>
    public static TheoryData<int[], int[], double[], int, bool> Sampled => new()
    {
        // Lost, hard (two bombs), each attempt's win share, the attempt kept, whether fewer placements are played
        // than when every proven attempt's sample is played whole. The plan at level 30 is about 1.8 %.
        { [], [0, 1], [0.30, 0.018], 1, true },
        { [0], [1, 2], [0, 0.30, 0.018], 2, true },
        { [], [0, 1, 2, 3, 4], [0.30, 0.10, 0.05, 0.20, 0.06], 2, true },
        { [], [0, 1, 2, 3, 4], [0.30, 0.30, 0.30, 0.30, 0.30], 0, false },
        { [], [0, 1, 2, 3, 4], [0, 0, 0, 0, 0], 0, false },
        { [], [], [0.30, 0.018, 0.30, 0.30, 0.30], 1, true },
        { [], [2], [0.018, 0.018, 0.30, 0.018, 0.018], 2, true },
    };

    [Theory]
    [MemberData(nameof(Sampled))]
    public void Win_share_samples_played_a_part_at_a_time_keep_the_level_played_whole_would_keep(int[] lost, int[] hard, double[] shares, int kept, bool fewer)
    {
        const int Number = 30, Placements = 400;
        // Seeded by the attempt's number, so a second call returns the same wins in the same
        // order. A share of 0.018 over 400 placements is 7.2, rounded to 7 wins.
        bool[] SampleOf(int attempt)
        {
            // Wins spread at random through the sample, the same for both provers.
            var random = new Random(attempt + 1);
            int wins = (int)Math.Round(shares[attempt] * Placements);
            return [.. Enumerable.Range(0, Placements).Select(i => i < wins).OrderBy(_ => random.Next())];
        }

        var whole = new TableProver(lost, hard: hard);
        // The share is counted from the sample rather than taken from the row, because rounding
        // moves it: 0.018 becomes 7 / 400 = 0.0175. Otherwise the two provers would be judged on
        // slightly different numbers.
        for (int a = 0; a < shares.Length; a++)
            whole.Shares[a] = SampleOf(a).Count(w => w) / (double)Placements;
        var inner = new TableProver(lost, hard: hard);
        var parted = new PartedProver(inner, SampleOf, part: 20);

        GeneratedLevel expected = GeneratedLevels.Make(Number, 0, GameHost.ContentDirectory, whole)!;
        GeneratedLevel level = GeneratedLevels.Make(Number, 0, GameHost.ContentDirectory, parted)!;

        Assert.Equal(kept, expected.Attempt);
        Assert.Equal(expected.Attempt, level.Attempt);
        Assert.Equal(expected.Text, level.Text);
        // Comparing the serialized form covers the nested buildings and bombs, not just the object
        // reference.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected.Solution), System.Text.Json.JsonSerializer.Serialize(level.Solution));
        Assert.Equal(whole.Solved, inner.Solved);
        // Lost attempts have no sample to play, so only proven ones count. In the second row
        // attempts 0 to 2 are searched and 0 is lost, which makes 800, and playing in parts must
        // stay at 799 or below. Where no saving is expected, the whole amount is only an upper
        // limit.
        int playedWhole = Placements * whole.Solved.Count(a => !lost.Contains(a));
        Assert.InRange(parted.Played, 1, fewer ? playedWhole - 1 : playedWhole);
    }

    [Fact]
    public void A_level_number_names_one_scene_a_random_one_of_seven_never_its_neighbours()
    {
        int[] scenes = [.. Enumerable.Range(LevelGenerator.FirstGeneratedLevel, 400).Select(GeneratedLevels.SceneOf)];

        Assert.All(scenes, s => Assert.InRange(s, 1, GeneratedLevels.StyleScenes));
        Assert.Equal(GeneratedLevels.StyleScenes, scenes.Distinct().Count());
        for (int i = 1; i < scenes.Length; i++)
            Assert.NotEqual(scenes[i - 1], scenes[i]);
        // Every scene comes up about as often as the others.
        Assert.All(scenes.GroupBy(s => s), g => Assert.InRange(g.Count(), 400 / 7 / 2, 400 / 7 * 2));
        // Asking again must give the same scenes, since a level is known only by its number and
        // its scene is worked out anew.
        Assert.Equal(scenes, Enumerable.Range(LevelGenerator.FirstGeneratedLevel, 400).Select(GeneratedLevels.SceneOf));
    }

    [Fact]
    public void A_kept_level_is_found_again_only_as_proven_and_only_for_a_player_who_owns_its_tier()
    {
        // Made for tier 2, so it serves players of tier 2 and above. The load at tier 5 passes,
        // and the one at tier 1 is refused with the reason in the out parameter.
        GeneratedLevel made = GeneratedLevels.Make(9, 2, GameHost.ContentDirectory, new TableProver([]))!;
        GeneratedLevels.Save(data, made);

        Assert.Equal(GeneratedLevels.SceneOf(9), made.Scene);
        Assert.Equal(made.Text, GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 2, out _)!.Text);
        Assert.Equal(made.Text, GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 5, out _)!.Text);
        Assert.Null(GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 1, out string below));
        Assert.Equal("its solution is for tier 2, the player owns tier 1", below);
        Assert.Null(GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 10, 2, out string missing));
        Assert.Contains("not made yet", missing, StringComparison.Ordinal);
        // A tier changes the building (a stronger blast gets a bigger one), so tier 0's level 9 is another file.
        Assert.NotEqual(made.Text, GeneratedLevels.Make(9, 0, GameHost.ContentDirectory, new TableProver([]))!.Text);

        // A file changed after its proof is not the proven level, even when it is still a valid one.
        string path = LevelFileLoader.PathOf(data, 9);
        LevelFile easier = LevelFileLoader.Parse(made.Text, "9.json");
        // Written back through the parser and ToJson, so the file stays well formed and differs
        // from the proven text only in this number.
        easier.Buildings![0].TargetDestroy -= 1;
        File.WriteAllText(path, LevelGenerator.ToJson(easier));
        Assert.Null(GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 2, out string edited));
        Assert.Contains("not the level its solution proved", edited, StringComparison.Ordinal);
    }

    /// <summary>Kept level 9 edited after its proof, and what the warning says of it.</summary>
    public static TheoryData<string, string> DamagedKeptLevels => new()
    {
        { "spots far away", "its solution does not win it at tier 0" },
        { "tier 9", "its solution is for tier 9, the player owns tier 0" },
        { "easier target", "9.json is not the level its solution proved" },
        { "level not JSON", "9.json cannot be read" },
        { "solution missing", "9.json is missing" },
        { "made for another number", "9.json was not made for level 9" },
    };

    /// <summary>
    /// Each case starts from a good kept level, spoils it in one way and lets the service prepare
    /// the same number and tier. The service must find the damage, warn once and make the level
    /// again.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedKeptLevels))]
    public void A_kept_level_that_fails_its_proof_is_kept_aside_with_one_warning_and_made_again(string damage, string why)
    {
        GeneratedLevels.Save(data, GeneratedLevels.Make(9, 0, GameHost.ContentDirectory, new TableProver([]))!);
        string levelPath = LevelFileLoader.PathOf(data, 9), solutionPath = SolutionFiles.PathOf(data, 9);
        string text = File.ReadAllText(levelPath);
        SolutionFile solution = SolutionFiles.TryLoad(solutionPath, out _)!;
        switch (damage)
        {
            case "spots far away":
                // Close to the largest float but still finite, so the solution file can be written
                // and read back and fails only when its bombs are tried.
                solution.Buildings[0].Bombs = [[3e38f, 3e38f, 3e38f]];
                SolutionFiles.Save(solutionPath, solution);
                break;
            case "tier 9":
                solution.Tier = 9;
                SolutionFiles.Save(solutionPath, solution);
                break;
            case "easier target":
                LevelFile easier = LevelFileLoader.Parse(text, "9.json");
                easier.Buildings![0].TargetDestroy += 1;
                File.WriteAllText(levelPath, LevelGenerator.ToJson(easier));
                break;
            case "level not JSON":
                File.WriteAllText(levelPath, "{ not a level");
                break;
            case "solution missing":
                File.Delete(solutionPath);
                break;
            case "made for another number":
                // The level's text names the number it was made for. Changing it leaves valid JSON
                // under the name 9.json that claims to be level 10.
                File.WriteAllText(levelPath, text.Replace("Level 9, generator", "Level 10, generator", StringComparison.Ordinal));
                break;
        }

        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);
        var prover = new TableProver([]);
        using (var service = new GeneratedLevelService(GameHost.ContentDirectory, data, () => prover, log))
        {
            // Prepare only starts the work, so the test waits for the service to go idle before
            // asking for the level.
            service.Prepare(9, 0);
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            Assert.NotNull(service.Ready(9, 0));
        }

        string warning = Assert.Single(sink.Messages, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.StartsWith($"The kept level 9 is damaged ({why}", warning, StringComparison.Ordinal);
        Assert.EndsWith("and made again.", warning, StringComparison.Ordinal);
        // The damaged file is kept aside, never lost, and the level kept now is the one just made and proven.
        Assert.True(File.Exists(levelPath + ".corrupt") || File.Exists(solutionPath + ".corrupt"));
        // Making level 9 at tier 0 again gives the very same text, because generation depends on
        // the number, tier and attempt and not on chance. That is why the text read before the
        // damage can serve as the expected result.
        Assert.Equal(text, File.ReadAllText(levelPath));
        Assert.NotNull(GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 0, out _));
        // One search means that the first attempt was accepted and that the level was not made
        // twice.
        Assert.Single(prover.Solved);
    }

    [Fact]
    public void Levels_are_proven_as_many_at_once_as_the_prover_takes_each_ranked_by_its_number_and_a_free_thread_takes_the_lowest_waiting()
    {
        // Holds each search until the gate of its level is opened, on two threads at once. Waiting
        // for 9 to begin before 10 is asked for fixes which levels take the two threads.
        var prover = new HeldProver(atOnce: 2);
        using var service = new GeneratedLevelService(GameHost.ContentDirectory, data, () => prover, new Log());
        try
        {
            service.Prepare(9, 0);
            Assert.True(prover.WaitForBegun(1));
            service.Prepare(10, 0);
            Assert.True(prover.WaitForBegun(2));
            // Both threads are busy: these wait, and the first to be taken is the level reached first.
            foreach (int n in (int[])[13, 12, 11])
                service.Prepare(n, 0);
            Assert.True(service.IsPreparing(13));
            prover.Gate(10).Set();
            Assert.True(service.WaitFor(10, TimeSpan.FromSeconds(30)));
            // The gate of 9 is still closed, so this short wait has to run out; the free thread
            // came from 10 alone.
            Assert.False(service.WaitFor(9, TimeSpan.FromMilliseconds(50)));
            Assert.True(prover.WaitForBegun(3));

            // A level can begin more than one search, so repeats are removed and only the order of
            // first starts is compared.
            Assert.Equal([9, 10, 11], prover.Began.Select(b => b.Level).Distinct());
            Assert.Null(service.Ready(9, 0));
            Assert.NotNull(service.Ready(10, 0));
            foreach (int n in (int[])[9, 11, 12, 13])
                prover.Gate(n).Set();
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            Assert.All((int[])[9, 10, 11, 12, 13], n => Assert.NotNull(service.Ready(n, 0)));
            // Each attempt's search ran at its level's rank.
            Assert.Equal([9, 10, 11, 12, 13], prover.Began.Select(b => b.Level).Distinct());
            Assert.All(prover.Began, b => Assert.Equal(b.Level, b.Rank));
        }
        finally
        {
            // If a check above fails, searches may still be held at their gates. Opening them all
            // lets the threads finish before the service is disposed at the end of the method.
            foreach (int n in (int[])[9, 10, 11, 12, 13])
                prover.Gate(n).Set();
        }
    }

    [Fact]
    public void A_kept_level_whose_solution_still_wins_is_used_as_it_is()
    {
        GeneratedLevel made = GeneratedLevels.Make(9, 0, GameHost.ContentDirectory, new TableProver([]))!;
        GeneratedLevels.Save(data, made);
        var prover = new TableProver([]);
        using var service = new GeneratedLevelService(GameHost.ContentDirectory, data, () => prover, new Log());

        // Ready reports only what the service has already prepared. The level is on disk at this
        // point, yet the answer is null until Prepare has checked it.
        Assert.Null(service.Ready(9, 0));
        service.Prepare(9, 0);
        Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(30)));

        Assert.Equal(made.Text, service.Ready(9, 0)!.Text);
        // No new search is made. The stored solution is played once against the kept text, and
        // that replay is what lets the level be used.
        Assert.Empty(prover.Solved);
        Assert.Equal([made.Text], prover.Played);
    }

    [Fact]
    public void The_loading_screen_waits_with_its_bar_and_a_line_until_the_level_is_proven_then_plays_it()
    {
        var host = new GameHost();
        // With 8 as the saved level the game goes on to 9, which has to be proven before it can
        // open.
        host.Prefs.SetInt(SaveKeys.ActualLevel, 8);
        using var gate = new ManualResetEventSlim();
        var prover = new TableProver([], gate);
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data, Prover = () => prover });
        GeneratedLevelService service = host.Engine.GetService<GeneratedLevelService>()!;
        try
        {
            host.RunFrames(2);
            // Waits until the search has really stopped at the gate, so the 300 frames that follow
            // all pass with the proof unfinished.
            Assert.True(prover.Held.Wait(TimeSpan.FromSeconds(30)));
            host.RunFrames(300);
            Assert.Equal("Loading", host.Scene.Name);
            Assert.Equal("Preparing level 9: making sure it can be won\nsearching attempt 1 of 12", host.Find<Loading>().Status!.Value);
            Assert.InRange(host.Find<Loading>().Slider!.FillAmount, 0.01f, 1f);

            gate.Set();
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            string scene = GeneratedLevels.SceneOf(9).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The scene's name alone is not enough: the checks below need its objects, so the game
            // manager must exist too.
            host.RunUntil(() => host.Scene.Name == scene && GameManager.Instance != null, 120, "level scene " + scene);

            // The level keeps its own number, 9, for its stars although it is played in a scene
            // with another number.
            Assert.Equal(9, host.Find<StarRating>().LevelNumber);
            Assert.Equal(service.Ready(9, 0)!.Solution.Par, host.Find<StarRating>().Par);
            Assert.NotNull(host.Find<StoredSolution>().File);
            Assert.Contains(host.Log.Messages, m => m == $"Level 9: generated from seed 9, attempt 0, in the style of scene {scene}");
            // The log names the scene that was loaded.
            Assert.Contains(scene, host.Log.Messages);
            Assert.True(File.Exists(SolutionFiles.PathOf(data, 9)));
        }
        finally
        {
            // The gate is opened before the service is disposed, so that no search is left waiting
            // at it, and this also runs when a check has failed.
            gate.Set();
            service.Dispose();
        }
    }

    [Fact]
    public void Past_a_win_the_next_level_button_waits_over_the_level_scene_with_the_proofs_progress_then_opens_the_levels_own_scene()
    {
        var host = new GameHost();
        host.Prefs.SetInt(SaveKeys.ActualLevel, 8);
        using var gate = new ManualResetEventSlim();
        // The gate holds searches from level 10 on, so level 9 is proven freely and can be played.
        // Attempt 0 is lost, so each level is settled only by its second attempt.
        var prover = new TableProver([0], gate, gatedFrom: 10);
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data, Prover = () => prover });
        GeneratedLevelService service = host.Engine.GetService<GeneratedLevelService>()!;
        try
        {
            host.RunFrames(2);
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            string nine = $"{GeneratedLevels.SceneOf(9)}", ten = $"{GeneratedLevels.SceneOf(10)}";
            host.RunUntil(() => host.Scene.Name == nine && GameManager.Instance != null, 300, "level 9");
            // Level 9's start proves the next two in the background.
            Assert.True(service.IsPreparing(10));
            Assert.True(service.IsPreparing(11));

            GameManager.Instance!.OnGameWin();
            GameManager.Instance.OnNextClick();
            Assert.True(prover.Held.Wait(TimeSpan.FromSeconds(30)));
            host.RunFrames(120);
            // Still in level 9's scene after 120 frames: the wait is shown over the finished level
            // and not on the loading screen.
            Assert.Equal(nine, host.Scene.Name);
            Assert.Equal("Preparing level 10: making sure it can be won\nsearching attempt 1 of 12",
                host.FindObject("Preparing Text").GetComponent<Text>()!.Value);

            gate.Set();
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            var scenes = new List<string>();
            // The condition also records the scene's name each time it is checked, so a short
            // visit to the loading screen would be caught. The level number is checked as well
            // because the scene alone does not tell a generated level from the designed one.
            host.RunUntil(() =>
            {
                scenes.Add(host.Scene.Name);
                return host.Scene.Name == ten && GameManager.Instance?.GetComponent<StarRating>()?.LevelNumber == 10;
            }, 300, "level 10");
            Assert.DoesNotContain("Loading", scenes);
            Assert.Contains(host.Log.Messages, m => m == "The next level waits for level 10 to be proven winnable");
        }
        finally
        {
            gate.Set();
            service.Dispose();
        }
    }

    /// <summary>
    /// No prover is given and the data folder is empty, so no proven level can turn up. The game
    /// must still go on, and it falls back to the designed level of the scene that the number maps
    /// to.
    /// </summary>
    [Theory]
    [InlineData(9, 10)]
    // The number stops at the last one instead of wrapping round to a negative one.
    [InlineData(GeneratedLevels.LastNumber - 1, GeneratedLevels.LastNumber)]
    [InlineData(int.MaxValue, GeneratedLevels.LastNumber)]
    public void Without_a_proven_level_and_no_prover_the_designed_scene_is_played_and_the_log_says_so(int won, int number)
    {
        var host = new GameHost();
        host.Prefs.SetInt(SaveKeys.ActualLevel, won);
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data });

        int scene = GeneratedLevels.SceneOf(number);
        host.RunUntil(() => host.Scene.Name == $"{scene}" && GameManager.Instance != null, 300, $"level scene {scene}");

        // The rating carries the scene's number and not the generated one, because it is the
        // designed level that is being played.
        Assert.Equal(scene, host.Find<StarRating>().LevelNumber);
        Assert.Contains(host.Log.Messages, m => m == $"Level {number} is not proven yet for scene {scene}; the designed scene is played instead.");
    }

    /// <summary>
    /// Markers are indexed by level number, and the level after the last one won is the one the map
    /// looks at: 11 after winning 10. Past the marker limit the index wraps through 1 to
    /// MaxMapMarkers - 1, so 500 wins still point at an existing marker and never at index 0.
    /// </summary>
    [Theory]
    [InlineData(10, 15, 11)]
    [InlineData(500, GameSetup.MaxMapMarkers, 1 + 500 % (GameSetup.MaxMapMarkers - 1))]
    public void The_map_has_a_marker_for_every_generated_level_won_with_its_stars(int won, int markers, int next)
    {
        var host = new GameHost();
        host.Prefs.SetInt(SaveKeys.ActualLevel, won);
        host.Prefs.SetInt(StarRating.KeyOf(9), 3);
        host.Prefs.SetInt(StarRating.KeyOf(10), 1);
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data, OpenMap = true });
        host.RunFrames(2);

        EarthController map = host.Find<EarthController>();
        Assert.Equal(markers, map.Levels.Count);
        Assert.Same(map.Levels[next].SceneObject, map.Defaltlook);
        Assert.Equal(3, Stars(map.Levels[9].SceneObject));
        Assert.Equal(1, Stars(map.Levels[10].SceneObject));
        // Level 8 has no stars saved, so its marker must show none rather than take over a
        // neighbour's.
        Assert.Equal(0, Stars(map.Levels[8].SceneObject));
    }

    /// <summary>
    /// Counts the children named "Star" under the marker's "Stars" child. A marker without that
    /// child counts as 0, so an unrated level needs no special case.
    /// </summary>
    private static int Stars(SceneObject marker) =>
        marker.Children.FirstOrDefault(c => c.Name == "Stars")?.Children.Count(c => c.Name == "Star") ?? 0;
}

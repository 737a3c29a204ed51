/*
 * Checks how generated levels are made, proven winnable, stored and played. The first tests call
 * GeneratedLevels directly with TableProver, whose verdict depends only on the attempt number, so
 * the expected attempt can be read from the test data. The later ones start a whole GameHost with
 * saved progress in its Prefs, then read the scene, its components and the log. Tests that touch
 * the disk share the data directory, which Dispose removes.
 */
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Generation;

/// <summary>
/// Tests of one xUnit collection run one after another. These wait on the static
/// GameManager.Instance, which a test running in parallel could replace.
/// </summary>
[Collection("Game state")]
public sealed class GeneratedLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees levels stored
    /// by another. The path is only composed here, so a test that saves nothing may leave no
    /// directory, hence the check in Dispose.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "topple-generated-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Each row gives the attempts to lose and the attempt that must be kept. Losing 0 and 1 keeps
    /// 2; losing 0 to MaxAttempts - 1 uses up the tries and gives no level.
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

        GeneratedLevel? level = GeneratedLevels.Make(11, 3, GameHost.ContentDirectory, prover, said.Add);

        // The attempt is null when Make returned null, so this one check covers the rows with a
        // level and the row without.
        Assert.Equal(kept, level?.Attempt);
        Assert.Equal(lost.Length, said.Count(s => s.Contains("not winnable", StringComparison.Ordinal)));
        if (level == null)
            return;
        // The stored text is the trimmed level, valid as any level file, and the replay played exactly it.
        LevelFile parsed = LevelFileLoader.Parse(level.Text, "11.json");
        Assert.Equal(level.Text, LevelGenerator.ToJson(parsed));
        Assert.Equal(level.Text, prover.Replayed);
        // Make trims each building's bombs to its par plus the spares for level 11. TableProver
        // reports a par of 1 here because no attempt is marked hard.
        for (int b = 0; b < parsed.Buildings!.Count; b++)
            Assert.Equal(TableProver.Par + LevelGenerator.SpareBombs(11), parsed.Bombs!.Count(x => x.Viewpoint == b));
    }

    /// <summary>
    /// In the first row attempt 0 falls to one bomb, so attempt 1 is tried and kept for its two. In
    /// the second, 0 is lost, 1 is won with one bomb, 2 and 3 are no harder, and the choice falls
    /// back to 1. A first easy win is thus followed by at most two further tries.
    /// </summary>
    public static TheoryData<int[], int[], int, int[]> Harder => new()
    {
        // Lost, hard (two bombs), the attempt kept, the attempts solved.
        { [], [1], 1, [0, 1] },
        { [0], [], 1, [0, 1, 2, 3] },
        { [], [], 0, [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Harder))]
    public void Later_in_the_run_a_lone_building_that_falls_to_one_bomb_is_passed_over_for_a_harder_attempt(int[] lost, int[] hard, int kept, int[] solved)
    {
        const int Number = 30;
        // Guards the premise: if the wanted par for this level dropped to 1, the first easy win
        // would do and the rows would no longer test passing over.
        Assert.Equal(2, GeneratedLevels.WantedPar(Number, LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, 1))));
        var prover = new TableProver(lost, hard: hard);

        GeneratedLevel level = GeneratedLevels.Make(Number, 1, GameHost.ContentDirectory, prover)!;

        Assert.Equal(kept, level.Attempt);
        Assert.Equal(solved, prover.Solved);
        Assert.Equal(hard.Contains(kept) ? 2 : 1, level.Solution.Par);
    }

    [Fact]
    public void A_kept_level_is_found_again_only_for_its_scene_and_only_as_proven()
    {
        GeneratedLevel made = GeneratedLevels.Make(9, 1, GameHost.ContentDirectory, new TableProver([]))!;
        GeneratedLevels.Save(data, made);

        Assert.Equal(made.Text, GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 1, out _)!.Text);
        Assert.Null(GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 2, out string other));
        Assert.Contains("another scene", other, StringComparison.Ordinal);
        // Level 10 was never saved, so the reason must differ from that of a level stored for
        // another scene.
        Assert.Null(GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 10, 2, out string missing));
        Assert.Contains("not made yet", missing, StringComparison.Ordinal);

        // A file changed after its proof is not the proven level, even when it is still a valid one.
        string path = LevelFileLoader.PathOf(data, 9);
        LevelFile easier = LevelFileLoader.Parse(made.Text, "9.json");
        // This is the one value that differs from the saved level, so the refusal below can come
        // only from comparing the file with its proof.
        easier.Buildings![0].TargetDestroy -= 1;
        File.WriteAllText(path, LevelGenerator.ToJson(easier));
        Assert.Null(GeneratedLevels.TryLoad(data, GameHost.ContentDirectory, 9, 1, out string edited));
        Assert.Contains("not the level its solution proved", edited, StringComparison.Ordinal);
    }

    [Fact]
    public void The_loading_screen_waits_with_its_bar_and_a_line_until_the_level_is_proven_then_plays_it()
    {
        var host = new GameHost();
        // The pref holds the number of levels won, so 8 leads to level 9, which is played in scene
        // 1.
        host.Prefs.SetInt(SaveKeys.ActualLevel, 8);
        using var gate = new ManualResetEventSlim();
        // Solve waits on the closed gate, which keeps the proof unfinished for as long as the test
        // needs the loading screen.
        var prover = new TableProver([], gate);
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data, Prover = () => prover });
        GeneratedLevelService service = host.Engine.GetService<GeneratedLevelService>()!;
        try
        {
            // At sixty frames a second this is five seconds of game time, in which the loading
            // screen must not move on.
            host.RunFrames(300);
            Assert.Equal("Loading", host.Scene.Name);
            Assert.Equal("Preparing level 9: making sure it can be won", host.Find<Loading>().Status!.Value);
            Assert.InRange(host.Find<Loading>().Slider!.FillAmount, 0.01f, 1f);

            gate.Set();
            // The proof does not advance with the host's frames, so the test waits for the service
            // in real time before running more of them.
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(30)));
            host.RunUntil(() => host.Scene.Name == "1" && GameManager.Instance != null, 120, "level scene 1");

            Assert.Equal(9, host.Find<StarRating>().LevelNumber);
            Assert.Equal(service.Ready(9, 1)!.Solution.Par, host.Find<StarRating>().Par);
            Assert.NotNull(host.Find<StoredSolution>().File);
            Assert.Contains(host.Log.Messages, m => m == "Level 9: generated from seed 9, attempt 0, in the style of scene 1");
            Assert.True(File.Exists(SolutionFiles.PathOf(data, 9)));
        }
        finally
        {
            // Opening the gate first lets a waiting Solve return even if an assertion failed
            // above; otherwise it could hold on for its full 30 seconds while the service is
            // disposed. Setting it twice is harmless.
            gate.Set();
            service.Dispose();
        }
    }

    [Fact]
    public void Without_a_proven_level_and_no_prover_the_designed_scene_is_played_and_the_log_says_so()
    {
        var host = new GameHost();
        host.Prefs.SetInt(SaveKeys.ActualLevel, 9);
        // With no Prover in the options and nothing stored in data, level 10 cannot be had.
        host.StartGame(new GameOptions { ContentDirectory = GameHost.ContentDirectory, DataDirectory = data });

        host.RunUntil(() => host.Scene.Name == "2" && GameManager.Instance != null, 300, "level scene 2");

        // The fallback counts as designed level 2, not as level 10, so its rating belongs to the
        // scene really played.
        Assert.Equal(2, host.Find<StarRating>().LevelNumber);
        Assert.Contains(host.Log.Messages, m => m == "Level 10 is not proven yet for scene 2; the designed scene is played instead.");
    }

    /// <summary>
    /// After 10 wins the next marker is 11. After 500 the markers stop at MaxMapMarkers and the
    /// next one wraps round; the remainder plus 1 stays between 1 and MaxMapMarkers - 1, so it
    /// never points at index 0.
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
        // No stars were stored for level 8, so its marker must show none although the level counts
        // as won.
        Assert.Equal(0, Stars(map.Levels[8].SceneObject));
    }

    /// <summary>
    /// A marker without a "Stars" child counts as zero, the same as one whose container is empty.
    /// </summary>
    private static int Stars(SceneObject marker) =>
        marker.Children.FirstOrDefault(c => c.Name == "Stars")?.Children.Count(c => c.Name == "Star") ?? 0;

    /// <summary>Wins every building with one bomb on its first suggested spot, except the attempts it is told to lose.</summary>
    private sealed class TableProver(int[] lost, ManualResetEventSlim? gate = null, int[]? hard = null) : ILevelProver
    {
        public const int Par = 1;

        public List<int> Solved { get; } = [];

        public string? Replayed { get; private set; }

        public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory)
        {
            gate?.Wait(TimeSpan.FromSeconds(30));
            string name = level.Name!;
            // The attempt is read from the last word of the level name, so a name ending in " 2"
            // gives 2. A name that ends in anything but a number makes Parse throw.
            int attempt = int.Parse(name[(name.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            // Recorded before the verdict, so lost attempts are listed too, in the order they were
            // tried.
            Solved.Add(attempt);
            if (lost.Contains(attempt))
                return null;
            int par = hard?.Contains(attempt) == true ? 2 : Par;
            // The solution is derived from the level itself: fragment counts are summed over its
            // floors, and each building uses the suggested spots of its first bombs, as many as
            // the par.
            return new SolutionFile
            {
                Tier = tier,
                Buildings = [.. level.Buildings!.Select((b, i) => new BuildingSolutionData
                {
                    Par = par,
                    Fragments = b.Floors!.Sum(LevelFileLoader.FragmentCount),
                    Bombs = [.. level.Bombs!.Where(x => x.Viewpoint == i).Take(par).Select(x => x.Suggested!)],
                })],
            };
        }

        public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory)
        {
            // Keeps the text of the level handed over for replay, so a test can show that the
            // trimmed level was replayed and not the untrimmed one.
            Replayed = LevelGenerator.ToJson(level);
            return true;
        }
    }
}

/*
 * Follows a shared level from the given code or path through the opening scene and its proof into
 * play, or to a refusal. Options passes the input and a scripted prover to the game, and Prove
 * carries the opening past the background proof. The tests then look at the scene, the library,
 * the saved stars and the prover's call count. House and ParProver are also used by the map menu
 * tests, so a change to either affects both classes.
 */
using Topple.Engine;
using Topple.Game.Tests.Services;
using Topple.Testing;

namespace Topple.Game.Tests.Sharing;

/// <summary>Opening a shared level: proven again here before it is played, its par corrected, refused with the
/// reason when it cannot be won or read, kept with stars of its own that never move the run on.</summary>
[Collection("Game state")]
public sealed class SideLevelTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose()
    {
        // The game keeps its state in statics such as GameManager.Instance, which outlive the
        // host. Without the reset the next test would start with this one's objects.
        GameSetup.ResetStatics();
        data.Dispose();
    }

    [Fact]
    public void A_code_is_proven_before_play_its_par_corrected_and_kept_so_that_it_opens_at_once_next_time()
    {
        // The code claims par 1 while the prover finds 2. The values differ on purpose: seeing 2
        // in the library and in the star rating shows that the proven par replaced the claimed
        // one.
        var prover = new ParProver(par: 2);
        string code = LevelSharing.ToCode(House(claimedPar: 1));
        var host = new GameHost();

        Scene opening = host.StartGame(Options(prover, code));
        Assert.Equal(Openings.SceneName, opening.Name);
        Prove(host);
        host.RunUntil(() => host.Scene.Name == SideLevels.SceneName, 10, "the shared level to open");

        LibraryEntry kept = Assert.Single(host.Engine.GetService<SharedLevelService>()!.Library.List());
        Assert.Equal((2, "A house"), (kept.Level.Par, kept.Level.Title));
        Assert.Equal(2, host.Find<StarRating>().Par);
        Assert.Equal("A house", GameManager.Instance!.Level!.Value);
        Assert.Equal(1, prover.Calls);

        // Opened again: proven here before, so it is played at once without a second proof.
        Opening again = host.Engine.GetService<SharedLevelService>()!.OpeningFor(code);
        Assert.NotNull(again.Ready);
        Assert.Equal(1, prover.Calls);
    }

    /// <summary>
    /// Only the first row depends on the prover's answer, which is null in this test. The other two
    /// fail while being read. The "2 bombs" in the first message comes from shipped level 1 and
    /// changes with it.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { LevelSharing.ToCode(House(claimedPar: 1)), "This level cannot be played: it cannot be won: no placement of its 2 bombs brings it down" },
        { "T1.AAAA", "This level cannot be played: the share code is damaged or cut short" },
        { "no-such-file.topple", "This level cannot be played: no-such-file.topple does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_level_that_cannot_be_won_or_read_is_refused_with_the_reason(string given, string said)
    {
        var host = new GameHost();

        host.StartGame(Options(new ParProver(par: null), given));
        Prove(host);
        // A few more frames give a wrongly accepted level the chance to leave the opening scene
        // before the scene name is checked.
        host.RunFrames(3);

        Assert.Equal(Openings.SceneName, host.Scene.Name);
        Assert.StartsWith(said, host.FindObject("Status").GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Empty(host.Engine.GetService<SharedLevelService>()!.Library.List());
    }

    [Fact]
    public void A_win_keeps_its_stars_under_the_level_hash_and_leaves_the_run_where_it_was()
    {
        SharedLevel house = House(claimedPar: 2);
        var host = new GameHost();
        // The run is set to level 3 before the game starts, so a win that moved it on, or reset
        // it, would show as another number.
        host.Prefs.SetInt(SaveKeys.ActualLevel, 3);
        host.StartGame(Options(new ParProver(par: 2), LevelSharing.ToCode(house)));
        Prove(host);
        host.RunUntil(() => host.Scene.Name == SideLevels.SceneName, 10, "the shared level to open");
        host.RunFrame();

        // The win is reported directly, with no bomb placed or fired, which leaves the saving of
        // stars as the thing tested and not the physics.
        GameManager.Instance!.OnGameWin();

        Assert.Equal(3, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
        Assert.Equal(StarRating.MaxStars, host.Prefs.GetInt(LevelLibrary.StarsKey(house.Hash), 0));
    }

    /// <summary>
    /// The first frame lets the opening start its work, the wait covers the proof outside the frame
    /// loop, and the last frame lets the scene take up the result. Input that cannot be read starts
    /// no proof, and the wait must then succeed as well.
    /// </summary>
    private static void Prove(GameHost host)
    {
        host.RunFrame();
        Assert.True(host.Engine.GetService<LevelProofs>()!.WaitUntilIdle(TimeSpan.FromMinutes(1)));
        host.RunFrame();
    }

    /// <summary>
    /// The factory returns the same prover instance on each call, so its Calls total covers all the
    /// proofs of the test.
    /// </summary>
    private GameOptions Options(ILevelProver prover, string open) => new()
    {
        ContentDirectory = GameHost.ContentDirectory,
        DataDirectory = data.Path,
        Prover = () => prover,
        Open = open,
    };

    /// <summary>A one-building level of the shipped content under another title.</summary>
    internal static SharedLevel House(int claimedPar) =>
        new("A house", "Tester", claimedPar, 0, LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, 1)));

    /// <summary>Wins every building with its first <c>par</c> suggested spots, or nothing when par is null.</summary>
    internal sealed class ParProver(int? par) : ILevelProver
    {
        /// <summary>
        /// Counts calls to Solve, including those that return null; WinShares and Replays leave it
        /// alone.
        /// </summary>
        public int Calls { get; private set; }

        public SolutionFile? Solve(LevelFile level, int levelNumber, int tier, string contentDirectory)
        {
            Calls++;
            if (par is not { } p)
                return null;
            // Bombs are matched to a building by Viewpoint equal to the building's index. With par
            // 1, building 0 gets the suggested spot of the first bomb whose Viewpoint is 0. Take
            // gives fewer spots than par if the building has fewer bombs, so callers should keep
            // par within the level's supply.
            return new SolutionFile
            {
                Tier = tier,
                Buildings = [.. level.Buildings!.Select((b, i) => new BuildingSolutionData
                {
                    Par = p,
                    Fragments = b.Floors!.Sum(LevelFileLoader.FragmentCount),
                    Bombs = [.. level.Bombs!.Where(x => x.Viewpoint == i).Take(p).Select(x => x.Suggested!)],
                    Tried = 10,
                    Wins = 3,
                })],
            };
        }

        public IReadOnlyList<double> WinShares(LevelFile level, int levelNumber, int tier, string contentDirectory) =>
            [.. level.Buildings!.Select(_ => 0.25)];

        public bool Replays(LevelFile level, int levelNumber, SolutionFile solution, string contentDirectory) => true;
    }
}

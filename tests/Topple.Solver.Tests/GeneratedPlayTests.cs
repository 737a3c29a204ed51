/*
 * Lets the autopilot play one running game from a save with eight wins through levels 9 to 12.
 * Each pass of the loop waits until the saved win count reaches the level's number, then compares
 * the scene, the par, the log and the stars with the generated level. Run drives the pilot and the
 * frames in turn, and waits for the service whenever the loading screen is up.
 */
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Solver.Tests;

/// <summary>The game past its designed levels, headless: the attract mode plays generated levels that the
/// solver's workers prove while it plays.</summary>
public sealed class GeneratedPlayTests
{
    [Fact]
    public void From_a_save_with_eight_wins_the_attract_mode_plays_generated_levels_nine_to_twelve_and_wins_each()
    {
        // Only its root is used, as a data folder that is deleted afterwards; the content comes
        // from the host's own directory.
        using var data = new ContentCopy();
        var host = new GameHost();
        host.Prefs.SetInt(SaveKeys.ActualLevel, 8);
        var pilot = new AutoPilot();
        host.StartGame(new GameOptions
        {
            ContentDirectory = GameHost.ContentDirectory,
            DataDirectory = data.Root,
            Prover = () => new SolverProver(new WorkerPool(4), ownsPlayer: true),
        });
        GeneratedLevelService generated = host.Engine.GetService<GeneratedLevelService>()!;
        try
        {
            // The passes build on each other: winning level 9 moves the save from 8 to 9, and the
            // next pass goes on from there in the same game.
            for (int number = 9; number <= 12; number++)
            {
                int wins = number - 1;
                Run(host, pilot, generated, () => host.Prefs.GetInt(SaveKeys.ActualLevel, 0) == number, 6000, $"level {number} won");

                // Run returns in the very frame that saved the win, while the numbered scene is
                // still loaded. On the loading screen the name would not parse.
                int scene = int.Parse(host.Scene.Name, System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(scene, 1, GameSetup.LevelCount);
                GeneratedLevel level = generated.Ready(number, scene)!;
                Assert.NotNull(level);
                Assert.Equal(number, host.Scene.Engine.FindObjectOfType<StarRating>()!.LevelNumber);
                Assert.Equal(level.Solution.Par, host.Scene.Engine.FindObjectOfType<StarRating>()!.Par);
                Assert.Single(host.Log.Lines, l => l.Message == $"Level {number}: generated from seed {number}, attempt {level.Attempt}, in the style of scene {scene}");
                Assert.InRange(StarRating.Best(host.Prefs, number), 1, StarRating.MaxStars);
                Assert.Equal(wins + 1, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
            }

            Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("designed scene is played instead", StringComparison.Ordinal));
            Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // Also reached when a check fails, and the service goes before the engine it was taken
            // from.
            generated.Dispose();
            host.Engine.Shutdown();
        }
    }

    /// <summary>Runs frames with the pilot at the wheel; while the loading screen waits for a proof, waits with it.</summary>
    private static void Run(GameHost host, AutoPilot pilot, GeneratedLevelService generated, Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // The pilot acts before the frame is run, so that the frame already sees its input.
            pilot.Drive(host.Engine);
            host.Engine.RunFrame(GameClock.FrameSeconds);
            if (done())
                return;
            // Proofs take real time, while frames here run as fast as they can. Without this wait
            // the loading screen could use up maxFrames before a proof is ready.
            if (host.Scene.Name == "Loading")
                Assert.True(generated.WaitUntilIdle(TimeSpan.FromMinutes(3)), "a level took more than three minutes to prove");
        }

        Assert.Fail($"{what} did not happen within {maxFrames} frames (game time {host.Time:0.##} s); log:\n"
            + string.Join("\n", host.Log.Lines.TakeLast(20).Select(l => l.Message)));
    }
}

using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Solver.Tests;

/// <summary>The game past its designed levels, headless: the attract mode plays generated levels that the
/// solver's workers prove while it plays.</summary>
public sealed class GeneratedPlayTests
{
    /// <summary>Two generated levels: the first played while the second is proved ahead. Longer runs are the level
    /// tool's (<c>verify --generated</c>).</summary>
    private const int Last = 10;

    [Fact]
    public void From_a_save_with_eight_wins_the_attract_mode_plays_generated_levels_nine_and_ten_and_wins_each_and_the_tool_makes_the_same_files()
    {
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
            for (int number = 9; number <= Last; number++)
            {
                int wins = number - 1;
                Run(host, pilot, generated, number, () => host.Prefs.GetInt(SaveKeys.ActualLevel, 0) == number, 6000, $"level {number} won");

                int scene = int.Parse(host.Scene.Name, System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(GeneratedLevels.SceneOf(number), scene);
                GeneratedLevel level = generated.Ready(number, 0)!;
                Assert.NotNull(level);
                Assert.Equal(number, host.Scene.Engine.FindObjectOfType<StarRating>()!.LevelNumber);
                Assert.Equal(level.Solution.Par, host.Scene.Engine.FindObjectOfType<StarRating>()!.Par);
                Assert.Single(host.Log.Lines, l => l.Message == $"Level {number}: generated from seed {number}, attempt {level.Attempt}, in the style of scene {scene}");
                Assert.InRange(StarRating.Best(host.Prefs, number), 1, StarRating.MaxStars);
                Assert.Equal(wins + 1, host.Prefs.GetInt(SaveKeys.ActualLevel, 0));
            }

            Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("designed scene is played instead", StringComparison.Ordinal));
            Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
            // The next-level button waited over the level scene, never on the loading screen.
            Assert.DoesNotContain(host.Log.Lines, l => l.Message.StartsWith("The loading screen waits", StringComparison.Ordinal)
                && !l.Message.StartsWith("The loading screen waits for level 9 ", StringComparison.Ordinal));

            // The level tool makes the same files for a tier-0 player, byte for byte.
            using var tool = new ContentCopy();
            string made = Path.Combine(tool.Root, "made");
            var output = new StringWriter();
            Assert.Equal(0, new Topple.Levels.LevelTool(output, new StringWriter(), () => new WorkerPool(4)).VerifyGenerated(GameHost.ContentDirectory, 9, Last, made));
            for (int number = 9; number <= Last; number++)
            {
                Assert.Equal(File.ReadAllBytes(LevelFileLoader.PathOf(data.Root, number)), File.ReadAllBytes(LevelFileLoader.PathOf(made, number)));
                Assert.Equal(File.ReadAllBytes(SolutionFiles.PathOf(data.Root, number)), File.ReadAllBytes(SolutionFiles.PathOf(made, number)));
                // Each building's line says how its par was searched, as its solution file records it.
                GeneratedLevel kept = generated.Ready(number, 0)!;
                for (int b = 0; b < kept.Solution.Buildings.Count; b++)
                {
                    BuildingSolutionData d = kept.Solution.Buildings[b];
                    string searched = d.Par == 1 ? "par 1;" : $"par {d.Par}, {d.TriedBelowPar} placements of {d.Par - 1} bomb";
                    Assert.Contains($"  building {b + 1} ({kept.Level.Buildings![b].Shape}): {searched}", output.ToString(), StringComparison.Ordinal);
                }
            }
        }
        finally
        {
            generated.Dispose();
            host.Engine.Shutdown();
        }
    }

    /// <summary>Runs frames with the pilot at the wheel; while the loading screen or the win panel waits for the proof of
    /// level <paramref name="number"/>, waits with it (the levels proven further ahead go on behind).</summary>
    private static void Run(GameHost host, AutoPilot pilot, GeneratedLevelService generated, int number, Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            pilot.Drive(host.Engine);
            host.Engine.RunFrame(GameClock.FrameSeconds);
            if (done())
                return;
            if (host.Scene.Name == "Loading" || GameManager.IsGameWin)
                Assert.True(generated.WaitFor(number, TimeSpan.FromMinutes(3)), "a level took more than three minutes to prove");
        }

        Assert.Fail($"{what} did not happen within {maxFrames} frames (game time {host.Time:0.##} s); log:\n"
            + string.Join("\n", host.Log.Lines.TakeLast(20).Select(l => l.Message)));
    }
}

/*
 * Runs the game as a separate process on a replay file and judges it by its output, exit code and
 * screenshot. RecordFiring makes the good recording inside the test process, so the digest the
 * game prints can be held against the recorded one. The damaged cases write their own broken.json
 * instead and expect an error line and exit code 1.
 */
using System.Diagnostics;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>A replay file played by the real game in its window.</summary>
public sealed class ReplayInWindowTests
{
    [WindowFact]
    public void A_firing_recorded_by_the_attract_mode_replays_in_the_window_to_the_same_final_poses()
    {
        ReplayData recorded = RecordFiring();
        string folder = Directory.CreateTempSubdirectory("topple-replay").FullName;
        string file = ReplayFile.Save(folder, recorded);

        // The line with the digest is printed when the replay ends, so the recorded firing has to
        // finish within these 360 frames.
        GameRun run = GameProcess.Run("--replay", file, "--frames", "360", "--screenshot", "replay.png");

        Assert.Contains($"[info] Replay of level 1, building 0 ended: final poses {recorded.Digest}, the same as recorded.", run.Output, StringComparison.Ordinal);
        int[] pixels = GameProcess.Pixels(run.Shot("replay.png"), out _, out _);
        Assert.True(pixels.Distinct().Count() > 50, "a blank picture");
    }

    [WindowTheory]
    [InlineData(false, "[error] The replay broken.json is damaged: ")]
    // Well formed, but the level has no such bomb: found only once the level is built.
    [InlineData(true, "[error] The replay is damaged: building 0 of level 1 has no bomb 'Bomb 9'.")]
    public void A_damaged_replay_plays_nothing_says_why_and_exits_with_1(bool wellFormed, string expected)
    {
        string folder = Directory.CreateTempSubdirectory("topple-replay").FullName;
        string file = Path.Combine(folder, "broken.json");
        // The well-formed text goes through ReplayFile.ToJson, so it parses and fails only at the
        // bomb's name. The other stops right after the "level" key and fails while being read.
        File.WriteAllText(file, wellFormed
            ? ReplayFile.ToJson(new ReplayData
            {
                Level = 1,
                Placements = [new ReplayPlacement("Bomb 9", "Floor 0", [0, 1, -2], [0, 0, 0, 1], 0)],
                Frames = [new ReplayFrames(30, Topple.Engine.GameClock.FrameSeconds, 1f)],
            })
            : "{ \"format\": \"topple-replay\", \"version\": 1, \"level\": ");
        var start = GameProcess.Start(folder, "--replay", file, "--frames", "10");

        using Process process = Process.Start(start)!;
        // Reading to the end comes before waiting: a child that fills the output pipe would
        // otherwise block while the test waits for its exit.
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)));

        Assert.Equal(1, process.ExitCode);
        Assert.Contains(expected, output, StringComparison.Ordinal);
        Assert.DoesNotContain(" ended", output, StringComparison.Ordinal);
        // Only the unreadable file must fail before this line; the well-formed one fails later,
        // once the level is built.
        if (!wellFormed)
            Assert.DoesNotContain("Replay: level", output, StringComparison.Ordinal);
    }

    /// <summary>The attract mode's first firing of level 1, played headless on the deterministic solver.</summary>
    private static ReplayData RecordFiring()
    {
        GameSetup.ResetStatics();
        var log = new Topple.Engine.Log();
        var engine = new Topple.Engine.GameEngine(log, new Topple.Engine.PreferenceStore(null, log), seed: 5);
        engine.Physics.Deterministic = true;
        engine.Screen.Width = DesktopHost.DefaultWidth;
        engine.Screen.Height = DesktopHost.DefaultHeight;
        engine.ProbeFactory = () => new FixedReachabilityProbe(reachable: true);
        engine.AdNetworkFactory = e => LocalAdNetwork.OnGameTime(e);
        engine.Scenes.SwitchNow(GameSetup.Install(engine, new GameOptions { StartLevel = 1 }));
        var pilot = new AutoPilot();
        for (int frame = 0; frame < 2000 && engine.Replays.Last?.Digest == null; frame++)
        {
            // The pilot acts before the frame runs, so that frame already sees its input. The loop
            // ends at the first digest, or after 2000 frames.
            pilot.Drive(engine);
            engine.RunFrame(Topple.Engine.GameClock.FrameSeconds);
        }

        engine.Shutdown();
        GameSetup.ResetStatics();
        return engine.Replays.Last ?? throw new InvalidOperationException("The attract mode did not fire.");
    }
}

using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Firing and then resetting: frame cost while the fragments rewind home and the building heals, both on the
/// largest level of the game played through its own bomb path and on a 3,000-fragment building brought down whole.
/// </summary>
internal static class ResetBench
{
    private const int RewindFrames = 240;

    public static void Run()
    {
        WholeBuilding(print: false);   // warm-up
        PlayedLevel();
        WholeBuilding(print: true);
    }

    private static void PlayedLevel()
    {
        int level = BenchLevels.LargestLevel();
        var host = new GameHost();
        host.StartLevel(level);
        host.Engine.Physics.Deterministic = false;
        host.RunFrames(2);

        // Every bomb, as a player fires them; while the debris still flies the player takes the quick reset
        // (the normal reset waits for the firing's verdict, and this building always comes down).
        List<TNT> bombs = [.. host.Engine.FindObjectsWithTag("TNT").Select(o => o.GetComponent<TNT>()!)];
        foreach (TNT bomb in bombs)
        {
            host.DragWorld(bomb.SceneObject.Position, bomb.GetComponent<PlacementHint>()!.Point);
        }

        PlayerController.Instance!.Expload();
        host.AdvanceSeconds(3);
        int loose = host.Scene.Objects.Count(o => o.Name == "Fragment" && o.ActiveInHierarchy && o.Parent == null);

        Rewind(host, $"quick reset, level {BenchLevels.N(level)} 3 s after firing {BenchLevels.N(bombs.Count)} bombs ({BenchLevels.N(loose)} fragments loose)",
            gm => gm.ResetDirect());
    }

    private static void WholeBuilding(bool print)
    {
        GameHost host = BenchLevels.Start(BenchLevels.Tower(3000));
        Demolition.ReleaseAll(host);
        host.AdvanceSeconds(5);
        if (print)
            Rewind(host, "reset, 3000-fragment building brought down whole, 5 s later", gm => gm.ResetCurrentBuilding());
        host.Engine.Shutdown();
    }

    private static void Rewind(GameHost host, string what, Action<GameManager> reset)
    {
        GameManager gm = GameManager.Instance ?? throw new InvalidOperationException("The level has no GameManager.");
        var recorder = new FrameRecorder(host, StepProbe.Attach(host.Engine));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        reset(gm);
        recorder.CarryMs = watch.Elapsed.TotalMilliseconds;

        int healedAt = -1;
        for (int i = 0; i < RewindFrames; i++)
        {
            recorder.Run(1);
            if (healedAt < 0 && !GameManager.IsRevinding && gm.AllChild.All(f => !f.ActiveInHierarchy))
                healedAt = i + 1;
        }

        Console.WriteLine($"{what}:");
        Console.WriteLine($"  frame, {RewindFrames / 60} s from the reset: {Stats.Summary(recorder.FrameMs)}");
        Console.WriteLine($"  first 60 frames (rewind tweens):  {Stats.Summary(recorder.FrameMs.Take(60).ToList())}");
        IEnumerable<string> worst = recorder.FrameMs.Select((ms, i) => (ms, i)).OrderByDescending(f => f.ms).Take(4)
            .Select(f => FormattableString.Invariant($"#{f.i + 1} {f.ms:F1} ms (solver {recorder.RawMs[f.i]:F1}, GC {recorder.GcMs[f.i]:F1})"));
        Console.WriteLine($"  slowest frames: {string.Join(", ", worst)}; frame/raw {recorder.OverheadRatio:F2}x over the {RewindFrames / 60} s");
        Console.WriteLine($"  building whole again and fragments hidden after {(healedAt < 0 ? "more than " + BenchLevels.N(RewindFrames) : BenchLevels.N(healedAt))} frames; "
                          + $"main thread allocated {recorder.ThreadBytes / recorder.Frames} B/frame");
    }
}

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

        // One bomb at the lowest tier: the building stays up, so the reset button comes back.
        TNT bomb = host.Engine.FindObjectsWithTag("TNT").Select(o => o.GetComponent<TNT>()!).First();
        host.PressWorld(bomb.SceneObject.Position);
        host.MoveWorld(bomb.GetComponent<PlacementHint>()!.Point);
        host.Release();
        PlayerController.Instance!.Expload();
        host.RunFrame();
        host.RunUntil(() => !GameManager.IsExplodingRightNow, 60 * 20, "the firing's evaluation");
        int loose = host.Scene.Objects.Count(o => o.Name == "Fragment" && o.ActiveInHierarchy);

        Rewind(host, $"reset, level {BenchLevels.N(level)} played (one bomb, {BenchLevels.N(loose)} fragments shown)");
    }

    private static void WholeBuilding(bool print)
    {
        GameHost host = BenchLevels.Start(BenchLevels.Tower(3000));
        Demolition.ReleaseAll(host);
        host.AdvanceSeconds(5);
        if (print)
            Rewind(host, "reset, 3000-fragment building brought down whole");
        host.Engine.Shutdown();
    }

    private static void Rewind(GameHost host, string what)
    {
        GameManager gm = GameManager.Instance ?? throw new InvalidOperationException("The level has no GameManager.");
        var recorder = new FrameRecorder(host, null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        gm.ResetCurrentBuilding();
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
        Console.WriteLine($"  building whole again and fragments hidden after {(healedAt < 0 ? "more than " + BenchLevels.N(RewindFrames) : BenchLevels.N(healedAt))} frames; "
                          + $"main thread allocated {recorder.ThreadBytes / recorder.Frames} B/frame");
    }
}

using System.Diagnostics;
using System.Globalization;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Cost of building scenes: a 3,000-fragment building on its own (the building builder), and each level scene whole,
/// first run (with JIT) and the median of warm runs.
/// </summary>
internal static class SceneBuildBench
{
    private const int WarmRuns = 15;

    public static void Run()
    {
        // Ten floors of 10 x 3 x 10 fragments.
        var floors = Enumerable.Range(0, 10).Select(_ => new FloorData { Size = [10f, 3f, 10f], Grid = [10, 3, 10], Target = 200 }).ToList();
        var building = new BuildingData { Position = [0f, 0f, 0f], Yaw = 0f, TargetDestroy = 900, Colors = ["#C8553D"], Floors = floors };
        Measure("building of 3000 fragments", host => host.BuildScene("bench", scene => BuildingBuilder.Build(scene, building, 0)));

        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            int n = level;
            Measure("level scene " + n.ToString(CultureInfo.InvariantCulture), host => host.StartLevel(n));
        }
    }

    private static void Measure(string what, Action<GameHost> build)
    {
        var watch = Stopwatch.StartNew();
        build(new GameHost());
        double coldMs = watch.Elapsed.TotalMilliseconds;
        var warm = new double[WarmRuns];
        for (int i = 0; i < WarmRuns; i++)
        {
            var host = new GameHost();
            watch.Restart();
            build(host);
            warm[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(warm);
        Console.WriteLine($"{what}: first {coldMs:F1} ms, warm median {warm[WarmRuns / 2]:F1} ms");
    }
}

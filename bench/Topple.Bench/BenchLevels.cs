using System.Globalization;
using Topple.Desktop;
using Topple.Desktop.Rendering;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>Level scenes for the benchmarks: the first level's file with its house swapped for a big block of flats.</summary>
internal static class BenchLevels
{
    /// <summary>
    /// The real game in its window for <paramref name="frames"/> fixed frames, playing only the <see cref="Tower"/> of
    /// <paramref name="fragments"/>, drawn at <paramref name="quality"/>, with <paramref name="frameTimed"/> told each
    /// frame's cost.
    /// </summary>
    public static DesktopHost TowerInWindow(int fragments, int frames, string data, QualityLevel quality, Action<GameEngine, double> frameTimed)
    {
        LevelFile file = Tower(fragments);
        return new DesktopHost(new HostOptions { Frames = frames, DataDirectory = data }, (engine, _) =>
        {
            engine.Scenes.Add("1", s => LevelSceneBuilder.Build(s, file, 1, GameHost.ContentDirectory));
            return 0;
        })
        {
            FixedQuality = quality,
            FrameTimed = frameTimed,
        };
    }

    /// <summary>Ten floors; each floor one unit-cell grid of <paramref name="fragments"/>/10 fragments.</summary>
    public static LevelFile Tower(int fragments)
    {
        (int nx, int ny, int nz) = fragments switch
        {
            200 => (5, 2, 2),
            250 => (5, 1, 5),
            500 => (5, 2, 5),
            1000 => (10, 1, 10),
            2000 => (10, 2, 10),
            3000 => (10, 3, 10),
            5000 => (10, 5, 10),
            10000 => (20, 5, 10),
            20000 => (20, 5, 20),
            _ => throw new ArgumentOutOfRangeException(nameof(fragments), fragments, "200, 250, 500, 1000, 2000, 3000, 5000, 10000 or 20000 fragments."),
        };
        LevelFile file = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, 1));
        BuildingData building = file.Buildings![0];
        building.Floors = [.. Enumerable.Range(0, 10).Select(_ => new FloorData
        {
            Size = [nx, ny, nz],
            Grid = [nx, ny, nz],
            Target = nx * ny * nz / 2,
        })];
        building.TargetDestroy = fragments / 10;
        return file;
    }

    /// <summary>A host showing <paramref name="file"/> as level 1, its first frames run, multi-threaded like the game.</summary>
    public static GameHost Start(LevelFile file)
    {
        var host = new GameHost();
        host.BuildScene("1", scene => LevelSceneBuilder.Build(scene, file, 1, GameHost.ContentDirectory));
        host.Engine.Physics.Deterministic = false;
        host.RunFrames(2);
        return host;
    }

    /// <summary>The level of the repository's content with the most fragments.</summary>
    public static int LargestLevel()
    {
        int best = 1, most = -1;
        for (int level = 1; level <= GameSetup.LevelCount; level++)
        {
            LevelFile file = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, level));
            int n = file.Buildings!.Sum(b => b.Floors!.Sum(LevelFileLoader.FragmentCount));
            if (n > most)
                (best, most) = (level, n);
        }

        return best;
    }

    public static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

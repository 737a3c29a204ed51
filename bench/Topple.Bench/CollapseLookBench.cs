using System.Diagnostics;
using System.Globalization;
using Topple.Desktop;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// How the solver's settings change the look of a collapse: a 3,000-fragment tower brought down whole in the real
/// window, pictured 1, 2.5 and 5 s after the release, with the game's settings and with cheaper ones, one fresh
/// process each (run side by side). Also counts the debris asleep at 5 s, since a cheaper solver that leaves the
/// pile jittering costs more later than it saved. The pictures go to a temporary folder; with ImageMagick's
/// <c>montage</c> installed they are also set side by side in docs/screens/collapse-settings.png (a row a setting).
/// </summary>
internal static class CollapseLookBench
{
    private const string ChildOption = "--collapse-child=";
    private const int Fragments = 3000;
    private const int Release = 40;
    private const float WideFieldOfView = 95f;
    private static readonly int[] ShotSeconds10 = [10, 25, 50];

    // Substeps, solver and relaxation iterations, and whether fragments released together move as clusters: the
    // game's first.
    private static readonly (string Name, int Substeps, int Solver, int Relax, bool Clusters)[] AllSettings =
    [
        ("game", 2, 8, 4, true),
        ("one-substep", 1, 8, 4, true),
        ("fewer-iterations", 2, 4, 2, true),
        ("no-clusters", 2, 8, 4, false),
    ];

    private static (string Name, int Substeps, int Solver, int Relax, bool Clusters)[] settings = AllSettings[..3];

    public static void Run(string[] options)
    {
        if (options.FirstOrDefault(o => o.StartsWith(ChildOption, StringComparison.Ordinal)) is { } child)
        {
            string[] parts = child[ChildOption.Length..].Split(',');
            Child(parts[0], parts[1]);
            return;
        }

        // --clusters: the game's collapse beside the same one with every fragment its own body.
        bool clusters = options.Contains("--clusters");
        if (clusters)
            settings = [AllSettings[3], AllSettings[0]];
        string folder = Directory.CreateTempSubdirectory("topple-collapse-look-").FullName;
        using var display = VirtualDisplay.Ensure();
        var children = new List<(string Name, Process Process)>();
        foreach ((string name, _, _, _, _) in settings)
        {
            children.Add((name, BenchChild.Start($"collapse-look {ChildOption}{name},{folder}", display.Name)));
        }

        foreach ((string name, Process p) in children)
        {
            using (p)
            {
                string output = BenchChild.Finish(p, $"collapse '{name}'");
                string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("collapse-look", StringComparison.Ordinal))
                    ?? throw new InvalidOperationException($"The collapse run '{name}' printed no figures: {output}");
                Console.WriteLine(line);
            }
        }

        Console.WriteLine($"collapse-look: pictures in {folder} (collapse-<setting>-<tenths of a second>.png)");
        string sheet = Path.Combine(RepositoryRoot(), "docs", "screens", clusters ? "collapse-clusters.png" : "collapse-settings.png");
        Console.WriteLine(Montage(folder, sheet) ? $"collapse-look: side by side in {sheet}" : "collapse-look: no side-by-side sheet (ImageMagick's montage is not installed)");
    }

    /// <summary>One row a setting, one column a moment, at 40 % size in 256 colours.</summary>
    private static bool Montage(string folder, string sheet)
    {
        var info = new ProcessStartInfo("montage") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach ((string name, _, _, _, _) in settings)
        {
            foreach (int tenths in ShotSeconds10)
                info.ArgumentList.Add(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"collapse-{name}-{tenths:D2}.png")));
        }

        foreach (string a in (string[])["-tile", $"{ShotSeconds10.Length}x{settings.Length}", "-geometry", "216x384+3+3", "-colors", "256", "PNG8:" + sheet])
            info.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Child(string name, string folder)
    {
        (_, int substeps, int solver, int relax, bool clustering) = AllSettings.Single(s => s.Name == name);
        string data = Directory.CreateTempSubdirectory("topple-collapse-").FullName;
        int last = Release + 60 * ShotSeconds10[^1] / 10 + 2;
        int asleep = -1, loose = 0;
        try
        {
            LevelFile file = BenchLevels.Tower(Fragments);
            DesktopHost? host = null;
            host = new DesktopHost(new HostOptions { Frames = last, DataDirectory = data }, (engine, _) =>
            {
                engine.Scenes.Add("1", s => LevelSceneBuilder.Build(s, file, 1, GameHost.ContentDirectory));
                return 0;
            })
            {
                FrameTimed = (engine, _) =>
                {
                    long f = engine.Clock.FrameCount;
                    if (f == Release)
                    {
                        engine.Physics.Deterministic = false;
                        Jitter2.World world = StepProbe.WorldOf(engine);
                        world.SubstepCount = substeps;
                        world.SolverIterations = (solver, relax);
                        engine.Physics.Clustering = clustering;
                        Demolition.ReleaseAll(engine);
                        // The pictures show the tower alone: no start screen over it.
                        foreach (SceneObject o in engine.Scenes.Active.Objects.Where(o => o.GetComponent<Canvas>() != null).ToList())
                            o.SetActive(false);
                    }

                    // Wide enough for the whole 30 m tower and its pile (every camera, in case one follows another).
                    if (f >= Release - 1)
                    {
                        foreach (Camera camera in engine.Scenes.Active.Objects.Select(o => o.GetComponent<Camera>()).OfType<Camera>())
                            camera.FieldOfView = WideFieldOfView;
                    }

                    foreach (int tenths in ShotSeconds10)
                    {
                        // The picture is taken as the next frame draws: ask one frame ahead.
                        if (f == Release + 60 * tenths / 10 - 1)
                            host!.ScreenshotNextFrame(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"collapse-{name}-{tenths:D2}.png")));
                    }

                    if (f == Release + 60 * ShotSeconds10[^1] / 10)
                        (loose, asleep) = Demolition.Sleepers(engine);
                },
            };
            int code = host.Run(Console.Error);
            if (code != 0)
                Environment.Exit(code);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"collapse-look, {name} ({substeps} substeps, {solver}+{relax} iterations): {asleep} of {loose} fragments asleep 5 s after the release"));
    }

    private static string RepositoryRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Topple.slnx")))
                return dir;
        }

        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }
}

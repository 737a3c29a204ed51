using System.Diagnostics;
using System.Globalization;
using Topple.Desktop;
using Topple.Engine;

namespace Topple.Bench;

/// <summary>
/// The loading screen in the real window, from a cold process each time: every frame's wall time (game update,
/// drawing and the swap) while the bar fills and the first level is built behind it, then the first second of the
/// level. Each run is a fresh process, so the JIT, the disk cache of the content and the GL driver start cold.
/// </summary>
internal static class LoadingBench
{
    private const int Runs = 5;
    private const string ChildOption = "--loading-child";
    private const string DirectOption = "--direct";
    private const int Frames = 150;

    public static void Run(string[] options)
    {
        if (options.Contains(ChildOption))
        {
            Child(options.Contains(DirectOption));
            return;
        }

        using var display = VirtualDisplay.Ensure();
        // Runs alternate between the background build and a direct load, so both see the same machine.
        Measure(display, out List<double> longest, out List<double> switchFrames, out List<double> firstFrames, out List<double> levelLongest, out List<double> loadingFrames,
            out List<double> directLongest, out List<double> directSwitch);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loading, {Runs} cold starts in the real window: longest frame of the loading screen median {Stats.Median(longest):F1} ms, max {Stats.Max(longest):F1} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the first frame {Stats.Median(firstFrames):F1} ms; the frame the level replaces the loading screen {Stats.Median(switchFrames):F1} ms (max {Stats.Max(switchFrames):F1}); "
            + $"longest frame of the level's first second {Stats.Median(levelLongest):F1} ms; loading screen frames {Stats.Median(loadingFrames):F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the same level loaded directly (the whole build in the switch frame): that frame median {Stats.Median(directSwitch):F1} ms, max {Stats.Max(directSwitch):F1} ms; "
            + $"longest frame {Stats.Median(directLongest):F1} ms; ratio of the switch frames {Stats.Median(directSwitch) / Stats.Median(switchFrames):F2}x"));
    }

    private static void Measure(VirtualDisplay display, out List<double> longest, out List<double> switchFrames, out List<double> firstFrames,
        out List<double> levelLongest, out List<double> loadingFrames, out List<double> directLongest, out List<double> directSwitch)
    {
        longest = [];
        switchFrames = [];
        firstFrames = [];
        levelLongest = [];
        loadingFrames = [];
        directLongest = [];
        directSwitch = [];
        for (int run = 0; run < 2 * Runs; run++)
        {
            bool direct = run % 2 == 1;
            var info = new ProcessStartInfo(Environment.ProcessPath!, $"loading {ChildOption}" + (direct ? " " + DirectOption : ""))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.Environment["DISPLAY"] = display.Name;
            using Process child = Process.Start(info) ?? throw new InvalidOperationException("The loading run did not start.");
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frames ", StringComparison.Ordinal));
            if (child.ExitCode != 0 || line == null)
                throw new InvalidOperationException($"The loading run failed (exit {child.ExitCode}): {output}");
            double[] v = [.. line["frames ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture))];
            if (direct)
            {
                directLongest.Add(v[1]);
                directSwitch.Add(v[2]);
                continue;
            }

            firstFrames.Add(v[0]);
            longest.Add(v[1]);
            switchFrames.Add(v[2]);
            levelLongest.Add(v[3]);
            loadingFrames.Add(v[4]);
        }

    }

    /// <summary>One cold run: frames of fixed 1/60 s game time, as fast as the machine goes, timed one by one.</summary>
    private static void Child(bool direct)
    {
        string data = Directory.CreateTempSubdirectory("topple-loading-").FullName;
        var frames = new List<(string Scene, double Ms)>();
        try
        {
            var host = new DesktopHost(new HostOptions { Frames = Frames, DataDirectory = data })
            {
                FrameTimed = (engine, ms) =>
                {
                    frames.Add((engine.Scenes.Active.Name, ms));
                    // Frames as fast as they go (a recorded run) but the live loading path, as a player gets it.
                    engine.Scenes.ActivationWaitsForBuild = true;
                    // The comparison: the same level loaded directly, the whole build in the frame of the switch,
                    // as the loading screen did before it built in the background.
                    if (direct && frames.Count == 1)
                        engine.Scenes.LoadScene(1);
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

        // A frame is named after the scene active at its end: the first level frame is the one that built and
        // switched to it.
        int firstLevel = frames.FindIndex(f => f.Scene != "Loading");
        if (firstLevel < 0)
            throw new InvalidOperationException("The level never replaced the loading screen.");
        double first = frames[0].Ms;
        double loadingLongest = frames.Take(firstLevel + 1).Max(f => f.Ms);
        double switchFrame = frames[firstLevel].Ms;
        double levelLongest = frames.Skip(firstLevel + 1).Take(60).DefaultIfEmpty(("", 0)).Max(f => f.Ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {first:F2} {loadingLongest:F2} {switchFrame:F2} {levelLongest:F2} {firstLevel + 1}"));
    }
}

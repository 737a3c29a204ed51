using System.Diagnostics;
using System.Globalization;
using Topple.Desktop;

namespace Topple.Bench;

/// <summary>
/// The game standing still in its real window, as a player leaves it: the level's start screen, and the map. Reads
/// the process's per-thread CPU time from the operating system over 10 s once the screen has settled, grouped by
/// thread name, and says how much of it the GL driver's own threads took, with the frames a second drawn. The game
/// runs live (its own pacing, its own thread pool) in a child process of this one. Linux only (/proc).
/// </summary>
internal static class IdleBench
{
    private const int Runs = 3;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    public static void Run(string[] options)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("idle: needs /proc (Linux)");
            return;
        }

        if (options.Contains(ChildOption))
        {
            Child(options);
            return;
        }

        using var display = VirtualDisplay.Ensure();
        {
            foreach ((string what, string args) in new[] { ("level start screen", "--level"), ("map", "--map") })
            {
                var outside = new List<double>();
                var total = new List<double>();
                var main = new List<double>();
                var fpsRuns = new List<double>();
                var drawnRuns = new List<double>();
                Dictionary<string, double>? worst = null;
                double worstOutside = -1;
                for (int run = 0; run < Runs; run++)
                {
                    (Dictionary<string, double> cores, double fps, double drawn) = Sample(args, display.Name);
                    fpsRuns.Add(fps);
                    drawnRuns.Add(drawn);
                    double notDriver = cores.Where(p => !IsDriverThread(p.Key)).Sum(p => p.Value);
                    outside.Add(notDriver);
                    total.Add(cores.Sum(p => p.Value));
                    main.Add(cores.GetValueOrDefault(MainThreadKey));
                    if (notDriver > worstOutside)
                        (worstOutside, worst) = (notDriver, cores);
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"idle, {what}, {Runs} runs of {Window.TotalSeconds:F0} s: cores in all, GL driver's threads included, median {Stats.Median(total):F3}, max {Stats.Max(total):F3}; outside the GL driver's threads median {Stats.Median(outside):F3}, max {Stats.Max(outside):F3}; main thread median {Stats.Median(main):F3} "
                    + $"({1000 * Stats.Median(main) / Stats.Median(fpsRuns):F2} ms of CPU a frame); {Stats.Median(fpsRuns):F0} frames a second run, {Stats.Median(drawnRuns):F0} drawn"));
                Console.WriteLine("  busiest run by thread: " + string.Join(", ", worst!.OrderByDescending(p => p.Value)
                    .Where(p => p.Value >= 0.002)
                    .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value:F3}"))));
            }
        }
    }

    private const string MainThreadKey = "main";

    /// <summary>Mesa's software rasteriser and the GL driver's helper threads: the driver's own cost, not the game's.</summary>
    private static bool IsDriverThread(string name) =>
        name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("gallium", StringComparison.Ordinal)
        || name.StartsWith("gdrv", StringComparison.Ordinal) || name.Contains("glthread", StringComparison.Ordinal)
        || name.StartsWith("disk_cache", StringComparison.Ordinal);

    /// <summary>Cores used per thread name (threads of one name summed) over the window, and frames per second.</summary>
    private static (Dictionary<string, double> Cores, double Fps, double Drawn) Sample(string args, string display)
    {
        string output = BenchChild.Run($"idle {ChildOption} {args}", display, "idle");
        var cores = new Dictionary<string, double>();
        double fps = double.NaN, drawn = double.NaN;
        foreach (string line in output.Split('\n'))
        {
            string[] parts = line.Split('\t');
            if (parts is ["thread", var name, var value])
                cores[name] = double.Parse(value, CultureInfo.InvariantCulture);
            else if (parts is ["fps", var f])
                fps = double.Parse(f, CultureInfo.InvariantCulture);
            else if (parts is ["drawn", var d])
                drawn = double.Parse(d, CultureInfo.InvariantCulture);
        }

        if (double.IsNaN(fps))
            throw new InvalidOperationException($"The idle run printed no frame rate: {output}");
        return (cores, fps, drawn);
    }

    private const string ChildOption = "--idle-child";

    /// <summary>The game, live, in this process: per-thread CPU read from /proc over the window once settled.</summary>
    private static void Child(string[] options)
    {
        string data = Directory.CreateTempSubdirectory("topple-idle-").FullName;
        int pid = Environment.ProcessId;
        Dictionary<int, (string Name, long Ticks)>? before = null;
        var watch = new Stopwatch();
        long frames = 0;
        long framesAtStart = 0;
        long drawnAtStart = 0, drawnAtEnd = 0;
        DesktopHost? self = null;
        var cores = new Dictionary<string, double>();
        double seconds = 0;
        var started = Stopwatch.StartNew();
        try
        {
            var host = new DesktopHost(new HostOptions { DataDirectory = data, Map = options.Contains("--map"), Level = options.Contains("--map") ? null : 1 })
            {
                FrameTimed = (engine, _) =>
                {
                    frames++;
                    if (before == null && started.Elapsed >= Settle)
                    {
                        before = ReadThreads(pid);
                        framesAtStart = frames;
                        drawnAtStart = self!.DrawnFrames;
                        watch.Start();
                    }
                    else if (before != null && watch.Elapsed >= Window && seconds == 0)
                    {
                        Dictionary<int, (string Name, long Ticks)> after = ReadThreads(pid);
                        seconds = watch.Elapsed.TotalSeconds;
                        drawnAtEnd = self!.DrawnFrames;
                        // Clock ticks per second of /proc's utime and stime; 100 on every Linux this runs on.
                        const double ticksPerSecond = 100;
                        foreach ((int tid, (string name, long ticks)) in after)
                        {
                            long start = before.TryGetValue(tid, out var b) ? b.Ticks : 0;
                            string key = tid == pid ? MainThreadKey : name;
                            cores[key] = cores.GetValueOrDefault(key) + (ticks - start) / ticksPerSecond / seconds;
                        }

                        engine.QuitRequested = true;
                    }
                },
            };
            self = host;
            int code = host.Run(Console.Error);
            if (code != 0)
                Environment.Exit(code);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        foreach ((string name, double value) in cores)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"thread\t{name}\t{value:F4}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps\t{(frames - framesAtStart) / seconds:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drawn\t{(drawnAtEnd - drawnAtStart) / seconds:F1}"));
    }

    private static Dictionary<int, (string Name, long Ticks)> ReadThreads(int pid)
    {
        var threads = new Dictionary<int, (string, long)>();
        foreach (string dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name sits in parentheses and may hold spaces; the fields after it are space-separated.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                string[] fields = stat[(close + 2)..].Split(' ');
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }

        return threads;
    }
}

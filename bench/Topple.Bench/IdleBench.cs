using System.Diagnostics;
using System.Globalization;

namespace Topple.Bench;

/// <summary>
/// The game standing still in its real window, as a player leaves it: the level's start screen, and the map. Reads
/// the process's per-thread CPU time from the operating system over 10 s once the screen has settled, grouped by
/// thread name, and says how much of it the GL driver's own threads took. Linux only (/proc).
/// </summary>
internal static class IdleBench
{
    private const int Runs = 3;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    public static void Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("idle: needs /proc (Linux)");
            return;
        }

        string game = GameProcess.Command(out string prefix);
        string work = Directory.CreateTempSubdirectory("topple-idle-").FullName;
        using var display = VirtualDisplay.Ensure();
        try
        {
            foreach ((string what, string args) in new[] { ("level start screen", "--level 1"), ("map", "--map") })
            {
                var outside = new List<double>();
                var main = new List<double>();
                Dictionary<string, double>? worst = null;
                double worstOutside = -1;
                for (int run = 0; run < Runs; run++)
                {
                    Dictionary<string, double> cores = Sample(game, prefix + args, work, display.Name);
                    double notDriver = cores.Where(p => !IsDriverThread(p.Key)).Sum(p => p.Value);
                    outside.Add(notDriver);
                    main.Add(cores.GetValueOrDefault(MainThreadKey));
                    if (notDriver > worstOutside)
                        (worstOutside, worst) = (notDriver, cores);
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"idle, {what}, {Runs} runs of {Window.TotalSeconds:F0} s: cores outside the GL driver's threads median {Stats.Median(outside):F3}, max {Stats.Max(outside):F3}; main thread median {Stats.Median(main):F3}"));
                Console.WriteLine("  busiest run by thread: " + string.Join(", ", worst!.OrderByDescending(p => p.Value)
                    .Where(p => p.Value >= 0.002)
                    .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value:F3}"))));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private const string MainThreadKey = "main";

    /// <summary>Mesa's software rasteriser and the GL driver's helper threads: the driver's own cost, not the game's.</summary>
    private static bool IsDriverThread(string name) =>
        name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("gallium", StringComparison.Ordinal)
        || name.StartsWith("gdrv", StringComparison.Ordinal) || name.Contains("glthread", StringComparison.Ordinal)
        || name.StartsWith("disk_cache", StringComparison.Ordinal);

    /// <summary>Cores used per thread name (threads of one name summed) over the window.</summary>
    private static Dictionary<string, double> Sample(string file, string args, string work, string display)
    {
        using Process process = GameProcess.Start(file, args, work, display);
        try
        {
            Thread.Sleep(Settle);
            if (process.HasExited)
                throw new InvalidOperationException($"The game exited early with {process.ExitCode}: {args}");
            Dictionary<int, (string Name, long Ticks)> before = ReadThreads(process.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(Window);
            Dictionary<int, (string Name, long Ticks)> after = ReadThreads(process.Id);
            double seconds = watch.Elapsed.TotalSeconds;
            // Clock ticks per second of /proc's utime and stime; 100 on every Linux this runs on.
            const double ticksPerSecond = 100;
            var cores = new Dictionary<string, double>();
            foreach ((int tid, (string name, long ticks)) in after)
            {
                long start = before.TryGetValue(tid, out var b) ? b.Ticks : 0;
                string key = tid == process.Id ? MainThreadKey : name;
                cores[key] = cores.GetValueOrDefault(key) + (ticks - start) / ticksPerSecond / seconds;
            }

            return cores;
        }
        finally
        {
            GameProcess.Stop(process);
        }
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

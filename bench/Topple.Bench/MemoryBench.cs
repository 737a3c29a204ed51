using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Topple.Game;
using Topple.Solver;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// Whether memory grows with play: thirty generated levels (9 to 38), proven first, played one after another by
/// the attract mode in the real window, in a fresh game process. The process's resident memory (VmRSS, read from
/// /proc) is sampled every 50 ms; each level's figure is the lowest sample between its start and the next level's,
/// so a transient peak of a firing or a scene build does not count. The slope is a least-squares line through the
/// levels after the first three (the first builds warm the process up). Linux only.
/// </summary>
internal static partial class MemoryBench
{
    private const int First = 9;
    private const int Levels = 30;
    private const int WarmUpLevels = 3;

    public static void Run(string[] options)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("memory: needs /proc (Linux)");
            return;
        }

        string work = Directory.CreateTempSubdirectory("topple-memory-").FullName;
        string data = Path.Combine(work, "data");
        string? given = options.FirstOrDefault(o => o.StartsWith("--levels=", StringComparison.Ordinal))?["--levels=".Length..];
        Prove(given, data);
        // Past the designed eight; the attract mode buys no tier, so tier-0 proofs are what it plays.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "ActualLevel": 8, "CompleteLevel": 12 }""");

        using VirtualDisplay display = VirtualDisplay.Ensure();
        string game = GameProcess.Command(out string prefix);
        var floors = new SortedDictionary<int, long>();
        int level = 0;
        var watch = Stopwatch.StartNew();
        using Process process = GameProcess.Start(game, prefix + "--autoplay --shadows off --frames 10000000", work, display.Name, line =>
        {
            Match m = Started().Match(line);
            if (m.Success)
                Volatile.Write(ref level, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            else if (line.Contains("is not proven yet", StringComparison.Ordinal))
                Volatile.Write(ref level, int.MaxValue);
        });
        string status = $"/proc/{process.Id}/status";
        while (!process.WaitForExit(50))
        {
            int now = Volatile.Read(ref level);
            if (now >= First + Levels || watch.Elapsed > TimeSpan.FromHours(2))
                break;
            if (now >= First && Resident(status) is > 0 and long rss)
            {
                if (!floors.ContainsKey(now))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {now} started at {watch.Elapsed.TotalMinutes:F1} min"));
                floors[now] = floors.TryGetValue(now, out long low) ? Math.Min(low, rss) : rss;
            }
        }

        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        double minutes = watch.Elapsed.TotalMinutes;
        Report(floors, minutes);
        Directory.Delete(work, recursive: true);
    }

    private static void Prove(string? given, string data)
    {
        if (given != null)
        {
            foreach (string sub in new[] { "levels", "solutions" })
            {
                Directory.CreateDirectory(Path.Combine(data, sub));
                foreach (string file in Directory.GetFiles(Path.Combine(given, sub)))
                    File.Copy(file, Path.Combine(data, sub, Path.GetFileName(file)));
            }

            return;
        }

        var watch = Stopwatch.StartNew();
        using var pool = new WorkerPool();
        var prover = new SolverProver(pool);
        for (int n = First; n < First + Levels; n++)
        {
            GeneratedLevel made = GeneratedLevels.Make(n, 0, GameHost.ContentDirectory, prover)
                ?? throw new InvalidOperationException($"Level {n} could not be proven.");
            GeneratedLevels.Save(data, made);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory: levels {First} to {First + Levels - 1} proven in {watch.Elapsed.TotalSeconds:F0} s"));
    }

    private static void Report(SortedDictionary<int, long> floors, double minutes)
    {
        double Mb(long bytes) => bytes / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory: {floors.Count} generated levels played in {minutes:F1} min; resident memory at each level (MiB):"));
        Console.WriteLine("  " + string.Join(" ", floors.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Key}:{Mb(f.Value):F0}"))));
        (int Level, double Mb)[] points = [.. floors.Skip(WarmUpLevels).Select(f => (f.Key, Mb(f.Value)))];
        if (points.Length < 2)
        {
            Console.WriteLine("  too few levels for a slope");
            return;
        }

        double mx = points.Average(p => p.Level), my = points.Average(p => p.Mb);
        double slope = points.Sum(p => (p.Level - mx) * (p.Mb - my)) / points.Sum(p => (p.Level - mx) * (p.Level - mx));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  slope over levels {points[0].Level} to {points[^1].Level}: {slope:+0.00;-0.00} MiB a level (first {Mb(floors.First().Value):F0} MiB, last {Mb(floors.Last().Value):F0} MiB)"));
    }

    /// <summary>VmRSS of a running process in bytes; 0 once it has gone.</summary>
    private static long Resident(string statusFile)
    {
        try
        {
            foreach (string line in File.ReadLines(statusFile))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    [GeneratedRegex(@"\] Level (\d+): generated from seed")]
    private static partial Regex Started();
}

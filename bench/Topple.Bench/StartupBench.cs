/*
 * Launches the game as a child process and reports how long it takes to show its first frame and
 * how much memory it peaks at. Run does the one-frame launches first, then cross-checks their
 * whole-run time with Hyperfine, then plays the largest level three times for the memory figure.
 * Each launch goes through Launch, which times the process and, when asked, polls ReadPeak until
 * it exits. The launches share one display and one temporary work directory, which is deleted even
 * when a launch throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Topple.Bench;

/// <summary>
/// The desktop game as a player starts it: process start to the first drawn frame of the loading screen (the
/// log line of its screenshot), and the peak resident memory of a run of the largest level. Needs an X display;
/// without one it starts a virtual one of its own for the runs.
/// </summary>
internal static class StartupBench
{
    private const int Runs = 9;

    public static void Run()
    {
        string game = GameProcess.Command(out string prefix);
        string work = Directory.CreateTempSubdirectory("topple-startup-").FullName;
        using var display = VirtualDisplay.Ensure();
        try
        {
            var firstFrame = new List<double>();
            var whole = new List<double>();
            // The bound is inclusive: ten launches, run 0 dropped, nine samples kept. With nine,
            // the nearest-rank p95 is the ninth value (ceil 8.55), so it equals the maximum.
            for (int run = 0; run <= Runs; run++)
            {
                (double first, double total, _) = Launch(game, prefix + "--frames 1 --screenshot first.png", work, display.Name, watchMemory: false);
                if (run == 0)
                    continue;   // the first run fills the disk cache
                firstFrame.Add(first);
                whole.Add(total);
            }

            Console.WriteLine($"startup, process start to the first drawn frame: {Stats.Summary(firstFrame)}");
            Console.WriteLine($"  whole run with one frame (start to exit):   {Stats.Summary(whole)}");
            Hyperfine(game, prefix, work, display.Name);

            int level = BenchLevels.LargestLevel();
            var peaks = new List<double>();
            var times = new List<double>();
            for (int run = 0; run < 3; run++)
            {
                (_, double total, long peak) = Launch(game, prefix + $"--level {BenchLevels.N(level)} --frames 600 --autoplay", work, display.Name, watchMemory: true);
                peaks.Add(peak / 1024.0 / 1024.0);
                times.Add(total);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  peak memory (VmHWM), level {level}, 600 frames playing itself: median {Stats.Median(peaks):F0} MiB, max {Stats.Max(peaks):F0} MiB; run {Stats.Median(times) / 1000:F1} s"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// FirstFrameMs stays NaN if the screenshot line never appears, and PeakBytes stays 0 unless
    /// watchMemory is set. A non-zero exit code throws, which ends the benchmark.
    /// </summary>
    private static (double FirstFrameMs, double TotalMs, long PeakBytes) Launch(string file, string args, string work, string display, bool watchMemory)
    {
        double firstFrame = double.NaN;
        var watch = Stopwatch.StartNew();
        using Process process = GameProcess.Start(file, args, work, display, line =>
        {
            if (line.Contains("Screenshot saved", StringComparison.Ordinal) && double.IsNaN(firstFrame))
                firstFrame = watch.Elapsed.TotalMilliseconds;
        });
        long peak = 0;
        string status = $"/proc/{process.Id}/status";
        // The timeout only sets how often memory is polled; the wait returns as soon as the
        // process exits, so it does not round the total up. VmHWM is a high-water mark, so
        // sampling misses only growth after the last read.
        while (!process.WaitForExit(watchMemory ? 5 : 50))
        {
            if (watchMemory)
                peak = Math.Max(peak, ReadPeak(status));
        }

        double total = watch.Elapsed.TotalMilliseconds;
        // Unlike the timed overload, this one also waits for asynchronous output handlers to
        // finish, so a late screenshot line still counts. The total is taken before it to leave
        // that wait out.
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"The game exited with {process.ExitCode}: {file} {args}");
        return (firstFrame, total, peak);
    }

    /// <summary>VmHWM of a running process in bytes; 0 once it has gone.</summary>
    private static long ReadPeak(string statusFile)
    {
        try
        {
            foreach (string line in File.ReadLines(statusFile))
            {
                // "VmHWM:   2048 kB" loses its six-character label, then the unit and the padding,
                // and 2048 * 1024 gives 2097152 bytes.
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }

        // Reached when the process ends between the wait and the read; the caller's Math.Max then
        // keeps the earlier peak.
        return 0;
    }

    /// <summary>The same one-frame run under hyperfine when it is installed, as a cross-check of the whole run.</summary>
    private static void Hyperfine(string game, string prefix, string work, string display)
    {
        string? hyperfine = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "hyperfine")).FirstOrDefault(File.Exists);
        if (hyperfine == null)
        {
            Console.WriteLine("  (hyperfine not installed: no cross-check)");
            return;
        }

        string json = Path.Combine(work, "hyperfine.json");
        string command = $"{game} {prefix}--frames 1 --screenshot first.png --data-dir {Path.Combine(work, "data")}";
        var info = new ProcessStartInfo(hyperfine)
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -N runs the command without a shell, keeping shell start-up out of the times. One
        // warm-up and the same run count mirror the loop in Run.
        foreach (string a in new[] { "-N", "--warmup", "1", "--runs", BenchLevels.N(Runs), "--export-json", json, command })
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using Process p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failed cross-check is only reported, so the memory runs still follow.
        if (p.ExitCode != 0 || !File.Exists(json))
        {
            Console.WriteLine($"  hyperfine failed (exit {p.ExitCode})");
            return;
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(json));
        // One command was given, so there is one result; its times are in seconds, hence the
        // factor of 1000.
        JsonElement result = doc.RootElement.GetProperty("results")[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  hyperfine, whole one-frame run: median {result.GetProperty("median").GetDouble() * 1000:F1} ms, "
            + $"min {result.GetProperty("min").GetDouble() * 1000:F1} ms, max {result.GetProperty("max").GetDouble() * 1000:F1} ms"));
    }
}

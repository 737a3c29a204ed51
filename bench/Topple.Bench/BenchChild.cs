using System.Diagnostics;

namespace Topple.Bench;

/// <summary>This benchmark program started again as a child on a display, for measurements that need a fresh
/// process each (a cold start, a window of its own, the process's own threads).</summary>
internal static class BenchChild
{
    public static Process Start(string args, string display)
    {
        string self = Environment.ProcessPath!;
        // Run as `dotnet Topple.Bench.dll`, the host is dotnet: hand it the program again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            args = $"\"{Environment.GetCommandLineArgs()[0]}\" {args}";
        var info = new ProcessStartInfo(self, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display;
        Process child = Process.Start(info) ?? throw new InvalidOperationException($"The child run '{args}' did not start.");
        child.ErrorDataReceived += (_, _) => { };   // the sound library's complaints about a missing device
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits for the child and returns what it printed; a child that failed throws, naming <paramref name="what"/>.</summary>
    public static string Finish(Process child, string what)
    {
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"The {what} run failed (exit {child.ExitCode}): {output}");
        return output;
    }

    public static string Run(string args, string display, string what)
    {
        using Process child = Start(args, display);
        return Finish(child, what);
    }
}

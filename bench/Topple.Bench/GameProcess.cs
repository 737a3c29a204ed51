using System.Diagnostics;

namespace Topple.Bench;

/// <summary>The desktop game built beside the benchmarks, started as a player starts it.</summary>
internal static class GameProcess
{
    /// <summary>The game's start-up program beside this one (its apphost, else the dll through dotnet).</summary>
    public static string Command(out string prefix)
    {
        string dir = AppContext.BaseDirectory;
        string host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Topple.exe" : "Topple");
        prefix = "";
        if (File.Exists(host))
            return host;
        string dll = Path.Combine(dir, "Topple.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("The game was not built beside the benchmarks.", dll);
        prefix = $"\"{dll}\" ";
        return "dotnet";
    }

    /// <summary>Starts the game with its data in <paramref name="work"/>; stdout lines go to <paramref name="onLine"/>.</summary>
    public static Process Start(string file, string args, string work, string display, Action<string>? onLine = null)
    {
        var info = new ProcessStartInfo(file, args + $" --data-dir \"{Path.Combine(work, "data")}\"")
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display;
        Process process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {file}.");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                onLine?.Invoke(e.Data);
        };
        process.ErrorDataReceived += (_, _) => { };   // the sound library's complaints about a missing device
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}

using System.Diagnostics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Topple.Desktop.Tests;

/// <summary>One finished run of the real game: its own data folder (screenshots land in it) and what it printed.</summary>
public sealed record GameRun(string Folder, string Output)
{
    public string Shot(string name) => Path.Combine(Folder, name);
}

/// <summary>
/// Starts the real executable as a process of its own. Each run opens its own window, so these tests need not
/// queue for the test process's shared one and may run beside other tests.
/// </summary>
internal static class GameProcess
{
    public static ProcessStartInfo Start(string folder, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Topple.dll"));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // Many games run side by side here; a proof with a worker on every core each would swamp the machine.
        if (!args.Contains("--solver-workers"))
        {
            start.ArgumentList.Add("--solver-workers");
            start.ArgumentList.Add("2");
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(folder);
        return start;
    }

    /// <summary>Runs the game with a data folder of its own (screenshot names land in it) and waits for it.</summary>
    public static GameRun Run(params string[] args)
    {
        WindowRequirement.Demand();
        string folder = Directory.CreateTempSubdirectory("topple-game").FullName;
        string[] placed = [.. args.Select((a, i) => i > 0 && args[i - 1] == "--screenshot" ? Path.Combine(folder, a) : a)];

        using Process process = Process.Start(Start(folder, placed))!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(8)), "the game did not finish its frames");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output.Result} {errors.Result}");
        return new GameRun(folder, output.Result);
    }

    /// <summary>Starts <see cref="Run"/> on a thread of its own, so several runs go at once.</summary>
    public static Task<GameRun> RunAsync(params string[] args) => Task.Factory.StartNew(() => Run(args), TaskCreationOptions.LongRunning);

    public static int[] Pixels(string png, out int width, out int height)
    {
        RlImage image = Raylib.LoadImage(png);
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = new int[width * height];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    pixels[y * width + x] = c.R << 16 | c.G << 8 | c.B;
                }
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static (int R, int G, int B) Rgb(int pixel) => (pixel >> 16 & 0xFF, pixel >> 8 & 0xFF, pixel & 0xFF);
}

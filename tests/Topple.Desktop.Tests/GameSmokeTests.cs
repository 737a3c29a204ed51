using System.Diagnostics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Topple.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class GameSmokeTests
{
    [WindowFact]
    public void The_real_game_runs_recorded_frames_and_leaves_a_picture_that_is_not_blank()
    {
        string folder = Directory.CreateTempSubdirectory("topple-game").FullName;
        string shot = Path.Combine(folder, "game.png");
        string exe = Path.Combine(AppContext.BaseDirectory, "Topple.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { exe, "--level", "1", "--frames", "120", "--seed", "3", "--screenshot", shot, "--data-dir", folder },
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };

        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish its frames");

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output.Result} {errors.Result}");
        Assert.Contains("[info] Screenshot saved to " + shot, output.Result, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder, "*.png"));
        Assert.True(File.Exists(Path.Combine(folder, DataFolder.LogFileName)));

        RlImage image = Raylib.LoadImage(shot);
        try
        {
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 2)
            {
                for (int x = 0; x < image.Width; x += 2)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            }

            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: a blank or flat picture");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_attract_mode_wins_the_first_two_levels_in_the_real_window_from_a_fresh_save()
    {
        string folder = Directory.CreateTempSubdirectory("topple-autoplay").FullName;
        string exe = Path.Combine(AppContext.BaseDirectory, "Topple.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            // 70 s of game time: level 1, then level 2 with its failed first attempt and reset.
            ArgumentList = { exe, "--autoplay", "--frames", "4200", "--seed", "5", "--data-dir", folder },
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };

        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(8)), "the attract mode did not finish its frames");

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors.Result}");
        string log = output.Result;
        Assert.True(log.Split('\n').Count(l => l.Contains("[info] Game Win", StringComparison.Ordinal)) >= 2, log);
        Assert.Contains("[info] Reset Building Calling Right Now", log, StringComparison.Ordinal);
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json")));
        Assert.True(prefs.RootElement.GetProperty("ActualLevel").GetInt32() >= 2);
    }
}

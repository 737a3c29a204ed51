using System.Diagnostics;
using Raylib_cs;
using Topple.Game;
using RlImage = Raylib_cs.Image;

namespace Topple.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed partial class GameSmokeTests
{
    [WindowFact]
    public void The_real_game_runs_recorded_frames_and_leaves_a_picture_that_is_not_blank()
    {
        Run run = RunGame("--level", "1", "--frames", "120", "--seed", "3", "--screenshot", "game.png");

        Assert.Contains("[info] Screenshot saved to " + run.Shot("game.png"), run.Output, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(run.Folder, "*.png"));
        Assert.True(File.Exists(Path.Combine(run.Folder, DataFolder.LogFileName)));
        int[] pixels = Pixels(run.Shot("game.png"), out int width, out int height);
        Assert.Equal((540, 960), (width, height));
        int colours = pixels.Distinct().Count();
        Assert.True(colours > 50, $"only {colours} colours: a blank or flat picture");
    }

    [WindowFact]
    public void The_map_opens_from_the_command_line_and_shows_the_globe()
    {
        Run run = RunGame("--map", "--frames", "60", "--screenshot", "map.png");

        int[] pixels = Pixels(run.Shot("map.png"), out int width, out int height);
        // The globe at the centre of the window shows both sea (blue) and land (green or brown).
        int sea = 0, land = 0;
        for (int y = height * 3 / 10; y < height * 7 / 10; y++)
        {
            for (int x = width / 5; x < width * 4 / 5; x++)
            {
                (int r, int g, int b) = Rgb(pixels[y * width + x]);
                if (b > r + 40 && b > g)
                    sea++;
                else if (g > b + 20 && g >= r - 30)
                    land++;
            }
        }

        Assert.True(sea > 5000 && land > 2000, $"sea {sea}, land {land} pixels: no globe");
    }

    [WindowFact]
    public void In_the_attract_mode_the_firing_throws_fragments_about()
    {
        // Level 1: the bombs are planted by frame 240 and fired; at frame 400 the debris is in the air.
        Run before = RunGame("--autoplay", "--frames", "150", "--seed", "5", "--screenshot", "before.png");
        Run during = RunGame("--autoplay", "--frames", "400", "--seed", "5", "--screenshot", "during.png");

        Assert.Contains("[info] Index ", during.Output, StringComparison.Ordinal);
        int[] a = Pixels(before.Shot("before.png"), out int width, out int height);
        int[] b = Pixels(during.Shot("during.png"), out _, out _);
        // Around the building, a large share of the picture has changed.
        int changed = 0, total = 0;
        for (int y = height / 4; y < height * 3 / 4; y++)
        {
            for (int x = 0; x < width; x++, total++)
            {
                (int r1, int g1, int b1) = Rgb(a[y * width + x]);
                (int r2, int g2, int b2) = Rgb(b[y * width + x]);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                    changed++;
            }
        }

        Assert.True(changed > total / 10, $"only {changed} of {total} pixels changed around the building");
    }

    [WindowFact]
    public void In_the_attract_mode_the_free_hint_shows_a_glowing_ghost_bomb_on_the_wall_until_the_bomb_is_there()
    {
        // Level 1: the pilot takes the free hint soon after the first tap and carries the bomb there a second later.
        Run hinted = RunGame("--level", "1", "--autoplay", "--frames", "110", "--screenshot", "hint.png");
        Run placed = RunGame("--level", "1", "--autoplay", "--frames", "170", "--screenshot", "placed.png");

        Assert.Contains("[info] Hint: bomb 1 of building 1 goes at ", hinted.Output, StringComparison.Ordinal);
        int glowing = GlowPixels(hinted.Shot("hint.png"));
        int after = GlowPixels(placed.Shot("placed.png"));
        Assert.True(glowing > 150 && glowing > 3 * after, $"{glowing} glowing pixels with the hint up, {after} once the bomb is placed");
    }

    /// <summary>Pixels of the ghost's warm yellow around the foot of the building (below the coin, above the fire button).</summary>
    private static int GlowPixels(string png)
    {
        int[] pixels = Pixels(png, out int width, out _);
        int count = 0;
        for (int y = 440; y < 640; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (int r, int g, int b) = Rgb(pixels[y * width + x]);
                if (r > 200 && g > 140 && b < 150)
                    count++;
            }
        }

        return count;
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_a_killed_copy_leaves_it_free()
    {
        string folder = Directory.CreateTempSubdirectory("topple-twice").FullName;
        using Process first = Process.Start(GameStart(folder, "--level", "1", "--frames", "100000"))!;
        try
        {
            // Its first log line comes once it holds the folder.
            Assert.NotNull(first.StandardOutput.ReadLine());
            using Process second = Process.Start(GameStart(folder, "--level", "1", "--frames", "1"))!;
            string errors = second.StandardError.ReadToEnd();
            Assert.True(second.WaitForExit(TimeSpan.FromMinutes(2)));

            Assert.Equal(1, second.ExitCode);
            Assert.Contains("Topple is already running with the data folder " + folder, errors, StringComparison.Ordinal);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        using DataFolderLock? free = DataFolderLock.TryAcquire(folder, out string problem);
        Assert.True(free != null, problem);
    }

    [WindowFact]
    public void Two_recorded_runs_of_the_attract_mode_write_the_same_log_and_analytics()
    {
        string[] Log(Run run) => [.. File.ReadAllLines(Path.Combine(run.Folder, DataFolder.LogFileName)).Select(l => l.Replace(run.Folder, "DATA", StringComparison.Ordinal))];
        // The events' wall-clock stamps are the only thing allowed to differ.
        string[] Analytics(Run run) => [.. File.ReadAllLines(Path.Combine(run.Folder, DataFolder.AnalyticsFileName)).Select(l => UtcStamp().Replace(l, ""))];

        Run first = RunGame("--autoplay", "--frames", "300", "--seed", "5");
        Run second = RunGame("--autoplay", "--frames", "300", "--seed", "5");

        Assert.Contains(Log(first), l => l.Contains("Interstitial ad loaded with response", StringComparison.Ordinal));
        Assert.Contains("[info] Autoplay: playing level 1", Log(first));
        Assert.Equal(Log(first), Log(second));
        Assert.NotEmpty(Analytics(first));
        Assert.Equal(Analytics(first), Analytics(second));
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"Utc\":\"[^\"]*\"")]
    private static partial System.Text.RegularExpressions.Regex UtcStamp();

    [WindowFact]
    public void Offline_the_notice_is_in_the_picture()
    {
        Run run = RunGame("--level", "1", "--offline", "--frames", "30", "--screenshot", "offline.png");

        Assert.Contains("[info] Internet is not available", run.Output, StringComparison.Ordinal);
        int[] pixels = Pixels(run.Shot("offline.png"), out int width, out int height);
        // The notice is a dark strip along the top edge, its retry button at the right end.
        int dark = 0, total = 0;
        for (int y = 2; y < height / 50; y++)
        {
            for (int x = width / 20; x < width * 3 / 4; x++, total++)
            {
                (int r, int g, int b) = Rgb(pixels[y * width + x]);
                if (r < 70 && g < 80 && b < 100)
                    dark++;
            }
        }

        Assert.True(dark > total / 2, $"only {dark} of {total} pixels dark: no notice");
    }

    [WindowFact]
    public void A_firing_recorded_by_the_attract_mode_replays_in_the_window_to_the_same_final_poses()
    {
        ReplayData recorded = RecordFiring();
        string folder = Directory.CreateTempSubdirectory("topple-replay").FullName;
        string file = ReplayFile.Save(folder, recorded);

        Run run = RunGame("--replay", file, "--frames", "360", "--screenshot", "replay.png");

        Assert.Contains($"[info] Replay of level 1, building 0 ended: final poses {recorded.Digest}, the same as recorded.", run.Output, StringComparison.Ordinal);
        int[] pixels = Pixels(run.Shot("replay.png"), out _, out _);
        Assert.True(pixels.Distinct().Count() > 50, "a blank picture");
    }

    [WindowFact]
    public void A_damaged_replay_plays_nothing_and_says_why()
    {
        string folder = Directory.CreateTempSubdirectory("topple-replay").FullName;
        string file = Path.Combine(folder, "broken.json");
        File.WriteAllText(file, "{ \"format\": \"topple-replay\", \"version\": 1, \"level\": ");
        var start = GameStart(folder, "--replay", file, "--frames", "10");

        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)));

        Assert.Equal(1, process.ExitCode);
        Assert.Contains("[error] The replay broken.json is damaged: ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Replay: level", output, StringComparison.Ordinal);
    }

    /// <summary>The attract mode's first firing of level 1, played headless on the deterministic solver.</summary>
    private static ReplayData RecordFiring()
    {
        GameSetup.ResetStatics();
        var log = new Topple.Engine.Log();
        var engine = new Topple.Engine.GameEngine(log, new Topple.Engine.PreferenceStore(null, log), seed: 5);
        engine.Physics.Deterministic = true;
        engine.Screen.Width = DesktopHost.DefaultWidth;
        engine.Screen.Height = DesktopHost.DefaultHeight;
        engine.ProbeFactory = () => new FixedReachabilityProbe(reachable: true);
        engine.AdNetworkFactory = e => LocalAdNetwork.OnGameTime(e);
        engine.Scenes.SwitchNow(GameSetup.Install(engine, new GameOptions { StartLevel = 1 }));
        var pilot = new AutoPilot();
        for (int frame = 0; frame < 2000 && engine.Replays.Last?.Digest == null; frame++)
        {
            pilot.Drive(engine);
            engine.RunFrame(Topple.Engine.GameClock.FrameSeconds);
        }

        engine.Shutdown();
        GameSetup.ResetStatics();
        return engine.Replays.Last ?? throw new InvalidOperationException("The attract mode did not fire.");
    }

    private static ProcessStartInfo GameStart(string folder, params string[] args)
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
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(folder);
        return start;
    }

    private sealed record Run(string Folder, string Output)
    {
        public string Shot(string name) => Path.Combine(Folder, name);
    }

    /// <summary>Runs the real executable with its own data folder (screenshot names land in it) and waits for it.</summary>
    private static Run RunGame(params string[] args)
    {
        string folder = Directory.CreateTempSubdirectory("topple-game").FullName;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Topple.dll"));
        for (int i = 0; i < args.Length; i++)
            start.ArgumentList.Add(i > 0 && args[i - 1] == "--screenshot" ? Path.Combine(folder, args[i]) : args[i]);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(folder);

        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(8)), "the game did not finish its frames");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output.Result} {errors.Result}");
        return new Run(folder, output.Result);
    }

    private static int[] Pixels(string png, out int width, out int height)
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

    private static (int R, int G, int B) Rgb(int pixel) => (pixel >> 16 & 0xFF, pixel >> 8 & 0xFF, pixel & 0xFF);
}

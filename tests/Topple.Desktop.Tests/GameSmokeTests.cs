/*
 * Starts the game as a separate process and judges it from outside, by its exit code, its printed
 * log, the files in its data folder and the colours in its screenshots. Tests that only need a
 * finished run go through GameProcess.Run, which makes a fresh folder and demands exit code 0.
 * Tests that must prepare the folder first, or hold two copies at once, make the folder themselves
 * and start the process through GameProcess.Start. Pictures are checked by counting pixels in
 * broad colour ranges, so small drawing changes do not fail them.
 */
using System.Diagnostics;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>The real game started from the command line: it opens, draws and saves its picture.</summary>
public sealed class GameSmokeTests
{
    [WindowFact]
    public void The_real_game_runs_recorded_frames_and_leaves_a_picture_that_is_not_blank()
    {
        // Run turns the bare picture name into a path inside the run's own folder, which is why
        // the log line is compared with run.Shot.
        GameRun run = GameProcess.Run("--level", "1", "--frames", "120", "--seed", "3", "--screenshot", "game.png");

        Assert.Contains("[info] Screenshot saved to " + run.Shot("game.png"), run.Output, StringComparison.Ordinal);
        // A temporary picture left beside the final one, such as a name ending in .tmp.png, would
        // make this count two.
        Assert.Single(Directory.GetFiles(run.Folder, "*.png"));
        Assert.True(File.Exists(Path.Combine(run.Folder, DataFolder.LogFileName)));
        int[] pixels = GameProcess.Pixels(run.Shot("game.png"), out int width, out int height);
        Assert.Equal((540, 960), (width, height));
        // Pixels packs red, green and blue into one int, so distinct ints are distinct colours.
        int colours = pixels.Distinct().Count();
        Assert.True(colours > 50, $"only {colours} colours: a blank or flat picture");
    }

    [WindowFact]
    public void A_save_that_meets_a_full_disk_is_told_to_the_player_once_and_the_run_ends_normally()
    {
        // The device /dev/full exists on Linux, so other systems return here.
        if (!OperatingSystem.IsLinux())
            return;
        string folder = Directory.CreateTempSubdirectory("topple-full-disk").FullName;
        // The save's temporary file is written first; here it lands on a device that always reports a full disk.
        File.CreateSymbolicLink(Path.Combine(folder, DataFolder.PrefsFileName + ".tmp"), "/dev/full");
        // Start passes arguments on unchanged, unlike Run, so the screenshot path must already be
        // complete.
        string shot = Path.Combine(folder, "full.png");

        using Process game = Process.Start(GameProcess.Start(folder, "--level", "1", "--frames", "30", "--shadows", "off", "--screenshot", shot))!;
        // Both pipes are drained while the game runs; a full pipe would block the game and the
        // wait below would run out.
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(5)), "the game did not finish its frames");

        // A failed save must not end the game, so the exit code is still 0 and the picture is
        // still written.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {output.Result} {errors.Result}");
        string prefs = Path.Combine(folder, DataFolder.PrefsFileName);
        Assert.Contains($"[error] Could not save preferences to {prefs}: the disk is full. Play goes on, and every later save tries again.", output.Result, StringComparison.Ordinal);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(output.Result, "Shown to the player: " + Topple.Game.SaveNotice.DiskFullText));
        Assert.True(File.Exists(shot));
    }

    [WindowFact]
    public void The_map_opens_from_the_command_line_and_shows_the_globe()
    {
        GameRun run = GameProcess.Run("--map", "--frames", "60", "--screenshot", "map.png");

        int[] pixels = GameProcess.Pixels(run.Shot("map.png"), out int width, out int height);
        // The globe at the centre of the window shows both sea (blue) and land (green or brown).
        int sea = 0, land = 0;
        // In a 540 by 960 picture this covers x 108 to 431 and y 288 to 671, which is 124,416
        // pixels around the centre.
        for (int y = height * 3 / 10; y < height * 7 / 10; y++)
        {
            for (int x = width / 5; x < width * 4 / 5; x++)
            {
                (int r, int g, int b) = GameProcess.Rgb(pixels[y * width + x]);
                // A pixel of (30, 90, 160) counts as sea because blue beats red by 130 and also
                // beats green. A brown (140, 115, 70) counts as land: green is 45 above blue and
                // only 25 below red.
                if (b > r + 40 && b > g)
                    sea++;
                else if (g > b + 20 && g >= r - 30)
                    land++;
            }
        }

        Assert.True(sea > 5000 && land > 2000, $"sea {sea}, land {land} pixels: no globe");
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_a_killed_copy_leaves_it_free()
    {
        // The huge frame count keeps the first copy alive until it is killed below.
        string folder = Directory.CreateTempSubdirectory("topple-twice").FullName;
        using Process first = Process.Start(GameProcess.Start(folder, "--level", "1", "--frames", "100000"))!;
        try
        {
            // Its first log line comes once it holds the folder.
            Assert.NotNull(first.StandardOutput.ReadLine());
            using Process second = Process.Start(GameProcess.Start(folder, "--level", "1", "--frames", "1"))!;
            // Reading to the end returns once the second copy closes its error stream, so the exit
            // check follows directly.
            string errors = second.StandardError.ReadToEnd();
            Assert.True(second.WaitForExit(TimeSpan.FromMinutes(2)));

            Assert.Equal(1, second.ExitCode);
            Assert.Contains("Topple is already running with the data folder " + folder, errors, StringComparison.Ordinal);
        }
        finally
        {
            // The kill sits in a finally block so that a failed assertion does not leave the game
            // running. Waiting for the exit matters too: the lock is tried again right after, and
            // must not race with a dying process.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        using DataFolderLock? free = DataFolderLock.TryAcquire(folder, out string problem);
        Assert.True(free != null, problem);
    }

    [WindowFact]
    public void Offline_the_notice_is_in_the_picture()
    {
        GameRun run = GameProcess.Run("--level", "1", "--offline", "--frames", "30", "--screenshot", "offline.png");

        Assert.Contains("[info] Internet is not available", run.Output, StringComparison.Ordinal);
        int[] pixels = GameProcess.Pixels(run.Shot("offline.png"), out int width, out int height);
        // The notice is a dark strip along the top edge, its retry button at the right end.
        int dark = 0, total = 0;
        // At 540 by 960 this samples y 2 to 18 and x 27 to 404, so 6,426 pixels, and more than
        // 3,213 must be dark. Stopping at three quarters of the width leaves out the button.
        for (int y = 2; y < height / 50; y++)
        {
            for (int x = width / 20; x < width * 3 / 4; x++, total++)
            {
                (int r, int g, int b) = GameProcess.Rgb(pixels[y * width + x]);
                if (r < 70 && g < 80 && b < 100)
                    dark++;
            }
        }

        Assert.True(dark > total / 2, $"only {dark} of {total} pixels dark: no notice");
    }
}

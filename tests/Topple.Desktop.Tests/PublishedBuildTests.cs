/*
 * Runs the unpacked Linux build as a player would and checks what it leaves behind: exit codes,
 * output, log, screenshot, menu entry and window. The tests share one PlayerBuilds fixture and
 * take their own subfolders of its Root where they write. RunPublished and RunExecutable start the
 * game with the dotnet traces stripped from its environment, InstallScript runs the shipped shell
 * script, and both paths end in ProcessRun.Wait, which collects output under a time limit. The
 * window test starts the game itself, because it must look at it while it is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Topple.Desktop.Tests;

/// <summary>Needs the Linux x64 build to be runnable here and a display for it; skipped elsewhere.</summary>
public sealed class PublishedBuildFactAttribute : FactAttribute
{
    public PublishedBuildFactAttribute()
    {
        // The display is only asked about when the platform fits, since ?? stops at the first
        // reason found.
        Skip = PlayerBuilds.Unbuildable ?? WindowRequirement.SkipReason();
    }
}

/// <summary>
/// Runs a process to its end under a time limit; the fixture's build goes through it as well as the
/// tests here. The caller must redirect both output streams, or reading them throws.
/// </summary>
internal static class ProcessRun
{
    public static (int Exit, string Output, string Errors) Wait(ProcessStartInfo start, TimeSpan limit)
    {
        using Process process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block on
        // writing and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // Killing the whole tree also ends processes the child started, such as those of a
            // build.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} did not finish in {limit}");
        }

        // Result waits for the end of each stream, so text still in the pipes at exit is not lost.
        return (process.ExitCode, output.Result, errors.Result);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, and they share the single
/// build with PlayerArchiveTests.
/// </summary>
[Collection(PlayerBuilds.Collection)]
public sealed class PublishedBuildTests(PlayerBuilds build, ITestOutputHelper output)
{
    [PublishedBuildFact]
    public void The_player_build_runs_without_dotnet_from_another_folder_and_draws_the_loading_screen()
    {
        // The working folder differs from the game's, so the relative shot.png must land here
        // while the content must be found beside the executable.
        string elsewhere = Directory.CreateDirectory(Path.Combine(build.Root, "elsewhere")).FullName;
        // Left uncreated, so the first run has to make it; the second run reuses it.
        string data = Path.Combine(build.Root, "fresh-data");
        // The sizes are only written to the test output; nothing is asserted about them.
        long size = Directory.EnumerateFiles(build.Folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        output.WriteLine($"Published linux-x64: {size / 1048576.0:F1} MiB in all, the executable {new FileInfo(build.Executable).Length / 1048576.0:F1} MiB");

        (int exit, string stdout, string stderr) = RunPublished(elsewhere, "--frames", "30", "--screenshot", "shot.png", "--data-dir", data);
        (int again, string secondOut, string secondErr) = RunPublished(elsewhere, "--level", "1", "--frames", "30", "--data-dir", data);

        Assert.True(exit == 0, $"exit {exit}: {stdout}{stderr}");
        Assert.True(again == 0, $"second run exit {again}: {secondOut}{secondErr}");
        string shot = Path.Combine(elsewhere, "shot.png");
        Assert.True(File.Exists(shot), "no screenshot in the working folder");
        (int width, int height, int colours, double white) = Inspect(shot);
        Assert.Equal((540, 960), (width, height));
        Assert.True(colours > 50, $"only {colours} colours: a blank or flat picture");
        // The loading screen's title is white letters across the top quarter.
        Assert.True(white > 0.02, $"only {white:P1} of the top quarter is white: no title");

        string[] log = File.ReadAllLines(Path.Combine(data, DataFolder.LogFileName));
        Assert.StartsWith($"[info] {GameVersion.Describe()} on linux-x64", log[0], StringComparison.Ordinal);
        // Both runs append to one log: two version lines, but a single first-start line, prove
        // that the second run found the existing folder.
        Assert.Equal(2, log.Count(l => l.StartsWith($"[info] {GameVersion.Describe()} on", StringComparison.Ordinal)));
        Assert.Single(log, l => l.StartsWith("[info] First start: created the data folder " + data, StringComparison.Ordinal));
        Assert.Contains($"[info] Levels and bomb tiers are read from {Path.Combine(build.Folder, "content")}", log);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains("\"_comment\"", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [PublishedBuildFact]
    public void The_Linux_build_ships_its_desktop_entry_which_installs_pointing_at_the_game_and_uninstalls_again()
    {
        // The space in the name checks that the script quotes its paths.
        string data = Path.Combine(build.Root, "xdg data");
        string apps = Directory.CreateDirectory(Path.Combine(data, "applications")).FullName;
        // Stands in for another program's entry, which the uninstall must leave alone.
        File.WriteAllText(Path.Combine(apps, "other.desktop"), "[Desktop Entry]\n");
        // Its folders do not exist yet, so the script has to create them.
        string icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "topple.png");

        (int exit, string stdout, string stderr) = InstallScript(data);

        Assert.True(exit == 0, $"exit {exit}: {stdout}{stderr}");
        string[] entry = File.ReadAllLines(Path.Combine(apps, "topple.desktop"));
        // The whole line must match, with the executable's full path in quotes.
        Assert.Contains($"Exec=\"{build.Executable}\"", entry);
        Assert.Contains($"Icon={icon}", entry);
        Assert.Contains("Name=Topple", entry);
        Assert.Contains("StartupWMClass=topple", entry);
        Assert.Equal(File.ReadAllBytes(RepoFiles.PathOf("packaging", "linux", "topple.png")), File.ReadAllBytes(icon));

        (int removed, string removedOut, string removedErr) = InstallScript(data, "--uninstall");

        Assert.True(removed == 0, $"exit {removed}: {removedOut}{removedErr}");
        Assert.False(File.Exists(Path.Combine(apps, "topple.desktop")), "the menu entry is still there");
        Assert.False(File.Exists(icon), "the icon is still there");
        Assert.True(File.Exists(Path.Combine(apps, "other.desktop")), "the uninstall took another program's entry");
        // Symbols are inside the executable and documentation stays out: only the game's own files sit beside it.
        Assert.Equal(
            ["LICENSE", "README.txt", "THIRD-PARTY-NOTICES.txt", "Topple", "install-desktop-entry.sh", "libraylib.so", "topple.desktop", "topple.png"],
            Directory.GetFiles(build.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [PublishedBuildFact]
    public void The_window_has_the_stable_class_that_the_desktop_entry_names_and_the_release_in_its_title()
    {
        using XWindows x = XWindows.TryOpen() ?? throw new InvalidOperationException("No X connection to read the window from.");
        var start = new ProcessStartInfo(build.Executable) { WorkingDirectory = build.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        // So many frames keep the game open while its window is polled; the finally block below
        // ends it.
        foreach (string arg in new[] { "--frames", "1000000", "--data-dir", Path.Combine(build.Root, "class-data") })
            start.ArgumentList.Add(arg);
        using Process game = Process.Start(start)!;
        // Nobody needs the text, but the pipes must be drained or the game could stall on a full
        // one.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        (string Instance, string Class, string Title)? window = null;
        string title = $"Topple {GameVersion.Number}";
        try
        {
            // The window opens under its class and takes its title a moment later; the game runs until both are
            // read, and the limit only stops a game that never shows them.
            var limit = Stopwatch.StartNew();
            // With no window found yet the title compares as null, so the loop goes on; an exit of
            // the game ends it early.
            while (window?.Title != title && !game.HasExited && limit.Elapsed < TimeSpan.FromMinutes(2))
            {
                window = x.WindowOf(game.Id);
                if (window?.Title != title)
                    Thread.Sleep(50);
            }
        }
        finally
        {
            // Runs even when reading the window throws, so no game is left on the display.
            if (!game.HasExited)
                game.Kill();
        }

        // A timeout or early exit fails here, showing the last window seen, or null if there was
        // none.
        Assert.Equal(("topple", "topple", title), window);
    }

    [PublishedBuildFact]
    public void Version_is_answered_by_the_player_build_itself()
    {
        (int exit, string stdout, _) = RunPublished(build.Root, "--version");

        Assert.Equal(0, exit);
        Assert.Equal(GameVersion.Describe(), stdout.Trim());
    }

    [PublishedBuildFact]
    public void Without_its_content_folder_the_player_build_says_so_and_exits_1_before_writing_anything()
    {
        // A copy of the game without its content folder, as a half-unpacked download would leave it.
        string copy = Directory.CreateDirectory(Path.Combine(build.Root, "no-content")).FullName;
        // Lists only the top level, so subfolders, content among them, are left out. On Unix the
        // copy keeps the execute bit that starting it needs.
        foreach (string file in Directory.EnumerateFiles(build.Folder))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        string data = Path.Combine(build.Root, "untouched-data");

        (int exit, string stdout, string stderr) = RunExecutable(build.Root, Path.Combine(copy, "Topple"), "--frames", "30", "--data-dir", data);

        Assert.Equal(1, exit);
        Assert.Contains($"Topple cannot find its content folder: {Path.Combine(copy, "content")} is missing.", stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout);
        // The folder was not created above, so its absence shows the content check comes before
        // any data is written.
        Assert.False(Directory.Exists(data), "the data folder was made for a game that cannot run");
    }

    /// <summary>
    /// Passing the script to sh means its own execute bit plays no part here; the archive test
    /// checks that bit.
    /// </summary>
    private (int Exit, string Output, string Errors) InstallScript(string dataHome, params string[] args)
    {
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = build.Root };
        start.ArgumentList.Add(Path.Combine(build.Folder, "install-desktop-entry.sh"));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // Points the script at a test folder instead of the user's own menu and icons.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        return ProcessRun.Wait(start, TimeSpan.FromMinutes(1));
    }

    private (int Exit, string Output, string Errors) RunPublished(string workingFolder, params string[] args) =>
        RunExecutable(workingFolder, build.Executable, args);

    /// <summary>Runs a published executable directly, with no dotnet on its PATH and no hint where one is.</summary>
    private static (int Exit, string Output, string Errors) RunExecutable(string workingFolder, string executable, params string[] args)
    {
        var start = new ProcessStartInfo(executable)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // ToList takes a copy of the keys first, because entries are removed from the same
        // dictionary inside the loop.
        foreach (string key in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)
            || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("NUGET", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        // A folder holding dotnet is dropped whole, with any other tools in it. That does not stop
        // the launch, as the executable is given by its full path.
        string path = string.Join(Path.PathSeparator, (start.Environment["PATH"] ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        start.Environment["PATH"] = path;
        // Guards the premise: with dotnet still reachable, a passing run would not show that the
        // build stands alone.
        Assert.DoesNotContain(path.Split(Path.PathSeparator), d => File.Exists(Path.Combine(d, "dotnet")));
        return ProcessRun.Wait(start, TimeSpan.FromMinutes(3));
    }

    /// <summary>
    /// Measures a picture in one pass: its size, its count of distinct colours, and the share of
    /// near-white pixels in the top quarter.
    /// </summary>
    private static (int Width, int Height, int Colours, double WhiteInTopQuarter) Inspect(string png)
    {
        RlImage image = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            int white = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    // Packs red, green and blue into one int and leaves alpha out, so pixels
                    // differing only in transparency count as one colour.
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    if (y < image.Height / 4 && c.R > 235 && c.G > 235 && c.B > 235)
                        white++;
                }
            }

            // For 540 by 960 the top quarter is 540 × 240 = 129600 pixels, so the caller's limit
            // of 0.02 needs more than 2592 white ones.
            return (image.Width, image.Height, seen.Count, (double)white / (image.Width * (image.Height / 4)));
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }
}

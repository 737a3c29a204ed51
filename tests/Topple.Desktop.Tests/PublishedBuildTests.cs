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
        if (RuntimeInformation.RuntimeIdentifier != "linux-x64")
            Skip = "The player build is checked on Linux x64 only.";
        else
            Skip = WindowRequirement.SkipReason();
    }
}

/// <summary>
/// Builds the Linux player build once, the way the README's dist command does, into a folder of its own (its
/// own intermediate files too, so the checkout's builds are untouched).
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    public PublishedBuild()
    {
        Root = Directory.CreateTempSubdirectory("topple-published").FullName;
        if (new PublishedBuildFactAttribute().Skip != null)
            return;

        string dist = Path.Combine(Root, "dist") + Path.DirectorySeparatorChar;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = RepoFiles.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[]
        {
            "build", RepoFiles.PathOf("src", "Topple.Desktop", "Topple.Desktop.csproj"), "-t:Dist",
            "-p:DistPlatforms=linux-x64", $"-p:DistDir={dist}", "--artifacts-path", Path.Combine(Root, "artifacts"), "-nologo",
        })
            start.ArgumentList.Add(arg);
        // Leave no build servers running after the test.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["UseSharedCompilation"] = "false";

        (int exit, string output, string errors) = ProcessRun.Wait(start, TimeSpan.FromMinutes(15));
        BuildOutput = output + errors;
        Folder = Path.Combine(dist, "linux-x64");
        if (exit != 0)
            throw new InvalidOperationException($"The player build failed ({exit}):\n{BuildOutput}");
    }

    public string Root { get; }

    /// <summary>The published game's folder.</summary>
    public string Folder { get; } = "";

    public string BuildOutput { get; } = "";

    public string Executable => Path.Combine(Folder, "Topple");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is no failure.
        }
    }
}

internal static class ProcessRun
{
    public static (int Exit, string Output, string Errors) Wait(ProcessStartInfo start, TimeSpan limit)
    {
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} did not finish in {limit}");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}

public sealed class PublishedBuildTests(PublishedBuild build, ITestOutputHelper output) : IClassFixture<PublishedBuild>
{
    [PublishedBuildFact]
    public void The_player_build_runs_without_dotnet_from_another_folder_and_draws_the_loading_screen()
    {
        string elsewhere = Directory.CreateDirectory(Path.Combine(build.Root, "elsewhere")).FullName;
        string data = Path.Combine(build.Root, "fresh-data");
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
        Assert.Equal(2, log.Count(l => l.StartsWith($"[info] {GameVersion.Describe()} on", StringComparison.Ordinal)));
        Assert.Single(log, l => l.StartsWith("[info] First start: created the data folder " + data, StringComparison.Ordinal));
        Assert.Contains($"[info] Levels and bomb tiers are read from {Path.Combine(build.Folder, "content")}", log);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains("\"_comment\"", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [PublishedBuildFact]
    public void The_Linux_build_ships_its_desktop_entry_which_installs_pointing_at_the_game_and_nothing_loose()
    {
        string data = Path.Combine(build.Root, "xdg data");
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = build.Root };
        start.ArgumentList.Add(Path.Combine(build.Folder, "install-desktop-entry.sh"));
        start.Environment["XDG_DATA_HOME"] = data;

        (int exit, string stdout, string stderr) = ProcessRun.Wait(start, TimeSpan.FromMinutes(1));

        Assert.True(exit == 0, $"exit {exit}: {stdout}{stderr}");
        string[] entry = File.ReadAllLines(Path.Combine(data, "applications", "topple.desktop"));
        string icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "topple.png");
        Assert.Contains($"Exec=\"{build.Executable}\"", entry);
        Assert.Contains($"Icon={icon}", entry);
        Assert.Contains("Name=Topple", entry);
        Assert.Equal(File.ReadAllBytes(RepoFiles.PathOf("packaging", "linux", "topple.png")), File.ReadAllBytes(icon));
        // Symbols are inside the executable and documentation stays out: only the game's own files sit beside it.
        Assert.Equal(
            ["Topple", "install-desktop-entry.sh", "libraylib.so", "topple.desktop", "topple.png"],
            Directory.GetFiles(build.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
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
        foreach (string file in Directory.EnumerateFiles(build.Folder))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        string data = Path.Combine(build.Root, "untouched-data");

        (int exit, string stdout, string stderr) = RunExecutable(build.Root, Path.Combine(copy, "Topple"), "--frames", "30", "--data-dir", data);

        Assert.Equal(1, exit);
        Assert.Contains($"Topple cannot find its content folder: {Path.Combine(copy, "content")} is missing.", stderr, StringComparison.Ordinal);
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(data), "the data folder was made for a game that cannot run");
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
        foreach (string key in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)
            || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("NUGET", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        string path = string.Join(Path.PathSeparator, (start.Environment["PATH"] ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        start.Environment["PATH"] = path;
        Assert.DoesNotContain(path.Split(Path.PathSeparator), d => File.Exists(Path.Combine(d, "dotnet")));
        return ProcessRun.Wait(start, TimeSpan.FromMinutes(3));
    }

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
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    if (y < image.Height / 4 && c.R > 235 && c.G > 235 && c.B > 235)
                        white++;
                }
            }

            return (image.Width, image.Height, seen.Count, (double)white / (image.Width * (image.Height / 4)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

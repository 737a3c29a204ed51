/*
 * Checks the host's parts inside the test process, without starting the game as a process of its
 * own. CommandLineTests feeds argument lists to HostCommandLine.Parse and looks at the options or
 * the refusal text that come back. HostPlumbingTests covers what surrounds a run: frame timing,
 * sample conversion, display detection, the data folder and its lock, clearing progress,
 * screenshot targets and clean-up of leftovers. Tests that touch the disk work in fresh temporary
 * folders, so they share no state.
 */
using Topple.Desktop.Audio;
using Topple.Engine;
using Topple.Game;

namespace Topple.Desktop.Tests;

/// <summary>
/// A parse result has three outcomes here: run with options, refuse with an error text, or print
/// help without running and without an error.
/// </summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_reaches_the_host()
    {
        // The values differ from the defaults, and the options object is compared as a whole, so
        // an argument that landed in the wrong property would fail.
        CommandLineResult r = HostCommandLine.Parse(
            ["--level", "3", "--data-dir", "saves", "--seed", "42", "--frames", "120", "--screenshot", "shot.png", "--reset-progress", "--autoplay", "--debug", "--offline", "--solver-workers", "3"]);

        Assert.True(r.ShouldRun, r.Output);
        Assert.Equal(
            new HostOptions { Level = 3, DataDirectory = "saves", Seed = 42, Frames = 120, Screenshot = "shot.png", ResetProgress = true, Autoplay = true, Debug = true, Offline = true, SolverWorkers = 3 },
            r.Options);
        // Replay is parsed on its own because it is refused together with --level or --autoplay.
        Assert.Equal("last.json", HostCommandLine.Parse(["--replay", "last.json", "--frames", "60"]).Options!.Replay);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void The_shadow_switch_reaches_the_host(string value, bool expected)
    {
        CommandLineResult r = HostCommandLine.Parse(["--shadows", value]);

        Assert.Equal(expected, r.Options!.Shadows);
    }

    [Fact]
    public void No_arguments_play_normally_with_seed_one()
    {
        // Frames and Shadows stay null when not given, which keeps "not asked for" apart from a
        // chosen value; for shadows that makes three states: on, off and unset.
        CommandLineResult r = HostCommandLine.Parse([]);

        Assert.Equal(new HostOptions(), r.Options);
        Assert.Equal(1, r.Options!.Seed);
        Assert.Null(r.Options.Frames);
        Assert.Null(r.Options.Shadows);
    }

    /// <summary>
    /// The cases cover range ends (0 and 9 for levels 1 to 8), missing values, an option standing
    /// where a value belongs, unknown options, forbidden pairs, and numbers that do not parse, such
    /// as 99999999999, which is too large for a 32-bit integer. Where only a fragment is expected,
    /// the rest of the wording is free to change.
    /// </summary>
    [Theory]
    [InlineData("--level 0", "--level must be between 1 and 8, not 0.")]
    [InlineData("--level 9", "--level must be between 1 and 8, not 9.")]
    [InlineData("--level two", "two")]
    [InlineData("--frames 0", "--frames must be at least 1, not 0.")]
    [InlineData("--frames -5", "--frames must be at least 1")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames.")]
    [InlineData("--map --level 2", "--map and --level cannot be used together.")]
    [InlineData("--replay r.json --level 2", "--replay cannot be used with --map, --level or --autoplay.")]
    [InlineData("--replay", "--replay")]
    [InlineData("--replay|", "--replay needs a file name, not an empty text.")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--level --map", "--level")]
    [InlineData("--seed", "--seed")]
    [InlineData("--fly", "--fly")]
    [InlineData("--level|abc", "--level needs a whole number, not 'abc'.")]
    [InlineData("--frames|1e3", "--frames needs a whole number, not '1e3'.")]
    [InlineData("--seed|99999999999", "--seed needs a whole number, not '99999999999'.")]
    [InlineData("--frames|5|--screenshot|", "--screenshot needs a file name, not an empty text.")]
    [InlineData("--data-dir|", "--data-dir needs a folder name, not an empty text.")]
    [InlineData("--data-dir| ", "--data-dir needs a folder name, not an empty text.")]
    [InlineData("--shadows maybe", "maybe")]
    [InlineData("--solver-workers 0", "--solver-workers must be between 1 and 256, not 0.")]
    [InlineData("--solver-workers many", "--solver-workers needs a whole number, not 'many'.")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expected)
    {
        // A line containing a bar is split at bars, which allows empty or blank arguments:
        // "--replay|" becomes "--replay" and an empty text, and "--data-dir| " becomes
        // "--data-dir" and one space. Other lines are split at spaces.
        CommandLineResult r = HostCommandLine.Parse(line.Split(line.Contains('|', StringComparison.Ordinal) ? '|' : ' '));

        Assert.False(r.ShouldRun);
        Assert.True(r.IsError);
        Assert.Contains(expected, r.Output, StringComparison.Ordinal);
        Assert.EndsWith("Try --help." + Environment.NewLine, r.Output, StringComparison.Ordinal);
        // A .NET type name in the text would mean that a raw exception message had reached the
        // player.
        Assert.DoesNotContain("System.", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_does_not_run()
    {
        CommandLineResult r = HostCommandLine.Parse(["--help"]);

        Assert.False(r.ShouldRun);
        Assert.False(r.IsError);
        foreach (string option in new[] { "--level", "--data-dir", "--seed", "--frames", "--screenshot", "--reset-progress", "--autoplay", "--map", "--shadows", "--debug", "--offline", "--replay" })
            Assert.Contains(option, r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readme_options_tables_name_every_option_help_lists()
    {
        // Players read the README first: an option the game takes but the tables leave out is one they never find.
        string readme = File.ReadAllText(RepoFiles.PathOf("README.md"));
        string help = HostCommandLine.Parse(["--help"]).Output;
        // Takes the long option name at the start of an indented help line, skipping short forms
        // before it: "  -x, --example" would give "--example". Long names mentioned later in a
        // description are not captured.
        string[] options = System.Text.RegularExpressions.Regex.Matches(help, @"^\s+(?:-\S+, )*(--[a-z][a-z-]*)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Where(o => o != "--help" && o != "--version").ToArray();

        // Assert.All passes on an empty list, so this first proves that the pattern found options
        // at all.
        Assert.Contains("--level", options);
        // The option must open a table row in backticks and be followed by a space or the closing
        // backtick, so a longer option that merely starts with the same letters does not count.
        Assert.All(options, o => Assert.Matches($@"(?m)^\| `{o}[ `]", readme));
    }
}

public sealed partial class HostPlumbingTests
{
    /// <summary>
    /// With a fixed step the measured time is ignored, even when it is zero, so a recorded run does
    /// not depend on the machine's speed.
    /// </summary>
    [Theory]
    [InlineData(0.016, GameClock.FrameSeconds)]
    [InlineData(0.5, GameClock.FrameSeconds)]
    [InlineData(0.0, GameClock.FrameSeconds)]
    public void A_recorded_run_steps_exactly_one_sixtieth_whatever_the_wall_clock(double real, double expected) =>
        Assert.Equal(expected, new FramePacer(fixedStep: true).NextFrameSeconds(real));

    /// <summary>
    /// Real time is held between 0 and 0.1 seconds: 2.5 becomes 0.1 and -1 becomes 0. Values that
    /// are not finite give 0 rather than the upper bound, so a broken clock reading does not
    /// advance the game.
    /// </summary>
    [Theory]
    [InlineData(0.02, 0.02)]
    [InlineData(0.1, 0.1)]
    [InlineData(2.5, 0.1)]
    [InlineData(-1.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(double.PositiveInfinity, 0.0)]
    public void Real_time_play_follows_the_clock_but_a_stall_is_one_bounded_frame(double real, double expected) =>
        Assert.Equal(expected, new FramePacer(fixedStep: false).NextFrameSeconds(real));

    /// <summary>
    /// Samples are clamped to -1 to 1 and scaled by 32767, so 0.5 gives 16383.5 and rounds to
    /// 16384. The lowest result is -32767, not -32768, which keeps both directions symmetric. NaN
    /// becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, short.MaxValue)]
    [InlineData(-7f, -short.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void Samples_become_16_bit_and_never_wrap(float sample, short expected) =>
        Assert.Equal(expected, Pcm16.FromFloat([sample])[0]);

    /// <summary>
    /// Either variable is enough, and an empty one counts the same as one that is not set.
    /// </summary>
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void A_display_is_needed_on_linux(string? x11, string? wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The lookup is passed in, so the result does not depend on the environment the tests run
        // in.
        bool has = DisplayCheck.HasDisplay(name => name switch { "DISPLAY" => x11, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.Equal(expected, has);
    }

    [Fact]
    public void The_data_folder_is_the_named_one_or_topple_in_local_app_data()
    {
        Assert.Equal(Path.GetFullPath("custom"), DataFolder.Resolve("custom"));
        // Only the last folder name and the rooted path are checked, since the parent differs
        // between systems and users.
        string standard = DataFolder.Resolve(null);
        Assert.Equal("topple", Path.GetFileName(standard));
        Assert.True(Path.IsPathRooted(standard));
    }

    /// <summary>
    /// Builds a rotation about the Z axis and reads the angle back, to three decimals. The negative
    /// angle and the one near half a turn guard its sign and range.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-90f)]
    [InlineData(170f)]
    public void A_ui_element_turned_about_the_view_axis_is_drawn_at_that_angle(float degrees) =>
        Assert.Equal(degrees, Ui.UiRenderer.RollDegrees(Topple.Engine.MathUtil.AngleAxis(degrees, System.Numerics.Vector3.UnitZ)), 3);

    [Fact]
    public void One_copy_at_a_time_holds_a_data_folder_and_a_lock_file_left_behind_does_not_block()
    {
        string folder = Directory.CreateTempSubdirectory("topple-lock").FullName;
        // What a crashed copy leaves: the file, without the lock that died with its process.
        File.WriteAllText(Path.Combine(folder, DataFolderLock.FileName), "");

        // The lock lives as long as this block. Inside it the same folder is refused even to the
        // same process, while another folder can still be locked; leaving the block disposes the
        // lock and frees the folder for the last attempt.
        using (DataFolderLock? first = DataFolderLock.TryAcquire(folder, out string none))
        {
            Assert.NotNull(first);
            Assert.Equal("", none);
            Assert.Null(DataFolderLock.TryAcquire(folder, out string problem));
            Assert.Equal($"Topple is already running with the data folder {folder}. Close it first, or give this copy another folder with --data-dir.", problem);
            using DataFolderLock? elsewhere = DataFolderLock.TryAcquire(Directory.CreateTempSubdirectory("topple-lock").FullName, out _);
            Assert.NotNull(elsewhere);
        }

        using DataFolderLock? again = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void Clearing_progress_that_cannot_be_saved_says_so_and_does_not_claim_success()
    {
        string folder = Directory.CreateTempSubdirectory("topple-clear").FullName;
        string path = Path.Combine(folder, DataFolder.PrefsFileName);
        File.WriteAllText(path, """{ "Coins": 700 }""");
        var log = new Topple.Engine.Log();
        var lines = new Topple.Engine.RecordingLogSink();
        log.AddSink(lines);
        Topple.Engine.PreferenceStore prefs;
        // The file is held without sharing only while the store is built, so the store cannot read
        // it. By the time ClearProgress runs the file is free again, and the refusal therefore
        // goes back to the failed load.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            prefs = new Topple.Engine.PreferenceStore(path, log);

        Assert.False(DesktopHost.ClearProgress(prefs, log));
        Assert.DoesNotContain("Saved progress cleared.", lines.Messages);
        Assert.Contains("Saved progress could not be cleared; nothing was started.", lines.Messages);
        // The 700 coins the store could not read must still be on disk, untouched.
        Assert.Equal("""{ "Coins": 700 }""", File.ReadAllText(path));

        var writable = new Topple.Engine.PreferenceStore(Path.Combine(folder, "other.json"), log);
        writable.SetInt("Coins", 5);
        Assert.True(DesktopHost.ClearProgress(writable, log));
        // A second store built from the same path shows what was really written, not what the
        // first one holds in memory.
        Assert.Empty(new Topple.Engine.PreferenceStore(Path.Combine(folder, "other.json"), log).Values);
    }

    /// <summary>
    /// A null reason means the target is accepted. The other cases expect a fragment of the reason,
    /// and then go on to check that the host itself refuses the run.
    /// </summary>
    [Theory]
    [InlineData("new", null)]
    [InlineData("regular", null)]
    [InlineData("no folder", "does not exist")]
    [InlineData("folder", "is a folder")]
    [InlineData("link", "is a link")]
    [InlineData("device", "is a device or a pipe, not a file")]
    [InlineData("pipe", "is a device or a pipe, not a file")]
    public void A_screenshot_goes_only_into_a_new_or_regular_file_of_a_folder_that_exists(string place, string? refused)
    {
        // Windows has neither /dev/null nor mkfifo, so these two cases are left out there.
        if (OperatingSystem.IsWindows() && place is "device" or "pipe")
            return;
        string folder = Directory.CreateTempSubdirectory("topple-shot-target").FullName;
        string target = Path.Combine(folder, "shot.png");
        switch (place)
        {
            case "regular":
                File.WriteAllText(target, "an earlier picture");
                break;
            case "no folder":
                target = Path.Combine(folder, "missing", "shot.png");
                break;
            case "folder":
                Directory.CreateDirectory(target);
                break;
            case "link":
                // The link points to a file that is never made, so a check that followed it would
                // find nothing and could take the target for a new file.
                File.CreateSymbolicLink(target, Path.Combine(folder, "elsewhere.png"));
                break;
            case "device":
                target = "/dev/null";
                break;
            case "pipe":
                // 0x1A4 is 420, which is octal 644: the owner may read and write, others may only
                // read. C# has no octal literals. mkfifo returns 0 on success.
                Assert.Equal(0, MakeFifo(target, 0x1A4));
                break;
        }

        // Accepted targets stop after this check; only refused ones are handed to the host below,
        // so no case here goes on to play.
        string? problem = Screenshots.TargetProblem(target);
        if (refused == null)
        {
            Assert.Null(problem);
            return;
        }

        string[] before = Directory.GetFileSystemEntries(folder);
        var stderr = new StringWriter();
        // The data folder is also the folder being watched, so the unchanged listing below shows
        // that the host refuses before it leaves a lock, log or preferences file there. Building
        // the options directly skips the command line parser.
        int exit = new DesktopHost(new HostOptions { Frames = 1, Screenshot = target, DataDirectory = folder }).Run(stderr);

        Assert.Contains(refused, problem, StringComparison.Ordinal);
        Assert.Equal(1, exit);
        Assert.Equal($"--screenshot cannot write {target}: {problem}.", stderr.ToString().Trim());
        // Nothing was made, nor replaced in the target's place.
        Assert.Equal(before, Directory.GetFileSystemEntries(folder));
        // Catches a refused target that was swapped for a plain file of the same name, which a
        // listing of names alone would not show.
        Assert.NotEqual(FileKind.Kind.RegularFile, FileKind.Of(target));
    }

    /// <summary>
    /// The library is looked up at the first call, so declaring this does no harm on Windows, where
    /// the pipe case returns early. The marshalling code is generated, which is why the method and
    /// its class are partial.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [Fact]
    public void A_start_removes_the_temporary_files_an_earlier_run_left_and_nothing_else()
    {
        string folder = Directory.CreateTempSubdirectory("topple-leftovers").FullName;
        // Leftovers are recognised by place and name, not by the ending alone: notes.tmp has the
        // same ending but is not one of the game's own files and must stay, as must the .corrupt
        // copy.
        string[] leftovers = ["prefs.json.tmp", "settings.json.tmp", "replays/replay-000003-level1-building0.json.tmp", "levels/9.json.tmp", "solutions/9.json.tmp", "screenshot-1.png.tmp.png"];
        string[] kept = ["prefs.json", "replays/replay-000002-level1-building0.json", "levels/9.json", "solutions/9.json", "notes.tmp", "levels/9.json.corrupt"];
        foreach (string name in leftovers.Concat(kept))
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Each file holds its own name as text, so the later check on the kept files notices
            // changed contents as well as missing files.
            File.WriteAllText(path, name);
        }

        var log = new Topple.Engine.Log();
        var lines = new Topple.Engine.RecordingLogSink();
        log.AddSink(lines);

        Assert.Equal(leftovers.Length, DataFolder.RemoveLeftovers(folder, log));
        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(folder, name)), name));
        Assert.All(kept, name => Assert.Equal(name, File.ReadAllText(Path.Combine(folder, name))));
        Assert.Equal("Removed 6 temporary files left by an earlier run that ended halfway through a save.", Assert.Single(lines.Messages));
        // A second pass finds nothing to remove, which shows that the first one finished the job.
        Assert.Equal(0, DataFolder.RemoveLeftovers(folder, log));
    }

    [Fact]
    public void Screenshot_names_never_overwrite_an_earlier_picture()
    {
        string folder = Directory.CreateTempSubdirectory("topple-shots").FullName;
        // A fixed time makes both calls fall in the same second, the case where names would
        // collide.
        var when = new DateTime(2026, 1, 2, 3, 4, 5);
        string first = Screenshots.NextPath(folder, when);
        // The first name has to be taken on disk before the second call; that call then adds "-2"
        // instead of returning the same path.
        File.WriteAllText(first, "x");

        string second = Screenshots.NextPath(folder, when);

        Assert.Equal("screenshot-20260102-030405.png", Path.GetFileName(first));
        Assert.Equal("screenshot-20260102-030405-2.png", Path.GetFileName(second));
    }
}

/*
 * Exercises the lock that keeps two copies of the game off one data folder, and what a run does
 * when it cannot lock or write there. Each test works in its own temporary folder, puts an
 * obstacle in place, then takes the lock directly or starts the game and checks the messages and
 * the files left behind. Obstacles that need an unwritable path go through Freeze, which records
 * the path so that Dispose can undo it before deleting the folder. Where the platform cannot
 * produce an obstacle, the test returns early and counts as passed.
 */
using System.Diagnostics;
using Topple.Engine;

namespace Topple.Desktop.Tests;

/// <summary>What can stand in the lock's place or around it, each with its own message and what to do; a folder
/// that cannot be written is played without saving; a lock deleted under a running copy stops its saves.</summary>
public sealed partial class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's lock or files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("topple-lock-cases").FullName;
    private readonly List<string> frozen = [];

    private string LockPath => Path.Combine(folder, DataFolderLock.FileName);

    /// <summary>
    /// Thawing comes first: files cannot be removed from a folder that is still immutable or lacks
    /// write permission.
    /// </summary>
    public void Dispose()
    {
        foreach (string path in frozen)
            Unfreeze(path);
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("a folder", "topple.lock there is a folder. Delete or move it")]
    [InlineData("a dangling link", "topple.lock there is a link. Delete or move it")]
    [InlineData("a pipe", "topple.lock there is a device or a pipe, not a file. Delete or move it")]
    [InlineData("no place for files", "Topple cannot make its lock file")]
    [InlineData("held", "Topple is already running with the data folder")]
    public void A_lock_that_cannot_be_taken_says_why_and_what_to_do(string place, string expected)
    {
        // On Windows just the "held" and "a folder" rows are checked.
        if (OperatingSystem.IsWindows() && place != "held" && place != "a folder")
            return;
        string dataDirectory = folder;
        using DataFolderLock? holder = place == "held" ? DataFolderLock.TryAcquire(folder, out _) : null;
        // "held" has no case here, because its obstacle is the lock already taken by holder above.
        switch (place)
        {
            case "a folder":
                Directory.CreateDirectory(LockPath);
                break;
            case "a dangling link":
                // The folder "gone" is not created, so the link exists while its target does not.
                File.CreateSymbolicLink(LockPath, Path.Combine(folder, "gone", "topple.lock"));
                break;
            case "a pipe":
                // 0x1A4 is octal 644, owner read and write and others read, as C# has no octal
                // literals. mkfifo returns 0 on success.
                Assert.Equal(0, MakeFifo(LockPath, 0x1A4));
                break;
            case "no place for files":
                if (!OperatingSystem.IsLinux())
                    return;
                // A directory of the proc file system, where even root cannot create a file.
                dataDirectory = "/proc/self";
                break;
        }

        using DataFolderLock? taken = DataFolderLock.TryAcquire(dataDirectory, out string problem);

        Assert.Null(taken);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.Contains("--data-dir", problem, StringComparison.Ordinal);
        if (place != "held")
            Assert.DoesNotContain("already running", problem, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_data_folder_that_is_a_file_is_refused_before_anything_starts()
    {
        string file = Path.Combine(folder, "a file");
        File.WriteAllText(file, "not a folder");
        var stderr = new StringWriter();

        // The host runs inside the test process, so its message lands in the writer passed here.
        int exit = new DesktopHost(new HostOptions { DataDirectory = file }).Run(stderr);

        Assert.Equal(1, exit);
        Assert.Equal($"The data folder {file} is a file, not a folder. Give --data-dir a folder (a missing one is made).", stderr.ToString().Trim());
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_written_still_keeps_a_second_copy_off()
    {
        File.WriteAllText(LockPath, "");
        if (!Freeze(LockPath))
            return;

        using DataFolderLock? first = DataFolderLock.TryAcquire(folder, out string none);
        using DataFolderLock? second = DataFolderLock.TryAcquire(folder, out string problem);

        Assert.NotNull(first);
        Assert.Equal("", none);
        // An unwritable lock file in a writable folder must not turn saving off, unlike the
        // read-only folder in the next test.
        Assert.Null(first.ReadOnlyReason);
        Assert.Null(second);
        Assert.StartsWith("Topple is already running", problem, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_read_only_data_folder_is_played_without_saving_and_nothing_in_it_changes()
    {
        File.WriteAllText(Path.Combine(folder, DataFolder.PrefsFileName), """{ "Coins": 700 }""");
        // No settings file either: a run that saves nothing must not try to write its defaults.
        Dictionary<string, string> before = Snapshot();
        if (!Freeze(folder))
            return;

        using DataFolderLock? held = DataFolderLock.TryAcquire(folder, out string problem);
        Assert.NotNull(held);
        Assert.Equal("", problem);
        Assert.Contains("read-only", held.ReadOnlyReason, StringComparison.Ordinal);
        // Released before the game starts, so that the game meets a read-only folder and not a
        // held lock. The using disposes it again at the end, so a second Dispose must do no harm.
        held.Dispose();

        using Process game = Process.Start(GameProcess.Start(folder, "--level", "1", "--frames", "30", "--offline", "--shadows", "off"))!;
        // Both pipes are drained while the game runs; a child that fills an unread pipe would
        // block and never exit.
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(5)), "the game did not finish its frames");

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {output.Result} {errors.Result}");
        Assert.Contains("This run plays without saving: the data folder", output.Result, StringComparison.Ordinal);
        // The shadow choice is a save; it is refused, not written.
        Assert.Contains("Preferences are not saved this run: the data folder", output.Result, StringComparison.Ordinal);
        Assert.DoesNotContain("could not", output.Result, StringComparison.OrdinalIgnoreCase);
        // The snapshot holds paths as well as contents, so a newly made file fails this just as an
        // edited one does.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_copy_whose_lock_file_is_deleted_stops_saving_at_its_next_save_and_says_so()
    {
        string prefsPath = Path.Combine(folder, DataFolder.PrefsFileName);
        using DataFolderLock? first = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(first);
        var log = new Log();
        var lines = new RecordingLogSink();
        log.AddSink(lines);
        // The guard is passed as a method, not a value, so the store can ask again at a later
        // save; a null reason lets the save through.
        var prefs = new PreferenceStore(prefsPath, log) { SaveGuard = first.LostReason };
        prefs.SetInt("Coins", 1);
        Assert.True(prefs.Save());
        Assert.Null(first.LostReason());

        File.Delete(LockPath);
        using DataFolderLock? second = DataFolderLock.TryAcquire(folder, out string problem);
        if (OperatingSystem.IsWindows())
            return;
        Assert.NotNull(second);
        // Stands for progress saved by the second copy. The first copy's 2 must not overwrite this
        // 900.
        File.WriteAllText(prefsPath, """{ "Coins": 900 }""");
        prefs.SetInt("Coins", 2);

        Assert.False(prefs.Save());
        Assert.False(prefs.Save());
        Assert.Equal("""{ "Coins": 900 }""", File.ReadAllText(prefsPath));
        // Two saves were refused above, but the reason may be logged just once.
        string said = Assert.Single(lines.Messages, m => m.Contains("saves nothing more", StringComparison.Ordinal));
        Assert.Contains($"the lock file {LockPath} was deleted or replaced", said, StringComparison.Ordinal);
        // The refused value still holds in memory, so play goes on with it.
        Assert.Equal(2, prefs.GetInt("Coins"));
    }

    /// <summary>
    /// Maps each path below the folder to its text, with a fixed marker for directories, so two
    /// snapshots compare by value.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => File.Exists(p) ? File.ReadAllText(p) : "(folder)");

    /// <summary>Makes <paramref name="path"/> unwritable, even for root (immutable), where the machine allows it.</summary>
    private bool Freeze(string path)
    {
        if (OperatingSystem.IsWindows())
            return false;
        // Root ignores permission bits, so it needs the immutable flag, which fails where chattr
        // or the file system lacks it. Other users just lose the write bit.
        bool done = Environment.UserName == "root" || IsRoot()
            ? Command("chattr", "+i", path)
            : SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (done)
            frozen.Add(path);
        return done;
    }

    private static void Unfreeze(string path)
    {
        // The list does not say how a path was frozen, so both ways are undone and a failing
        // chattr is ignored. The flag goes first, because an immutable file refuses a change of
        // mode.
        Command("chattr", "-i", path);
        if (!OperatingSystem.IsWindows())
            SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
            return false;
        // A refused change throws here; false is returned on Windows alone.
        File.SetUnixFileMode(path, mode);
        return true;
    }

    private static bool IsRoot() => Geteuid() == 0;

    /// <summary>
    /// Gives false both for a non-zero exit and for a program that cannot be started, so a machine
    /// without chattr makes Freeze report false instead of throwing.
    /// </summary>
    private static bool Command(string name, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args)
                start.ArgumentList.Add(a);
            using Process p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint Geteuid();

    /// <summary>
    /// LibraryImport does not compile with a string parameter unless its marshalling is stated.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);
}

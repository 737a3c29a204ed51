/*
 * Exercises SafeFile against real files in a temporary folder: capped reading, telling failures
 * apart, moving a damaged file aside and replacing a file atomically. The test framework creates a
 * new instance for each test case, so each gets its own folder, which Dispose removes with its
 * contents. Expected read failures come back as a status on FileRead, while an exception thrown by
 * a write callback reaches the caller.
 */
using System.Runtime.InteropServices;

namespace Topple.Engine.Tests;

public sealed partial class SafeFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("topple-safefile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    /// <summary>
    /// The cap is inclusive: ten bytes pass at maxBytes 10, and eleven give Oversized with empty
    /// text, not a truncated part. An empty file is a successful read.
    /// </summary>
    [Theory]
    [InlineData("", FileReadStatus.Read, "")]
    [InlineData("{\"a\": 1}", FileReadStatus.Read, "{\"a\": 1}")]
    [InlineData("\uFEFF{}", FileReadStatus.Read, "{}")]
    [InlineData("0123456789", FileReadStatus.Read, "0123456789")]
    [InlineData("0123456789A", FileReadStatus.Oversized, "")]
    public void Reads_text_up_to_the_cap_and_refuses_more(string content, FileReadStatus status, string text)
    {
        string path = PathOf("f.json");
        File.WriteAllText(path, content);

        // The byte order mark takes three bytes in UTF-8, so that file has five; the mark must be
        // missing from the returned text.
        FileRead read = SafeFile.ReadText(path, maxBytes: content.StartsWith('\uFEFF') ? 16 : 10);

        Assert.Equal((status, text), (read.Status, read.Text));
    }

    /// <summary>
    /// A missing file has its own status, so a caller can tell "nothing there yet" from "something
    /// there that can't be read". A folder counts as the latter, and Problem names the cause.
    /// </summary>
    [Fact]
    public void A_missing_file_or_a_folder_in_its_place_is_told_apart_from_a_file()
    {
        Directory.CreateDirectory(PathOf("dir.json"));

        Assert.Equal(FileReadStatus.Missing, SafeFile.ReadText(PathOf("none.json")).Status);
        FileRead folderRead = SafeFile.ReadText(PathOf("dir.json"));
        Assert.Equal(FileReadStatus.Unreadable, folderRead.Status);
        Assert.Contains("folder", folderRead.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_locked_by_another_writer_is_unreadable_not_empty()
    {
        string path = PathOf("locked.json");
        File.WriteAllText(path, "{}");
        // Held open without sharing until the method ends, so the read below meets the lock.
        // Disposing it earlier would make the file readable.
        using var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        Assert.Equal(FileReadStatus.Unreadable, SafeFile.ReadText(path).Status);
    }

    [Fact]
    public async Task A_named_pipe_or_an_endless_device_in_the_file_s_place_reads_as_empty_at_once()
    {
        // The native call is bound when first used, so returning here keeps Windows from looking
        // for libc. The test then passes there without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        string pipe = PathOf("pipe.json");
        Assert.Equal(0, MakeFifo(pipe, 0x1A4));
        string zero = PathOf("zero.json");
        File.CreateSymbolicLink(zero, "/dev/zero");

        // A blocking open would never return; the test would hang rather than fail.
        FileRead[] reads = await Task.Run(() => new[] { SafeFile.ReadText(pipe), SafeFile.ReadText(zero) })
            .WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(reads, r => Assert.Equal((FileReadStatus.Read, ""), (r.Status, r.Text)));
    }

    /// <summary>
    /// The plain ".corrupt" name is taken by a folder and "-2" by a file, so the first free name is
    /// "-3". Success means the original path is vacated and problem is empty.
    /// </summary>
    [Fact]
    public void Keeping_aside_skips_names_taken_by_files_or_folders_and_never_overwrites()
    {
        string path = PathOf("prefs.json");
        File.WriteAllText(path + ".corrupt-2", "older");
        Directory.CreateDirectory(path + ".corrupt");
        File.WriteAllText(path, "damaged");

        string? aside = SafeFile.KeepAside(path, out string problem);

        Assert.Equal(path + ".corrupt-3", aside);
        Assert.Equal("", problem);
        Assert.False(File.Exists(path));
        Assert.Equal("damaged", File.ReadAllText(path + ".corrupt-3"));
        Assert.Equal("older", File.ReadAllText(path + ".corrupt-2"));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_and_no_temporary_one()
    {
        string path = PathOf("prefs.json");
        File.WriteAllText(path, "old");

        // One byte is written before the failure, so a version that wrote straight into the target
        // would leave "n" instead of "old".
        Assert.Throws<IOException>(() => SafeFile.WriteAtomic(path, s =>
        {
            s.WriteByte((byte)'n');
            throw new IOException("disk full");
        }));
        // A successful write in the same folder lets the listing below check for leftovers after
        // both outcomes.
        SafeFile.WriteAtomic(PathOf("other.json"), s => s.WriteByte((byte)'x'));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal("x", File.ReadAllText(PathOf("other.json")));
        // GetFiles promises no order, so the names are sorted before the comparison.
        Assert.Equal(["other.json", "prefs.json"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int MakeFifo(string path, int mode);
}

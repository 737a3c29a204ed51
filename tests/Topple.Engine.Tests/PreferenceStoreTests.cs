/*
 * Checks how the preference store loads, saves and recovers, using real files in a temporary
 * folder. Most tests write or block the file first, build a store on it, then look at three
 * things: the values it answers, the files left in the folder and the lines it logged. Loading
 * happens in the constructor, so a file must be in its prepared state before the store is built. A
 * second store on the same path shows what really reached the disk.
 */
namespace Topple.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// folder, log or recorded lines.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("topple-prefs-").FullName;
    private readonly Log log = new();
    private readonly RecordingLogSink lines = new();

    /// <summary>
    /// The recorder is attached before a test builds its store, because the warnings about a bad
    /// file come from the store's constructor.
    /// </summary>
    public PreferenceStoreTests() => log.AddSink(lines);

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    /// <summary>
    /// xUnit calls this after each case; deleting recursively also takes the kept copies and any
    /// subfolder a test made.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_save_and_reload_and_absent_keys_read_their_default()
    {
        var store = new PreferenceStore(PrefsPath, log);
        store.SetInt("Coins", 50);
        store.SetInt("ActualLevel", -3);
        store.Save();

        var reloaded = new PreferenceStore(PrefsPath, log);

        Assert.Equal(50, reloaded.GetInt("Coins"));
        Assert.Equal(-3, reloaded.GetInt("ActualLevel", 7));
        Assert.Equal(1, reloaded.GetInt("VolumePressed", 1));
        // Asking for a key with a default must not create that key.
        Assert.False(reloaded.HasKey("VolumePressed"));
        // The first store found no file at all, and that is a normal start, not something to warn
        // about.
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // A stale temporary file must neither stop the save nor survive it. The second save below
        // covers replacing a file that already exists.
        File.WriteAllText(PrefsPath + ".tmp", "left over from a crash");
        var store = new PreferenceStore(PrefsPath, log);
        store.SetInt("Coins", 1);
        store.Save();
        store.SetInt("Coins", 2);
        store.Save();

        Assert.Equal(["prefs.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(2, new PreferenceStore(PrefsPath, log).GetInt("Coins"));
    }

    /// <summary>
    /// Cut-off JSON, valid JSON that is not an object (an array and null), and an empty file all
    /// count as damage to the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"Coins\": 5")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_logged_and_play_goes_on_from_defaults(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = new PreferenceStore(PrefsPath, log);

        Assert.Equal(50, store.GetInt("Coins", 50));
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        (LogLevel level, string message) = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("starting from defaults", message, StringComparison.Ordinal);

        // Moving the damaged file aside frees its path, so the same store can go on to save there.
        store.SetInt("Coins", 9);
        store.Save();
        Assert.Equal(9, new PreferenceStore(PrefsPath, log).GetInt("Coins"));
    }

    /// <summary>
    /// Each is valid JSON but not an int: 2147483648 is one above int.MaxValue, and the others are
    /// a fraction, a string, null, an array and an object.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("5.5")]
    [InlineData("\"5\"")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{ \"a\": 1 }")]
    public void One_bad_value_falls_to_its_default_alone_with_one_warning_naming_it_and_the_file_is_kept(string bad)
    {
        string text = $$"""{ "ActualLevel": 3, "Coins": {{bad}}, "PurchaseIndex": 2 }""";
        File.WriteAllText(PrefsPath, text);

        var store = new PreferenceStore(PrefsPath, log);

        // The value between two good ones is bad, so 3 and 2 show that reading went on past it,
        // and 50 is the caller's default.
        Assert.Equal((3, 50, 2), (store.GetInt("ActualLevel"), store.GetInt("Coins", 50), store.GetInt("PurchaseIndex")));
        Assert.False(store.HasKey("Coins"));
        (LogLevel level, string message) = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith($"Preferences in {PrefsPath}: \"Coins\" holds ", message, StringComparison.Ordinal);
        Assert.Contains("it starts from its default and the other values are read", message, StringComparison.Ordinal);
        // The copy holds the whole original text, so the bad value can still be looked up after
        // the save below rewrites the file.
        Assert.Equal(text, File.ReadAllText(PrefsPath + ".corrupt"));
        store.Save();
        Assert.Equal(3, new PreferenceStore(PrefsPath, log).GetInt("ActualLevel"));
    }

    [Fact]
    public void Each_bad_value_gets_its_own_warning_and_none_quotes_the_parser()
    {
        // 1e3 equals 1000 but is refused for the way it is written; the 0 is good, and must win
        // over the default of 1 asked for below.
        File.WriteAllText(PrefsPath, """{ "Coins": true, "ActualLevel": 1e3, "VolumePressed": 0 }""");

        var store = new PreferenceStore(PrefsPath, log);
        // This text is 13 bytes long and breaks off after the comma, which is the position the
        // third message reports.
        File.WriteAllText(PrefsPath, """{ "Coins": 5,""");
        _ = new PreferenceStore(PrefsPath, log);

        Assert.Equal(0, store.GetInt("VolumePressed", 1));
        Assert.Collection(lines.Messages,
            m => Assert.Contains("\"Coins\" holds true", m, StringComparison.Ordinal),
            m => Assert.Contains("\"ActualLevel\" holds 1e3", m, StringComparison.Ordinal),
            m => Assert.Contains("are damaged (it is not valid JSON (line 1, byte 13))", m, StringComparison.Ordinal));
        // These are fragments of .NET exception texts and type names, which would show that a raw
        // parser message had leaked into the log.
        Assert.All(lines.Messages, m => Assert.DoesNotMatch("LineNumber|BytePosition|System\\.|Path: \\$", m));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(PrefsPath, "first");
        _ = new PreferenceStore(PrefsPath, log);
        // The first store moved its file away, so this writes a new one at the same path; its kept
        // copy must then take the next free name.
        File.WriteAllText(PrefsPath, "second");
        _ = new PreferenceStore(PrefsPath, log);

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt-2"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_keeps_the_values_in_memory()
    {
        // An ordinary file standing where the path needs a folder makes the write fail without
        // relying on permissions.
        string blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new PreferenceStore(Path.Combine(blocked, "prefs.json"), log);
        store.SetInt("Coins", 3);

        store.Save();

        Assert.Equal(3, store.GetInt("Coins"));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not save preferences", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_disk_keeps_the_values_retries_at_the_next_save_and_asks_once_to_tell_the_player()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var store = new PreferenceStore(PrefsPath, log);
        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        // Each save writes its temporary file first; here that write meets a disk with no room.
        void FillDisk() => File.CreateSymbolicLink(PrefsPath + ".tmp", "/dev/full");

        // Creating the link fails if the name is taken, so the later calls also show that a failed
        // save removes its temporary file.
        FillDisk();
        store.SetInt("Coins", 2);
        Assert.False(store.Save());
        // The old file must be intact after the failed save. This reader gets a log of its own, to
        // keep the message list at the end to the first store's lines.
        Assert.Equal(1, new PreferenceStore(PrefsPath, new Log()).GetInt("Coins"));
        FillDisk();
        Assert.False(store.Save());
        // Two saves have failed by now, yet the notice can be taken only once.
        Assert.True(store.TakeDiskFullNotice());
        Assert.False(store.TakeDiskFullNotice());

        // Nothing was set since the failure: the store still holds 2 as unsaved and writes it now
        // that the link is gone.
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(PrefsPath, new Log()).GetInt("Coins"));
        FillDisk();
        Assert.False(store.Save());
        // A new failure after a good save is logged again, but the player is not told a second
        // time.
        Assert.False(store.TakeDiskFullNotice());
        // Of the four events, the second failure in a row logs nothing; it only shows in the
        // "after 2 saves" of the recovery line.
        Assert.Equal(
            [
                $"Could not save preferences to {PrefsPath}: the disk is full. Play goes on, and every later save tries again.",
                $"Preferences saved to {PrefsPath} again, after 2 saves that could not be written.",
                $"Could not save preferences to {PrefsPath}: the disk is full. Play goes on, and every later save tries again.",
            ],
            lines.Messages);
    }

    [Fact]
    public void A_folder_named_like_the_kept_copy_does_not_cost_the_damaged_file()
    {
        // The folder takes the first name for a kept copy, so the damaged file has to go to the
        // next one.
        Directory.CreateDirectory(PrefsPath + ".corrupt");
        File.WriteAllText(PrefsPath, "{ \"Coins\": 5");

        var store = new PreferenceStore(PrefsPath, log);
        store.SetInt("Coins", 1);
        store.Save();

        Assert.Equal("{ \"Coins\": 5", File.ReadAllText(PrefsPath + ".corrupt-2"));
        Assert.Equal(1, new PreferenceStore(PrefsPath, log).GetInt("Coins"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_stays_where_it_is_and_is_never_saved_over()
    {
        File.WriteAllText(PrefsPath, "{ \"Coins\": 900 }");
        PreferenceStore store;
        // The exclusive handle is open only while the store loads, so the read fails although the
        // content is good.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(PrefsPath, log);

        // The file is free again here; the refusal to save comes from what the store remembers of
        // its failed load, which protects the 900 it never saw.
        store.SetInt("Coins", 1);
        bool saved = store.Save();
        store.Save();

        Assert.False(saved);
        Assert.False(store.SavesToDisk);
        Assert.Equal(1, store.GetInt("Coins"));
        Assert.Equal("{ \"Coins\": 900 }", File.ReadAllText(PrefsPath));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt*"));
        // Two saves were refused but only one line says so.
        Assert.Collection(lines.Lines,
            l => Assert.Contains("could not be read", l.Message, StringComparison.Ordinal),
            l => Assert.StartsWith("Preferences are not saved this run", l.Message, StringComparison.Ordinal));
        Assert.DoesNotContain(lines.Lines, l => l.Message.Contains("corrupt", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Saves_held_back_by_a_scope_reach_the_disk_once_and_together()
    {
        var store = new PreferenceStore(PrefsPath, log);
        using (store.DeferSaves())
        {
            store.SetInt("Coins", 10);
            store.Save();
            using (store.DeferSaves())
            {
                store.SetInt("PurchaseIndex", 1);
                store.Save();
            }

            // Closing the inner scope must not write; only the end of the outermost one does, and
            // it turns both requests into a single save.
            Assert.False(File.Exists(PrefsPath));
        }

        var reloaded = new PreferenceStore(PrefsPath, log);
        Assert.Equal((10, 1), (reloaded.GetInt("Coins"), reloaded.GetInt("PurchaseIndex")));
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void A_scope_in_which_nothing_asked_for_a_save_writes_nothing()
    {
        var store = new PreferenceStore(PrefsPath, log);
        using (store.DeferSaves())
        {
            using (store.DeferSaves())
                store.SetInt("Coins", 10);
        }

        // Setting a value is not a request to save, so closing the scopes has nothing to carry
        // out.
        Assert.Equal(0, store.SaveCount);
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public async Task A_pipe_in_the_place_of_the_file_is_kept_aside_at_once_and_play_goes_on()
    {
        if (OperatingSystem.IsWindows())
            return;
        // Zero means the pipe was made; without it the store would simply find no file and the
        // test would prove nothing.
        Assert.Equal(0, SafeFileTests.MakeFifo(PrefsPath, 0x1A4));

        // A blocking open would never return; the test would hang rather than fail.
        PreferenceStore store = await Task.Run(() => new PreferenceStore(PrefsPath, log)).WaitAsync(TimeSpan.FromSeconds(30));
        store.SetInt("Coins", 4);
        store.Save();

        Assert.Contains("a pipe or a device", Assert.Single(lines.Lines).Message, StringComparison.Ordinal);
        Assert.True(File.Exists(PrefsPath + ".corrupt"));
        // The pipe was moved away, so the save made an ordinary file that opens and reads
        // normally.
        Assert.Equal(4, new PreferenceStore(PrefsPath, log).GetInt("Coins"));
    }
}

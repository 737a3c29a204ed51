/*
 * Runs the settings loader against real files in a scratch folder and checks the values it
 * returns, the files it leaves behind and the lines it logs. Most tests write a settings file,
 * call GameSettings.LoadOrCreate and compare the result with GameSettings.Defaults, often changed
 * through a with expression. Several load a second time, to prove that what the first load left on
 * disk reads back without another warning. The last test goes through GameServices.Start instead,
 * and follows the settings onto an engine.
 */
using System.Text.Json;
using Topple.Engine;

namespace Topple.Game.Tests.Services;

/// <summary>
/// xunit builds a new instance for each test case, so the folder, log and recorded lines start
/// empty every time. The collection keeps these tests from running beside others that touch
/// process-wide game state.
/// </summary>
[Collection(ServicesCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLogSink lines = new();
    private readonly Log log = new();

    /// <summary>
    /// The sink has to be attached before any load, or the assertions on recorded lines would miss
    /// warnings.
    /// </summary>
    public GameSettingsTests() => log.AddSink(lines);

    public void Dispose()
    {
        folder.Dispose();
    }

    private string SettingsFile => folder.File(GameSettings.FileName);

    [Fact]
    public void First_run_writes_the_defaults_with_a_description_of_every_field_and_reads_them_back()
    {
        GameSettings created = GameSettings.LoadOrCreate(folder.Path, log);
        Assert.Equal(GameSettings.Defaults, created);
        Assert.Empty(lines.Lines);

        using (JsonDocument file = JsonDocument.Parse(File.ReadAllText(SettingsFile)))
        {
            JsonElement comment = file.RootElement.GetProperty("_comment");
            // The _comment object sits beside the settings at the root, so it is left out before
            // the names are counted and looked up in it.
            string[] fields = [.. file.RootElement.EnumerateObject().Select(p => p.Name).Where(n => n != "_comment")];
            // The count is fixed by hand: adding or removing a setting means changing it here too.
            Assert.Equal(15, fields.Length);
            Assert.All(fields, f => Assert.False(string.IsNullOrWhiteSpace(comment.GetProperty(f).GetString())));
        }

        // This load finds the file written above, so it checks reading where the first call
        // checked creating.
        Assert.Equal(GameSettings.Defaults, GameSettings.LoadOrCreate(folder.Path, log));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void Edited_values_are_read_and_unknown_or_missing_keys_leave_the_defaults()
    {
        File.WriteAllText(SettingsFile, """
            { "ReachabilityUrl": "http://127.0.0.1:9/", "ProbeTimeoutSeconds": 1.5, "StandInFillRate": 0,
              "AndroidBannerId": "my-banner", "SomethingElse": 3 }
            """);

        GameSettings s = GameSettings.LoadOrCreate(folder.Path, log);

        // Comparing whole objects also proves that each setting missing from the file kept its
        // default.
        Assert.Equal(GameSettings.Defaults with
        {
            ReachabilityUrl = "http://127.0.0.1:9/",
            ProbeTimeoutSeconds = 1.5,
            StandInFillRate = 0,
            AndroidBannerId = "my-banner",
        }, s);
        // The unknown key SomethingElse is passed over without even a warning.
        Assert.Empty(lines.Lines);
    }

    [Theory]
    [InlineData("\"ProbeTimeoutSeconds\": 0", "ProbeTimeoutSeconds")]
    [InlineData("\"ProbeTimeoutSeconds\": \"fast\"", "ProbeTimeoutSeconds")]
    [InlineData("\"StandInFillRate\": 1.5", "StandInFillRate")]
    [InlineData("\"ProbeIntervalSeconds\": -1", "ProbeIntervalSeconds")]
    [InlineData("\"ReachabilityUrl\": \"ftp://example.test/\"", "ReachabilityUrl")]
    [InlineData("\"ReachabilityUrl\": \"\"", "ReachabilityUrl")]
    [InlineData("\"AndroidBannerId\": 42", "AndroidBannerId")]
    public void A_bad_value_is_ignored_with_a_warning_and_the_other_values_stay(string badField, string name)
    {
        // The bad field comes first and a good one follows, so the test fails if reading stops at
        // the first bad value. For example, a StandInFillRate of 1.5 is over its limit of 1, yet
        // AdvertAccountId must still become 777.
        File.WriteAllText(SettingsFile, "{ " + badField + ", \"AdvertAccountId\": \"777\" }");

        GameSettings s = GameSettings.LoadOrCreate(folder.Path, log);

        Assert.Equal(GameSettings.Defaults with { AdvertAccountId = "777" }, s);
        (LogLevel level, string message) = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith("Setting " + name + " in ", message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"ProbeTimeoutSeconds\": 3, ")]
    public void A_run_that_saves_nothing_writes_no_settings_and_moves_no_damaged_file(string? content)
    {
        if (content != null)
            File.WriteAllText(SettingsFile, content);

        GameSettings s = GameSettings.LoadOrCreate(folder.Path, log, writable: false);

        Assert.Equal(GameSettings.Defaults, s);
        // With no file to begin with the folder must stay empty; with a damaged one, only that
        // file may be there, with no .corrupt copy beside it.
        Assert.Equal(content == null ? [] : [GameSettings.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        if (content != null)
            Assert.Equal(content, File.ReadAllText(SettingsFile));
        Assert.Equal(content == null ? 0 : 1, lines.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData("{ \"ProbeTimeoutSeconds\": 3, ")]
    [InlineData("[1, 2, 3]")]
    public void A_corrupt_file_is_kept_aside_untouched_and_the_defaults_are_written_afresh(string corrupt)
    {
        // Takes the first name for a kept copy, so the new one must go to .corrupt-2 and leave the
        // older one alone.
        File.WriteAllText(SettingsFile + ".corrupt", "an older corrupt file");
        File.WriteAllText(SettingsFile, corrupt);

        GameSettings s = GameSettings.LoadOrCreate(folder.Path, log);

        Assert.Equal(GameSettings.Defaults, s);
        Assert.Equal(corrupt, File.ReadAllText(SettingsFile + ".corrupt-2"));
        Assert.Equal("an older corrupt file", File.ReadAllText(SettingsFile + ".corrupt"));
        // The second load must read the rewritten defaults quietly, since only one line is
        // expected after both loads.
        Assert.Equal(GameSettings.Defaults, GameSettings.LoadOrCreate(folder.Path, log));
        (LogLevel level, string message) = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("kept aside as", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The doubled backslash puts a JSON escape for a lone surrogate in the file. The syntax is
    /// valid but the value can't become a string, so the whole file is set aside instead of one
    /// setting being ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"ReachabilityUrl\": \"https://x/\\ud800\"}")]
    [InlineData("{\"AdvertAccountId\": \"\\udfff\"}")]
    public void Text_that_cannot_be_read_as_a_string_counts_as_a_damaged_file(string content)
    {
        File.WriteAllText(SettingsFile, content);

        GameSettings s = GameSettings.LoadOrCreate(folder.Path, log);

        Assert.Equal(GameSettings.Defaults, s);
        Assert.Equal(content, File.ReadAllText(SettingsFile + ".corrupt"));
        Assert.Equal(GameSettings.Defaults, GameSettings.LoadOrCreate(folder.Path, log));
        Assert.Contains("kept aside as", Assert.Single(lines.Lines).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_and_preferences_keep_their_damaged_copies_under_the_same_names()
    {
        string prefs = folder.File("prefs.json");
        foreach (string path in new[] { SettingsFile, prefs })
        {
            // A folder holds the name here, not a file, so a search for a free name that looked
            // only at files would pick a name it can't use.
            Directory.CreateDirectory(path + ".corrupt");
            File.WriteAllText(path, "[");
        }

        GameSettings.LoadOrCreate(folder.Path, log);
        _ = new PreferenceStore(prefs, log);

        Assert.Equal("[", File.ReadAllText(SettingsFile + ".corrupt-2"));
        Assert.Equal("[", File.ReadAllText(prefs + ".corrupt-2"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_as_it_is_and_not_rewritten()
    {
        File.WriteAllText(SettingsFile, "{ \"AdvertAccountId\": \"mine\" }");
        GameSettings s;
        // The exclusive handle is open only during the load, and is released before the assertions
        // read the file again.
        using (new FileStream(SettingsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            s = GameSettings.LoadOrCreate(folder.Path, log);

        Assert.Equal(GameSettings.Defaults, s);
        Assert.Equal("{ \"AdvertAccountId\": \"mine\" }", File.ReadAllText(SettingsFile));
        // Lists folders as well as files, so nothing at all may have been added.
        Assert.Equal([GameSettings.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        Assert.Contains("could not be read", Assert.Single(lines.Lines).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_declared_field_is_written_with_its_range_and_read_back_from_an_edited_file()
    {
        var edited = new Dictionary<string, object>();
        // 0.25 lies within both ranges checked below, above 0 to 600 and 0 to 1. Text settings
        // whose expected form mentions an address get a URL, the others a plain word.
        foreach (SettingField f in GameSettings.Fields)
            edited[f.Name] = f.IsNumber ? 0.25 : f.Expected.Contains("address", StringComparison.Ordinal) ? "http://edited.test/" : "edited";
        File.WriteAllText(SettingsFile, JsonSerializer.Serialize(edited));

        GameSettings s = GameSettings.LoadOrCreate(folder.Path, log);

        Assert.Empty(lines.Lines);
        Assert.All(GameSettings.Fields, f => Assert.Equal(edited[f.Name], f.Get(s)));
        // An edited value equal to its default would pass the check above even if the file were
        // ignored.
        Assert.All(GameSettings.Fields, f => Assert.NotEqual(f.Get(GameSettings.Defaults), f.Get(s)));
        // With the file gone, the next load writes a new one whose descriptions can be inspected.
        File.Delete(SettingsFile);
        GameSettings.LoadOrCreate(folder.Path, log);
        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        JsonElement comment = file.RootElement.GetProperty("_comment");
        Assert.Contains("above 0, at most 600", comment.GetProperty(nameof(GameSettings.ProbeTimeoutSeconds)).GetString(), StringComparison.Ordinal);
        Assert.Contains("from 0 to 1", comment.GetProperty(nameof(GameSettings.StandInFillRate)).GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_up_puts_the_file_on_the_engine_and_fetches_the_configuration_in_the_background()
    {
        File.WriteAllText(SettingsFile, """{ "RemoteConfigUrl": "", "ProbeIntervalSeconds": 3 }""");
        File.WriteAllText(folder.File("remote-config.json"), """{ "Ads": 2 }""");
        var engine = new GameEngine(log);

        GameSettings settings = GameServices.Start(engine, folder.Path);

        Assert.Same(settings, engine.Settings);
        Assert.Equal(3, engine.Settings.ProbeIntervalSeconds);
        RemoteConfigService remote = Assert.IsType<RemoteConfigService>(engine.RemoteConfiguration);
        // The fetch runs in the background, so the test awaits its task; the limit turns a hang
        // into a failure after five seconds.
        RemoteConfigResponse response = await remote.Fetch!.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(RemoteConfigSource.LocalFile, response.Source);
        // The fallback of 0 differs from the 2 in the file, so a missing key can't pass.
        Assert.Equal(2, remote.AppConfig.GetInt("Ads", 0));
        // The next engine of the process starts from the defaults, with no configuration of its own.
        var next = new GameEngine(log);
        Assert.Same(GameSettings.Defaults, next.Settings);
        Assert.Null(next.RemoteConfiguration);
    }
}

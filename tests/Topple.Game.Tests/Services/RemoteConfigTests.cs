/*
 * Checks which source decides the three advert settings of a level. A test starts a
 * RemoteConfigService against a local server or a scratch folder, builds a level whose AdsManager
 * holds the known values (1, true, 30), and steps frames until the fetch has completed and the
 * level has taken the result. Whatever Settings then holds shows which source won, since a usable
 * document gives other values than the scene's. xunit makes a new instance for each test case, so
 * the world, the folder and the fake network are not shared between cases.
 */
namespace Topple.Game.Tests.Services;

[Collection(ServicesCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly ServiceWorld world = new();
    private readonly TempFolder folder = new();
    private readonly FakeAdNetwork network = new();
    /// <summary>
    /// Set by BuildLevel, so Settings can be read only after that call.
    /// </summary>
    private AdsManager pacing = null!;

    public void Dispose()
    {
        // The engine is shut down before the folder that the service was given is deleted.
        world.Dispose();
        folder.Dispose();
    }

    // Generous, so that a local server's answer always comes in time on a busy machine.
    private RemoteConfigService StartFetch(string url, double timeoutSeconds = 10)
    {
        var service = new RemoteConfigService(
            new GameSettings { RemoteConfigUrl = url, RemoteConfigTimeoutSeconds = timeoutSeconds }, folder.Path);
        // Nothing else in these tests links the service to the level: the pacing can reach it only
        // through the engine, so this comes before any level is built.
        world.Engine.RemoteConfiguration = service;
        service.StartFetch();
        return service;
    }

    /// <summary>A level whose designer set the adapter off by configuration with a 30 s pause.</summary>
    private void BuildLevel() => world.Build("level", s =>
    {
        s.CreateObject("Ads").AddComponent<AdmobAdsManager>(a => a.Network = network);
        pacing = s.CreateObject("Pacing").AddComponent<AdsManager>(m =>
        {
            m.AdsConfigValue = 1;
            m.ShouldUseCustomad = true;
            m.InterstitialAdFreq = 30;
        });
    });

    private (int, bool, int) Settings => (pacing.AdsConfigValue, pacing.ShouldUseCustomad, pacing.InterstitialAdFreq);

    /// <summary>
    /// A time-out or a refused request also completes the fetch, so this serves the failing cases
    /// too.
    /// </summary>
    private void WaitAndApply(RemoteConfigService service)
    {
        world.RunUntilAnswered(() => service.Fetch!.IsCompleted, "the configuration fetch");
        // The fetch may complete after the last frame's updates have run, so one more frame gives
        // the level its chance to take the values.
        world.Frames(1);
    }

    /// <summary>
    /// An empty object is a usable document: its missing keys become 0 and false instead of leaving
    /// the scene's values. One bad value spoils only itself: with "two" for Ads the result is 0,
    /// while true and 5 are still taken.
    /// </summary>
    [Theory]
    [InlineData(200, """{"Ads":2,"CustomAds":true,"AdsFreqInSec":45}""", 2, true, 45, null)]
    [InlineData(200, "{}", 0, false, 0, null)]
    [InlineData(200, """{"Ads":"two","CustomAds":true,"AdsFreqInSec":5}""", 0, true, 5, "Remote configuration value \"Ads\" is not an integer (\"two\"); keeping 0.")]
    // Without a usable document anywhere, the scene's own values (1, true, 30) stand.
    [InlineData(200, """{"Ads": 2, """, 1, true, 30, "could not be used")]
    [InlineData(200, "[1, 2]", 1, true, 30, "not an object")]
    [InlineData(500, """{"Ads":2}""", 1, true, 30, "HTTP 500")]
    public void The_fetched_document_replaces_the_three_settings_and_bad_parts_are_ignored_with_a_warning(
        int status, string body, int ads, bool customAds, int frequency, string? warning)
    {
        using var server = new LocalHttpServer(ServerMode.Answer, status, body);
        RemoteConfigService service = StartFetch(server.Url);
        BuildLevel();
        WaitAndApply(service);

        Assert.Equal((ads, customAds, frequency), Settings);
        List<string> warnings = [.. world.Host.Log.Lines.Where(l => l.Level == Topple.Engine.LogLevel.Warning).Select(l => l.Message)];
        // A case without an expected warning allows no warning at all; otherwise one warning must
        // contain the text, and others may stand beside it.
        if (warning == null)
            Assert.Empty(warnings);
        else
            Assert.Contains(warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Without_the_server_the_local_file_is_used(bool serverConfigured)
    {
        File.WriteAllText(folder.File("remote-config.json"), """{"Ads":2,"CustomAds":true,"AdsFreqInSec":9}""");
        RemoteConfigService service = StartFetch(serverConfigured ? LocalHttpServer.ClosedUrl() : "");
        BuildLevel();
        WaitAndApply(service);

        // The source is checked as well as the values, so that the case proves where they came
        // from.
        Assert.Equal(RemoteConfigSource.LocalFile, (await service.Fetch!).Source);
        Assert.Equal((2, true, 9), Settings);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("oversized")]
    [InlineData("surrogate")]
    public async Task A_local_file_that_is_a_device_too_large_or_undecodable_leaves_the_scene_values(string kind)
    {
        string path = folder.File("remote-config.json");
        // Reading /dev/zero without a limit would never end. On Windows the device case falls
        // through to the last branch and repeats the oversized one. That file is valid JSON of
        // DefaultMaxBytes + 10 bytes, so only its size can rule it out. The surrogate file is
        // plain ASCII whose escape names half a surrogate pair, which cannot be decoded to text.
        if (kind == "device" && !OperatingSystem.IsWindows())
            File.CreateSymbolicLink(path, "/dev/zero");
        else if (kind == "surrogate")
            File.WriteAllText(path, """{"\ud800": 1, "Ads": 2}""");
        else
            File.WriteAllText(path, "{\"Ads\": 2" + new string(' ', (int)Topple.Engine.SafeFile.DefaultMaxBytes) + "}");
        RemoteConfigService service = StartFetch("");
        BuildLevel();
        WaitAndApply(service);

        RemoteConfigResponse response = await service.Fetch!;
        Assert.Equal(RemoteConfigSource.Defaults, response.Source);
        Assert.Contains(response.Warnings, w => w.StartsWith("Local configuration " + path + " could not be used", StringComparison.Ordinal));
        Assert.Equal((1, true, 30), Settings);
    }

    [Fact]
    public void A_hanging_server_never_holds_up_the_game_and_its_time_out_leaves_the_scene_values()
    {
        using var server = new LocalHttpServer(ServerMode.Hang);
        RemoteConfigService service = StartFetch(server.Url, timeoutSeconds: 0.5);
        BuildLevel();
        // Waits until the request is under way, so that the five frames below run while the server
        // holds it. They must finish within what is left of the 0.5 s, or the fetch would already
        // be completed.
        world.RunUntilAnswered(() => server.Requests == 1, "the request to reach the server");

        world.Frames(5);
        Assert.False(service.Fetch!.IsCompleted);
        Assert.Equal((1, true, 30), Settings);

        WaitAndApply(service);
        Assert.Equal((1, true, 30), Settings);
        Assert.Contains(world.Messages, m => m.Contains("timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_configuration_fetched_before_the_level_decides_at_its_start_whether_the_adapter_loads()
    {
        using var server = new LocalHttpServer(ServerMode.Answer, 200, """{"Ads":0,"CustomAds":true,"AdsFreqInSec":12}""");
        RemoteConfigService service = StartFetch(server.Url);
        world.RunUntilAnswered(() => service.Fetch!.IsCompleted, "the configuration fetch");

        BuildLevel();
        // Set after the build but before the first frame, so the 0 found afterwards can only have
        // come from the configuration.
        pacing.AdsConfigValue = 2;
        world.Frames(1);

        Assert.Equal((0, true, 12), Settings);
        // Only the adapter's own load: the configuration switched the pacing's use of it off.
        Assert.Single(network.InterstitialLoads);
    }
}

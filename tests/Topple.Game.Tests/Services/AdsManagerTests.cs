/*
 * Checks the component that paces interstitial requests: how often one may pass, and whether the
 * configuration sends it on to the advert adapter. Each test builds both components in one scene,
 * makes requests and steps frames to move time on. Except in the last test no interstitial is ever
 * completed, so a request that gets through is recognised by the error the adapter logs.
 */
namespace Topple.Game.Tests.Services;

[Collection(ServicesCollection.Name)]
public sealed class AdsManagerTests : IDisposable
{
    private const string Passed = "Interstitial ad is not ready yet.";

    private readonly ServiceWorld world = new();
    private readonly FakeAdNetwork network = new();
    private AdsManager pacing = null!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The three settings are assigned in the initialiser, before the frame below, because the
    /// pacing component already uses them at its start to decide whether to load an interstitial.
    /// </summary>
    private void Build(bool customAds, int adsConfig, int frequencySeconds)
    {
        world.Build("level", s =>
        {
            s.CreateObject("Ads").AddComponent<AdmobAdsManager>(a => a.Network = network);
            pacing = s.CreateObject("Pacing").AddComponent<AdsManager>(m =>
            {
                m.ShouldUseCustomad = customAds;
                m.AdsConfigValue = adsConfig;
                m.InterstitialAdFreq = frequencySeconds;
            });
        });
        world.Frames(1);
    }

    /// <summary>Requests that reached the adapter (no interstitial is ever ready here, so each logs the error).</summary>
    private int Reached => world.Count(Passed);

    /// <summary>
    /// The world runs 60 frames per second, so 3 seconds are 180 frames. An interval of 0 still
    /// lets only one request through per frame.
    /// </summary>
    [Theory]
    [InlineData(3, 180)]
    [InlineData(0, 1)]
    public void One_request_passes_per_interval_and_requests_within_it_are_dropped(int frequencySeconds, int framesToReopen)
    {
        Build(customAds: false, adsConfig: 0, frequencySeconds);
        Assert.Same(pacing, AdsManager.Instance);

        pacing.ShowInterstitialAd();
        pacing.ShowInterstitialAd();
        Assert.Equal(1, Reached);

        // Stops one frame short, at 179 of 180, to pin down the exact frame on which the gate
        // reopens.
        world.Frames(framesToReopen - 1);
        pacing.ShowInterstitialAd();
        Assert.Equal(1, Reached);

        world.Frames(1);
        pacing.ShowInterstitialAd();
        Assert.Equal(2, Reached);
    }

    /// <summary>
    /// Without custom adverts the adapter is used for both configuration values tried; with them,
    /// only the value 2 selects it.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, true)]
    public void The_adapter_is_loaded_and_asked_only_when_the_configuration_selects_it(bool customAds, int adsConfig, bool inUse)
    {
        Build(customAds, adsConfig, frequencySeconds: 10);

        // The adapter loads one at its own start; the pacing adds one when it uses the adapter.
        Assert.Equal(inUse ? 2 : 1, network.InterstitialLoads.Count);
        pacing.ShowInterstitialAd();
        Assert.Equal(inUse ? 1 : 0, Reached);
    }

    [Fact]
    public void A_request_closes_the_gate_even_when_the_adapter_is_not_in_use()
    {
        Build(customAds: true, adsConfig: 0, frequencySeconds: 5);

        pacing.ShowInterstitialAd();
        // The adapter is selected from here on, so only the gate closed by the first request can
        // hold back the next one.
        pacing.ShouldUseCustomad = false;
        pacing.ShowInterstitialAd();
        Assert.Equal(0, Reached);

        // 5 seconds at 60 frames each.
        world.Frames(300);
        pacing.ShowInterstitialAd();
        Assert.Equal(1, Reached);
    }

    [Fact]
    public void A_passing_request_shows_a_ready_interstitial()
    {
        Build(customAds: false, adsConfig: 2, frequencySeconds: 0);
        // Two loads are waiting, the adapter's and the pacing component's; this completes the
        // newer, and the frame hands it to the adapter.
        FakeInterstitial ad = network.CompleteInterstitial();
        world.Frames(1);

        pacing.ShowInterstitialAd();

        Assert.Equal(1, ad.Shows);
        Assert.Contains("Showing interstitial ad.", world.Messages);
    }
}

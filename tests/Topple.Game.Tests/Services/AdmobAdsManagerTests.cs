/*
 * Checks the advert adapter against a fake network that the test drives. The constructor builds a
 * scene holding the adapter and runs one frame, so a test begins with a banner created and one
 * interstitial and one rewarded load still waiting. Tests then complete loads or raise events,
 * which run on another thread, and step a frame before looking at the adapter's log lines, static
 * fields and the counters of the fake. Because the current adverts and the instance are static,
 * the world must be disposed after each test.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Services;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. That matters here because the
/// adapter keeps its instance and current adverts in static fields, which two tests at once would
/// overwrite.
/// </summary>
[Collection(ServicesCollection.Name)]
public sealed class AdmobAdsManagerTests : IDisposable
{
    /// <summary>
    /// Appears in the expected log texts as "Code: 3, Message: No fill., Domain: fake".
    /// </summary>
    private static readonly AdError NoFill = new(3, "No fill.", "fake");

    private readonly ServiceWorld world;
    private readonly FakeAdNetwork network = new();
    private AdmobAdsManager adapter = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this set-up and its counts
    /// (one banner, one load of each full-screen kind) start afresh each time.
    /// </summary>
    public AdmobAdsManagerTests()
    {
        // The iOS banner id differs from the Android one, so the banner assertion also proves
        // which platform's ids were picked.
        world = new ServiceWorld(new GameSettings
        {
            AndroidBannerId = "unit-banner",
            AndroidInterstitialId = "unit-interstitial",
            AndroidRewardedId = "unit-rewarded",
            IosBannerId = "ios-banner",
        });
        // The fake is handed over in the component initialiser, so it is in place before the frame
        // below lets the adapter start.
        world.Build("level", s => adapter = s.CreateObject("Ads").AddComponent<AdmobAdsManager>(a => a.Network = network));
        world.Frames(1);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Clears the log first so that start-up lines do not count. No frame is run here, so only
    /// lines written directly during the call are returned, not those of queued events.
    /// </summary>
    private List<string> LinesAfter(Action act)
    {
        world.Host.Log.Clear();
        act();
        return world.Messages;
    }

    [Fact]
    public void Start_initialises_and_loads_banner_interstitial_and_rewarded_with_the_configured_units()
    {
        Assert.Equal(1, network.Initializations);
        FakeBanner banner = Assert.Single(network.Banners);
        Assert.Equal(("unit-banner", AdPosition.Bottom, 1), (banner.UnitId, banner.Position, banner.Loads));
        // 540 pixels wide at a display scale of 2.
        Assert.Equal([270], network.RequestedBannerWidths);
        Assert.Equal("unit-interstitial", Assert.Single(network.InterstitialLoads).UnitId);
        Assert.Equal("unit-rewarded", Assert.Single(network.RewardedLoads).UnitId);
        // "Destroy Banner" is expected although no banner existed yet, because the line is logged
        // before the check for one. The list is exact, so requesting the two full-screen adverts
        // must log nothing.
        Assert.Equal(["Load Banner", "Destroy Banner", "requesting width: 270"], world.Messages);
        Assert.Equal(Platform.Android, adapter.platform);
        // Living in the persistent scene is what lets this adapter outlast a later scene.
        Assert.Same(world.Engine.Scenes.Persistent, adapter.SceneObject.Scene);
    }

    [Fact]
    public void Loading_the_banner_twice_logs_the_three_lines_twice_and_keeps_only_the_second_banner()
    {
        List<string> lines = LinesAfter(() =>
        {
            adapter.LoadBanner();
            adapter.LoadBanner();
        });

        string[] three = ["Load Banner", "Destroy Banner", "requesting width: 270"];
        Assert.Equal([.. three, .. three], lines);
        // One banner from start-up plus one per call gives three. Each load destroys its
        // predecessor, so only the last survives.
        Assert.Equal(3, network.Banners.Count);
        Assert.True(network.Banners[0].Destroyed && network.Banners[1].Destroyed);
        Assert.False(network.Banners[2].Destroyed);
        Assert.Same(network.Banners[2], AdmobAdsManager.bannerView);
    }

    [Fact]
    public void Show_hide_and_destroy_log_first_and_act_only_on_an_existing_banner()
    {
        FakeBanner banner = network.Banners[0];
        Assert.Equal(["Show Banner", "Hide Banner", "Destroy Banner"], LinesAfter(() =>
        {
            adapter.ShowBanner();
            adapter.HideBanner();
            adapter.DestroyBanner();
        }));
        Assert.Equal((1, 1, true), (banner.Shows, banner.Hides, banner.Destroyed));
        Assert.Null(AdmobAdsManager.bannerView);

        // The banner is gone now: the calls still log, but the counts below stay at one each.
        Assert.Equal(["Show Banner", "Hide Banner"], LinesAfter(() =>
        {
            adapter.ShowBanner();
            adapter.HideBanner();
        }));
        Assert.Equal((1, 1), (banner.Shows, banner.Hides));
    }

    [Fact]
    public void Showing_the_interstitial_before_one_has_loaded_logs_an_error_and_changes_nothing()
    {
        world.Host.Log.Clear();
        adapter.ShowInterstitial();

        Assert.Equal([(LogLevel.Error, "Interstitial ad is not ready yet.")], world.Host.Log.Lines);
        Assert.Null(AdmobAdsManager.interstitialAd);
        // Still the single request from start-up: a refused show does not ask for another advert.
        Assert.Single(network.InterstitialLoads);
    }

    [Fact]
    public void Events_from_the_sdk_thread_reach_game_state_only_in_the_next_frame_on_the_main_thread()
    {
        world.Host.Log.Clear();
        // Each of these three calls returns only after its callback has run on the other thread.
        // The empty state checked next therefore shows that the effects are queued for a frame,
        // not that they are merely late.
        FakeInterstitial ad = network.CompleteInterstitial();
        network.Banners[0].RaiseLoaded();
        network.Banners[0].RaisePaid(new AdValue(1500, "USD"));

        Assert.Null(AdmobAdsManager.interstitialAd);
        Assert.Empty(world.Messages);

        world.Frames(1);

        Assert.Same(ad, AdmobAdsManager.interstitialAd);
        // Lines come out in the order the events were raised. The size is in pixels: 50 units high
        // and 270 wide, at a display scale of 2, give 100 and 540.
        Assert.Equal(
            ["Interstitial ad loaded with response : " + ad.GetResponseInfo(), "Ad Height: 100width: 540", "Banner view paid 1500 USD."],
            world.Messages);
        world.AssertAllLinesOnMainThread();

        adapter.ShowInterstitial();
        Assert.Equal(1, ad.Shows);
        Assert.Equal("Showing interstitial ad.", world.Messages[^1]);
    }

    [Fact]
    public void A_load_that_completes_while_another_advert_is_held_frees_the_one_it_replaces()
    {
        // The load from start-up is still waiting as index 0, so this one becomes index 1 and two
        // loads are open together.
        adapter.LoadInterstitial();
        FakeInterstitial first = network.CompleteInterstitial(0);
        // The first advert must be held before the second arrives, otherwise there would be
        // nothing to replace.
        world.Frames(1);
        FakeInterstitial second = network.CompleteInterstitial(1);
        world.Frames(1);

        Assert.True(first.Destroyed);
        Assert.False(second.Destroyed);
        Assert.Same(second, AdmobAdsManager.interstitialAd);
    }

    /// <summary>
    /// The first column selects the event in the switch of the test below, so both must change
    /// together. Closing or failing to open a full-screen advert is left to a separate theory
    /// because those events also request a new load.
    /// </summary>
    public static TheoryData<string, LogLevel, string> EventLines => new()
    {
        { "banner failed", LogLevel.Info, "Banner failed to load : Code: 3, Message: No fill., Domain: fake" },
        { "banner impression", LogLevel.Info, "Banner view recorded an impression." },
        { "banner clicked", LogLevel.Info, "Banner view was clicked." },
        { "banner opened", LogLevel.Info, "Banner view full screen content opened." },
        { "banner closed", LogLevel.Info, "Banner view full screen content closed." },
        { "interstitial load failed", LogLevel.Error, "interstitial ad failed to load an ad with error : Code: 3, Message: No fill., Domain: fake" },
        { "interstitial empty load", LogLevel.Error, "interstitial ad failed to load an ad with error : " },
        { "interstitial paid", LogLevel.Info, "Interstitial ad paid 250 EUR." },
        { "interstitial impression", LogLevel.Info, "Interstitial ad recorded an impression." },
        { "interstitial clicked", LogLevel.Info, "Interstitial ad was clicked." },
        { "interstitial opened", LogLevel.Info, "Interstitial ad full screen content opened." },
        { "rewarded load failed", LogLevel.Error, "Rewarded ad failed to load an ad with error : Code: 3, Message: No fill., Domain: fake" },
        { "rewarded paid", LogLevel.Info, "Rewarded ad paid 250 EUR." },
        { "rewarded impression", LogLevel.Info, "Rewarded ad recorded an impression." },
        { "rewarded clicked", LogLevel.Info, "Rewarded ad was clicked." },
        { "rewarded opened", LogLevel.Info, "Rewarded ad full screen content opened." },
    };

    [Theory]
    [MemberData(nameof(EventLines))]
    public void Every_network_event_is_logged_with_its_level_and_text(string sdkEvent, LogLevel level, string text)
    {
        // Completing both loads and running a frame gives the adapter adverts to listen to. The
        // log is cleared afterwards so that only the line of the event under test remains.
        FakeBanner banner = network.Banners[0];
        FakeInterstitial interstitial = network.CompleteInterstitial();
        FakeRewarded rewarded = network.CompleteRewarded();
        world.Frames(1);
        world.Host.Log.Clear();
        var paid = new AdValue(250, "EUR");

        // Only picks the action, which runs later. A name without a case throws, so a mistyped row
        // fails instead of passing unnoticed. The load failures call the completion of the
        // start-up load a second time, which works because the fake keeps completed entries in its
        // list.
        Action raise = sdkEvent switch
        {
            "banner failed" => () => banner.RaiseLoadFailed(NoFill),
            "banner impression" => banner.RaiseImpression,
            "banner clicked" => banner.RaiseClicked,
            "banner opened" => banner.RaiseOpened,
            "banner closed" => banner.RaiseClosed,
            "interstitial load failed" => () => Fail(network.InterstitialLoads[0].Completion, NoFill),
            "interstitial empty load" => () => Fail(network.InterstitialLoads[0].Completion, null),
            "interstitial paid" => () => interstitial.RaisePaid(paid),
            "interstitial impression" => interstitial.RaiseImpression,
            "interstitial clicked" => interstitial.RaiseClicked,
            "interstitial opened" => interstitial.RaiseOpened,
            "rewarded load failed" => () => Fail(network.RewardedLoads[0].Completion, NoFill),
            "rewarded paid" => () => rewarded.RaisePaid(paid),
            "rewarded impression" => rewarded.RaiseImpression,
            "rewarded clicked" => rewarded.RaiseClicked,
            "rewarded opened" => rewarded.RaiseOpened,
            _ => throw new ArgumentOutOfRangeException(nameof(sdkEvent)),
        };
        raise();
        world.Frames(1);

        // Compares the whole log, so an event that logs twice or adds an extra line fails too.
        Assert.Equal([(level, text)], world.Host.Log.Lines);
        world.AssertAllLinesOnMainThread();
    }

    /// <summary>
    /// Reports a load without an advert, on a separate thread. TAd is inferred from the completion,
    /// so one helper serves both advert kinds; the error may be null too, which is the "empty load"
    /// case.
    /// </summary>
    private static void Fail<TAd>(Action<TAd?, AdError?> completion, AdError? error) where TAd : class =>
        FakeAdNetwork.OnSdkThread(() => completion(null, error));

    [Theory]
    [InlineData(false, false, LogLevel.Info, "Interstitial ad full screen content closed.")]
    [InlineData(false, true, LogLevel.Error, "Interstitial ad failed to open full screen content with error : Code: 3, Message: No fill., Domain: fake")]
    [InlineData(true, false, LogLevel.Info, "Rewarded ad full screen content closed.")]
    [InlineData(true, true, LogLevel.Error, "Rewarded ad failed to open full screen content with error : Code: 3, Message: No fill., Domain: fake")]
    public void Closing_or_failing_to_open_logs_and_loads_a_fresh_advert_of_the_same_kind(bool rewardedKind, bool failToOpen, LogLevel level, string text)
    {
        // Both kinds are held, so the counts below can show that only the affected kind is
        // reloaded.
        FakeInterstitial interstitial = network.CompleteInterstitial();
        FakeRewarded rewarded = network.CompleteRewarded();
        world.Frames(1);
        world.Host.Log.Clear();
        FakeFullScreenAd ad = rewardedKind ? rewarded : interstitial;

        if (failToOpen)
            ad.RaiseFailedToOpen(NoFill);
        else
            ad.RaiseClosed();
        world.Frames(1);

        Assert.Equal([(level, text)], world.Host.Log.Lines);
        Assert.True(ad.Destroyed);
        // Each kind starts with one load. For a rewarded advert the counts become 1 interstitial
        // and 2 rewarded; for an interstitial they are 2 and 1.
        Assert.Equal(rewardedKind ? 1 : 2, network.InterstitialLoads.Count);
        Assert.Equal(rewardedKind ? 2 : 1, network.RewardedLoads.Count);
        // The replacement has been requested but not completed, so the field stays null until a
        // later load delivers.
        Assert.Null(rewardedKind ? AdmobAdsManager.rewardedAd : AdmobAdsManager.interstitialAd);
    }

    [Fact]
    public void An_earned_reward_logs_runs_the_callers_action_and_reloads_then_the_close_reloads_again()
    {
        FakeRewarded ad = network.CompleteRewarded();
        world.Frames(1);
        int completed = 0;
        adapter.ShowRewardedVideo(() => completed++);
        world.Host.Log.Clear();

        ad.RaiseReward(new Reward("coins", 2.5));
        // The reward callback has already run on the other thread, but the caller's action must
        // wait for the frame on the main thread.
        Assert.Equal(0, completed);
        world.Frames(1);

        Assert.Equal(1, completed);
        Assert.Equal(
            ["Rewarded Ad Successfully Watched & Reward Given", "Rewarded ad rewarded the user. Type: coins, amount: 2.5."],
            world.Messages);
        // The reward alone drops the advert and requests the next: one load from start-up plus
        // this one makes two.
        Assert.True(ad.Destroyed);
        Assert.Equal(2, network.RewardedLoads.Count);

        // The destroyed fake still raises events, so the close is handled as well and requests a
        // third load, without running the caller's action again.
        ad.RaiseClosed();
        world.Frames(1);
        Assert.Equal(3, network.RewardedLoads.Count);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Showing_the_rewarded_advert_when_none_is_ready_neither_logs_nor_keeps_the_action()
    {
        var ran = new List<string>();
        world.Host.Log.Clear();
        // No load has completed yet. The action must be dropped rather than remembered, or "too
        // early" would appear in the list at the end.
        adapter.ShowRewardedVideo(() => ran.Add("too early"));
        Assert.Empty(world.Messages);

        FakeRewarded ad = network.CompleteRewarded();
        world.Frames(1);
        adapter.ShowRewardedVideo(() => ran.Add("shown"));
        // Already showing: this call is not ready either and must not replace the action of the one on screen.
        adapter.ShowRewardedVideo(() => ran.Add("while showing"));
        // Showing makes the fake unready, so the second call never reaches it.
        Assert.Equal(1, ad.Shows);

        ad.RaiseReward(new Reward("coins", 1));
        world.Frames(1);
        Assert.Equal(["shown"], ran);
    }

    [Fact]
    public void A_second_adapter_from_a_later_scene_destroys_itself_and_leaves_the_first_in_charge()
    {
        var secondNetwork = new FakeAdNetwork();
        AdmobAdsManager second = null!;
        // The second adapter gets a network of its own, so anything it did before destroying
        // itself would show up there and not in the first one's counts.
        world.Build("next", s => second = s.CreateObject("Ads").AddComponent<AdmobAdsManager>(a => a.Network = secondNetwork));
        world.Frames(2);

        Assert.Same(adapter, AdmobAdsManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(adapter.IsDestroyed);
        Assert.Equal(0, secondNetwork.Initializations);
        Assert.Empty(secondNetwork.Banners);
        Assert.Single(network.Banners);
    }
}

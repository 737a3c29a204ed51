/*
 * Checks the local advert network, both directly and through the AdmobAdsManager component that
 * uses it. Direct tests request interstitials and look at the outcome, the thread and the game
 * time of the answers, and one drives GameTimeScheduler with a hand-set clock. The others call
 * StartAdapter, advance the world until a log message or scene object appears, then act on the
 * overlay or banner as a player would. Answers arrive while frames run, so a test has to advance
 * the world before it can see a result.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Services;

/// <summary>
/// AdmobAdsManager holds its loaded adverts in static members, which tests running side by side
/// would overwrite for each other. The shared collection keeps them in sequence.
/// </summary>
[Collection(ServicesCollection.Name)]
public sealed class LocalAdNetworkTests : IDisposable
{
    private readonly ServiceWorld world = new();
    private AdmobAdsManager adapter = null!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a scene with the adapter on it and hands it the network through the AddComponent
    /// callback. Loading then begins without a further call from the test, so engine settings a
    /// test depends on must be set beforehand. Zero latency and a fill rate of 1 are the defaults,
    /// so adverts arrive quickly and do not fail by chance.
    /// </summary>
    private LocalAdNetwork StartAdapter(double fillRate = 1, double rewardSeconds = 1)
    {
        LocalAdNetwork network = LocalAdNetwork.OnGameTime(world.Engine, new LocalAdNetworkOptions
        {
            LatencySeconds = 0,
            FillRate = fillRate,
            RewardCountdownSeconds = rewardSeconds,
        });
        world.Build("level", s => adapter = s.CreateObject("Ads").AddComponent<AdmobAdsManager>(a => a.Network = network));
        return network;
    }

    private bool Logged(string message) => world.Messages.Contains(message);

    [Fact]
    public void Fill_follows_the_seed_and_the_rate_and_answers_arrive_off_the_main_thread()
    {
        // Makes twenty loads on a fresh network and returns the outcomes in request order. An
        // answer on the main thread gets the prefix "main:", which makes it differ from the plain
        // "ad" and "No fill." expected below.
        string[] Run(int seed, double fillRate)
        {
            LocalAdNetwork network = LocalAdNetwork.OnGameTime(world.Engine, new LocalAdNetworkOptions { LatencySeconds = 0, FillRate = fillRate, Seed = seed });
            // Answers come in on other threads and in no promised order, so they go into a
            // concurrent dictionary keyed by request number.
            var outcomes = new ConcurrentDictionary<int, string>();
            for (int i = 0; i < 20; i++)
            {
                // A for loop shares one variable among its lambdas. Without this copy, late
                // callbacks would store their outcome under whatever value i had reached.
                int index = i;
                network.LoadInterstitial("unit", AdRequest.Empty, (ad, error) =>
                    outcomes[index] = (Environment.CurrentManagedThreadId == world.MainThread ? "main:" : "") + (ad != null ? "ad" : error!.Message));
            }

            world.RunUntil(() => outcomes.Count == 20, "every load to answer");
            return [.. outcomes.OrderBy(o => o.Key).Select(o => o.Value)];
        }

        string[] first = Run(seed: 7, fillRate: 0.5);
        Assert.Equal(first, Run(seed: 7, fillRate: 0.5));
        // Both outcomes must occur at rate 0.5. Otherwise the equality above could hold for a
        // network that ignored the rate.
        Assert.Contains("ad", first);
        Assert.Contains("No fill.", first);
        Assert.All(Run(seed: 7, fillRate: 0), o => Assert.Equal("No fill.", o));
        Assert.All(Run(seed: 7, fillRate: 1), o => Assert.Equal("ad", o));
    }

    [Theory]
    [InlineData(0.5, 1f)]
    [InlineData(0.5, 3f)]
    [InlineData(2.0, 0.5f)]
    public void A_load_answers_in_the_frame_its_latency_has_passed_in_unscaled_game_time(double latencySeconds, float timeScale)
    {
        LocalAdNetwork network = LocalAdNetwork.OnGameTime(world.Engine, new LocalAdNetworkOptions { LatencySeconds = latencySeconds, FillRate = 1 });
        // A fast reset speeds the game up; the stand-in's answers keep to their own pace.
        world.Engine.Clock.TimeScale = timeScale;
        // Unscaled time is the measure on both sides. With a latency of 0.5 s and a time scale of
        // 3, a network on scaled time would answer after about 0.17 s and fail the lower bound.
        double asked = world.Engine.Clock.UnscaledTime;
        double? answeredAt = null;
        network.LoadInterstitial("unit", AdRequest.Empty, (_, _) => answeredAt = world.Engine.Clock.UnscaledTime);

        world.RunUntil(() => answeredAt != null, "the answer");

        Assert.True(answeredAt >= asked + latencySeconds, $"answered at {answeredAt}");
        // Together the bounds accept a single frame, the first whose time is at or past the due
        // time.
        Assert.True(answeredAt < asked + latencySeconds + GameHostFrame, $"answered at {answeredAt}, a frame late");
    }

    private const double GameHostFrame = GameClock.FrameSeconds;

    [Fact]
    public void Game_time_work_runs_by_due_time_then_in_order_given_and_work_it_schedules_waits_for_the_next_pass()
    {
        double now = 0;
        // The scheduler reads the clock through this lambda, so assigning now moves its time
        // without running an engine.
        var scheduler = new GameTimeScheduler(() => now);
        var ran = new List<string>();
        var failures = new List<string>();
        scheduler.Schedule(() => ran.Add("late"), 2, e => failures.Add(e.Message));
        scheduler.Schedule(() => ran.Add("first"), 1, e => failures.Add(e.Message));
        // Due at 1 like "first", so the order between them is the order of scheduling. Its
        // follow-up has no delay and is scheduled while now is 1.5, yet must not run in that same
        // pass.
        scheduler.Schedule(() =>
        {
            ran.Add("second");
            scheduler.Schedule(() => ran.Add("follow-up"), 0, e => failures.Add(e.Message));
        }, 1, e => failures.Add(e.Message));
        // The exception must reach this item's own failure callback and not escape from RunDue.
        scheduler.Schedule(() => throw new InvalidOperationException("broken"), 1, e => failures.Add(e.Message));

        now = 0.999;
        scheduler.RunDue();
        Assert.Empty(ran);

        now = 1.5;
        scheduler.RunDue();
        Assert.Equal(["first", "second"], ran);
        Assert.Equal(["broken"], failures);

        now = 2;
        scheduler.RunDue();
        // The follow-up fell due at 1.5 s, before the late one.
        Assert.Equal(["first", "second", "follow-up", "late"], ran);
        Assert.Equal(0, scheduler.Pending);
    }

    [Fact]
    public void An_interstitial_opens_as_an_overlay_and_its_close_button_reports_the_close_and_brings_a_new_one()
    {
        StartAdapter();
        world.RunUntil(() => AdmobAdsManager.interstitialAd != null, "the interstitial to load");
        // The static member is later replaced by a new advert, so the shown one is kept to tell
        // the two apart.
        IInterstitialAd first = AdmobAdsManager.interstitialAd!;

        adapter.ShowInterstitial();
        // Showing is asynchronous. The overlay must not exist yet when ShowInterstitial returns,
        // and it opens once frames run.
        Assert.Null(world.Engine.Find(LocalAdNetwork.InterstitialObjectName));
        world.RunUntil(() => Logged("Interstitial ad recorded an impression."), "the overlay to open");
        Assert.NotNull(world.Engine.Find(LocalAdNetwork.InterstitialObjectName));
        Assert.Contains("Interstitial ad full screen content opened.", world.Messages);
        Assert.Contains(world.Messages, m => m.StartsWith("Interstitial ad paid ", StringComparison.Ordinal) && m.EndsWith(" USD.", StringComparison.Ordinal));
        // An advert can be shown once, so the used one refuses as soon as it has opened.
        Assert.False(first.CanShowAd());

        world.Engine.Find(LocalAdNetwork.CloseButtonName)!.GetComponent<Button>()!.Click();
        world.RunUntil(() => AdmobAdsManager.interstitialAd != null && AdmobAdsManager.interstitialAd != first, "a fresh interstitial");

        Assert.Null(world.Engine.Find(LocalAdNetwork.InterstitialObjectName));
        Assert.Equal(1, world.Count("Interstitial ad full screen content closed."));
        Assert.True(AdmobAdsManager.interstitialAd!.CanShowAd());
        world.AssertAllLinesOnMainThread();
    }

    [Fact]
    public void A_rewarded_advert_counts_down_in_unscaled_time_before_the_reward_and_the_close_button()
    {
        StartAdapter(rewardSeconds: 1);
        // A fast reset speeds the game up; the advert must not be cut short by it.
        world.Engine.Clock.TimeScale = 3;
        world.RunUntil(() => AdmobAdsManager.rewardedAd != null, "the rewarded advert to load");
        int rewards = 0;

        adapter.ShowRewardedVideo(() => rewards++);
        world.RunUntil(() => world.Engine.Find(LocalAdNetwork.RewardedObjectName) != null, "the overlay to open");
        long opened = world.Engine.Clock.FrameCount;
        // The close button is absent during the countdown, so the player cannot leave before the
        // reward.
        Assert.Null(world.Engine.Find(LocalAdNetwork.CloseButtonName));

        world.RunUntil(() => rewards == 1, "the reward");
        // One second of unscaled time is 60 frames. A countdown on scaled time would finish in
        // about 20 at time scale 3.
        Assert.True(world.Engine.Clock.FrameCount - opened >= 60, $"rewarded after {world.Engine.Clock.FrameCount - opened} frames");
        Assert.Contains("Rewarded ad rewarded the user. Type: coins, amount: 10.", world.Messages);

        world.Engine.Find(LocalAdNetwork.CloseButtonName)!.GetComponent<Button>()!.Click();
        world.RunUntil(() => Logged("Rewarded ad full screen content closed."), "the close");
        // The three loads are the first one, the one after the reward and the one after the close.
        world.RunUntil(() => world.Messages.Count(m => m.StartsWith("Rewarded ad loaded", StringComparison.Ordinal)) == 3,
            "the reloads after the reward and after the close");
        // Checked again after the close, because closing must not pay out a second time.
        Assert.Equal(1, rewards);
        world.AssertAllLinesOnMainThread();
    }

    [Fact]
    public void The_banner_strip_sits_at_the_bottom_of_the_window_at_the_banner_size_and_follows_hide_and_reload()
    {
        StartAdapter();
        world.RunUntil(() => Logged("Banner view recorded an impression."), "the banner to appear");

        // 540 pixels wide at display scale 1; adaptive height 15 % of the width.
        Assert.Contains("Ad Height: 81width: 540", world.Messages);
        // Drawn in the slot the game keeps for it: 50 high on a 320 wide base, so 84.375 at 540 wide.
        SceneObject strip = world.Engine.Find(LocalAdNetwork.BannerObjectName)!;
        (Vector2 min, Vector2 max) = strip.GetComponent<UiRect>()!.ScreenRect();
        Assert.Equal(84.375f, world.Engine.Screen.ReservedBottomPixels, 3);
        // Screen y grows downwards, so on a window 960 high the strip runs from 875.625 to 960.
        Assert.Equal(new Vector2(0, 960 - 84.375f), min, new Vector2Comparer());
        Assert.Equal(new Vector2(540, 960), max, new Vector2Comparer());

        adapter.HideBanner();
        world.Frames(1);
        // Hiding deactivates the object and keeps it. The reload below destroys it and creates
        // another under the same name, which is why the wait compares object identity.
        Assert.False(strip.ActiveSelf);

        adapter.LoadBanner();
        world.RunUntil(() => world.Engine.Find(LocalAdNetwork.BannerObjectName) is { } s && s != strip, "the new banner");
        Assert.True(strip.IsDestroyed);
    }

    /// <summary>
    /// The first case fails through a fill rate of 0. The second has a fill rate of 1, so its
    /// failure can come from the unit id alone.
    /// </summary>
    [Theory]
    [InlineData(0, "local-android-interstitial", "interstitial ad failed to load an ad with error : Code: 3, Message: No fill., Domain: local-ads")]
    [InlineData(1, "", "interstitial ad failed to load an ad with error : Code: 1, Message: Invalid ad unit id., Domain: local-ads")]
    public void A_failed_load_is_logged_as_an_error_and_leaves_no_advert(double fillRate, string unitId, string line)
    {
        // Set before the adapter is built, because its loads start on their own from then on.
        world.Engine.Settings = new GameSettings { AndroidInterstitialId = unitId };
        StartAdapter(fillRate);
        world.RunUntil(() => Logged(line), "the failure");

        Assert.Contains((LogLevel.Error, line), world.Host.Log.Lines);
        Assert.Null(AdmobAdsManager.interstitialAd);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Compares by distance, because layout results in floating point may be off by a tiny
        /// fraction of a pixel.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code,
        /// which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

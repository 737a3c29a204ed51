/*
 * Stands in for the advert SDK so that tests decide when things happen and can count what was
 * asked for. A load request only stores its completion; the test later completes it, which creates
 * a fake advert and passes it to the stored callback on another thread. The test keeps the
 * returned advert and raises its events the same way. Banners and full-screen adverts show nothing
 * and only record the calls made on them.
 */
namespace Topple.Game.Tests.Services;

/// <summary>
/// An advert network the test drives: loads wait until the test completes them, and every callback and event is
/// delivered on a thread of its own (started and joined, so it has run by the time the call returns).
/// </summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    /// <summary>
    /// Pixels per unit. It is copied into a banner when that is created, so a change affects only
    /// banners made later.
    /// </summary>
    public float DisplayScale { get; set; } = 2f;

    public List<int> RequestedBannerWidths { get; } = [];

    public List<FakeBanner> Banners { get; } = [];

    /// <summary>
    /// Entries stay after completion, so indexes remain stable and a test can call the same
    /// completion again.
    /// </summary>
    public List<(string UnitId, Action<IInterstitialAd?, AdError?> Completion)> InterstitialLoads { get; } = [];

    public List<(string UnitId, Action<IRewardedAd?, AdError?> Completion)> RewardedLoads { get; } = [];

    public int Initializations { get; private set; }

    /// <summary>Runs <paramref name="work"/> on a new thread and waits for it, as an SDK delivering an event would.</summary>
    public static void OnSdkThread(Action work)
    {
        // An exception left unhandled on a thread would end the test process. It is caught there,
        // carried over in this variable and thrown again on the calling thread, wrapped, so that
        // only the test fails.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        // Waiting makes it sound to read the failure without a lock. The work must not itself wait
        // for the calling thread, or both would block forever.
        thread.Join();
        if (failure != null)
            throw new InvalidOperationException("SDK thread failed", failure);
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Initializations++;
        OnSdkThread(() => onComplete(new InitializationStatus(true, "fake")));
    }

    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int widthUnits)
    {
        // The height is fixed at 50 units whatever the width, which makes 100 pixels at the
        // default scale of 2.
        RequestedBannerWidths.Add(widthUnits);
        return new AdSize(widthUnits, 50);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new FakeBanner(adUnitId, size, position, DisplayScale);
        Banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion) =>
        InterstitialLoads.Add((adUnitId, completion));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion) =>
        RewardedLoads.Add((adUnitId, completion));

    /// <summary>
    /// A negative index means the newest load; with none requested the list access throws. The
    /// advert is returned so that the test can raise its events.
    /// </summary>
    public FakeInterstitial CompleteInterstitial(int index = -1)
    {
        var ad = new FakeInterstitial();
        Action<IInterstitialAd?, AdError?> completion = InterstitialLoads[index < 0 ? InterstitialLoads.Count - 1 : index].Completion;
        OnSdkThread(() => completion(ad, null));
        return ad;
    }

    /// <summary>
    /// Follows the same index rule as the interstitial version, on the separate list of rewarded
    /// loads.
    /// </summary>
    public FakeRewarded CompleteRewarded(int index = -1)
    {
        var ad = new FakeRewarded();
        Action<IRewardedAd?, AdError?> completion = RewardedLoads[index < 0 ? RewardedLoads.Count - 1 : index].Completion;
        OnSdkThread(() => completion(ad, null));
        return ad;
    }
}

/// <summary>
/// Loading only counts: no loaded or failed event follows until the test raises one. Calls after
/// destruction are still counted, so a test can detect them.
/// </summary>
public sealed class FakeBanner(string unitId, AdSize size, AdPosition position, float scale) : IBannerView
{
    public string UnitId { get; } = unitId;

    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    public int Loads { get; private set; }

    public int Shows { get; private set; }

    public int Hides { get; private set; }

    public bool Destroyed { get; private set; }

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public void LoadAd(AdRequest request) => Loads++;

    public void Show() => Shows++;

    public void Hide() => Hides++;

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Converts units to pixels, for example 50 × 2 = 100.
    /// </summary>
    public float GetHeightInPixels() => Size.Height * scale;

    public float GetWidthInPixels() => Size.Width * scale;

    /// <summary>
    /// Does nothing but start and join a thread when nobody has subscribed; the other raise methods
    /// behave alike.
    /// </summary>
    public void RaiseLoaded() => FakeAdNetwork.OnSdkThread(() => OnBannerAdLoaded?.Invoke());

    public void RaiseLoadFailed(AdError error) => FakeAdNetwork.OnSdkThread(() => OnBannerAdLoadFailed?.Invoke(error));

    public void RaisePaid(AdValue value) => FakeAdNetwork.OnSdkThread(() => OnAdPaid?.Invoke(value));

    public void RaiseImpression() => FakeAdNetwork.OnSdkThread(() => OnAdImpressionRecorded?.Invoke());

    public void RaiseClicked() => FakeAdNetwork.OnSdkThread(() => OnAdClicked?.Invoke());

    public void RaiseOpened() => FakeAdNetwork.OnSdkThread(() => OnAdFullScreenContentOpened?.Invoke());

    public void RaiseClosed() => FakeAdNetwork.OnSdkThread(() => OnAdFullScreenContentClosed?.Invoke());
}

/// <summary>
/// Holds what both full-screen kinds share. Showing is left to the subclasses because only the
/// rewarded kind takes a callback, which is why the show counter has a protected setter.
/// </summary>
public class FakeFullScreenAd : IFullScreenAd
{
    public bool Ready { get; set; } = true;

    public bool Destroyed { get; private set; }

    public int Shows { get; protected set; }

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// False once the advert has been shown or destroyed, so each fake can be shown once unless a
    /// test sets it ready again.
    /// </summary>
    public bool CanShowAd() => Ready && !Destroyed;

    /// <summary>
    /// Leaves subscribers attached, so events raised afterwards still reach them.
    /// </summary>
    public void Destroy() => Destroyed = true;

    public ResponseInfo GetResponseInfo() => new("fake-1", "Fake", 7);

    public void RaisePaid(AdValue value) => FakeAdNetwork.OnSdkThread(() => OnAdPaid?.Invoke(value));

    public void RaiseImpression() => FakeAdNetwork.OnSdkThread(() => OnAdImpressionRecorded?.Invoke());

    public void RaiseClicked() => FakeAdNetwork.OnSdkThread(() => OnAdClicked?.Invoke());

    public void RaiseOpened() => FakeAdNetwork.OnSdkThread(() => OnAdFullScreenContentOpened?.Invoke());

    public void RaiseClosed() => FakeAdNetwork.OnSdkThread(() => OnAdFullScreenContentClosed?.Invoke());

    public void RaiseFailedToOpen(AdError error) => FakeAdNetwork.OnSdkThread(() => OnAdFullScreenContentFailed?.Invoke(error));
}

public sealed class FakeInterstitial : FakeFullScreenAd, IInterstitialAd
{
    /// <summary>
    /// Does not check readiness itself: a caller that skips the check is revealed by a higher
    /// count.
    /// </summary>
    public void Show()
    {
        Shows++;
        Ready = false;
    }
}

public sealed class FakeRewarded : FakeFullScreenAd, IRewardedAd
{
    /// <summary>
    /// Null until the advert is shown; a further show replaces it.
    /// </summary>
    public Action<Reward>? RewardCallback { get; private set; }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        Shows++;
        Ready = false;
        RewardCallback = onUserEarnedReward;
    }

    /// <summary>
    /// Requires an earlier show. Without one, the null callback fails on the other thread and
    /// surfaces as the wrapped InvalidOperationException.
    /// </summary>
    public void RaiseReward(Reward reward) => FakeAdNetwork.OnSdkThread(() => RewardCallback!(reward));
}

/*
 * Stands in for an advert service in tests by finishing each request inside the call that made it,
 * so no frame or thread switch separates a load from its result. The network, its banners and its
 * full-screen adverts append to one shared list, which therefore holds their calls in the order
 * they happened. Initialising, loading, showing, hiding and destroying leave an entry; creating a
 * banner or asking for a size or state does not.
 */
using Topple.Game;

namespace Topple.Testing;

/// <summary>
/// An advert network for game tests: every load fills at once, on the calling thread, and every call is written
/// to <see cref="Calls"/> ("banner load", "interstitial show", ...), so level tests stay deterministic.
/// </summary>
public sealed class RecordingAdNetwork(List<string> calls) : IAdNetwork
{
    /// <summary>
    /// This is the caller's own list, not a copy, so a test reads the entries in the list it passed
    /// in.
    /// </summary>
    public List<string> Calls { get; } = calls;

    public float DisplayScale => 1f;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Calls.Add("initialize");
        onComplete(new InitializationStatus(true, "recording"));
    }

    /// <summary>
    /// The height is 50 for any width: asking for 540 gives 540 by 50.
    /// </summary>
    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int widthUnits) => new(widthUnits, 50);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new Banner(Calls, size);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion)
    {
        // The entry goes in before the callback runs, so whatever the callback records comes after
        // it.
        Calls.Add("interstitial load");
        completion(new FullScreen(Calls, "interstitial"), null);
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion)
    {
        Calls.Add("rewarded load");
        completion(new FullScreen(Calls, "rewarded"), null);
    }

    private sealed class Banner(List<string> calls, AdSize size) : IBannerView
    {
        public event Action? OnBannerAdLoaded;
#pragma warning disable CS0067 // the recording banner never pays, clicks or opens
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067

        public void LoadAd(AdRequest request)
        {
            calls.Add("banner load");
            // Raised before LoadAd returns, so a handler must be subscribed before the call or it
            // misses the load.
            OnBannerAdLoaded?.Invoke();
        }

        public void Show() => calls.Add("banner show");

        public void Hide() => calls.Add("banner hide");

        public void Destroy() => calls.Add("banner destroy");

        public float GetHeightInPixels() => size.Height;

        public float GetWidthInPixels() => size.Width;
    }

    private sealed class FullScreen(List<string> calls, string kind) : IInterstitialAd, IRewardedAd
    {
#pragma warning disable CS0067 // the recording advert never pays or clicks
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<AdError>? OnAdFullScreenContentFailed;
#pragma warning restore CS0067

        public bool CanShowAd() => true;

        public void Destroy() => calls.Add(kind + " destroy");

        public ResponseInfo GetResponseInfo() => new("recording", "recording", 0);

        public void Show() => calls.Add(kind + " show");

        public void Show(Action<Reward> onUserEarnedReward)
        {
            // The reward arrives before Show returns, after the show entry, and no opened or
            // closed event is raised around it.
            calls.Add(kind + " show");
            onUserEarnedReward(new Reward("coins", 1));
        }
    }
}

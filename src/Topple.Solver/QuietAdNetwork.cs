/*
 * Answers the game's advert calls with fixed values, calling back inside the very call that asked.
 * Initialisation and full-screen loads hand their result to the callback before they return, while
 * a banner is created first and reports its load through an event. One full-screen class serves
 * interstitial and rewarded loads, and each load gets a new instance that keeps no state.
 */
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// An advert network that fills every load at once on the calling thread and shows nothing: a solver run must not
/// wait on a network or take events from another thread, or two runs of one candidate could differ.
/// </summary>
internal sealed class QuietAdNetwork : IAdNetwork
{
    public float DisplayScale => 1f;

    public void Initialize(Action<InitializationStatus> onComplete) => onComplete(new InitializationStatus(true, "quiet"));

    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int widthUnits) => new(widthUnits, 50);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new Banner(size);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion) =>
        completion(new FullScreen(), null);

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion) =>
        completion(new FullScreen(), null);

    private sealed class Banner(AdSize size) : IBannerView
    {
        public event Action? OnBannerAdLoaded;
#pragma warning disable CS0067 // a quiet banner never fails, pays, clicks or opens
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067

        /// <summary>
        /// The event is raised inside this call, so a handler has to be subscribed before it; one
        /// added later misses this load.
        /// </summary>
        public void LoadAd(AdRequest request) => OnBannerAdLoaded?.Invoke();

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Destroy()
        {
        }

        /// <summary>
        /// Units go out as pixels unconverted, which agrees with a DisplayScale of 1: a banner
        /// sized for width 320 reports 50 high.
        /// </summary>
        public float GetHeightInPixels() => size.Height;

        public float GetWidthInPixels() => size.Width;
    }

    private sealed class FullScreen : IInterstitialAd, IRewardedAd
    {
#pragma warning disable CS0067 // a quiet advert never pays, clicks, opens or fails
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<AdError>? OnAdFullScreenContentFailed;
#pragma warning restore CS0067

        /// <summary>
        /// Stays true after Show or Destroy, because neither leaves a mark on the instance.
        /// </summary>
        public bool CanShowAd() => true;

        public void Destroy()
        {
        }

        public ResponseInfo GetResponseInfo() => new("quiet", "quiet", 0);

        public void Show()
        {
        }

        /// <summary>
        /// The reward arrives before Show returns, with no opened or closed event around it.
        /// </summary>
        public void Show(Action<Reward> onUserEarnedReward) => onUserEarnedReward(new Reward("coins", 1));
    }
}

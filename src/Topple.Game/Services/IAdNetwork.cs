namespace Topple.Game;

/// <summary>
/// An advert network SDK. Loads answer asynchronously and every event may arrive on a thread of the SDK's own;
/// callers move them to the main thread before touching game state.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on an SDK thread when it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Pixels per device-independent unit.</summary>
    float DisplayScale { get; }

    /// <summary>The banner size the network serves across <paramref name="widthUnits"/> device-independent units.</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int widthUnits);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; <paramref name="completion"/> gets the advert or an error, on an SDK thread.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion);

    /// <summary>Loads a rewarded advert; <paramref name="completion"/> gets the advert or an error, on an SDK thread.</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion);
}

namespace Topple.Game;

/// <summary>What interstitial and rewarded adverts have in common.</summary>
public interface IFullScreenAd
{
    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Whether <c>Show</c> would open the advert now (loaded, not yet shown, not destroyed).</summary>
    bool CanShowAd();

    void Destroy();

    ResponseInfo GetResponseInfo();
}

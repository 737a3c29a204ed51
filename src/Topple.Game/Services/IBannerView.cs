namespace Topple.Game;

/// <summary>A banner strip. Shows itself once loaded unless hidden.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;

    event Action<AdError>? OnBannerAdLoadFailed;

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the banner; a destroyed banner raises no further events.</summary>
    void Destroy();

    float GetHeightInPixels();

    float GetWidthInPixels();
}

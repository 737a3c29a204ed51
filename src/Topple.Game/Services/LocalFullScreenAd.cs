namespace Topple.Game;

/// <summary>
/// What the stand-in's interstitial and rewarded adverts share: one showing each, events raised on worker
/// threads, state under a lock because both the main thread and workers read it.
/// </summary>
internal abstract class LocalFullScreenAd(LocalAdNetwork network, ResponseInfo response) : IFullScreenAd
{
    private readonly object gate = new();
    private bool shown;
    private bool destroyed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    protected LocalAdNetwork Network { get; } = network;

    public bool CanShowAd()
    {
        lock (gate)
            return !shown && !destroyed;
    }

    /// <summary>Frees the advert. One already on screen stays until the player closes it, which is still reported.</summary>
    public void Destroy()
    {
        lock (gate)
            destroyed = true;
    }

    public ResponseInfo GetResponseInfo() => response;

    /// <summary>Claims the single showing; a second show, or one after destroy, fails to open.</summary>
    protected bool TryBeginShow()
    {
        AdError? error;
        lock (gate)
        {
            error = destroyed ? new AdError(LocalAdNetwork.ErrorAlreadyShown, "The ad has been destroyed.", LocalAdNetwork.ErrorDomain)
                : shown ? new AdError(LocalAdNetwork.ErrorAlreadyShown, "The ad has already been shown.", LocalAdNetwork.ErrorDomain)
                : null;
            if (error == null)
                shown = true;
        }

        if (error == null)
            return true;
        Network.RunSoon(() => OnAdFullScreenContentFailed?.Invoke(error));
        return false;
    }

    /// <summary>Main thread: the overlay is up.</summary>
    internal void OnOpenedOnScreen()
    {
        long value = Network.NextPaidValueMicros();
        Network.RunSoon(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(value, "USD"));
        });
    }

    /// <summary>Main thread: the player tapped the advert itself.</summary>
    internal void OnClickedOnScreen() => Network.RunSoon(() => OnAdClicked?.Invoke());

    /// <summary>Main thread: the player closed the overlay.</summary>
    internal void OnClosedOnScreen() => Network.RunSoon(() => OnAdFullScreenContentClosed?.Invoke());
}

internal sealed class LocalInterstitialAd(LocalAdNetwork network, ResponseInfo response)
    : LocalFullScreenAd(network, response), IInterstitialAd
{
    public void Show()
    {
        if (TryBeginShow())
            Network.Ui.Post(() => Network.EnsurePresenterAndGet().Open(this, null));
    }
}

internal sealed class LocalRewardedAd(LocalAdNetwork network, ResponseInfo response)
    : LocalFullScreenAd(network, response), IRewardedAd
{
    public static readonly Reward GrantedReward = new("coins", 10);

    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        if (TryBeginShow())
            Network.Ui.Post(() => Network.EnsurePresenterAndGet().Open(this, onUserEarnedReward));
    }

    /// <summary>Main thread: the countdown ran out.</summary>
    internal void OnRewardEarned(Action<Reward> onUserEarnedReward) => Network.RunSoon(() => onUserEarnedReward(GrantedReward));
}

/*
 * Keeps a banner's loaded, hidden and destroyed flags and turns their changes into events and
 * redraws. Each change sets its flag under the lock and posts a Refresh to the UI queue; the
 * presenter reads the flags only when that runs, so it draws the latest state whatever was queued
 * before. Once the strip is up, the presenter calls back here for impressions and clicks.
 */
namespace Topple.Game;

/// <summary>The stand-in's banner. State is shared between the main thread and worker threads, under a lock.</summary>
internal sealed class LocalBannerView(LocalAdNetwork network, string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    /// <summary>
    /// Guards the four flags below. Events are raised outside it, so a slow handler cannot block
    /// the main thread's reads.
    /// </summary>
    private readonly object gate = new();
    private bool loaded;
    private bool hidden;
    private bool destroyed;
    private bool impressionRecorded;

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    /// <summary>Whether the strip should be on screen now.</summary>
    public bool IsVisible
    {
        get
        {
            lock (gate)
                return loaded && !hidden && !destroyed;
        }
    }

    public bool IsDestroyed
    {
        get
        {
            lock (gate)
                return destroyed;
        }
    }

    public void LoadAd(AdRequest request)
    {
        network.EnsurePresenter();
        (_, AdError? error) = network.Draw(adUnitId);
        // Only the delivery waits; the outcome was already drawn during the call.
        network.RunLater(() =>
        {
            // A banner destroyed while loading reports neither success nor failure.
            if (IsDestroyed)
                return;
            if (error != null)
            {
                // The loaded flag is left alone, so a failed reload does not take down a banner
                // that had loaded earlier.
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }

            lock (gate)
                loaded = true;
            OnBannerAdLoaded?.Invoke();
            network.Ui.Post(() => network.EnsurePresenterAndGet().Refresh(this));
        });
    }

    public void Show() => SetHidden(false);

    public void Hide() => SetHidden(true);

    public void Destroy()
    {
        lock (gate)
            destroyed = true;
        network.Ui.Post(() => network.EnsurePresenterAndGet().Refresh(this));
    }

    /// <summary>
    /// Comes from the requested size, not from the strip drawn: a height of 50 at a display scale
    /// of 2 gives 100.
    /// </summary>
    public float GetHeightInPixels() => Size.Height * network.DisplayScale;

    public float GetWidthInPixels() => Size.Width * network.DisplayScale;

    private void SetHidden(bool value)
    {
        // Remembered even before loading ends, so a banner hidden early stays off screen when its
        // advert arrives.
        lock (gate)
            hidden = value;
        network.Ui.Post(() => network.EnsurePresenterAndGet().Refresh(this));
    }

    /// <summary>Called by the presenter on the main thread when the strip first appears.</summary>
    internal void OnShownOnScreen()
    {
        // Test and set share one lock, and the flag is never reset, so hiding, showing or
        // reloading records no second impression.
        lock (gate)
        {
            if (impressionRecorded)
                return;
            impressionRecorded = true;
        }

        long value = network.NextPaidValueMicros();
        network.RunSoon(() =>
        {
            if (IsDestroyed)
                return;
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(value, "USD"));
        });
    }

    /// <summary>Called by the presenter on the main thread: a click opens the advertiser's page and comes back.</summary>
    internal void OnClickedOnScreen() => network.RunSoon(() =>
    {
        if (IsDestroyed)
            return;
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    });
}

using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// An advert network of our own that needs no network: loads answer after a configurable latency on worker
/// threads, a seeded share of them fail to fill, and every event is raised off the main thread, as real advert
/// SDKs do. The delays run on a scheduler: real time in live play, game time in recorded runs and tests. Its adverts are drawn through the engine's UI on a canvas in the persistent scene; all UI work is
/// posted to the main thread and done there.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string ErrorDomain = "local-ads";
    public const int ErrorInvalidRequest = 1;
    public const int ErrorNoFill = 3;
    public const int ErrorAlreadyShown = 4;

    /// <summary>Names of the objects that draw the adverts, for hosts and tests that look for them.</summary>
    public const string BannerObjectName = "LocalAdBanner";
    public const string InterstitialObjectName = "LocalAdInterstitial";
    public const string RewardedObjectName = "LocalAdRewarded";
    public const string CloseButtonName = "LocalAdClose";

    /// <summary>Draws over everything else; the watchdog's notice sits below it.</summary>
    public const int CanvasSortOrder = 1000;

    private readonly object gate = new();
    private readonly Random random;
    private int responses;
    private LocalAdPresenter? presenter;

    /// <param name="scheduler">Where the delayed events run; the thread pool in real time when null.</param>
    public LocalAdNetwork(GameEngine engine, LocalAdNetworkOptions? options = null, IWorkScheduler? scheduler = null)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Options = options ?? new LocalAdNetworkOptions();
        Scheduler = scheduler ?? ThreadPoolScheduler.Shared;
        random = new Random(Options.Seed);
    }

    /// <summary>A stand-in whose delays are counted in the engine's unscaled game time, so a run repeats.</summary>
    public static LocalAdNetwork OnGameTime(GameEngine engine, LocalAdNetworkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new LocalAdNetwork(engine, options, new GameTimeScheduler(() => engine.Clock.UnscaledTime));
    }

    public IWorkScheduler Scheduler { get; }

    public GameEngine Engine { get; }

    public LocalAdNetworkOptions Options { get; }

    public float DisplayScale => Options.DisplayScale;

    /// <summary>UI work posted by worker threads, drained by the presenter on the main thread.</summary>
    internal MainThreadQueue Ui { get; } = new();

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        EnsurePresenter();
        RunLater(() => onComplete(new InitializationStatus(true, "Local advert stand-in ready.")));
    }

    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int widthUnits)
    {
        int width = Math.Max(1, widthUnits);
        // Adaptive banners grow with the width, within the usual 50 to 90 units.
        int height = Math.Clamp((int)(width * 0.15f), 50, 90);
        return new AdSize(width, height);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(size);
        EnsurePresenter();
        return new LocalBannerView(this, adUnitId ?? "", size, position);
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion) =>
        Load(adUnitId, completion, response => new LocalInterstitialAd(this, response));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> completion) =>
        Load(adUnitId, completion, response => new LocalRewardedAd(this, response));

    /// <summary>Decides the outcome now and delivers it later, on a worker thread, as a real SDK would.</summary>
    private void Load<TAd>(string adUnitId, Action<TAd?, AdError?> completion, Func<ResponseInfo, TAd> create)
        where TAd : class
    {
        ArgumentNullException.ThrowIfNull(completion);
        EnsurePresenter();
        (ResponseInfo? response, AdError? error) = Draw(adUnitId);
        RunLater(() =>
        {
            if (error != null)
                completion(null, error);
            else
                completion(create(response!), null);
        });
    }

    /// <summary>Decides a load's outcome at once, on the caller's thread, so seeded runs repeat whatever the timing.</summary>
    internal (ResponseInfo? Response, AdError? Error) Draw(string? adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
            return (null, new AdError(ErrorInvalidRequest, "Invalid ad unit id.", ErrorDomain));
        lock (gate)
        {
            if (random.NextDouble() >= Options.FillRate)
                return (null, new AdError(ErrorNoFill, "No fill.", ErrorDomain));
            responses++;
            long latency = (long)Math.Round(Options.LatencySeconds * 1000);
            return (new ResponseInfo($"local-{responses}", nameof(LocalAdNetwork), latency), null);
        }
    }

    internal long NextPaidValueMicros()
    {
        lock (gate)
            return random.Next(1_000, 50_000);
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread after the configured latency.</summary>
    internal void RunLater(Action work) => RunOnWorker(work, Options.LatencySeconds);

    /// <summary>Runs <paramref name="work"/> on a worker thread at once (events that follow a player's action).</summary>
    internal void RunSoon(Action work) => RunOnWorker(work, 0);

    // The log is not thread-safe: a failure is reported from the main thread.
    private void RunOnWorker(Action work, double delaySeconds) =>
        Scheduler.Schedule(work, delaySeconds, e => Ui.Post(() => Engine.Log.Error($"Advert stand-in callback failed: {e}")));

    /// <summary>Main thread, once a frame: game-time work that has fallen due.</summary>
    internal void RunDueWork() => (Scheduler as GameTimeScheduler)?.RunDue();

    /// <summary>The canvas and its pump live in the persistent scene; made again if a teardown removed them.</summary>
    internal void EnsurePresenter() => EnsurePresenterAndGet();

    /// <summary>Main thread only.</summary>
    internal LocalAdPresenter EnsurePresenterAndGet()
    {
        if (presenter is { IsDestroyed: false })
            return presenter;
        SceneObject root = Engine.Scenes.Persistent.CreateObject(LocalAdPresenter.CanvasName);
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = CanvasSortOrder;
            c.AvoidsReservedEdges = false;
        });
        presenter = root.AddComponent<LocalAdPresenter>(p => p.Network = this);
        return presenter;
    }
}

using System.Collections;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Tells the player when the internet cannot be reached: probes at start and then every
/// <see cref="TimeForEveryCheck"/> seconds of game time, shows <see cref="NetworkUI"/> while probes fail and
/// hides it when one succeeds. The game itself goes on; the notice is the only effect. Survives scene loads.
/// </summary>
public sealed class NetworkChecker : Component
{
    public const string NoticeName = "NetworkUI";
    public const string RetryButtonName = "RetryButton";

    /// <summary>Above the game's UI, below the adverts.</summary>
    public const int NoticeSortOrder = 900;

    /// <summary>The live watchdog; a copy brought by a reloaded scene removes itself.</summary>
    public static NetworkChecker? Instance;

    public bool ShouldCheckForInternet = true;
    public float TimeForEveryCheck = 10f;
    public SceneObject? NetworkUI;

    /// <summary>The reachability probe; made from the settings when nothing is set before the first probe.</summary>
    public IReachabilityProbe? Probe;

    private ReachabilityProbe? ownProbe;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            // Loading the scene that holds the watchdog again must not start a second set of probes.
            Engine.Destroy(SceneObject);
            return;
        }

        Instance = this;
        Engine.Scenes.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (Instance != this)
            return;
        StartRoutine(checkInternetConnection(OnFirstProbe));
        StartRoutine(ContinueCheckforConnection());
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        ownProbe?.Dispose();
    }

    /// <summary>Playing offline hides the notice at once; playing online again probes at once.</summary>
    public void PlayOfflineChanged()
    {
        if (PlayerSettings.PlaysOffline(Engine.Prefs))
            NetworkUI?.SetActive(false);
        else
            RetryForConnection();
    }

    /// <summary>One probe that only shows or hides the notice; bound to the notice's retry button.</summary>
    public void RetryForConnection() => StartRoutine(checkInternetConnection(OnRetryProbe));

    /// <summary>Sends one GET off the main thread and hands <paramref name="action"/> true when it succeeded.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The probe routine's name, shared by the first check, the retry button and the periodic check.")]
    public IEnumerator checkInternetConnection(Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // A player who chose to play offline is neither probed for nor told about the internet.
        if (PlayerSettings.PlaysOffline(Engine.Prefs))
        {
            NetworkUI?.SetActive(false);
            yield break;
        }

        Probe ??= Engine.ProbeFactory?.Invoke() ?? (ownProbe = ReachabilityProbe.FromSettings(Engine.Settings));
        Task<string?> request = Probe.SendAsync();
        yield return Wait.Until(() => request.IsCompleted);
        action(request.IsCompletedSuccessfully && request.Result == null);
    }

    /// <summary>Probes again after every <see cref="TimeForEveryCheck"/> seconds while <see cref="ShouldCheckForInternet"/> holds.</summary>
    public IEnumerator ContinueCheckforConnection()
    {
        while (ShouldCheckForInternet)
        {
            yield return Wait.Seconds(TimeForEveryCheck);
            RetryForConnection();
        }
    }

    private void OnFirstProbe(bool reachable)
    {
        if (reachable)
        {
            NetworkUI?.SetActive(false);
            Log.Info("Internet is available");
        }
        else
        {
            Log.Info("Internet is not available");
            NetworkUI?.SetActive(true);
        }
    }

    private void OnRetryProbe(bool reachable)
    {
        if (reachable)
        {
            NetworkUI?.SetActive(false);
        }
        else
        {
            NetworkUI?.SetActive(true);
            Log.Info("Internet is not available");
        }
    }

    /// <summary>Builds a watchdog with its own canvas and notice, its interval from <paramref name="settings"/>.</summary>
    public static NetworkChecker Create(Scene scene, GameSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        settings ??= scene.Engine.Settings;
        SceneObject root = scene.CreateObject(nameof(NetworkChecker));
        root.AddComponent<Canvas>(c => c.SortOrder = NoticeSortOrder);
        NetworkChecker checker = root.AddComponent<NetworkChecker>(c => c.TimeForEveryCheck = (float)settings.ProbeIntervalSeconds);
        checker.NetworkUI = CreateNotice(scene, root, checker.RetryForConnection);
        return checker;
    }

    /// <summary>Height of the offline strip along the top edge, in canvas units.</summary>
    public const float NoticeHeightUnits = 60f;

    /// <summary>
    /// Builds the offline notice, hidden: a strip along the top edge with the message and a retry button that
    /// calls <paramref name="onRetry"/>. It covers only the edge, so the level, the upgrade panel and the map
    /// button stay in view and in reach while the game goes on. Without a <paramref name="parent"/> it gets a
    /// canvas of its own.
    /// </summary>
    public static SceneObject CreateNotice(Scene scene, SceneObject? parent, Action onRetry)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(onRetry);
        if (parent == null)
        {
            parent = scene.CreateObject("NetworkNoticeCanvas");
            parent.AddComponent<Canvas>(c => c.SortOrder = NoticeSortOrder);
        }

        SceneObject panel = scene.CreateObject(NoticeName, parent);
        panel.AddComponent<UiRect>(r => r.Stretch = true);

        // Wider than any window; only the part inside is drawn. It lets clicks through to the game.
        SceneObject strip = scene.CreateObject("Strip", panel);
        strip.AddComponent<UiRect>(r =>
        {
            r.Anchor = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.Size = new Vector2(20000, NoticeHeightUnits);
        });
        strip.AddComponent<Image>(i =>
        {
            i.Color = Color.FromBytes(24, 28, 40, 235);
            i.RaycastTarget = false;
        });

        SceneObject message = scene.CreateObject("Title", panel);
        message.AddComponent<UiRect>(r =>
        {
            r.Anchor = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(-120, -NoticeHeightUnits / 2);
            r.Size = new Vector2(760, NoticeHeightUnits);
        });
        message.AddComponent<Text>(t =>
        {
            t.Value = "No Internet Connection";
            t.FontSize = 36;
        });

        SceneObject retry = scene.CreateObject(RetryButtonName, panel);
        retry.AddComponent<UiRect>(r =>
        {
            r.Anchor = new Vector2(1f, 1f);
            r.Pivot = new Vector2(1f, 0.5f);
            r.AnchoredPosition = new Vector2(-24, -NoticeHeightUnits / 2);
            r.Size = new Vector2(200, 48);
        });
        retry.AddComponent<Image>(i =>
        {
            i.Color = Color.FromBytes(66, 180, 90);
            i.CornerRadius = 24;
        });
        retry.AddComponent<Button>().AddListener(onRetry);
        Label(scene, retry, "Label", "RETRY", Vector2.Zero, 32);

        panel.SetActive(false);
        return panel;
    }

    private static void Label(Scene scene, SceneObject parent, string name, string value, Vector2 position, float size)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchoredPosition = position;
            r.Size = new Vector2(size * 5f, size * 1.4f);
        });
        o.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
        });
    }
}

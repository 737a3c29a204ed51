using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Where a replay stands.</summary>
public enum ReplayState
{
    /// <summary>The scene is being set up as it stood at the firing.</summary>
    Preparing,

    /// <summary>The recorded frames are being played.</summary>
    Playing,

    /// <summary>The last recorded frame has been played; the world stands still and the digest has been compared.</summary>
    Ended,
}

/// <summary>
/// Plays a recorded firing in a freshly built level scene: puts the level at the recorded building and tier, puts
/// each bomb where it sat, fires them in their order at the recorded phase of the physics step, and then hands the
/// host the recorded frames one by one (<see cref="NextFrameSeconds"/>), so the physics runs exactly as it did.
/// At the end it takes the digest of the final poses, logs whether it matches the recorded one, and stops the
/// clock; the camera stays free to orbit. Nothing it plays is saved or reported: progress, coins and analytics are
/// left alone.
/// </summary>
public sealed class ReplayDirector : Component
{
    public const string CanvasName = "ReplayCanvas";
    public const string SlowMotionButtonName = "SlowMotionButton";
    public const string EndPanelName = "ReplayEndPanel";
    public const string WatchAgainButtonName = "ReplayWatchAgainButton";
    public const string ContinueButtonName = "ReplayContinueButton";

    /// <summary>Frames the scene runs before the firing (or before starting the building watch): every routine the
    /// level starts must have reached the wait it stands in during play (the watch waits from its second frame on).</summary>
    public const int PrepareFrames = 5;

    /// <summary>Keys a player could use to change the firing; a replay ignores them.</summary>
    public static readonly Key[] BlockedKeys = [Key.Return, Key.A];

    public ReplayData Replay = null!;
    public GameManager Manager = null!;

    private IAnalytics? realAnalytics;
    private long firingFrame;
    private int prepared;
    private int removalIndex;
    private int consumed;
    private double fireAt = double.NaN;
    private SolidState? solids;
    private int runIndex;
    private int inRun;
    private Text? slowLabel;
    private SceneObject? endPanel;
    private Text? endMessage;

    public ReplayState State { get; private set; } = ReplayState.Preparing;

    /// <summary>Half speed: the host plays one recorded frame every other drawn frame. The frames themselves do not
    /// change, so the collapse is the same.</summary>
    public bool SlowMotion { get; set; }

    /// <summary>The digest of the final poses, once the replay has ended.</summary>
    public string? FinalDigest { get; private set; }

    /// <summary>Whether <see cref="FinalDigest"/> equals the recorded digest; null while playing or with none recorded.</summary>
    public bool? Matches { get; private set; }

    /// <summary>The director of the running scene, if it is a replay.</summary>
    public static ReplayDirector? In(GameEngine engine) => engine?.FindObjectOfType<ReplayDirector>();

    protected override void Awake()
    {
        // A replay is not play: the level start it goes through is not reported.
        realAnalytics = Engine.Analytics;
        Engine.Analytics = new RecordingAnalytics();
        BuildUi();
    }

    protected override void Start()
    {
        if (Engine.FindObjectOfType<FiringRecorder>() is not { } recorder)
        {
            Refuse("The level has no firing recorder to time the replay.");
            return;
        }

        recorder.Director = this;
        solids = SolidState.Of(SceneObject.Scene);
        int highest = Math.Max(Replay.Changed.Select(c => c.Index).DefaultIfEmpty(-1).Max(), Replay.Removed.Select(r => r.Index).DefaultIfEmpty(-1).Max());
        if (highest >= solids.Count)
        {
            Refuse($"The replay is damaged: level {Replay.Level} has no solid object {highest}.");
            return;
        }

        SetUp();
    }

    protected override void Update()
    {
        if (State == ReplayState.Ended && Matches == null && FinalDigest == null)
            return;
        // The camera is the watcher's to turn, whatever the firing does with the orbit.
        PlayerController.IsScreenMoving = true;
        if (State == ReplayState.Preparing)
        {
            Prepare();
            return;
        }

        if (State == ReplayState.Playing && !Engine.Clock.IsPaused)
            RemoveDue(consumed);
    }

    /// <summary>What the level took away by recorded frame <paramref name="frame"/> + 1 goes at the end of this frame,
    /// as it went then (a destruction takes effect where the frame ends).</summary>
    private void RemoveDue(int frame)
    {
        while (removalIndex < Replay.Removed.Count && Replay.Removed[removalIndex].Frame - 1 <= frame)
        {
            if (solids != null)
                Engine.Destroy(solids[Replay.Removed[removalIndex].Index]);
            removalIndex++;
        }
    }

    protected override void OnDestroy()
    {
        if (realAnalytics != null)
            Engine.Analytics = realAnalytics;
        Engine.Clock.TimeScale = 1f;
    }

    /// <summary>
    /// The host calls this before each frame it runs: the seconds the frame lasts (and the time scale is set for it).
    /// While playing they are the recorded frames; before and after, <paramref name="otherwise"/>, with the clock
    /// stopped once the replay has ended.
    /// </summary>
    public double NextFrameSeconds(double otherwise)
    {
        if (State == ReplayState.Preparing)
        {
            // Land exactly on the moment the firing has to fall on.
            if (!Engine.Clock.IsPaused)
                Engine.Clock.TimeScale = 1f;
            double left = fireAt - Engine.Clock.Time;
            return left > 0 && left < otherwise ? left : otherwise;
        }

        // A paused frame runs no physics and no routines: it is not one of the recorded frames.
        if (State != ReplayState.Playing || Engine.Clock.FrameCount < firingFrame || Engine.Clock.IsPaused)
        {
            Engine.Clock.TimeScale = State == ReplayState.Ended ? 0f : 1f;
            return otherwise;
        }

        while (runIndex < Replay.Frames.Count && inRun >= Replay.Frames[runIndex].Count)
        {
            runIndex++;
            inRun = 0;
        }

        if (runIndex >= Replay.Frames.Count)
            return otherwise;
        ReplayFrames run = Replay.Frames[runIndex];
        inRun++;
        consumed++;
        Engine.Clock.TimeScale = run.TimeScale;
        return run.Seconds;
    }

    /// <summary>Opens the replay scene on the last firing recorded; nothing happens when there is none.</summary>
    public static void WatchLast(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.FindObjectOfType<FiringRecorder>()?.CutShort();
        ReplayStore store = engine.Replays;
        if (store.Last == null)
            return;
        store.Pending = store.Last;
        engine.Scenes.LoadScene(ReplaySceneBuilder.SceneName);
    }

    /// <summary>Plays the same replay again from the start.</summary>
    public void WatchAgain()
    {
        ReplayStore store = Engine.Replays;
        store.Pending = Replay;
        Engine.Scenes.LoadScene(ReplaySceneBuilder.SceneName);
    }

    /// <summary>Back to the game: the loading screen opens the level the saved progress names.</summary>
    public void Continue() => Engine.Scenes.LoadScene(0);

    private void SetUp()
    {
        GameManager gm = Manager;
        int building = Replay.Building;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Replay: level {Replay.Level}, building {building}, tier {Replay.Tier}, {Replay.Placements.Count} bombs, {Replay.FrameCount} frames."));
        if (!Replay.Deterministic)
            Log.Warning("This firing ran on the threaded solver: its replay may come down a little differently.");

        // As if the player had tapped to start; the level's own screen stays out of the way.
        GameManager.IsGameStart = true;
        gm.StartUpPanel?.SetActive(false);
        if (gm.GameWinPanel?.Parent is { } levelCanvas)
            levelCanvas.SetActive(false);

        if (ShopManager.Instance is { } shop)
            shop.PurchaseIndex = Replay.Tier;

        if (building > 0)
            MoveOnTo(gm, building);

        PlayerController player = PlayerController.Instance ?? Engine.FindObjectOfType<PlayerController>()
            ?? throw new InvalidOperationException("The level has no orbit controller.");
        foreach (TNT bomb in player.Tnts)
        {
            bomb.UpdateBombModel();
            if (bomb.GetComponent<DragObject>() is { } drag)
                drag.Enabled = false;
        }

        player.UpdateBombColor();
        var byName = player.Tnts.ToDictionary(t => t.SceneObject.Name);
        if (Replay.Placements.FirstOrDefault(p => !byName.ContainsKey(p.Bomb)) is { } stray)
        {
            Refuse($"The replay is damaged: building {building} of level {Replay.Level} has no bomb '{stray.Bomb}'.");
            return;
        }

        player.TntsByOrder.Clear();
        foreach (ReplayPlacement p in Replay.Placements.OrderBy(p => p.Order))
        {
            TNT bomb = byName[p.Bomb];
            SceneObject o = bomb.SceneObject;
            o.SetParent(null, keepWorldPose: true);
            o.LocalScale = new Vector3(DragObject.OnBuildingScale);
            o.Position = new Vector3(p.Position[0], p.Position[1], p.Position[2]);
            o.Rotation = new Quaternion(p.Rotation[0], p.Rotation[1], p.Rotation[2], p.Rotation[3]);
            if (bomb.GetComponent<DragObject>() is { } drag)
            {
                drag.isDropped = true;
                drag.IsOnBuilding = true;
            }

            // The firing walk reverses the list: the first to go off is placed last.
            player.TntsByOrder.Insert(0, bomb);
        }

        gm.UpdateBombList();
    }

    /// <summary>The earlier buildings are down (what is left of them comes with the recorded changes at the
    /// firing); the camera, the bombs and the level controller stand at the recorded building.</summary>
    private static void MoveOnTo(GameManager gm, int building)
    {
        for (int i = 0; i < building; i++)
        {
            if (gm.Buildings[i].CoinCollector is { } coin)
                coin.SetActive(false);
        }

        gm.BuidingNum = building;
        gm.AddChild();
        if (CamPosManager.Instance is { } tour && building < tour.camDetails.Length)
        {
            foreach (CamDetails earlier in tour.camDetails.Take(building))
            {
                foreach (SceneObject bomb in earlier.Bomb)
                    bomb.SetActive(false);
            }

            tour.FocusingOn = building;
            CamDetails d = tour.camDetails[building];
            if (tour.PivotPoint != null && d.Targets != null)
            {
                Vector3 target = d.Targets.Position;
                tour.PivotPoint.Position = d.IsHeightChange ? new Vector3(target.X, d.Height, target.Z) : target;
            }

            if (d.IsFieldOfViewChange && tour.MainCam != null)
                tour.MainCam.FieldOfView = d.FieldOfView;
            gm.BombList = d.Bomb;
            if (PlayerController.Instance is { } player)
            {
                player.Tnts.Clear();
                foreach (SceneObject bomb in d.Bomb)
                {
                    bomb.SetActive(true);
                    if (bomb.GetComponent<TNT>() is { } tnt)
                        player.Tnts.Add(tnt);
                }
            }
        }
    }

    /// <summary>
    /// The frames before the firing. Every routine the level starts must first reach the wait it stands in during
    /// play. A firing after an earlier one finds the building watch already looking every few tenths of a second:
    /// the watch is started first, and the firing falls as long before its next look as it did when recorded.
    /// </summary>
    private void Prepare()
    {
        prepared++;
        if (Replay.WatchDelaySeconds is not { } delay)
        {
            if (prepared >= PrepareFrames)
                Fire();
            return;
        }

        if (prepared == PrepareFrames)
            PlayerController.IsExplode = true;
        double nextCheck = Manager.Buildings[Replay.Building].NextCheckTime;
        if (double.IsNaN(fireAt) && !double.IsNaN(nextCheck) && nextCheck - delay > Engine.Clock.Time + 1e-9)
            fireAt = nextCheck - delay;
        if (!double.IsNaN(fireAt) && Engine.Clock.Time >= fireAt - 1e-9)
            Fire();
    }

    private void Fire()
    {
        PlayerController player = PlayerController.Instance!;
        // The level's solid objects stand as they did at the recorded firing.
        solids?.Apply(Replay.Changed);
        Engine.Physics.StepPhaseSeconds = Replay.StepPhaseSeconds;
        firingFrame = Engine.Clock.FrameCount;
        State = ReplayState.Playing;
        player.Expload();
        RemoveDue(0);
    }

    /// <summary>The last recorded frame has been played: <paramref name="digest"/> is that of the final poses.</summary>
    internal void End(string digest)
    {
        State = ReplayState.Ended;
        Engine.Clock.TimeScale = 0f;
        FinalDigest = digest;
        string where = string.Create(CultureInfo.InvariantCulture, $"level {Replay.Level}, building {Replay.Building}");
        string message;
        if (Replay.Digest == null)
        {
            Log.Info($"Replay of {where} ended: final poses {FinalDigest}; the recording has no digest to compare.");
            message = "The recording was cut short: nothing to compare.";
        }
        else if (Replay.Digest == FinalDigest)
        {
            Matches = true;
            Log.Info($"Replay of {where} ended: final poses {FinalDigest}, the same as recorded.");
            message = "The same collapse as recorded.";
        }
        else
        {
            Matches = false;
            Log.Warning($"Replay of {where} ended: final poses {FinalDigest} differ from the recorded {Replay.Digest}.");
            message = "This collapse differs from the recording.";
        }

        if (endMessage != null)
            endMessage.Value = message;
        endPanel?.SetActive(true);
    }

    /// <summary>Plays nothing: says why and offers the way back.</summary>
    private void Refuse(string why)
    {
        Log.Error(why);
        Engine.ReportFailure(why);
        State = ReplayState.Ended;
        Engine.Clock.TimeScale = 0f;
        if (endMessage != null)
            endMessage.Value = why;
        endPanel?.SetActive(true);
    }

    private void ToggleSlowMotion()
    {
        SlowMotion = !SlowMotion;
        if (slowLabel != null)
            slowLabel.Value = SlowMotion ? "Full speed" : "Half speed";
    }

    private void BuildUi()
    {
        Scene scene = SceneObject.Scene;
        SceneObject canvas = UiBuilder.Canvas(scene, CanvasName, sortOrder: 50);
        var dark = new Color(0.08f, 0.1f, 0.16f, 0.8f);
        SceneObject bar = UiBuilder.Rect(scene, canvas, "ReplayBar", UiBuilder.Top, new Vector2(0, -110), new Vector2(1000, 130));
        UiBuilder.Image(bar, dark, 40f, catchesPointer: false);
        UiBuilder.Label(scene, bar, "ReplayTitle", string.Create(CultureInfo.InvariantCulture, $"Replay: level {Replay.Level}"),
            UiBuilder.Left, new Vector2(250, 0), new Vector2(460, 90), 54f);
        Button slow = UiBuilder.Button(scene, bar, SlowMotionButtonName, "Half speed", UiBuilder.Center, new Vector2(250, 0), new Vector2(400, 100),
            new Color(0.25f, 0.55f, 0.95f), 48f);
        slow.AddListener(ToggleSlowMotion);
        slowLabel = slow.SceneObject.GetComponentInChildren<Text>();

        endPanel = UiBuilder.Rect(scene, canvas, EndPanelName, UiBuilder.Bottom, new Vector2(0, 330), new Vector2(1000, 420));
        UiBuilder.Image(endPanel, dark, 40f);
        UiBuilder.Label(scene, endPanel, "ReplayEndTitle", "Replay over", UiBuilder.Top, new Vector2(0, -70), new Vector2(900, 100), 70f);
        endMessage = UiBuilder.Label(scene, endPanel, "ReplayEndMessage", "", UiBuilder.Top, new Vector2(0, -160), new Vector2(940, 70), 40f);
        UiBuilder.Button(scene, endPanel, WatchAgainButtonName, "Watch again", UiBuilder.Bottom, new Vector2(-230, 100), new Vector2(420, 120),
            new Color(0.25f, 0.55f, 0.95f)).AddListener(WatchAgain);
        UiBuilder.Button(scene, endPanel, ContinueButtonName, "Continue", UiBuilder.Bottom, new Vector2(230, 100), new Vector2(420, 120),
            new Color(0.3f, 0.75f, 0.4f)).AddListener(Continue);
        endPanel.SetActive(false);
    }
}

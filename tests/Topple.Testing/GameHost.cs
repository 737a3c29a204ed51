using System.Numerics;
using Topple.Engine;
using Topple.Game;

namespace Topple.Testing;

/// <summary>
/// A headless host: builds the game's scenes (or one scene from a level file or a builder), steps frames of
/// exactly 1/60 s of game time, scripts the pointer and keys, and records what the game did. Creating a host
/// resets the game's process-wide state, so every test starts like a fresh process.
/// </summary>
public sealed class GameHost
{
    private readonly List<Key> keysToPress = [];
    private Vector2 pointer;
    private bool held;
    private bool scripted;

    public GameHost(int seed = 1)
    {
        GameSetup.ResetStatics();
        Log = new RecordingLogSink();
        var log = new Log();
        log.AddSink(Log);
        Prefs = new PreferenceStore(null, log);
        Engine = new GameEngine(log, Prefs, seed);
        Engine.Physics.Deterministic = true;
        Engine.Audio = Sounds;
        Engine.Analytics = Analytics;
        Engine.Haptics = Haptics;
        Engine.Screen.Width = 540;
        Engine.Screen.Height = 960;
        Engine.AdNetworkFactory = _ => new RecordingAdNetwork(Adverts);
        Engine.ProbeFactory = () => Reachability;
    }

    /// <summary>The reachability probe of the scene's watchdog: online unless a test says otherwise.</summary>
    public StubReachabilityProbe Reachability { get; } = new();

    /// <summary>The repository's content folder, as copied beside the test assembly.</summary>
    public static string ContentDirectory { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    public GameEngine Engine { get; }

    /// <summary>An in-memory preference store; tests write saved progress here before a scene starts.</summary>
    public PreferenceStore Prefs { get; }

    public RecordingLogSink Log { get; }

    public RecordingAudioBackend Sounds { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingHaptics Haptics { get; } = new();

    /// <summary>Advert requests in order ("banner load", "interstitial show", ...); advert stand-ins append here.</summary>
    public List<string> Adverts { get; } = [];

    public Scene Scene => Engine.Scenes.Active;

    public long Frame => Engine.Clock.FrameCount;

    public double Time => Engine.Clock.Time;

    // ----- scenes -----

    /// <summary>Registers the game's build list and opens the scene the options name (the loading screen by default).</summary>
    public Scene StartGame(GameOptions? options = null)
    {
        int index = GameSetup.Install(Engine, options ?? new GameOptions { ContentDirectory = ContentDirectory });
        return Engine.Scenes.SwitchNow(index);
    }

    /// <summary>Opens level scene <paramref name="level"/> (1 to 8) of the repository's content.</summary>
    public Scene StartLevel(int level) => StartGame(new GameOptions { ContentDirectory = ContentDirectory, StartLevel = level });

    /// <summary>Builds a level scene from level text held by the test.</summary>
    public Scene StartLevelFile(string json, int levelNumber = 1, string fileName = "test.json")
    {
        LevelFile file = LevelFileLoader.Parse(json, fileName);
        return BuildScene(levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
            scene => LevelSceneBuilder.Build(scene, file, levelNumber, ContentDirectory));
    }

    /// <summary>Builds an ad-hoc scene in code.</summary>
    public Scene BuildScene(string name, Action<Scene> build) => Engine.Scenes.SwitchNow(name, build);

    // ----- frames -----

    /// <summary>One frame of 1/60 s. Once a test has scripted the pointer, every frame starts from the scripted
    /// pointer; until then the frame keeps whatever the test wrote into <see cref="GameEngine.Input"/> itself.</summary>
    public void RunFrame() => RunFrame(GameClock.FrameSeconds);

    /// <summary>One frame of <paramref name="seconds"/> of unscaled time (a replay's recorded frames).</summary>
    public void RunFrame(double seconds)
    {
        if (scripted)
            Engine.Input.BeginFrame(pointer, held);
        foreach (Key key in keysToPress)
            Engine.Input.PressKey(key);
        Engine.RunFrame(seconds);
        foreach (Key key in keysToPress)
            Engine.Input.ReleaseKey(key);
        keysToPress.Clear();
    }

    /// <summary>Opens the replay scene for <paramref name="replay"/> and plays it the way the desktop host does,
    /// each frame as long as the replay says, until it has ended.</summary>
    public ReplayDirector PlayReplay(ReplayData replay, int maxFrames = 5000)
    {
        StartGame(new GameOptions { ContentDirectory = ContentDirectory, Replay = replay });
        for (int i = 0; i < maxFrames; i++)
        {
            ReplayDirector? director = ReplayDirector.In(Engine);
            if (director is { State: ReplayState.Ended })
                return director;
            RunFrame(director?.NextFrameSeconds(GameClock.FrameSeconds) ?? GameClock.FrameSeconds);
        }

        throw new TimeoutException($"The replay did not end within {maxFrames} frames.");
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); fails with the
    /// frame reached when it does not within <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (condition())
                return;
        }

        throw new TimeoutException($"{what ?? "Condition"} did not hold within {maxFrames} frames (reached frame {Frame}, game time {Time:0.###} s).");
    }

    /// <summary>Runs as many whole frames as it takes for game time to advance by <paramref name="seconds"/>.</summary>
    public void AdvanceSeconds(double seconds)
    {
        double end = Time + seconds;
        while (Time + 1e-9 < end)
            RunFrame();
    }

    // ----- input -----

    /// <summary>Presses the pointer at a window pixel and runs the frame.</summary>
    public void Press(Vector2 screen)
    {
        scripted = true;
        pointer = screen;
        held = true;
        RunFrame();
    }

    /// <summary>Moves the pointer (held or not) and runs the frame.</summary>
    public void Move(Vector2 screen)
    {
        scripted = true;
        pointer = screen;
        RunFrame();
    }

    /// <summary>Releases the pointer where it is and runs the frame.</summary>
    public void Release()
    {
        scripted = true;
        held = false;
        RunFrame();
    }

    /// <summary>Window pixel of a world point, seen by the main camera.</summary>
    public Vector2 ScreenPointOf(Vector3 world)
    {
        Camera camera = Engine.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The window rectangle an object's box collider covers, from its eight corners.</summary>
    public (Vector2 Min, Vector2 Max) ScreenBoxOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        BoxCollider box = obj.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"{obj.Name} has no box collider.");
        Vector3 half = box.Size / 2;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var local = box.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            Vector2 p = ScreenPointOf(obj.TransformPoint(local));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    public void PressWorld(Vector3 world) => Press(ScreenPointOf(world));

    public void MoveWorld(Vector3 world) => Move(ScreenPointOf(world));

    /// <summary>Window pixel at the centre of the UI element named <paramref name="name"/>.</summary>
    public Vector2 CentreOf(string name)
    {
        SceneObject o = Engine.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");
        UiRect rect = o.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{name}' is not a UI element.");
        (Vector2 min, Vector2 max) = rect.ScreenRect();
        return (min + max) / 2;
    }

    /// <summary>Clicks a UI element by name: press on its centre in one frame, release there in the next.</summary>
    public void ClickUi(string name)
    {
        Press(CentreOf(name));
        Release();
    }

    /// <summary>Holds <paramref name="key"/> down during the next frame.</summary>
    public void PressKey(Key key)
    {
        scripted = true;
        keysToPress.Add(key);
    }

    // ----- finding -----

    public T Find<T>() where T : class =>
        Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name} in the scene.");

    public SceneObject FindObject(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    /// <summary>Every object of the running scene, active or not, with that name.</summary>
    public IEnumerable<SceneObject> AllNamed(string name) => Scene.Objects.Where(o => o.Name == name);
}

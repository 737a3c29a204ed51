using Topple.Engine;
using Topple.Game;

namespace Topple.Testing;

/// <summary>
/// The tests' headless host: the game's <see cref="GameDriver"/> with every outside service replaced by a
/// recorder (log, sounds, analytics, haptics, adverts, reachability) and the scenes tests open. Creating a host
/// resets the game's process-wide state, so every test starts like a fresh process.
/// </summary>
public sealed class GameHost : GameDriver
{
    public GameHost(int seed = 1)
        : this(new RecordingLogSink(), seed)
    {
    }

    private GameHost(RecordingLogSink sink, int seed)
        : this(sink, LogTo(sink), seed)
    {
    }

    private GameHost(RecordingLogSink sink, Log log, int seed)
        : base(log, new PreferenceStore(null, log), seed)
    {
        Log = sink;
        Engine.Audio = Sounds;
        Engine.Analytics = Analytics;
        Engine.Haptics = Haptics;
        Engine.AdNetworkFactory = _ => new RecordingAdNetwork(Adverts);
        Engine.ProbeFactory = () => Reachability;
    }

    /// <summary>The reachability probe of the scene's watchdog: online unless a test says otherwise.</summary>
    public StubReachabilityProbe Reachability { get; } = new();

    /// <summary>The repository's content folder, as copied beside the test assembly.</summary>
    public static string ContentDirectory { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>An in-memory preference store; tests write saved progress here before a scene starts.</summary>
    public PreferenceStore Prefs => Engine.Prefs;

    public RecordingLogSink Log { get; }

    public RecordingAudioBackend Sounds { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingHaptics Haptics { get; } = new();

    /// <summary>Advert requests in order ("banner load", "interstitial show", ...); advert stand-ins append here.</summary>
    public List<string> Adverts { get; } = [];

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

    // ----- replays -----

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

    private static Log LogTo(RecordingLogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        return log;
    }

    // ----- finding -----

    public T Find<T>() where T : class =>
        Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name} in the scene.");

    public SceneObject FindObject(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    /// <summary>Every object of the running scene, active or not, with that name.</summary>
    public IEnumerable<SceneObject> AllNamed(string name) => Scene.Objects.Where(o => o.Name == name);
}

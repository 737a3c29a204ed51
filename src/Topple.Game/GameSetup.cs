using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>Wires the game into an engine: the build list of scenes.</summary>
public static class GameSetup
{
    /// <summary>Registers the build list (0 loading screen, 1–8 levels "1".."8", then the map) and returns the
    /// build index to open first.</summary>
    public static int Install(GameEngine engine, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        SceneManager scenes = engine.Scenes;
        string content = options.ContentDirectory;
        PlayerSettings.ApplyVolume(engine);
        if (options.DataDirectory != null)
            engine.SetService(new GeneratedLevelService(content, options.DataDirectory, options.Prover, engine.Log));
        var proofs = new LevelProofs(options.SideProver ?? options.Prover) { WaitInFrame = options.WaitForProofs };
        engine.SetService(proofs);
        var side = new SideLevels();
        engine.SetService(side);
        var openings = new Openings();
        engine.SetService(openings);
        if (options.DataDirectory != null)
        {
            engine.SetService(new SharedLevelService(content, options.DataDirectory, proofs, engine.Log));
            engine.SetService(new DailyLevels(content, options.DataDirectory, proofs, options.Today));
            engine.SetService(new LevelEditing(content, options.DataDirectory, proofs, engine.Log) { Demo = options.Autoplay });
        }

        scenes.Add("Loading", scene => LoadingSceneBuilder.Build(scene));
        for (int level = 1; level <= LevelCount; level++)
        {
            int n = level;
            scenes.Add(n.ToString(CultureInfo.InvariantCulture), scene => BuildLevel(scene, content, n, options.ChooseSolverPerLevel),
                () => LevelSceneBuilder.Prepare(content, n));
        }

        scenes.Add(MapSceneName, scene => MapSceneBuilder.Build(scene, MapMarkers(scene.Engine)));
        scenes.Add(ReplaySceneBuilder.SceneName, scene => ReplaySceneBuilder.Build(scene, content, scene.Engine.Replays.Pending));
        scenes.Add(SideLevels.SceneName, scene =>
        {
            if (side.Playing != null)
                ChooseSolver(scene, side.Playing.Level, options.ChooseSolverPerLevel);
            side.Build(scene, content);
        });
        scenes.Add(Openings.SceneName, OpeningSceneBuilder.Build);
        scenes.Add(LevelEditing.SceneName, EditorSceneBuilder.Build);

        if (options.Replay != null)
        {
            engine.Replays.Pending = options.Replay;
            return ReplayIndex;
        }

        if (options.Open is { } open)
        {
            openings.Hold(engine.GetService<SharedLevelService>() is { } shared
                ? shared.OpeningFor(open)
                : new Opening("A shared level", MapSceneName) { Problem = "shared levels need a data folder" });
            return scenes.IndexOf(Openings.SceneName);
        }

        if (options.Edit && engine.GetService<LevelEditing>() is { } editing)
        {
            editing.HoldTemplate();
            return scenes.IndexOf(LevelEditing.SceneName);
        }

        if (options.Daily is { } day)
        {
            openings.Hold(engine.GetService<DailyLevels>() is { } daily
                ? daily.OpeningFor(day)
                : new Opening(DailyLevels.TitleOf(day), MapSceneName) { Problem = "the day's level needs a data folder" });
            return scenes.IndexOf(Openings.SceneName);
        }

        if (options.OpenMap)
            return MapIndex;
        if (options.StartLevel is { } start)
        {
            if (start is >= 1 and <= LevelCount)
                return start;
            engine.Log.Warning($"There is no level {start}; levels run from 1 to {LevelCount}. Starting from the loading screen.");
        }

        return 0;
    }

    /// <summary>Number of level scenes (build indices 1 to 8).</summary>
    public const int LevelCount = 8;

    /// <summary>Build index of the level map.</summary>
    public const int MapIndex = LevelCount + 1;

    public const string MapSceneName = "Map";

    /// <summary>Most markers the map shows: past them the path comes round again, as it does over the designed ones.</summary>
    public const int MaxMapMarkers = 120;

    /// <summary>Markers ahead of the next level's on a map of generated levels.</summary>
    public const int MapMarkersAhead = 3;

    /// <summary>The map's markers: the start and the designed levels; with generated levels, every level won, the
    /// next one and a few beyond it, each won one with its stars.</summary>
    public static int MapMarkers(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int won = SaveKeys.ReadCount(engine.Prefs, SaveKeys.ActualLevel);
        if (engine.GetService<GeneratedLevelService>() == null || !GeneratedLevels.IsGenerated(won))
            return MapSceneBuilder.DefaultMarkerCount;
        return (int)Math.Min(MaxMapMarkers, GeneratedLevels.NumberAfter(won) + 1L + MapMarkersAhead);
    }

    /// <summary>Build index of the replay scene.</summary>
    public const int ReplayIndex = MapIndex + 1;

    /// <summary>Reads and checks the level file first, so a broken file builds nothing of the level; the player
    /// gets a message scene and the log says which file and field are wrong.</summary>
    private static void BuildLevel(Scene scene, string contentDirectory, int level, bool chooseSolver)
    {
        GameEngine engine = scene.Engine;
        int won = SaveKeys.ReadCount(engine.Prefs, SaveKeys.ActualLevel);
        if (GeneratedLevels.IsGenerated(won) && engine.GetService<GeneratedLevelService>() is { } generated)
        {
            int number = GeneratedLevels.NumberAfter(won);
            int style = GeneratedLevels.SceneOf(number);
            if (style == level && generated.Ready(number, generated.PlayerTier(engine.Prefs)) is { } made)
            {
                engine.Log.Info($"Level {number}: generated from seed {number}, attempt {made.Attempt}, in the style of scene {level}");
                ChooseSolver(scene, made.Level, chooseSolver);
                LevelSceneBuilder.Build(scene, made.Level, number, contentDirectory, generated.DataDirectory);
                return;
            }

            // The loading screen and the next-level button wait for the proof; a scene opened directly does not.
            engine.Log.Warning(style == level
                ? $"Level {number} is not proven yet for scene {level}; the designed scene is played instead."
                : $"Level {number} is made in the style of scene {style}, not {level}; the designed scene is played instead.");
        }

        LevelFile file;
        try
        {
            file = LevelFileLoader.Load(LevelFileLoader.PathOf(contentDirectory, level));
        }
        catch (LevelFileException e)
        {
            scene.Engine.Log.Error($"Level {level} cannot be played: {e.Message}");
            scene.Engine.ReportFailure($"Level {level} cannot be played: {e.Message}");
            MessageSceneBuilder.Build(scene, $"Level {level}", "This level could not be loaded.\n" + e.Message);
            return;
        }

        ChooseSolver(scene, file, chooseSolver);
        LevelSceneBuilder.Build(scene, file, level, contentDirectory);
    }

    private static void ChooseSolver(Scene scene, LevelFile file, bool chooseSolver)
    {
        if (!chooseSolver)
            return;
        PhysicsWorld physics = scene.Engine.Physics;
        physics.Deterministic = LevelSceneBuilder.FragmentCount(file) <= LevelSceneBuilder.LiveDeterministicFragments;
        // On a busy machine the worker threads cost more than they save (see the solver-line benchmark).
        physics.DeterministicThreads = false;
    }

    /// <summary>
    /// Clears every process-wide value of the game, as a fresh process has it: the game-state flags and the
    /// published <c>Instance</c> of each manager. Hosts call it before the first scene; the test host before every
    /// test. Everything else the game keeps lives on its engine.
    /// </summary>
    public static void ResetStatics()
    {
        GameManager.IsGameStart = false;
        GameManager.IsGameWin = false;
        GameManager.IsGameOver = false;
        GameManager.IsExplodingRightNow = false;
        GameManager.DoubleReset = false;
        GameManager.ShouldStopRevind = false;
        GameManager.IsRevinding = false;
        GameManager.RewindsStarted = 0;
        GameManager.Instance = null;
        PlayerController.IsScreenMoving = false;
        PlayerController.IsExplode = false;
        PlayerController.Instance = null;
        CamPosManager.Instance = null;
        ShopManager.Instance = null;
        CoinManager.Instance = null;
        CoinShower.Instance = null;
        UIManager.Instance = null;
        AdsManager.Instance = null;
        AdmobAdsManager.Instance = null;
        AdmobAdsManager.bannerView = null;
        AdmobAdsManager.interstitialAd = null;
        AdmobAdsManager.rewardedAd = null;
        NetworkChecker.Instance = null;
    }
}

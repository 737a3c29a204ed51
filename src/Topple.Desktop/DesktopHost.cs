using Raylib_cs;
using Topple.Desktop.Audio;
using Topple.Desktop.Rendering;
using Topple.Desktop.Ui;
using Topple.Engine;
using Topple.Game;

namespace Topple.Desktop;

/// <summary>
/// The desktop host: opens the window, wires the engine's services to this machine, turns real time into game
/// frames, feeds input in and draws every frame. Only this assembly talks to raylib.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The renderers live for one Run, which frees them when it ends.")]
internal sealed class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly HostOptions options;
    private readonly Func<GameEngine, GameOptions, int> install;
    private readonly bool ownContent;
    private readonly GameOptions gameOptions;
    private readonly Action drawIfChanged;
    private readonly IdleDrawing idle = new();
    private bool frameForced;
    private bool frameDrawn;
    private double frameSeconds;
    private GameEngine? engine;
    private SceneRenderer? sceneRenderer;
    private UiRenderer? uiRenderer;
    private string? pendingShot;
    private bool shotFailed;
    private bool smoothingRefusedSaid;
    private QualityGovernor? quality;
    private readonly KeptPicture kept = new();
    private PictureRecord shownPicture = new();
    private PictureRecord nextPicture = new();
    private bool fullScreen;

    /// <summary>The window's own mouse and keys, in live play only (recorded runs and the attract mode take none).</summary>
    private RaylibInput? windowInput;

    /// <summary>How often the host polls the window's events while it waits for the next frame: a tap whose
    /// press and release both fall between two polls is lost to the windowing library, so the wait is cut short.</summary>
    private const double InputPollSeconds = 0.004;

    /// <summary>A close of the window seen by any poll: raylib forgets it at its next poll.</summary>
    private bool closeSeen;

    /// <param name="install">Registers the scenes and returns the build index to open; the game's own setup
    /// unless a test or tool brings its own scene.</param>
    public DesktopHost(HostOptions options, Func<GameEngine, GameOptions, int>? install = null)
    {
        this.options = options;
        this.install = install ?? GameSetup.Install;
        // A test's or tool's own scenes bring what they need; the game's own setup needs the content folder.
        ownContent = install == null;
        gameOptions = new GameOptions
        {
            StartLevel = options.Level, OpenMap = options.Map, Autoplay = options.Autoplay, Open = options.Open, Daily = options.Daily, Edit = options.Edit,
            // The one reading of the host's clock: the game itself never asks what day it is.
            Today = DateOnly.FromDateTime(DateTime.UtcNow),
            ContentDirectory = ContentCheck.Locate(AppContext.BaseDirectory),
        };
        drawIfChanged = DrawIfChanged;
    }

    /// <summary>
    /// Whether Escape closes the game in the running scene. The level map takes Escape itself (back to the
    /// game) and a level opens its pause menu, so by default it quits everywhere else.
    /// </summary>
    public Func<GameEngine, bool> EscapeQuits { get; init; } =
        e => e.Scenes.Active.Name != GameSetup.MapSceneName && e.FindObjectOfType<PauseMenu>() == null;

    /// <summary>Run in a window that is already open and leave it open (tests share one window per process:
    /// raylib does not reliably survive closing and reopening its window).</summary>
    internal bool UseOpenWindow { get; init; }

    /// <summary>Holds the renderer at one quality level whatever the frames take (benchmarks).</summary>
    internal QualityLevel? FixedQuality { get; init; }

    /// <summary>Called after every frame with the engine and the frame's wall time in ms, input to swap (benchmarks).</summary>
    internal Action<GameEngine, double>? FrameTimed { get; init; }

    /// <summary>The clock live frames are timed and paced on, and the engine's loads with them; tests bring a
    /// <see cref="ManualWallClock"/> with <see cref="Sleep"/> moving it, so what is drawn follows their time.</summary>
    internal IWallClock WallClock { get; init; } = new StopwatchWallClock();

    /// <summary>How the host waits for the next live frame on <see cref="WallClock"/>.</summary>
    internal Action<TimeSpan> Sleep { get; init; } = Thread.Sleep;

    /// <summary>Frames drawn since the run started; live play draws fewer than it runs while nothing moves.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Whether the last frame run was drawn (live play skips some while idle).</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>The data folder this run uses (known once <see cref="Run"/> has started).</summary>
    public string DataDirectory { get; private set; } = "";

    /// <summary>The engine of the current or last run.</summary>
    internal GameEngine? Engine => engine;

    /// <summary>Draw calls of the last drawn frame, for tests and the frame counter.</summary>
    public int LastDrawCalls => sceneRenderer?.DrawCalls ?? 0;

    /// <summary>Instances the scene renderer drew in the last frame.</summary>
    internal int LastInstances => sceneRenderer?.Instances ?? 0;

    /// <summary>Scene renderer's shadow-pass draw calls of the last frame.</summary>
    internal int LastShadowDrawCalls => sceneRenderer?.ShadowDrawCalls ?? 0;

    /// <summary>Wall ms of the last frame's 3D scene, its UI, and the swap that waits for the rasteriser.</summary>
    internal (double Scene, double Ui, double Swap) LastDrawMs { get; private set; }

    /// <summary>Parts the next frames leave out; benchmarks only, to split a frame's cost.</summary>
    internal ScenePart SkippedParts
    {
        get => sceneRenderer?.Skipped ?? ScenePart.None;
        set
        {
            if (sceneRenderer != null)
                sceneRenderer.Skipped = value;
        }
    }

    /// <summary>The last frame's batches: mesh name and look, its vertices, instances, see-through.</summary>
    internal IEnumerable<(string Mesh, int Vertices, int Count, bool Transparent)> LastBatches =>
        sceneRenderer == null ? [] :
        sceneRenderer.Collector.Opaque.Concat(sceneRenderer.Collector.Transparent).Append(sceneRenderer.Collector.Particles)
            .Select(b => ($"{b.Mesh.Name} ({b.Look})", b.Mesh.Vertices.Length, b.Count, b.Transparent))
            .Concat(sceneRenderer.Collector.Coloured.Select(c => (c.Mesh.Name, c.Mesh.Vertices.Length, 1, c.Color.A < 0.999f)));

    /// <summary>Saves the next drawn frame to <paramref name="path"/> (benchmarks' pictures of a given moment).</summary>
    internal void ScreenshotNextFrame(string path) => pendingShot = path;

    private readonly System.Diagnostics.Stopwatch drawWatch = new();

    /// <summary>The renderer's quality level in the current or last run.</summary>
    internal QualityLevel Quality => sceneRenderer?.Quality ?? QualityLevel.High;

    /// <summary>Whether the last run drew the sun's shadows.</summary>
    internal bool ShadowsEnabled => sceneRenderer?.ShadowsEnabled ?? false;

    /// <summary>Runs until the window closes, Escape, the game asks to quit, or the recorded frames are done.
    /// Returns the process exit code: 0 fine, 1 failed, 2 no display.</summary>
    public int Run(TextWriter error)
    {
        if (ownContent && ContentCheck.Problem(gameOptions.ContentDirectory) is { } contentProblem)
        {
            error.WriteLine(contentProblem);
            return 1;
        }

        // A picture that cannot be written is known before any frame is run.
        if (options.Screenshot != null && Screenshots.TargetProblem(options.Screenshot) is { } shotProblem)
        {
            error.WriteLine($"--screenshot cannot write {options.Screenshot}: {shotProblem}.");
            return 1;
        }

        if (!DisplayCheck.HasDisplay())
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        DataDirectory = DataFolder.Resolve(options.DataDirectory);
        bool firstStart = !Directory.Exists(DataDirectory);
        if (File.Exists(DataDirectory))
        {
            error.WriteLine($"The data folder {DataDirectory} is a file, not a folder. Give --data-dir a folder (a missing one is made).");
            return 1;
        }

        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot make the data folder {DataDirectory}: {e.Message} Give --data-dir a folder Topple can write in.");
            return 1;
        }

        using DataFolderLock? folderLock = DataFolderLock.TryAcquire(DataDirectory, out string lockProblem);
        if (folderLock == null)
        {
            error.WriteLine(lockProblem);
            return 1;
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        FileLogSink? fileLog = null;
        string? noLogFile = folderLock.ReadOnlyReason;
        if (noLogFile == null)
        {
            try
            {
                fileLog = new FileLogSink(Path.Combine(DataDirectory, DataFolder.LogFileName));
                log.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                noLogFile = e.Message;
            }
        }

        // Every run's lines start with which build wrote them.
        log.Info(GameVersion.LogLine());
        if (folderLock.ReadOnlyReason is { } readOnly)
            log.Warning($"This run plays without saving: {readOnly}. Nothing in it is changed; progress made now is lost when the game ends.");
        else if (noLogFile != null)
            log.Warning($"No log file this run: {noLogFile}");

        try
        {
            log.Info($"Data folder: {DataDirectory}");
            if (folderLock.ReadOnlyReason == null)
                DataFolder.RemoveLeftovers(DataDirectory, log);
            return RunWithLog(log, firstStart, folderLock);
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    private int RunWithLog(Log log, bool firstStart, DataFolderLock folderLock)
    {
        bool readOnly = folderLock.ReadOnlyReason != null;
        var prefs = new PreferenceStore(Path.Combine(DataDirectory, DataFolder.PrefsFileName), log);
        if (folderLock.ReadOnlyReason is { } unwritable)
            prefs.StopSaving(unwritable);
        // Another copy may have taken the folder since: every save looks first.
        prefs.SaveGuard = folderLock.LostReason;
        if (options.ResetProgress && !ClearProgress(prefs, log))
            return 1;

        if (options.Shadows is bool shadowsWanted)
        {
            prefs.SetInt(DataFolder.ShadowsKey, shadowsWanted ? 1 : 0);
            prefs.Save();
        }

        ReplayData? replay = null;
        if (options.Replay != null && !ReplayFile.TryLoad(options.Replay, out replay, out string why))
        {
            // A damaged replay, or one from another version, plays nothing.
            log.Error(why);
            return 1;
        }

        bool recorded = options.Frames != null;
        // A host run in a process that already ran one (the window tests) starts like a fresh process.
        GameSetup.ResetStatics();
        engine = new GameEngine(log, prefs, options.Seed)
        {
            Analytics = readOnly ? new RecordingAnalytics() : new LocalAnalytics(Path.Combine(DataDirectory, DataFolder.AnalyticsFileName), log),
            Haptics = new RecordingHaptics(),
            DebugKeys = options.Debug,
            WallClock = WallClock,
        };
        // A recorded run must repeat exactly, whatever the thread pool does.
        engine.Physics.Deterministic = recorded;
        // Live, a level built behind the loading screen shows once it is whole; a recorded run switches on its frame.
        engine.Scenes.ActivationWaitsForBuild = !recorded;
        // A recorded run never depends on the network or on the thread pool's timing; an offline one keeps off the
        // network and shows the watchdog's notice.
        GameServices.Start(engine, DataDirectory, repeatable: recorded, offline: options.Offline, seed: options.Seed, writable: !readOnly);
        // A read-only folder keeps the replays in memory; a lost lock stops them being saved with the progress.
        engine.Replays = new ReplayStore(readOnly ? null : Path.Combine(DataDirectory, ReplayFile.FolderName)) { SaveAllowed = () => prefs.SavesToDisk };
        if (firstStart)
        {
            foreach (string line in DataFolder.FirstStartLines(DataDirectory, ownContent ? gameOptions.ContentDirectory : null))
                log.Info(line);
        }

        if (!UseOpenWindow)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No samples of the window's own: edge smoothing draws into a target of the renderer's (see SmoothedFrame).
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (!recorded)
                flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            // GLFW names the X window's class after the title it opens with and never changes it, so the window
            // opens as the stable class that the desktop entry's StartupWMClass names, then takes its real title.
            Raylib.InitWindow(DefaultWidth, DefaultHeight, GameVersion.WindowClass);
            Raylib.SetWindowTitle(GameVersion.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened.");
            return 1;
        }

        if (!UseOpenWindow)
            WindowIcon.Apply();
        // Recorded runs keep the default size, so their pictures are the same on every machine.
        if (!UseOpenWindow && !recorded)
            FitWindowToScreen();

        Raylib.SetExitKey(KeyboardKey.Null);
        // A recorded run goes as fast as the machine allows: its frames are game time, not real time. Live play
        // paces itself (see Loop): raylib's own wait ends in a busy loop, and it cannot pace frames that are not drawn.
        Raylib.SetTargetFPS(0);
        var audio = new RaylibAudioBackend(log);
        engine.Audio = audio;
        try
        {
            sceneRenderer = new SceneRenderer { ShadowsEnabled = PlayerSettings.Shadows(prefs) };
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            engine.Shutdown();
            audio.Dispose();
            if (!UseOpenWindow)
                Raylib.CloseWindow();
            return 1;
        }

        if (sceneRenderer.ShadowsEnabled && !sceneRenderer.ShadowsActive)
            log.Warning("This graphics driver cannot draw the sun's shadow map; the view is drawn without shadows.");
        uiRenderer = new UiRenderer();
        // A recorded run never steps quality itself (it counts no frame time), so its pictures are the same on
        // every machine: automatic stays at the top, a fixed choice holds as it does live.
        quality = new QualityGovernor(ChosenQuality(prefs), DisplayFrameMs(engine));
        log.Info($"Quality: {QualityName(quality.Choice)}");
        sceneRenderer.SetQuality(FixedQuality ?? quality.Level);
        if (FixedQuality != null)
            quality = null;
        engine.DrawingQuality = sceneRenderer.DrawnQualityName;
        try
        {
            return Loop(audio, log, replay);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"The game stopped: {e}");
            return 1;
        }
        finally
        {
            windowInput?.Dispose();
            windowInput = null;
            engine.Shutdown();
            engine.GetService<GeneratedLevelService>()?.Dispose();
            engine.GetService<LevelProofs>()?.Dispose();
            kept.Dispose();
            sceneRenderer.Dispose();
            audio.Dispose();
            if (!UseOpenWindow)
                Raylib.CloseWindow();
        }
    }

    /// <summary>The saved quality choice, as the governor takes it.</summary>
    internal static QualityChoice ChosenQuality(PreferenceStore prefs) => PlayerSettings.Quality(prefs) switch
    {
        PlayerSettings.HighQuality => QualityChoice.High,
        PlayerSettings.LowQuality => QualityChoice.Low,
        _ => QualityChoice.Automatic,
    };

    internal static string QualityName(QualityChoice choice) => choice switch
    {
        QualityChoice.High => "high",
        QualityChoice.Low => "low",
        _ => "automatic",
    };

    /// <summary>The frame the game paces itself to, else the screen's refresh.</summary>
    private static double DisplayFrameMs(GameEngine e)
    {
        int rate = e.TargetFrameRate > 0 ? e.TargetFrameRate : Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return 1000.0 / (rate > 0 ? rate : 60);
    }

    /// <summary>Counts the frame that just ended, <paramref name="intervalSeconds"/> long, with the quality
    /// governor; a change is applied at once and logged with what caused it.</summary>
    private void ObserveQuality(GameEngine e, double nowSeconds, double intervalSeconds, double workMs)
    {
        if (quality == null || !quality.Observe(nowSeconds, intervalSeconds * 1000, workMs))
            return;
        sceneRenderer!.SetQuality(quality.Level);
        e.DrawingQuality = sceneRenderer.DrawnQualityName;
        e.Log.Info($"Quality stepped to {QualityLevels.Describe(quality.Level)}: frames came every {quality.LastIntervalMs:F1} ms against {quality.DisplayFrameMs:F1} ms.");
    }

    /// <summary>Forgets the saved progress for good; says so only once it is on disk.</summary>
    internal static bool ClearProgress(PreferenceStore prefs, Log log)
    {
        prefs.Clear();
        if (!prefs.Save())
        {
            log.Error("Saved progress could not be cleared; nothing was started.");
            return false;
        }

        log.Info("Saved progress cleared.");
        return true;
    }

    private int Loop(RaylibAudioBackend audio, Log log, ReplayData? replay)
    {
        GameEngine e = engine!;
        e.SetService(new Clipboard { Writer = Raylib.SetClipboardText });
        // A recorded run is deterministic throughout; live play goes deterministic where the level's size allows.
        // A recorded run must also repeat exactly, so it proves no level in the background: it plays the
        // generated levels already kept in the data folder.
        int start = install(e, gameOptions with
        {
            Replay = replay,
            ChooseSolverPerLevel = options.Frames == null,
            DataDirectory = DataDirectory,
            Prover = options.Frames != null ? null : () => BackgroundProver.Create(options.SolverWorkers),
            // A level from outside the run is always proven before it is played; a run of fixed frames waits for
            // the proof within one frame, so its frames still come out the same.
            SideProver = () => BackgroundProver.Create(options.SolverWorkers),
            WaitForProofs = options.Frames != null,
        });
        if (start < 0 || start >= e.Scenes.SceneCount)
        {
            log.Error($"The game has no scene {start} to open (the build list holds {e.Scenes.SceneCount}).");
            return 1;
        }

        e.Scenes.SwitchNow(start);
        var pacer = new FramePacer(fixedStep: options.Frames != null);
        double frameStarted = 0;
        bool firstFrame = true;
        int framesLeft = options.Frames ?? -1;
        // The attract mode drives the pointer the way a player's mouse would, in place of the real one.
        AutoPilot? pilot = options.Autoplay ? new AutoPilot() : null;
        windowInput = pilot == null && !pacer.FixedStep ? new RaylibInput(log) : null;
        var frameWatch = new System.Diagnostics.Stopwatch();
        Scene? directed = null;
        ReplayDirector? director = null;
        bool showAgain = false;
        bool lastCounted = false;
        double lastWorkMs = 0;
        closeSeen = false;
        while (!closeSeen && !Raylib.WindowShouldClose() && !e.QuitRequested)
        {
            frameWatch.Restart();
            double now = WallClock.Elapsed.TotalSeconds;
            double realSeconds = firstFrame ? 0 : now - frameStarted;
            (frameStarted, firstFrame) = (now, false);
            // The frame before this one ended now: its length is the interval the player saw.
            if (lastCounted)
                ObserveQuality(e, now, realSeconds, lastWorkMs);
            if (!ReferenceEquals(e.Scenes.Active, directed))
            {
                directed = e.Scenes.Active;
                director = ReplayDirector.In(e);
            }

            if (framesLeft == 1 && options.Screenshot != null)
                pendingShot = options.Screenshot;
            // Half speed shows every recorded frame twice; the frames themselves, and so the collapse, stay the same.
            if (director is { SlowMotion: true, State: ReplayState.Playing } && (showAgain = !showAgain))
            {
                DrawFrame();
                DrawnFrames++;
                LastFrameDrawn = true;
                audio.Pump();
                if (framesLeft > 0 && --framesLeft == 0)
                    return shotFailed ? 1 : 0;
                if (!pacer.FixedStep && e.TargetFrameRate > 0)
                    WaitForNextFrame(e, frameStarted + 1.0 / e.TargetFrameRate);
                continue;
            }

            if (pilot != null)
                pilot.Drive(e);
            else if (pacer.FixedStep)
                e.Input.BeginFrame(e.Input.PointerPosition, held: false); // recorded runs take no live input
            else
                e.Input.BeginQueuedFrame();
            SharedLevelService.OpenDropped(e);
            if (director != null)
            {
                // A replay is watched, not played: the keys that fire or rewind do nothing.
                foreach (Key key in ReplayDirector.BlockedKeys)
                    e.Input.CancelPress(key);
            }

            e.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            e.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            e.IsFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

            double seconds = pacer.NextFrameSeconds(realSeconds);
            if (director != null)
                seconds = director.NextFrameSeconds(seconds);
            frameForced = pacer.FixedStep || pilot != null || director is { State: ReplayState.Playing } || pendingShot != null;
            frameSeconds = realSeconds;
            frameDrawn = false;
            bool stop = RunHostFrame(e, seconds, drawIfChanged);
            if (frameDrawn)
                DrawnFrames++;
            else
                PollWindow(e); // drawing polls the window's events; a frame not drawn must do it itself
            LastFrameDrawn = frameDrawn;
            audio.Pump();
            FrameTimed?.Invoke(e, frameWatch.Elapsed.TotalMilliseconds);
            // Loading frames are slow by design and say nothing of what the view costs.
            (lastCounted, lastWorkMs) = (frameDrawn && !pacer.FixedStep && !e.Scenes.IsLoading, frameWatch.Elapsed.TotalMilliseconds);

            if (shotFailed && framesLeft == 1)
                return 1;
            // The player reads the message screen; a scripted run has only its exit code to tell.
            if (pacer.FixedStep && e.Failure != null)
            {
                log.Error($"The recorded run failed: {e.Failure}");
                return 1;
            }

            if (framesLeft > 0 && --framesLeft == 0)
                return 0;
            if (stop)
                break;
            if (!pacer.FixedStep && e.TargetFrameRate > 0)
                WaitForNextFrame(e, frameStarted + 1.0 / e.TargetFrameRate);
        }

        // A replay that was refused played nothing, whether the window was closed or the frames ran out.
        return options.Replay != null && e.Failure != null ? 1 : 0;
    }

    private static void FitWindowToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        (int width, int height) = WindowFit.Size(DefaultWidth, DefaultHeight, screenWidth, screenHeight);
        if (width == DefaultWidth && height == DefaultHeight)
            return;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((screenWidth - width) / 2, (screenHeight - height) / 2);
    }

    /// <summary>Sleeps until <paramref name="due"/> on the wall clock, polling the window's events meanwhile in
    /// live play; a swap that waited for the screen leaves nothing to wait for.</summary>
    private void WaitForNextFrame(GameEngine e, double due)
    {
        for (double left = due - WallClock.Elapsed.TotalSeconds; left > 0.0005; left = due - WallClock.Elapsed.TotalSeconds)
        {
            if (windowInput == null)
            {
                Sleep(TimeSpan.FromSeconds(left));
                return;
            }

            Sleep(TimeSpan.FromSeconds(Math.Min(left, InputPollSeconds)));
            PollWindow(e);
        }
    }

    /// <summary>Polls the window's events and queues what reached it for the coming frames.</summary>
    private void PollWindow(GameEngine e)
    {
        Raylib.PollInputEvents();
        closeSeen |= Raylib.WindowShouldClose();
        windowInput?.Sample(e.Input);
    }

    /// <summary>One frame as the host runs it: its own keys first, read before the frame clears the key presses,
    /// then the frame itself, then what the game asked of the window. Returns whether the game should close.</summary>
    internal bool RunHostFrame(GameEngine e, double seconds, Action? draw)
    {
        if (HandleHostKeys(e))
            return true;
        e.RunFrame(seconds, draw);
        if (e.FullScreenToggleRequested)
        {
            e.FullScreenToggleRequested = false;
            FlipFullScreen(e);
        }

        ApplySettings(e);
        return e.QuitRequested;
    }

    /// <summary>F11, F12 and Escape where the scene does not take it; returns whether Escape closes the game.</summary>
    private bool HandleHostKeys(GameEngine e)
    {
        if (e.Input.GetKeyDown(Key.F11))
            FlipFullScreen(e);
        if (e.Input.GetKeyDown(Key.F12))
            pendingShot = Screenshots.NextPath(DataDirectory, DateTime.Now);
        // A recorded run takes no live keys.
        return options.Frames == null && e.Input.GetKeyDown(Key.Escape) && EscapeQuits(e);
    }

    /// <summary>F11 and the menus switch the saved choice; <see cref="ApplySettings"/> carries it out.</summary>
    private static void FlipFullScreen(GameEngine e) =>
        PlayerSettings.Set(e.Prefs, PlayerSettings.FullScreenKey, !PlayerSettings.FullScreen(e.Prefs));

    /// <summary>The settings page's choices take effect in the frame after they are made: the shadows, the quality, and, in
    /// live play, full screen (a recorded run keeps its window as it is, so its pictures are the same everywhere).</summary>
    private void ApplySettings(GameEngine e)
    {
        if (sceneRenderer != null)
            sceneRenderer.ShadowsEnabled = PlayerSettings.Shadows(e.Prefs);
        if (quality != null && sceneRenderer != null && ChosenQuality(e.Prefs) is var choice && choice != quality.Choice)
        {
            // A new choice starts from its own level; automatic starts from the top and steps down if it must.
            quality = new QualityGovernor(choice, quality.DisplayFrameMs);
            sceneRenderer.SetQuality(quality.Level);
            e.DrawingQuality = sceneRenderer.DrawnQualityName;
            e.Log.Info($"Quality: {QualityName(choice)}");
        }

        if (options.Frames != null || !Raylib.IsWindowReady())
            return;

        bool wanted = PlayerSettings.FullScreen(e.Prefs);
        if (wanted != fullScreen)
        {
            fullScreen = wanted;
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>The frame's draw: decided as the frame draws, once its updates and tweens have moved what they move.
    /// While the game stands still, what the frame would draw is compared with the picture on screen: nothing
    /// changed, nothing is drawn; a few things changed, only the rectangle that holds them is drawn again over the
    /// kept copy of the last picture.</summary>
    private void DrawIfChanged()
    {
        GameEngine e = engine!;
        bool particles = sceneRenderer!.Collector.Particles.Count > 0 || sceneRenderer.Collector.BlastFlash > 0;
        FrameChange change = frameForced ? FrameChange.Moving : idle.Changed(e, particles);
        if (!idle.NextFrameDraws(change, frameSeconds))
            return;
        idle.Drawn(e);
        if (change == FrameChange.Moving || !idle.IsIdle || !kept.Usable || e.MainCamera is not { } camera)
        {
            kept.Forget();
            DrawFrame(null, collected: false);
            frameDrawn = true;
            return;
        }

        sceneRenderer.Collect(e, camera);
        nextPicture.RecordScene(sceneRenderer.Collector, camera.ViewMatrix * camera.ProjectionMatrix, e.Screen.Width, e.Screen.Height);
        uiRenderer!.Describe(e, camera, nextPicture.Ui);
        (float X, float Y, float Width, float Height)? area = kept.Holds ? nextPicture.ChangedArea(shownPicture) : null;
        (shownPicture, nextPicture) = (nextPicture, shownPicture);
        if (area is { } unchanged && (unchanged.Width <= 0 || unchanged.Height <= 0))
            return;
        DrawFrame(area is { } a ? new Raylib_cs.Rectangle(a.X, a.Y, a.Width, a.Height) : null, collected: true);
        frameDrawn = true;
    }

    private void DrawFrame() => DrawFrame(null, collected: false);

    /// <param name="clip">Draw only this rectangle (window pixels) over the kept picture; null draws it whole.</param>
    /// <param name="collected">The scene was gathered for this frame already; a frame drawn so is kept.</param>
    private void DrawFrame(Raylib_cs.Rectangle? clip, bool collected)
    {
        GameEngine e = engine!;
        Topple.Engine.Camera? camera = e.MainCamera;
        Raylib.BeginDrawing();
        drawWatch.Restart();
        // Only the clip is drawn: the window gets the kept picture first, so a smoothed frame's target needs it under
        // the clip alone and resolves the clip alone, not every sample of the window.
        if (clip is not null)
            kept.Restore();
        sceneRenderer!.BeginFrame();
        if (clip is { } area)
        {
            if (sceneRenderer.DrawingOffScreen)
            {
                // Two pixels wider all round than the clip, so no rounding leaves a resolved pixel without the picture.
                Raylib.BeginScissorMode((int)area.X - 2, (int)area.Y - 2, (int)area.Width + 4, (int)area.Height + 4);
                kept.Restore();
                Raylib.EndScissorMode();
            }

            sceneRenderer.DrawCollected(e, camera, area);
        }
        else if (collected)
        {
            sceneRenderer!.DrawCollected(e, camera, null);
        }
        else
        {
            sceneRenderer!.Draw(e, camera);
        }

        double scene = drawWatch.Elapsed.TotalMilliseconds;
        if (clip is { } uiArea)
        {
            uiRenderer!.Draw(e, camera, uiArea);
            Raylib.EndScissorMode();
        }
        else if ((SkippedParts & ScenePart.Ui) == 0)
        {
            uiRenderer!.Draw(e, camera);
        }

        sceneRenderer!.EndFrame(clip);
        if (!smoothingRefusedSaid && QualityLevels.Smoothing(sceneRenderer.Quality) && !sceneRenderer.Smoothing)
        {
            smoothingRefusedSaid = true;
            e.DrawingQuality = sceneRenderer.DrawnQualityName;
            e.Log.Warning("This graphics driver cannot smooth edges off screen; the picture is drawn without edge smoothing.");
        }

        double ui = drawWatch.Elapsed.TotalMilliseconds;
        if (collected)
            kept.Capture(clip);
        if (pendingShot != null)
        {
            string path = pendingShot;
            pendingShot = null;
            if (Screenshots.Save(path, out string why))
            {
                e.Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            }
            else
            {
                shotFailed = true;
                e.Log.Error($"Screenshot not saved to {path}: {why}");
            }
        }

        double beforeSwap = drawWatch.Elapsed.TotalMilliseconds;
        // The swap also polls the window's events.
        Raylib.EndDrawing();
        windowInput?.Sample(e.Input);
        LastDrawMs = (scene, ui - scene, drawWatch.Elapsed.TotalMilliseconds - beforeSwap);
    }
}

using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// Owns the clock, the scenes, the routines, the tweens, the physics, the input and the services, and runs
/// frames. A host (the desktop window, the headless test host) fills <see cref="Input"/> and calls
/// <see cref="RunFrame"/>; nothing else advances the game.
/// </summary>
public sealed class GameEngine
{
    private readonly List<(double Time, SceneObject Object)> pendingDestroys = [];
    private readonly PointerDispatcher pointer;
    private readonly Dictionary<Type, object> services = [];
    private long creationCounter;

    public GameEngine(Log? log = null, PreferenceStore? prefs = null, int seed = 1)
    {
        Log = log ?? new Log();
        Prefs = prefs ?? new PreferenceStore(null, Log);
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Shaker = new CameraShaker(this);
        pointer = new PointerDispatcher(this);
    }

    public GameClock Clock { get; } = new();

    /// <summary>The machine's time, read only for how long background builds take and wait (never by game code);
    /// a test sets a <see cref="ManualWallClock"/> before it loads anything.</summary>
    public IWallClock WallClock { get; set; } = new StopwatchWallClock();

    public Log Log { get; }

    public PreferenceStore Prefs { get; }

    public GameRandom Random { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public TweenManager Tweens { get; }

    public PhysicsWorld Physics { get; }

    public CameraShaker Shaker { get; }

    public InputState Input { get; } = new();

    public Screen Screen { get; } = new();

    public IAudioBackend Audio { get; set; } = new RecordingAudioBackend();

    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();

    public IHaptics Haptics { get; set; } = new RecordingHaptics();

    /// <summary>
    /// A service of the game's own that the engine carries for it (its settings, its remote configuration, the
    /// factories hosts and tests choose), one per type; null when none is set. Held per engine, so a second engine
    /// in the same process starts without the first one's.
    /// </summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out object? service) ? (T)service : null;

    /// <summary>Sets or, with null, removes the game's service of type <typeparamref name="T"/>.</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service is null)
            services.Remove(typeof(T));
        else
            services[typeof(T)] = service;
    }

    /// <summary>Frames per second the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>How the host's renderer draws at the moment, in the player's words, for the settings page; empty
    /// where the host does not say.</summary>
    public string DrawingQuality { get; set; } = "";

    /// <summary>Counts every move, turn, rescale, show or hide of any object: a host compares it across frames to
    /// see whether anything in the scene changed at all.</summary>
    public long SceneChanges { get; internal set; }

    /// <summary>Developer shortcuts that change the game (not for players) answer their keys; off unless the host
    /// was started for debugging.</summary>
    public bool DebugKeys { get; set; }

    /// <summary>Set by game code to ask the host to close.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Set by game code to ask the host to switch full screen on or off; the host clears it.</summary>
    public bool FullScreenToggleRequested { get; set; }

    /// <summary>Whether the window fills the screen; kept by the host.</summary>
    public bool IsFullScreen { get; set; }

    /// <summary>What went wrong when the game could not go on as asked (a level that cannot be loaded, say);
    /// null while all is well. The player sees a message; a scripted run ends with a failure.</summary>
    public string? Failure { get; private set; }

    /// <summary>Records a failure the host should report (the first one stands).</summary>
    public void ReportFailure(string message) => Failure ??= message;

    /// <summary>Whether the pointer is over a UI element that catches it; updated before pointer events.</summary>
    public bool IsPointerOverUi => pointer.IsOverUi;

    /// <summary>The scene object whose collider the pointer pressed, until release.</summary>
    public SceneObject? PointerTarget => pointer.Target;

    /// <summary>Raised in frame step 7 (the host's drawing slot); tests hook it to record the frame order.</summary>
    public event Action? Drawing;

    /// <summary>Raised right after the physics slot; lets tests pin where it sits in the frame.</summary>
    internal event Action? PhysicsSlotDone;

    internal long NextCreationOrder() => ++creationCounter;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledSeconds"/> real time, in this order:
    /// 1. the clock advances and a pending scene switch happens (the host has already filled <see cref="Input"/>);
    /// 2. Start for components woken since the last frame;
    /// 3. fixed physics steps for the elapsed game time, then contact callbacks;
    /// 4. pointer events (UI, then colliders), then Update of every component;
    /// 5. routines waiting on the next frame, on seconds or on a condition resume;
    /// 6. tweens advance and their completions run; camera shake is applied;
    /// 7. the host draws (<paramref name="draw"/>);
    /// 8. routines waiting for the end of the frame resume, then due destructions happen.
    /// Afterwards the input's one-frame edges (press, release, key presses) are cleared.
    /// While the clock is paused, game time stands still and so does the game: no physics, no pointer events on
    /// colliders, no routines and no tweens, and only the components that run while paused get their Update;
    /// the UI still takes clicks and the host still draws.
    /// </summary>
    public void RunFrame(double unscaledSeconds, Action? draw = null)
    {
        Clock.Advance(unscaledSeconds);
        Scenes.ProcessFrameBoundary();

        Scene active = Scenes.Active;
        Scene persistent = Scenes.Persistent;
        bool paused = Clock.IsPaused;

        persistent.RunStarts();
        active.RunStarts();

        if (!paused)
            Physics.Simulate(Clock.DeltaTime);
        PhysicsSlotDone?.Invoke();

        pointer.Dispatch(paused);
        persistent.RunUpdates(paused);
        active.RunUpdates(paused);

        if (!paused)
        {
            Routines.RunFramePass();
            Tweens.Advance();
            Shaker.Apply(MainCamera);
        }

        draw?.Invoke();
        Drawing?.Invoke();

        if (!paused)
            Routines.RunEndOfFrame();
        RunDestroys();
        Routines.DropStopped();
        persistent.Compact();
        Scenes.Active.Compact();
        Input.EndFrame();
    }

    // ----- finding -----

    // Walks both scenes in creation order, merged, so results repeat whichever scene an object lives in.
    // An index pair instead of an iterator: finds run every frame and must not allocate.
    private bool NextObject(ref int i, ref int j, out SceneObject o)
    {
        IReadOnlyList<SceneObject> a = Scenes.Persistent.Objects, b = Scenes.Active.Objects;
        if (i >= a.Count && j >= b.Count)
        {
            o = null!;
            return false;
        }

        o = j >= b.Count || (i < a.Count && a[i].CreationOrder < b[j].CreationOrder) ? a[i++] : b[j++];
        return true;
    }

    /// <summary>Every active object with <paramref name="tag"/>, in creation order.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        int i = 0, j = 0;
        while (NextObject(ref i, ref j, out SceneObject o))
        {
            if (o.ActiveInHierarchy && o.Tag == tag)
                list.Add(o);
        }

        return list;
    }

    /// <summary>The first active object named <paramref name="name"/>.</summary>
    public SceneObject? Find(string name)
    {
        int i = 0, j = 0;
        while (NextObject(ref i, ref j, out SceneObject o))
        {
            if (o.ActiveInHierarchy && o.Name == name)
                return o;
        }

        return null;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        int i = 0, j = 0;
        while (NextObject(ref i, ref j, out SceneObject o))
        {
            if (!o.ActiveInHierarchy)
                continue;
            IReadOnlyList<Component> components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is T t && components[k].IsActiveAndEnabled)
                    return t;
            }
        }

        return null;
    }

    /// <summary>Every enabled component of type <typeparamref name="T"/> on active objects, in creation order of their objects.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        CollectObjectsOfType(list);
        return list;
    }

    internal void CollectObjectsOfType<T>(List<T> list) where T : class
    {
        int i = 0, j = 0;
        while (NextObject(ref i, ref j, out SceneObject o))
        {
            if (!o.ActiveInHierarchy)
                continue;
            IReadOnlyList<Component> components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is T t && components[k].IsActiveAndEnabled)
                    list.Add(t);
            }
        }
    }

    /// <summary>The first active camera tagged "MainCamera" (by creation order of the objects).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = FirstMainCamera(Scenes.Persistent, null);
            return FirstMainCamera(Scenes.Active, first);
        }
    }

    // An object counts by its first camera, as GetComponent finds it.
    private static Camera? FirstMainCamera(Scene scene, Camera? best)
    {
        IReadOnlyList<Component> lookouts = scene.Lookouts;
        for (int i = 0; i < lookouts.Count; i++)
        {
            if (lookouts[i] is not Camera { IsActiveAndEnabled: true } cam)
                continue;
            SceneObject o = cam.SceneObject;
            if (o.Tag == Camera.MainCameraTag && ReferenceEquals(o.GetComponent<Camera>(), cam)
                && (best == null || o.CreationOrder < best.SceneObject.CreationOrder))
                best = cam;
        }

        return best;
    }

    /// <summary>Every enabled canvas on an active object, in no particular order.</summary>
    internal void CollectCanvases(List<Canvas> list)
    {
        foreach (Scene scene in (ReadOnlySpan<Scene>)[Scenes.Persistent, Scenes.Active])
        {
            IReadOnlyList<Component> lookouts = scene.Lookouts;
            for (int i = 0; i < lookouts.Count; i++)
            {
                if (lookouts[i] is Canvas { IsActiveAndEnabled: true } canvas)
                    list.Add(canvas);
            }
        }
    }

    // ----- destruction -----

    /// <summary>Destroys the object (and its children) at the end of this frame, or <paramref name="delaySeconds"/> of game time later.</summary>
    public void Destroy(SceneObject o, double delaySeconds = 0)
    {
        if (o.IsDestroyed)
            return;
        pendingDestroys.Add((Clock.Time + Math.Max(0, delaySeconds), o));
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed)
            return;
        pendingComponentDestroys.Add(c);
    }

    private readonly List<Component> pendingComponentDestroys = [];

    private void RunDestroys()
    {
        if (pendingComponentDestroys.Count > 0)
        {
            Component[] components = [.. pendingComponentDestroys];
            pendingComponentDestroys.Clear();
            foreach (Component c in components)
            {
                if (!c.IsDestroyed && !c.SceneObject.IsDestroyed)
                    c.SceneObject.Scene.DestroyComponent(c);
            }
        }

        if (pendingDestroys.Count == 0)
            return;
        // Called every frame while something waits to be destroyed: no closure, and a list only when one is due.
        double now = Clock.Time + 1e-9;
        List<SceneObject>? due = null;
        int kept = 0;
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            (double time, SceneObject o) = pendingDestroys[i];
            if (o.IsDestroyed)
                continue;
            if (time > now)
            {
                pendingDestroys[kept++] = pendingDestroys[i];
                continue;
            }

            (due ??= []).Add(o);
        }

        pendingDestroys.RemoveRange(kept, pendingDestroys.Count - kept);
        if (due == null)
            return;
        foreach (SceneObject o in due)
            o.Scene.DestroyObject(o);
    }

    internal void BeforeSceneUnload(Scene scene)
    {
        // Routines, tweens and pointer state of the old scene go with it; the persistent scene keeps its own.
        pendingDestroys.RemoveAll(p => p.Object.Scene == scene);
        pendingComponentDestroys.RemoveAll(c => c.SceneObject.Scene == scene);
        pointer.Clear();
        Shaker.Clear();
    }

    internal void OnComponentDestroyed(Component c) => pointer.OnComponentDestroyed(c);

    // ----- pointer -----

    /// <summary>UI elements under a window pixel, topmost first. The list is reused by the next call.</summary>
    public IReadOnlyList<SceneObject> UiElementsAt(Vector2 point) => pointer.UiElementsAt(point);

    /// <summary>Active canvases in draw order.</summary>
    public List<Canvas> Canvases() => pointer.Canvases();

    /// <summary>Stops everything that belongs to no scene any more (tests reset between cases).</summary>
    public void Shutdown()
    {
        // A scene still building in the background is dropped, and its thread ends.
        Scenes.CancelBackgroundLoads();
        Scenes.Active.Unload();
        Scenes.Persistent.Unload();
        Routines.Clear();
        Tweens.Clear();
        Physics.Clear();
    }
}

namespace Topple.Engine;

/// <summary>
/// The build list and the scene switches. A switch never happens in the middle of a frame: it is queued and
/// carried out at the next frame boundary.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly List<(string Name, Action<Scene> Build, Action? Prepare)> buildList = [];
    private readonly List<SceneLoadOperation> loading = [];
    private int pendingIndex = -1;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "Persistent", -1);
        Active = new Scene(engine, "Empty", -1);
    }

    /// <summary>The running scene.</summary>
    public Scene Active { get; private set; }

    /// <summary>Holds objects marked to survive loads.</summary>
    public Scene Persistent { get; }

    public int SceneCount => buildList.Count;

    /// <summary>Raised after a new scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Appends a scene to the build list; its index is its position.</summary>
    /// <param name="name">The scene's name, unique in the list.</param>
    /// <param name="build">Creates the scene's objects.</param>
    /// <param name="prepare">Work the build will need that touches no engine or scene state (reading and parsing
    /// files, filling caches): a live background load runs it on a thread of its own, alongside the running scene,
    /// before its build begins (waiting at most <see cref="PreparationWait"/>), so the build's slices stay short. Whatever it throws is ignored: the build meets the
    /// same problem and reports it.</param>
    public int Add(string name, Action<Scene> build, Action? prepare = null)
    {
        buildList.Add((name, build, prepare));
        return buildList.Count - 1;
    }

    public string NameOf(int buildIndex) => buildList[buildIndex].Name;

    public int IndexOf(string name) => buildList.FindIndex(s => s.Name == name);

    /// <summary>Switches to the scene at the next frame boundary.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingIndex = buildIndex;
    }

    public void LoadScene(string name) => LoadScene(IndexOfKnown(name));

    /// <summary>Loads the named scene in the background, like <see cref="LoadSceneAsync(int)"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(IndexOfKnown(name));

    private int IndexOfKnown(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
        return index;
    }

    /// <summary>Loads in the background; the switch waits for <see cref="SceneLoadOperation.AllowSceneActivation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildIndex);
        loading.Add(op);
        return op;
    }

    /// <summary>Moves a root object (with its children) to the persistent scene, so scene switches keep it.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        if (o.Parent != null)
            o.SetParent(null);
        if (o.Scene == Persistent)
            return;
        o.Scene.RootList.Remove(o);
        o.MoveToScene(Persistent);
        Persistent.RootList.Add(o);
    }

    /// <summary>Builds a scene at once, replacing the running one. For hosts and tests at start-up.</summary>
    public Scene SwitchNow(int buildIndex)
    {
        CheckIndex(buildIndex);
        return Switch(buildIndex, buildList[buildIndex].Build);
    }

    /// <summary>Builds an ad-hoc scene that is not in the build list (tests, tools).</summary>
    public Scene SwitchNow(string name, Action<Scene> build) => Switch(-1, build, name);

    /// <summary>A switch is due, or a background load is still building or about to switch (one built and held
    /// back by <see cref="SceneLoadOperation.AllowSceneActivation"/> changes nothing until it is let go).</summary>
    public bool IsLoading
    {
        get
        {
            if (pendingIndex >= 0)
                return true;
            foreach (SceneLoadOperation op in loading)
            {
                if (op.AllowSceneActivation || op.Build is not { Finished: true })
                    return true;
            }

            return false;
        }
    }

    /// <summary>Milliseconds of a frame a background load may take to build its scene.</summary>
    public double BuildSliceMilliseconds { get; set; } = 6;

    /// <summary>
    /// When false (tests and recorded runs) an allowed background load switches at the very next frame boundary,
    /// finishing its build there if it must, so a run repeats frame for frame on any machine. When true (live play)
    /// the switch waits until the build is done, so no frame has to take the rest of it.
    /// </summary>
    public bool ActivationWaitsForBuild { get; set; }

    /// <summary>Frame step 1: background loads build a slice, and a due switch happens.</summary>
    internal void ProcessFrameBoundary()
    {
        SceneLoadOperation? ready = null;
        // A direct load due now cancels the background ones: no point building more of them first.
        foreach (SceneLoadOperation op in pendingIndex >= 0 ? [] : loading)
        {
            // Live, the build waits for its preparation; recorded runs never start one, so they repeat frame for frame.
            if (ActivationWaitsForBuild && op.Build == null && !Prepared(op))
                continue;
            // Live, the solver's code is also compiled off the main thread; recorded runs leave the solver untouched.
            SlicedBuild build = op.Build ??= new SlicedBuild(NewScene(op.BuildIndex), buildList[op.BuildIndex].Build,
                engine.WallClock, ActivationWaitsForBuild ? PhysicsWorld.WarmUp : null);
            bool due;
            if (ActivationWaitsForBuild)
            {
                bool built = build.Finished;
                if (!built)
                    build.RunSlice(BuildSliceMilliseconds);
                due = built && op.AllowSceneActivation;
            }
            else
            {
                // As a direct load: due from the second boundary on, whatever the build's pace on this machine.
                due = op.PassedBoundary && op.AllowSceneActivation && ready == null && pendingIndex < 0;
                if (!build.Finished)
                    build.RunSlice(due ? double.PositiveInfinity : BuildSliceMilliseconds);
                op.PassedBoundary = true;
            }

            op.Progress = Math.Max(op.Progress, build.Finished ? 0.9f : 0.5f);
            if (due && ready == null)
                ready = op;
        }

        if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            CancelLoads();
            Switch(index, buildList[index].Build);
        }
        else if (ready != null)
        {
            loading.Remove(ready);
            CancelLoads();
            SlicedBuild build = ready.Build!;
            ready.Progress = 1f;
            ready.IsDone = true;
            SwitchToBuilt(build);
        }
    }

    /// <summary>Longest a background build waits for its scene's preparation, on the engine's
    /// <see cref="GameEngine.WallClock"/>; a slow one (a file on a slow disk) is left to finish alone while the
    /// build goes ahead.</summary>
    internal static readonly TimeSpan PreparationWait = TimeSpan.FromSeconds(0.25);

    private bool Prepared(SceneLoadOperation op)
    {
        if (buildList[op.BuildIndex].Prepare is not { } prepare)
            return true;
        if (op.Preparation == null)
        {
            // A thread of its own: the thread pool may be busy, and the build waits for this.
            op.Preparation = new Thread(() =>
            {
                try
                {
                    prepare();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Only ever saves time: the build meets the same problem and reports it.
                }
            })
            { IsBackground = true, Name = "Scene preparation" };
            op.PreparationStarted = engine.WallClock.Elapsed;
            op.Preparation.Start();
        }

        return !op.Preparation.IsAlive || engine.WallClock.Elapsed - op.PreparationStarted >= PreparationWait;
    }

    /// <summary>Drops every background load: at shutdown, where no switch will come.</summary>
    internal void CancelBackgroundLoads() => CancelLoads();

    private void CancelLoads()
    {
        foreach (SceneLoadOperation op in loading)
        {
            op.Cancelled = true;
            op.Build?.Cancel();
        }

        loading.Clear();
    }

    private Scene NewScene(int buildIndex, string? name = null) =>
        new(engine, name ?? buildList[buildIndex].Name, buildIndex);

    /// <summary>Switches to a scene built in the background: the same order of events as a direct build.</summary>
    private void SwitchToBuilt(SlicedBuild build)
    {
        engine.BeforeSceneUnload(Active);
        Active.Unload();
        Scene scene = build.Scene;
        Active = scene;
        scene.Slicer = null;
        if (build.WarmUpFailure is { } warm)
            engine.Log.Warning($"Warming the solver up for {scene.Name} failed (the scene is unaffected): {warm.Message}");
        engine.Physics.ReplayMarks(build.DeferredPhysics);
        try
        {
            build.ThrowIfFailed();
        }
        finally
        {
            scene.EndBuild();
        }

        SceneLoaded?.Invoke(scene);
    }

    private Scene Switch(int buildIndex, Action<Scene> build, string? name = null)
    {
        engine.BeforeSceneUnload(Active);
        Active.Unload();
        Scene scene = NewScene(buildIndex, name);
        Active = scene;
        scene.BeginBuild();
        try
        {
            build(scene);
        }
        finally
        {
            scene.EndBuild();
        }

        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list holds {buildList.Count} scenes.");
    }
}

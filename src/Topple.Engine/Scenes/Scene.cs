namespace Topple.Engine;

/// <summary>
/// A set of scene objects loaded together. Keeps its objects and components in creation order, so every pass
/// over them is repeatable.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> pendingStart = [];
    // Cameras and canvases, in creation order: the engine looks them up every frame, and walking every object of a
    // ten-thousand-fragment level for the few of them would make a frame cost follow what the scene holds.
    private readonly List<Component> lookouts = [];
    private Component[] passBuffer = [];
    private bool needsCompaction;

    internal Scene(GameEngine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the persistent scene.</summary>
    public int BuildIndex { get; }

    /// <summary>True while a scene builder runs: components wake together when it ends, like a loaded scene.</summary>
    public bool IsBuilding { get; private set; }

    internal List<SceneObject> RootList { get; } = [];

    /// <summary>The background build of a scene that is not running yet; null once it runs (and for direct builds).</summary>
    internal SlicedBuild? Slicer { get; set; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>The scene's cameras and canvases in creation order (destroyed ones until the next compaction).</summary>
    internal IReadOnlyList<Component> Lookouts => lookouts;

    private static bool IsLookout(Component c) => c is Camera or Canvas;

    /// <summary>Every live object of the scene in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        Slicer?.Checkpoint();
        var o = new SceneObject(this, name, Engine.NextCreationOrder());
        objects.Add(o);
        RootList.Add(o);
        if (parent != null)
            o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    internal void BeginBuild() => IsBuilding = true;

    internal void EndBuild()
    {
        IsBuilding = false;
        // Wake in component creation order, the order every later pass uses, whichever object holds them.
        var built = new List<Component>();
        foreach (SceneObject o in objects)
            built.AddRange(o.Components);
        built.Sort((a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
        foreach (Component c in built)
            c.Wake();
    }

    internal void Register(SceneObject o)
    {
        // Objects moved in from another scene keep their place in creation order, which finds rely on.
        int at = objects.Count;
        while (at > 0 && objects[at - 1].CreationOrder > o.CreationOrder)
            at--;
        objects.Insert(at, o);
        foreach (Component c in o.Components)
        {
            if (c.HasUpdate)
                InsertByCreation(updaters, c);
            if (IsLookout(c))
                InsertByCreation(lookouts, c);
            if (c.IsAwake && !c.IsStarted)
                pendingStart.Add(c);
        }
    }

    internal void Unregister(SceneObject o)
    {
        objects.Remove(o);
        foreach (Component c in o.Components)
        {
            updaters.Remove(c);
            pendingStart.Remove(c);
            lookouts.Remove(c);
        }
    }

    private static void InsertByCreation(List<Component> list, Component c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].CreationOrder > c.CreationOrder)
            i--;
        list.Insert(i, c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.HasUpdate)
            updaters.Add(c);
        if (IsLookout(c))
            lookouts.Add(c);
        if (!IsBuilding)
            c.Wake();
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    /// <summary>Frame step 2: Start for components that woke since the last pass and are enabled.</summary>
    internal void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        int n = Snapshot(pendingStart);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            Component c = passBuffer[i];
            if (!c.IsStarted && c.IsActiveAndEnabled)
            {
                c.RunStart();
                any = true;
            }
        }

        if (any || n > 0)
            pendingStart.RemoveAll(c => c.IsStarted || c.IsDestroyed);
        Array.Clear(passBuffer, 0, n);
    }

    /// <summary>Frame step 4: Update of every started, enabled, active component, in creation order; while the
    /// clock is <paramref name="paused"/>, only of those that run while paused.</summary>
    internal void RunUpdates(bool paused = false)
    {
        int n = Snapshot(updaters);
        for (int i = 0; i < n; i++)
        {
            Component c = passBuffer[i];
            if (c.IsStarted && c.IsActiveAndEnabled && (!paused || c.UpdatesWhilePaused))
                c.RunUpdate();
        }

        Array.Clear(passBuffer, 0, n);
    }

    private int Snapshot(List<Component> list)
    {
        if (passBuffer.Length < list.Count)
            passBuffer = new Component[Math.Max(list.Count, passBuffer.Length * 2)];
        list.CopyTo(passBuffer);
        return list.Count;
    }

    /// <summary>Removes an object and its descendants: OnDestroy for every component, then out of all lists.</summary>
    internal void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        foreach (SceneObject child in o.Children.ToArray())
            DestroyObject(child);
        foreach (Component c in o.Components.ToArray())
            DestroyComponentCore(c);
        o.DetachForDestroy();
        o.MarkDestroyed();
        Engine.Tweens.KillTarget(o);
        needsCompaction = true;
    }

    internal void DestroyComponent(Component c)
    {
        DestroyComponentCore(c);
        c.SceneObject.RemoveComponent(c);
        needsCompaction = true;
    }

    private void DestroyComponentCore(Component c)
    {
        c.RunDestroy();
        Engine.OnComponentDestroyed(c);
    }

    internal void Compact()
    {
        if (!needsCompaction)
            return;
        needsCompaction = false;
        objects.RemoveAll(o => o.IsDestroyed);
        updaters.RemoveAll(c => c.IsDestroyed);
        pendingStart.RemoveAll(c => c.IsDestroyed);
        lookouts.RemoveAll(c => c.IsDestroyed);
    }

    /// <summary>Tears the whole scene down (a scene switch).</summary>
    internal void Unload()
    {
        SceneObject[] all = [.. objects];
        foreach (SceneObject root in RootList.ToArray())
            DestroyObject(root);
        Compact();
        // Objects that moved to another scene (kept across loads) are no longer this scene's to release.
        foreach (SceneObject o in all)
        {
            if (o.IsDestroyed)
                o.ReleaseAfterUnload();
        }

        passBuffer = [];
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

using System.Collections;
using System.Reflection;

namespace Topple.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle: <see cref="Awake"/> when created on an active
/// object (or when the object first becomes active), <see cref="OnEnable"/>/<see cref="OnDisable"/> when it
/// starts or stops taking part, <see cref="Start"/> once before its first frame, <see cref="Update"/> every frame
/// while enabled and active, <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private static readonly Dictionary<Type, bool> UpdateOverrides = [];
    private bool enabled = true;
    private SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public GameEngine Engine => SceneObject.Scene.Engine;

    /// <summary>Whether the component takes part in the frame; an inactive object still keeps it off.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
                return;
            enabled = value;
            if (!IsAwake || !SceneObject.ActiveInHierarchy)
                return;
            if (value)
                EnterEnabled();
            else
                LeaveEnabled();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject != null && sceneObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component belongs to a scene object yet.</summary>
    public bool IsAttached => sceneObject != null;

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsOnEnabledList { get; private set; }

    internal long CreationOrder { get; private set; }

    internal bool HasUpdate { get; private set; }

    // ----- shortcuts -----

    public GameClock Time => Engine.Clock;

    public Log Log => Engine.Log;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ----- lifecycle hooks -----

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>A physics contact with another collider began (delivered in the frame's physics slot).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ----- engine plumbing -----

    internal void Attach(SceneObject owner, long creationOrder)
    {
        sceneObject = owner;
        CreationOrder = creationOrder;
        HasUpdate = OverridesUpdate(GetType());
    }

    /// <summary>Runs Awake (once) and OnEnable if the object is active; called when the scene is ready for it.</summary>
    internal void Wake()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        if (!IsAwake)
        {
            IsAwake = true;
            Invoke(Awake, nameof(Awake));
            if (IsDestroyed)
                return;
            SceneObject.Scene.QueueStart(this);
        }

        if (enabled && SceneObject.ActiveInHierarchy && !IsOnEnabledList)
            EnterEnabled();
    }

    internal void OnObjectActivated()
    {
        if (SceneObject.Scene.IsBuilding)
            return;
        Wake();
    }

    internal void OnObjectDeactivated()
    {
        Engine.Routines.StopAll(this);
        if (IsOnEnabledList)
            LeaveEnabled();
    }

    private void EnterEnabled()
    {
        IsOnEnabledList = true;
        Invoke(OnEnable, nameof(OnEnable));
    }

    private void LeaveEnabled()
    {
        IsOnEnabledList = false;
        Invoke(OnDisable, nameof(OnDisable));
    }

    /// <summary>Whether <see cref="Update"/> still runs while the clock is paused; only what runs the pause itself
    /// (its menu) should.</summary>
    protected internal virtual bool UpdatesWhilePaused => false;

    internal void RunStart()
    {
        IsStarted = true;
        Invoke(Start, nameof(Start));
    }

    internal void RunUpdate()
    {
        // Written out rather than through Invoke: a method-group delegate per component per frame adds up.
        try
        {
            Update();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error($"{GetType().Name}.{nameof(Update)} on '{SceneObject.Name}' failed: {e}");
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
            return;
        Engine.Routines.StopAll(this);
        if (IsOnEnabledList)
            LeaveEnabled();
        if (IsAwake)
            Invoke(OnDestroy, nameof(OnDestroy));
        IsDestroyed = true;
    }

    /// <summary>Runs a hook; a failing component is logged and the frame goes on.</summary>
    internal void Invoke(Action hook, string name)
    {
        try
        {
            hook();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error($"{GetType().Name}.{name} on '{SceneObject.Name}' failed: {e}");
        }
    }

    private static bool OverridesUpdate(Type type)
    {
        lock (UpdateOverrides)
        {
            if (!UpdateOverrides.TryGetValue(type, out bool overrides))
            {
                MethodInfo? method = type.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                overrides = method != null && method.DeclaringType != typeof(Component);
                UpdateOverrides[type] = overrides;
            }

            return overrides;
        }
    }
}

/*
 * Supplies the test suite with a recording component and a small headless world. A probe turns
 * each lifecycle hook into a "Label.Hook" line in a list that several probes can share, so the
 * order of calls across objects can be asserted. Awake, Start and Update record first and then run
 * their optional action.
 */
using Topple.Testing;

namespace Topple.Engine.Tests;

/// <summary>A component that writes its lifecycle calls into a shared list and runs optional actions in them.</summary>
public sealed class Probe : Component
{
    public List<string>? Calls { get; set; }

    public string Label { get; set; } = "probe";

    public bool RecordUpdates { get; set; } = true;

    public Action<Probe>? OnAwakeDo { get; set; }

    public Action<Probe>? OnStartDo { get; set; }

    public Action<Probe>? OnUpdateDo { get; set; }

    public bool RunsWhilePaused { get; set; }

    protected internal override bool UpdatesWhilePaused => RunsWhilePaused;

    /// <summary>
    /// With no list set, recording is skipped and the hook's action still runs.
    /// </summary>
    private void Record(string hook) => Calls?.Add($"{Label}.{hook}");

    protected internal override void Awake()
    {
        Record("Awake");
        OnAwakeDo?.Invoke(this);
    }

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start()
    {
        Record("Start");
        OnStartDo?.Invoke(this);
    }

    protected internal override void Update()
    {
        // Switching this off only keeps per-frame lines out of the list; OnUpdateDo still runs.
        if (RecordUpdates)
            Record("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");
}

internal static class World
{
    /// <summary>A headless host running an empty ad-hoc scene.</summary>
    public static (GameHost Host, Scene Scene) Empty(Action<Scene>? build = null)
    {
        var host = new GameHost();
        Scene scene = host.Engine.Scenes.SwitchNow("test", build ?? (_ => { }));
        return (host, scene);
    }
}

namespace Topple.Engine;

/// <summary>A pending background load; the scene replaces the running one once activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    /// <summary>The scene being built behind the running one.</summary>
    internal SlicedBuild? Build { get; set; }

    internal bool PassedBoundary { get; set; }

    /// <summary>The scene's preparation on a thread of its own, once started; the build begins when it is done.</summary>
    internal Thread? Preparation { get; set; }

    internal TimeSpan PreparationStarted { get; set; }

    public int BuildIndex { get; }

    /// <summary>While false the loaded scene waits; set it to let the switch happen at the next frame boundary, or,
    /// when the scenes wait for their builds, once the build is done.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Under 0.9 while the scene is built, 0.9 once built and waiting for activation, 1 when the switch has happened.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal bool Cancelled { get; set; }
}

namespace Topple.Game;

/// <summary>One bomb of a recorded firing: which bomb, the wall it sat on, where, and when it went off.</summary>
/// <param name="Bomb">The bomb's object name.</param>
/// <param name="Wall">Name of the shell piece under the bomb ("" when none was found).</param>
/// <param name="Position">World position, x, y, z.</param>
/// <param name="Rotation">World rotation, x, y, z, w (a bomb's box is in the way of the debris).</param>
/// <param name="Order">Place in the firing order; 0 went off first.</param>
public sealed record ReplayPlacement(string Bomb, string Wall, float[] Position, float[] Rotation, int Order);

/// <summary>A solid object of the level that stood otherwise at the firing than when the scene was built: taken
/// away, shown or hidden, knocked loose, moved, or set moving. The replay puts it back that way before it fires.</summary>
/// <param name="Index">Its place among the level's solid objects (those with a collider), in build order.</param>
/// <param name="Gone">Destroyed by the firing's time.</param>
/// <param name="Active">Its own active flag.</param>
/// <param name="Detached">Taken off its parent into the open scene.</param>
/// <param name="Position">World position, x, y, z.</param>
/// <param name="Rotation">World rotation, x, y, z, w.</param>
/// <param name="Kinematic">Its rigid body's kinematic flag (false without a rigid body).</param>
/// <param name="Velocity">Linear then angular velocity of a dynamic body, six numbers; null when at rest.</param>
/// <param name="Solid">Whether its collider is on (an opened shell piece has it off).</param>
/// <param name="Shown">Whether its renderer is on.</param>
/// <param name="Scale">Local scale, x, y, z (a bomb grows on the building); null leaves it as built.</param>
public sealed record ReplayObject(int Index, bool Gone, bool Active, bool Detached, float[] Position, float[] Rotation, bool Kinematic, float[]? Velocity,
    bool Solid = true, bool Shown = true, float[]? Scale = null);

/// <summary>A solid object that the level took away while the firing was recorded (an earlier building's debris
/// being cleared); the replay takes it away at the same frame.</summary>
/// <param name="Frame">The recorded frame (1 = the one after the firing) from which it is gone.</param>
/// <param name="Index">Its place among the level's solid objects, as in <see cref="ReplayObject.Index"/>.</param>
public sealed record ReplayRemoval(int Frame, int Index);

/// <summary>A run of recorded frames that all lasted the same time at the same time scale.</summary>
/// <param name="Count">Frames in the run.</param>
/// <param name="Seconds">Unscaled seconds of each frame, exactly as the host gave them.</param>
/// <param name="TimeScale">The clock's time scale during those frames.</param>
public sealed record ReplayFrames(int Count, double Seconds, float TimeScale);

/// <summary>
/// Everything needed to play one firing again: the level, building and bomb tier, where each bomb sat and in what
/// order, the physics step's phase at the moment of firing and the frames that followed, and the digest of the
/// final poses the firing left. Stored as a small JSON file; <see cref="Version"/> changes whenever the meaning of
/// a field does.
/// </summary>
public sealed record ReplayData
{
    public const string FormatName = "topple-replay";

    public const int CurrentVersion = 1;

    public string Format { get; init; } = FormatName;

    public int Version { get; init; } = CurrentVersion;

    /// <summary>Level number: 1 to 8 are the designed levels, the ones after them generated and kept in the data folder.</summary>
    public int Level { get; init; }

    /// <summary>Index of the level's building that was fired at.</summary>
    public int Building { get; init; }

    /// <summary>Bomb upgrade tier of the firing.</summary>
    public int Tier { get; init; }

    /// <summary>Seed of the run that recorded it.</summary>
    public int Seed { get; init; }

    /// <summary>Whether the firing ran on the deterministic solver; only then can its replay repeat it exactly.</summary>
    public bool Deterministic { get; init; }

    /// <summary>Game seconds the physics had carried towards its next step when the bombs were fired.</summary>
    public double StepPhaseSeconds { get; init; }

    public List<ReplayPlacement> Placements { get; init; } = [];

    /// <summary>Game seconds from the firing to the building watch's next look, when an earlier firing had already
    /// started it; null when this firing starts it.</summary>
    public double? WatchDelaySeconds { get; init; }

    /// <summary>The level's solid objects that stood otherwise at the firing than in a freshly built scene.</summary>
    public List<ReplayObject> Changed { get; init; } = [];

    /// <summary>Solid objects taken away while the firing was recorded, in order.</summary>
    public List<ReplayRemoval> Removed { get; init; } = [];

    /// <summary>The frames from the one after the firing to the one the digest was taken in.</summary>
    public List<ReplayFrames> Frames { get; init; } = [];

    /// <summary>Digest of the final poses, or null when the firing was cut short before it (a reset, a new scene).</summary>
    public string? Digest { get; init; }

    /// <summary>Number of frames <see cref="Frames"/> holds.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int FrameCount => Frames.Sum(f => f.Count);
}

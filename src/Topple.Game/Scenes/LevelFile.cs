namespace Topple.Game;

/// <summary>
/// A level scene as data, read from content/levels/N.json. Everything is nullable so that the loader can say
/// which field is missing instead of silently building a default.
/// </summary>
public sealed class LevelFile
{
    /// <summary>Shown to designers and in error messages only.</summary>
    public string? Name { get; set; }

    public string? SkyColor { get; set; }

    public string? GroundColor { get; set; }

    /// <summary>Seconds of every camera flight between viewpoints.</summary>
    public float? TransitionTime { get; set; }

    /// <summary>Degrees of orbit per pixel of horizontal swipe.</summary>
    public float? RotSpeed { get; set; }

    /// <summary>Distance of the main camera behind the pivot; optional.</summary>
    public float? CameraDistance { get; set; }

    /// <summary>Height of the main camera above the pivot; optional.</summary>
    public float? CameraHeight { get; set; }

    public List<BuildingData>? Buildings { get; set; }

    /// <summary>One per building, in building order.</summary>
    public List<ViewpointData>? Viewpoints { get; set; }

    public List<BombData>? Bombs { get; set; }

    /// <summary>Neighbouring buildings that must not be damaged; optional, one entry per guarded building.</summary>
    public List<DummyBuildingData>? DummyBuildings { get; set; }

    /// <summary>Scenery without colliders (trees, distant blocks); optional.</summary>
    public List<PropData>? Props { get; set; }

    /// <summary>The attract mode first shows a failed attempt and a reset on this level; optional.</summary>
    public bool? DemoWeakFirst { get; set; }
}

/// <summary>A target building: stacked floors, each one shell piece broken into a fragment grid.</summary>
public sealed class BuildingData
{
    public float[]? Position { get; set; }

    /// <summary>Turn about the vertical axis, in degrees.</summary>
    public float? Yaw { get; set; }

    /// <summary>Most fragments that may still hang in the building for it to count as down.</summary>
    public int? TargetDestroy { get; set; }

    /// <summary>Wall colours; floors cycle through them unless a floor names its own.</summary>
    public List<string>? Colors { get; set; }

    /// <summary>From the ground up; each floor is one sub-level.</summary>
    public List<FloorData>? Floors { get; set; }

    /// <summary>What the walls are built of ("brick", "concrete", "glass" or "timber"), which gives their windows and
    /// broken pieces their look; floors may name their own. Optional: without it the colour decides.</summary>
    public string? Material { get; set; }

    /// <summary>What the building is, in a word or two ("tower with spire"): the generator says what it made.
    /// Optional, read by people and tools only.</summary>
    public string? Shape { get; set; }
}

/// <summary>One sub-level: a box of <see cref="Size"/> broken into <see cref="Grid"/> fragments.</summary>
public sealed class FloorData
{
    /// <summary>Width, height, depth.</summary>
    public float[]? Size { get; set; }

    /// <summary>Fragments along x, y and z.</summary>
    public int[]? Grid { get; set; }

    /// <summary>Least fragments the floor needs to stand.</summary>
    public int? Target { get; set; }

    /// <summary>Shift of the floor's centre in x and z from the building's axis; optional.</summary>
    public float[]? Offset { get; set; }

    /// <summary>Overrides the building's colour cycle; optional.</summary>
    public string? Color { get; set; }

    /// <summary>Overrides the building's material; optional.</summary>
    public string? Material { get; set; }

    /// <summary>Stands beside the floor before it, on the same base, instead of on top of it; optional. Two such
    /// side by side with a floor across them make twin towers joined by a bridge, or an arch on pillars.</summary>
    public bool? Beside { get; set; }
}

/// <summary>Where the camera pivot stands for one building, and what it says on arrival.</summary>
public sealed class ViewpointData
{
    public string? Name { get; set; }

    /// <summary>The point the pivot flies to and the camera looks at.</summary>
    public float[]? Target { get; set; }

    public bool? IsHeightChange { get; set; }

    public float? Height { get; set; }

    public bool? IsFieldOfViewChange { get; set; }

    public float? FieldOfView { get; set; }

    public string? TextMessage { get; set; }

    public float? TextTime { get; set; }
}

/// <summary>A bomb waiting in the tray for its viewpoint.</summary>
public sealed class BombData
{
    public int? Viewpoint { get; set; }

    /// <summary>Tray slot, 0 on the left.</summary>
    public int? Slot { get; set; }

    /// <summary>A good spot on the building, used when the game plays itself.</summary>
    public float[]? Suggested { get; set; }

    /// <summary>Floor indices of the viewpoint's building that the explosion uncovers, in reveal order;
    /// all floors from the bottom up when left out.</summary>
    public List<int>? Uncovers { get; set; }
}

/// <summary>A neighbouring dummy building: its place, size and look, built by <see cref="DummyBuildingBuilder"/>.</summary>
public sealed class DummyBuildingData
{
    /// <summary>Index of the target building it stands beside.</summary>
    public int? Guards { get; set; }

    public float[]? Position { get; set; }

    public float[]? Size { get; set; }

    public int[]? Grid { get; set; }

    public string? Color { get; set; }

    public int? MaxDamageCount { get; set; }

    /// <summary>A twin stands on the guarded building's other side, mirrored across its centre line (along x); the two
    /// are one neighbour, whose damage they count together. Optional.</summary>
    public bool? BothSides { get; set; }
}

/// <summary>A piece of scenery: a tree, a distant block, a cloud. Never collides.</summary>
public sealed class PropData
{
    /// <summary>"tree", "block", "cloud" or "hoarding" (a solid board a bomb cannot be dragged through).</summary>
    public string? Kind { get; set; }

    public float[]? Position { get; set; }

    public float[]? Size { get; set; }

    public string? Color { get; set; }
}

using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>What a neighbouring building that must not be damaged looks like: where it stands, its footprint and
/// storeys, how it is broken into fragments, its storey colours and how much damage it takes before the alarm.</summary>
public sealed record DummyBuildingDescription
{
    /// <summary>Centre of the footprint, on the ground.</summary>
    public Vector3 Position { get; init; }

    /// <summary>Where a twin of the same size stands, if any: one neighbour in two blocks, whose pieces count
    /// towards the same limit and turn see-through together.</summary>
    public Vector3? TwinPosition { get; init; }

    /// <summary>Turn about the vertical axis.</summary>
    public float YawDegrees { get; init; }

    public float Width { get; init; } = 4f;

    public float Depth { get; init; } = 4f;

    public int Floors { get; init; } = 3;

    public float FloorHeight { get; init; } = 2f;

    /// <summary>Fragments across the width.</summary>
    public int GridX { get; init; } = 3;

    /// <summary>Fragments up each storey.</summary>
    public int GridYPerFloor { get; init; } = 2;

    /// <summary>Fragments across the depth.</summary>
    public int GridZ { get; init; } = 3;

    /// <summary>Storey colours from the ground up, cycled; a light grey when empty.</summary>
    public IReadOnlyList<Color> Colors { get; init; } = [];

    public int MaxDamageCount { get; init; } = 7;

    /// <summary>Layer of the view blocker; the level controller's view-ray mask must cover it.</summary>
    public int ViewLayer { get; init; } = LevelSceneBuilder.DummyViewLayer;

    public float Height => Floors * FloorHeight;
}

using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>A good spot on the building for this bomb, used when the game plays itself.</summary>
public sealed class PlacementHint : Component
{
    public Vector3 Point;
}

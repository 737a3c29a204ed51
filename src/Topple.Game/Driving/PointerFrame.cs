using System.Numerics;

namespace Topple.Game;

/// <summary>Where the pointer is during one frame and whether it is held down there.</summary>
public readonly record struct PointerFrame(Vector2 Position, bool Held);

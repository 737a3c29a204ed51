namespace Topple.Solver;

/// <summary>What one candidate placement did when the game played it.</summary>
/// <param name="Placed">Bombs that stuck to the building where they were put.</param>
/// <param name="Left">Fragments the building still held when the game counted them.</param>
/// <param name="Target">Most fragments the building may hold to count as down.</param>
/// <param name="Won">The game passed the building: down, and its dummy building not damaged past its limit.</param>
/// <param name="Turned">The view had to be turned to reach a spot: of two wins, the one placed from where the view
/// starts is the friendlier hint.</param>
public readonly record struct PlayResult(int Placed, int Left, int Target, bool Won, bool Turned = false);

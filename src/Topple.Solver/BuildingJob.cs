namespace Topple.Solver;

/// <summary>Everything a worker needs to play candidates for one building: the building cut out as its own level,
/// where it sits in the game, the bomb tier and the spot grid.</summary>
/// <param name="LevelJson">The one-building level (see <see cref="LevelCut"/>), as level text.</param>
/// <param name="LevelNumber">The level's number in the game (1 for a level outside the build list).</param>
/// <param name="Tier">Bomb upgrade tier, 0 to 9.</param>
/// <param name="ContentDirectory">Content folder with the bomb tiers.</param>
/// <param name="SpacingUnits">Spacing of the grid of candidate spots on the walls.</param>
/// <param name="Seed">Seed of the game's random numbers.</param>
public sealed record BuildingJob(string LevelJson, int LevelNumber, int Tier, string ContentDirectory, float SpacingUnits, int Seed);
